/*
 * Turns JSON text into engine objects in two passes over one parsed document. ReadPrefab and
 * ReadScene parse the text and make a fresh reader, whose Guarded method runs both passes.
 * CreateObject walks the tree depth first, makes objects and components and notes their ids;
 * Finish then sets the fields and enabled flags queued on the way. SetMember finds a member by
 * reflection, and Convert turns JSON into its type, looking references up among the ids or through
 * the asset resolver. AssetReferences stands apart: it lists asset names without making objects.
 */
using System.Collections;
using System.Globalization;
using System.Reflection;
using System.Runtime.CompilerServices;
using System.Text.Json;
using System.Diagnostics.CodeAnalysis;

namespace Velmor;

/// <summary>
/// Builds object trees from prefab and scene files. The objects come out detached: in no scene, inactive in
/// the hierarchy, no callback run. A prefab's root is the template for Instantiate; a scene's roots are put into
/// the scene being loaded and activated there.
/// </summary>
public sealed class ObjectTreeReader
{
    readonly string file;
    readonly IAssetResolver assets;
    /// <summary>
    /// Objects, transforms and components share this one set of ids. Register fills it in the first
    /// pass and Reference reads it in the second.
    /// </summary>
    readonly Dictionary<long, EngineObject> ids = new();
    /// <summary>
    /// Filled in file order: an object's transform, its components, then its children. The elements
    /// read from the parsed document's memory, so Finish must run before that document is disposed.
    /// </summary>
    readonly List<(EngineObject Target, JsonElement Fields, string Path)> pendingFields = new();
    /// <summary>
    /// Holds just the behaviours whose entry has "enabled"; the others keep the value they were
    /// created with.
    /// </summary>
    readonly List<(Behaviour Behaviour, bool Enabled)> pendingEnabled = new();
    /// <summary>
    /// A parent is added before its children, so walking the list backwards meets children first.
    /// </summary>
    readonly List<SceneObject> made = new();
    // The object being read, so a fault anywhere names it.
    string currentPath = "";

    ObjectTreeReader(string file, IAssetResolver assets)
    {
        this.file = file;
        this.assets = assets;
    }

    /// <summary>Reads a prefab file (<c>{"root": {...}}</c>) into a detached template.</summary>
    public static SceneObject ReadPrefab(string json, string file, IAssetResolver assets)
    {
        // Stays open until Guarded returns, because the queued fields are still read from it in
        // Finish.
        using var doc = Parse(json, file);
        // The kind is tested first because TryGetProperty throws on anything but an object, and
        // that would escape without the file's name.
        if (doc.RootElement.ValueKind != JsonValueKind.Object || !doc.RootElement.TryGetProperty("root", out var root))
            throw new ObjectTreeException(file, "", "root", "the prefab has no object named");
        var reader = new ObjectTreeReader(file, assets);
        return reader.Guarded(() => reader.CreateObject(root, null, ""));
    }

    /// <summary>Reads a scene file (<c>{"roots": [...]}</c>) into detached root objects.</summary>
    public static List<SceneObject> ReadScene(string json, string file, IAssetResolver assets)
    {
        using var doc = Parse(json, file);
        if (doc.RootElement.ValueKind != JsonValueKind.Object || !doc.RootElement.TryGetProperty("roots", out var roots) || roots.ValueKind != JsonValueKind.Array)
            throw new ObjectTreeException(file, "", "roots", "the scene has no list of root objects named");
        var reader = new ObjectTreeReader(file, assets);
        // ToList is essential: Select is lazy, so without it Finish would run before any object
        // existed, and the objects would be made later, outside the guard and after the document
        // was disposed.
        return reader.Guarded(() => roots.EnumerateArray().Select(r => reader.CreateObject(r, null, "")).ToList());
    }

    /// <summary>
    /// Reads the objects and sets their fields. Whatever goes wrong, the file is at fault: every object made so far
    /// is destroyed and the error names the file and the object.
    /// </summary>
    T Guarded<T>(Func<T> read)
    {
        try
        {
            // Both passes stand inside the try, so a bad field found in Finish also destroys the
            // objects made by the first pass.
            var result = read();
            Finish();
            return result;
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            // Children first: a child not yet attached to its parent would be left behind.
            for (int i = made.Count - 1; i >= 0; i--) if (made[i]) EngineObject.DestroyImmediate(made[i]);
            // An ObjectTreeException already names its object and passes unchanged. Other
            // exceptions are wrapped, with currentPath as the object and their message in the
            // place of the name.
            if (e is ObjectTreeException) throw;
            throw new ObjectTreeException(file, currentPath, e.Message, "cannot be read:");
        }
    }

    /// <summary>Every asset name a prefab, scene or material file refers to (<c>{"asset": name}</c> anywhere).</summary>
    public static IEnumerable<string> AssetReferences(string json)
    {
        // Parsed directly rather than through Parse, as no file name is known here: malformed text
        // raises JsonException. The names are copied into a list before the document is disposed.
        using var doc = JsonDocument.Parse(json, JsonOptions);
        var found = new List<string>();
        Collect(doc.RootElement, found);
        return found.Distinct(StringComparer.Ordinal).ToList();
    }

    /// <summary>
    /// Goes by the key alone, at any depth. {"asset": "ui", "name": "icon"} yields "ui" and not the
    /// sub-asset name; an "asset" key whose value is not a string is searched like any other
    /// property.
    /// </summary>
    static void Collect(JsonElement e, List<string> found)
    {
        switch (e.ValueKind)
        {
            case JsonValueKind.Object:
                foreach (var p in e.EnumerateObject())
                {
                    if (p.NameEquals("asset") && p.Value.ValueKind == JsonValueKind.String) found.Add(p.Value.GetString()!);
                    else Collect(p.Value, found);
                }
                break;
            case JsonValueKind.Array:
                foreach (var item in e.EnumerateArray()) Collect(item, found);
                break;
        }
    }

    /// <summary>
    /// Shared by Parse and AssetReferences, so both accept the same files, including ones with
    /// comments and trailing commas.
    /// </summary>
    internal static readonly JsonDocumentOptions JsonOptions = new() { AllowTrailingCommas = true, CommentHandling = JsonCommentHandling.Skip };

    /// <summary>
    /// Runs before a reader exists, so there are no objects to clean up and the error carries an
    /// empty object path.
    /// </summary>
    static JsonDocument Parse(string json, string file)
    {
        try { return JsonDocument.Parse(json, JsonOptions); }
        catch (JsonException e) { throw new ObjectTreeException(file, "", e.Message, "the file is not valid JSON:"); }
    }

    /// <summary>
    /// Makes one object and, by recursion, those below it. Paths are built from the names: a child
    /// "Icon" of the root "Panel" is reported as "Panel/Icon". A missing or non-string name gives
    /// "New Object" instead of an error.
    /// </summary>
    SceneObject CreateObject(JsonElement node, SceneObject? parent, string parentPath)
    {
        if (node.ValueKind != JsonValueKind.Object) throw new ObjectTreeException(file, parentPath, "object", $"expected an object, found {node.ValueKind} for");
        var name = node.TryGetProperty("name", out var n) && n.ValueKind == JsonValueKind.String ? n.GetString()! : "New Object";
        var path = parentPath.Length == 0 ? name : parentPath + "/" + name;
        currentPath = path;

        // When the key is absent, the default element has the kind Undefined, so both tests for
        // Object below fail and a plain Transform with its initial values results.
        var transformNode = node.TryGetProperty("transform", out var tn) ? tn : default;
        var transformType = typeof(Transform);
        if (transformNode.ValueKind == JsonValueKind.Object && transformNode.TryGetProperty("type", out var tt))
        {
            // The transform's type is a constructor argument of the object, so it has to be
            // resolved before the object is made.
            var typeName = tt.GetString() ?? "";
            var found = ComponentTypes.Find(typeName);
            if (found is null || !typeof(Transform).IsAssignableFrom(found))
                throw new ObjectTreeException(file, path, typeName, "unknown transform type");
            transformType = found;
        }
        // A missing "active" means true.
        bool active = !node.TryGetProperty("active", out var a) || a.GetBoolean();
        var obj = new SceneObject(name, transformType, active);
        // Recorded before anything else can fail, so that Guarded can destroy the object even if
        // its very next step throws.
        made.Add(obj);
        try
        {
            if (node.TryGetProperty("tag", out var tag)) obj.Tag = tag.GetString() ?? "Untagged";
            // A string is looked up as a layer name and fails when unknown; a number is used as
            // the index directly.
            if (node.TryGetProperty("layer", out var layer)) obj.Layer = layer.ValueKind == JsonValueKind.String ? LayerByName(layer.GetString()!, path) : layer.GetInt32();
            if (node.TryGetProperty("static", out var st)) obj.IsStatic = st.GetBoolean();
            Register(node, obj, path);
            if (parent is not null)
            {
                // The link is made from both ends, the child's parent here and the parent's
                // children on the next line; keep the two together.
                obj.Transform.parent = parent.Transform;
                parent.Transform.AddChild(obj.Transform);
            }
            if (transformNode.ValueKind == JsonValueKind.Object) ReadTransform(transformNode, obj.Transform, path);

            if (node.TryGetProperty("components", out var comps))
            {
                foreach (var c in comps.EnumerateArray()) CreateComponent(c, obj, path);
            }
            // Children come last because currentPath is not set back when a child returns: a step
            // of this object placed after them would report its errors under the last child's
            // path.
            if (node.TryGetProperty("children", out var children))
            {
                foreach (var child in children.EnumerateArray()) CreateObject(child, obj, path);
            }
        }
        catch (Exception e) when (e is InvalidOperationException or ArgumentException)
        {
            // The deepest object being read is the one at fault, which may be a child of this one.
            throw new ObjectTreeException(file, currentPath, currentPath[(currentPath.LastIndexOf('/') + 1)..], e.Message + " in object");
        }
        return obj;
    }

    /// <summary>
    /// A negative index from NameToLayer is taken as an unknown name.
    /// </summary>
    int LayerByName(string layer, string path)
    {
        int index = LayerMask.NameToLayer(layer);
        return index >= 0 ? index : throw new ObjectTreeException(file, path, layer, "unknown layer");
    }

    /// <summary>
    /// An id is optional, but must be unique across the whole file: an object and its own component
    /// cannot both have id 5. One target may be entered under several ids.
    /// </summary>
    void Register(JsonElement node, EngineObject target, string path)
    {
        if (!node.TryGetProperty("id", out var id)) return;
        long key = id.GetInt64();
        if (!ids.TryAdd(key, target)) throw new ObjectTreeException(file, path, key.ToString(CultureInfo.InvariantCulture), "the id is used twice:");
    }

    /// <summary>
    /// Position, rotation and scale cannot hold references, so they are set at once; absent ones
    /// keep their initial values. Members under "fields" may refer to objects not yet made and wait
    /// for Finish.
    /// </summary>
    void ReadTransform(JsonElement node, Transform t, string path)
    {
        Register(node, t, path);
        if (node.TryGetProperty("position", out var p)) t.LocalPosition = (Vector3)Convert(p, typeof(Vector3), path, "position")!;
        if (node.TryGetProperty("rotation", out var r)) t.LocalRotation = (Quaternion)Convert(r, typeof(Quaternion), path, "rotation")!;
        if (node.TryGetProperty("scale", out var s)) t.LocalScale = (Vector3)Convert(s, typeof(Vector3), path, "scale")!;
        if (node.TryGetProperty("fields", out var f)) pendingFields.Add((t, f, path));
    }

    void CreateComponent(JsonElement node, SceneObject obj, string path)
    {
        var typeName = node.TryGetProperty("type", out var tn) ? tn.GetString() ?? "" : "";
        var type = ComponentTypes.Find(typeName);
        // A missing type arrives as an empty name, for which Find returns null. Transform types
        // are refused here because an object gets its transform at construction, from the
        // "transform" node.
        if (type is null || typeof(Transform).IsAssignableFrom(type)) throw new ObjectTreeException(file, path, typeName, "unknown component type");
        foreach (var required in ComponentFactory.Requirements(type))
        {
            // Required components are attached before the one that needs them, and only if the
            // object has none yet. A required transform type is skipped, since transforms are not
            // attached this way.
            if (obj.GetComponent(required) is null && !typeof(Transform).IsAssignableFrom(required)) obj.Attach(ComponentFactory.Create(required));
        }
        Component component;
        // When a type may appear only once, the entry takes over a component already there, for
        // example one attached earlier as a requirement. Its id, enabled flag and fields then
        // apply to that component instead of a second one.
        if (type.IsDefined(typeof(DisallowMultipleComponentAttribute), true) && obj.GetComponent(type) is { } existing) component = existing;
        else
        {
            component = ComponentFactory.Create(type);
            obj.Attach(component);
        }
        Register(node, component, path);
        // Ignored for components that are not behaviours.
        if (node.TryGetProperty("enabled", out var en) && component is Behaviour b) pendingEnabled.Add((b, en.GetBoolean()));
        if (node.TryGetProperty("fields", out var fields)) pendingFields.Add((component, fields, path));
    }

    /// <summary>Fields are set once every object exists, so references may point forward in the file.</summary>
    void Finish()
    {
        foreach (var (target, fields, path) in pendingFields)
        {
            // The first pass left the path of the last object it read, so it is set again for
            // errors that Guarded wraps.
            currentPath = path;
            if (fields.ValueKind != JsonValueKind.Object) throw new ObjectTreeException(file, path, ComponentTypes.NameOf(target.GetType()), "the fields are not an object in");
            foreach (var field in fields.EnumerateObject()) SetMember(target, field.Name, field.Value, path);
        }
        // Flags are applied after the fields of all objects, so no behaviour gets its flag while
        // fields are still being filled.
        foreach (var (b, enabled) in pendingEnabled) b.enabled = enabled;
    }

    /// <summary>
    /// Serves queued components and nested plain objects alike. A struct must come in as its box,
    /// which is changed in place and which the caller then stores. The description, such as
    /// "Camera.Depth", is what errors name.
    /// </summary>
    void SetMember(object target, string member, JsonElement value, string path)
    {
        var type = target.GetType();
        var desc = ComponentTypes.NameOf(type) + "." + member;
        var (field, property) = FindMember(type, member);
        if (field is not null) field.SetValue(target, Convert(value, field.FieldType, path, desc));
        else if (property is not null)
        {
            try { property.SetValue(target, Convert(value, property.PropertyType, path, desc)); }
            catch (TargetInvocationException e) when (e.InnerException is ArgumentException or InvalidOperationException)
            {
                throw new ObjectTreeException(file, path, desc, e.InnerException.Message + ", setting");
            }
        }
        else throw new ObjectTreeException(file, path, desc, "no serialised field or settable property");
    }

    /// <summary>
    /// Climbs from the type itself to its bases, looking at each level's own members, because
    /// reflection on a derived type does not return private fields of its bases. The most derived
    /// usable member wins, a field before a property on the same level, and names are
    /// case-sensitive.
    /// </summary>
    [UnconditionalSuppressMessage("Trimming", "IL2070", Justification = "The shipping build roots this assembly (src/Velmor.Client/Velmor.Client.csproj): its types keep every member.")]
    static (FieldInfo?, PropertyInfo?) FindMember(Type type, string member)
    {
        const BindingFlags flags = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;
        for (var t = type; t is not null && t != typeof(object); t = t.BaseType)
        {
            var f = t.GetField(member, flags);
            // Read-only and constant fields are passed over, and non-public ones count only when
            // marked with SerializeFieldAttribute.
            if (f is not null && !f.IsInitOnly && !f.IsLiteral && (f.IsPublic || f.IsDefined(typeof(SerializeFieldAttribute)))) return (f, null);
            var p = t.GetProperty(member, flags);
            if (p is not null && p.SetMethod is { IsPublic: true } && p.GetIndexParameters().Length == 0) return (null, p);
        }
        return (null, null);
    }

    /// <summary>
    /// Turns the exceptions that JSON accessors raise on a wrong kind or range into an error naming
    /// the member. An ObjectTreeException from a nested value is not caught, so the innermost
    /// description survives, such as one ending in "[2]".
    /// </summary>
    object? Convert(JsonElement v, Type type, string path, string desc)
    {
        try
        {
            return ConvertCore(v, type, path, desc);
        }
        catch (Exception e) when (e is InvalidOperationException or FormatException or OverflowException or KeyNotFoundException or IndexOutOfRangeException)
        {
            throw new ObjectTreeException(file, path, desc, $"a {type.Name} value cannot be read from {v.GetRawText()} for");
        }
    }

    /// <summary>
    /// The order of the cases matters: null and nullable types are settled first, and engine
    /// objects come before the general object case, which would otherwise build a new instance from
    /// a {"ref": ...} value instead of looking it up.
    /// </summary>
    [UnconditionalSuppressMessage("Trimming", "IL2067", Justification = "The shipping build roots this assembly (src/Velmor.Client/Velmor.Client.csproj): its types keep every member.")]
    [UnconditionalSuppressMessage("Trimming", "IL2070", Justification = "The shipping build roots this assembly (src/Velmor.Client/Velmor.Client.csproj): its types keep every member.")]
    [UnconditionalSuppressMessage("AOT", "IL3050", Justification = "The shipping build roots this assembly (src/Velmor.Client/Velmor.Client.csproj): its types keep every member.")]
    object? ConvertCore(JsonElement v, Type type, string path, string desc)
    {
        var underlying = Nullable.GetUnderlyingType(type);
        // Null clears references and nullable values; other value types get their default, so null
        // for an int gives 0.
        if (v.ValueKind == JsonValueKind.Null)
            return type.IsValueType && underlying is null ? Activator.CreateInstance(type) : null;
        if (underlying is not null) type = underlying;

        if (typeof(EngineObject).IsAssignableFrom(type)) return Reference(v, type, path, desc);
        if (type == typeof(string)) return v.GetString();
        if (type == typeof(bool)) return v.GetBoolean();
        // Names must match in case. Numbers are converted without a check that the enum defines
        // them.
        if (type.IsEnum)
            return v.ValueKind == JsonValueKind.String ? Enum.Parse(type, v.GetString()!, ignoreCase: false) : Enum.ToObject(type, v.GetInt64());
        if (type == typeof(float)) return v.GetSingle();
        if (type == typeof(double)) return v.GetDouble();
        if (type == typeof(int)) return v.GetInt32();
        if (type == typeof(long)) return v.GetInt64();
        if (type == typeof(short)) return v.GetInt16();
        if (type == typeof(byte)) return v.GetByte();
        if (type == typeof(uint)) return v.GetUInt32();
        if (type == typeof(Vector2)) { var f = Floats(v, 2, 2); return new Vector2(f[0], f[1]); }
        if (type == typeof(Vector3)) { var f = Floats(v, 3, 3); return new Vector3(f[0], f[1], f[2]); }
        if (type == typeof(Vector4)) { var f = Floats(v, 4, 4); return new Vector4(f[0], f[1], f[2], f[3]); }
        if (type == typeof(Quaternion))
        {
            // Three numbers are Euler angles in degrees, four the quaternion itself.
            var f = Floats(v, 3, 4);
            return f.Length == 3 ? Mathf.Euler(f[0], f[1], f[2]) : new Quaternion(f[0], f[1], f[2], f[3]);
        }
        if (type == typeof(Color)) return ReadColor(v);
        if (type == typeof(Color32)) return Texture2D.ToColor32(ReadColor(v));
        if (type == typeof(Rect)) { var f = Floats(v, 4, 4); return new Rect(f[0], f[1], f[2], f[3]); }
        if (type.IsArray)
        {
            var element = type.GetElementType()!;
            var items = v.EnumerateArray().ToList();
            var array = Array.CreateInstance(element, items.Count);
            // Elements go through Convert, not ConvertCore, so an error names the index at fault.
            for (int i = 0; i < items.Count; i++) array.SetValue(Convert(items[i], element, path, $"{desc}[{i}]"), i);
            return array;
        }
        // Matches List<T> itself only; list interfaces end in the error at the bottom, since they
        // count as abstract.
        if (type.IsGenericType && type.GetGenericTypeDefinition() == typeof(List<>))
        {
            var element = type.GetGenericArguments()[0];
            var list = (IList)Activator.CreateInstance(type)!;
            int i = 0;
            foreach (var item in v.EnumerateArray()) list.Add(Convert(item, element, path, $"{desc}[{i++}]"));
            return list;
        }
        // Plain classes and structs are filled member by member under SetMember's rules.
        // Interfaces and abstract classes are left out because they cannot be instantiated.
        if (v.ValueKind == JsonValueKind.Object && !type.IsPrimitive && !type.IsAbstract && !typeof(Delegate).IsAssignableFrom(type))
        {
            var instance = type.IsValueType ? Activator.CreateInstance(type)! : RuntimeHelpers.GetUninitializedObject(type);
            // A public parameterless constructor is preferred, so that members missing from the
            // file keep their initialisers' values. Without one, no constructor runs and such
            // members stay zero or null.
            if (!type.IsValueType && type.GetConstructor(Type.EmptyTypes) is { } ctor) instance = ctor.Invoke(null);
            foreach (var p in v.EnumerateObject()) SetMember(instance, p.Name, p.Value, path);
            return instance;
        }
        // Reached by types with no case above, such as char, and by classes whose JSON value is
        // not an object.
        throw new ObjectTreeException(file, path, desc, $"values of type {type.Name} cannot be stored in files, found in");
    }

    /// <summary>
    /// A wrong count raises an exception without text, because Convert words the error with the
    /// member and the raw JSON. Both bounds are inclusive.
    /// </summary>
    static float[] Floats(JsonElement v, int min, int max)
    {
        int n = v.GetArrayLength();
        if (n < min || n > max) throw new FormatException();
        var result = new float[n];
        int i = 0;
        foreach (var e in v.EnumerateArray()) result[i++] = e.GetSingle();
        return result;
    }

    /// <summary>
    /// Takes hex text or three to four numbers, which are passed on unscaled; alpha defaults to 1.
    /// Callers that do not come through Convert get the raw FormatException.
    /// </summary>
    internal static Color ReadColor(JsonElement v)
    {
        if (v.ValueKind == JsonValueKind.String)
        {
            var s = v.GetString()!.TrimStart('#');
            if (s.Length is not (6 or 8)) throw new FormatException();
            uint x = uint.Parse(s, NumberStyles.HexNumber, CultureInfo.InvariantCulture);
            // Six digits are shifted up to make room for full alpha: "#FF8000" becomes 0xFF8000FF,
            // which gives red 1, green 128/255, blue 0 and alpha 1.
            if (s.Length == 6) x = (x << 8) | 0xFF;
            return new Color((x >> 24) / 255f, ((x >> 16) & 0xFF) / 255f, ((x >> 8) & 0xFF) / 255f, (x & 0xFF) / 255f);
        }
        var f = Floats(v, 3, 4);
        return new Color(f[0], f[1], f[2], f.Length == 4 ? f[3] : 1f);
    }

    /// <summary>
    /// Needs the complete id table, so it may run only from Finish. "ref" is looked at before
    /// "asset"; a value with neither is a format error, which Convert reports. JSON null never gets
    /// here, as ConvertCore handles it first.
    /// </summary>
    EngineObject? Reference(JsonElement v, Type type, string path, string desc)
    {
        if (v.ValueKind != JsonValueKind.Object) throw new FormatException();
        if (v.TryGetProperty("ref", out var r))
        {
            long id = r.GetInt64();
            if (!ids.TryGetValue(id, out var target))
                throw new ObjectTreeException(file, path, id.ToString(CultureInfo.InvariantCulture), $"{desc} refers to the unknown id");
            if (type.IsInstanceOfType(target)) return target;
            // A reference to an object fills a component field with that object's component, and back.
            if (target is SceneObject so && typeof(Component).IsAssignableFrom(type) && so.GetComponent(type) is { } c) return c;
            // This works only for fields of exactly SceneObject. A component's id does not lead on
            // to a sibling component: that ends in the error below.
            if (target is Component comp && type == typeof(SceneObject)) return comp.SceneObject;
            throw new ObjectTreeException(file, path, desc, $"id {id} is a {target.GetType().Name}, which does not fit");
        }
        if (v.TryGetProperty("asset", out var a))
        {
            var name = a.GetString() ?? "";
            // The optional "name" picks a sub-asset; an error then shows both, as in "atlas:icon".
            string? sub = v.TryGetProperty("name", out var s) ? s.GetString() : null;
            var asset = assets.Resolve(name, sub, type);
            if (asset is null)
                throw new ObjectTreeException(file, path, sub is null ? name : name + ":" + sub, $"{desc} refers to the unknown asset");
            return asset;
        }
        throw new FormatException();
    }
}

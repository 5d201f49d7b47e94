/*
 * Copies scene-object trees and the collections of assets by reflection. InstantiateTree works in
 * two passes: CreateShell builds empty objects and components and records each original with its
 * copy, then CopyComponent fills the fields through CopyValue, which uses that record to redirect
 * references. Only then is the new tree attached to a parent or scene, placed and activated.
 * CopyFieldsForAsset uses the same CopyValue without any record of engine objects. The field lists
 * are cached per type across calls, while a Context lives for a single copy.
 */
using System.Collections;
using System.Collections.Concurrent;
using System.Reflection;
using System.Runtime.CompilerServices;
using System.Diagnostics.CodeAnalysis;

namespace Velmor;

/// <summary>
/// Copies scene-object trees for Instantiate. Which fields a type copies is worked out once per type:
/// engine types copy all their fields, game types their public and [SerializeField] ones; [NonSerialized]
/// fields and delegates are never copied. References into the copied tree are pointed at the copies.
/// </summary>
static class Cloner
{
    /// <summary>
    /// Three caches, because each use picks fields by its own rule and stops at different base
    /// classes.
    /// </summary>
    static readonly ConcurrentDictionary<Type, FieldInfo[]> componentFields = new();
    static readonly ConcurrentDictionary<Type, FieldInfo[]> assetFields = new();
    static readonly ConcurrentDictionary<Type, FieldInfo[]> plainFields = new();
    static readonly Assembly engineAssembly = typeof(EngineObject).Assembly;

    /// <summary>
    /// Map leads from engine objects to their copies and Copies does the same for plain objects, so
    /// two fields that share a list still share one afterwards. Keys are compared by reference, or
    /// distinct objects that are equal by value would be merged.
    /// </summary>
    sealed class Context
    {
        public readonly Dictionary<EngineObject, EngineObject> Map = new(ReferenceEqualityComparer.Instance);
        public readonly Dictionary<object, object> Copies = new(ReferenceEqualityComparer.Instance);
    }

    public static EngineObject InstantiateTree(EngineObject original, Transform? parent, Vector3? position, Quaternion? rotation)
    {
        // For a component the whole object that holds it is copied, and the result is that
        // component's counterpart in the copy.
        var source = original as SceneObject ?? ((Component)original).SceneObject;
        if (parent is not null && parent.destroyed) throw new ArgumentException("The parent transform has been destroyed", nameof(parent));
        var ctx = new Context();
        // The whole tree must exist before any field is copied. Otherwise a reference to an object
        // not yet created would miss the map and keep pointing at the original.
        var root = CreateShell(source, null, ctx);
        root.Name = source.Name + "(Clone)";

        // The map also holds scene objects, which are skipped, and transforms, which are not: a
        // class derived from Transform has its own fields copied here. CopyValue only reads the
        // map, so the enumeration stays valid.
        foreach (var (from, to) in ctx.Map)
        {
            if (from is Component c) CopyComponent(c, (Component)to, ctx);
        }
        // The copies' anchors and sizes were written as fields: rectangles worked out before are out of date.
        Transform.RectStamp++;

        var t = root.Transform;
        if (parent is not null)
        {
            // Attached only after the tree has been walked, so copying an object under one of its
            // own descendants does not make CreateShell visit the copy. The local placement is
            // kept, now relative to the new parent.
            t.parent = parent;
            parent.AddChild(t);
            root.SetSceneRecursive(parent.SceneObject.scene);
        }
        else
        {
            Scenes.SceneForNewObjects().AddRoot(root);
            // Without a parent the copy starts where the original is in the world.
            t.LocalPosition = source.Transform.Position;
            t.LocalRotation = source.Transform.Rotation;
        }
        // Applied after attaching, because these are world values that depend on the parent.
        if (position is { } p) t.Position = p;
        if (rotation is { } r) t.Rotation = r;
        parent?.NotifyChildrenChanged();

        // Awake and OnEnable run only now, when every copied field is in place.
        root.UpdateActiveInHierarchy(parent is null || parent.SceneObject.activeInHierarchy);
        return ctx.Map[original];
    }

    /// <summary>
    /// Calls itself for each child, parents first. Components and children already destroyed are
    /// left out and get no map entry.
    /// </summary>
    static SceneObject CreateShell(SceneObject source, SceneObject? parentClone, Context ctx)
    {
        var clone = new SceneObject(source.Name, source.Transform.GetType(), source.ActiveSelf)
        {
            Tag = source.Tag,
            Layer = source.Layer,
            IsStatic = source.IsStatic,
        };
        ctx.Map[source] = clone;
        ctx.Map[source.Transform] = clone.Transform;
        clone.Transform.CopyLocalFrom(source.Transform);
        foreach (var c in source.components)
        {
            // The transform was already made by the SceneObject constructor, with the same type as
            // the source's.
            if (c is Transform || c.destroyed) continue;
            var copy = ComponentFactory.Create(c.GetType());
            clone.Attach(copy);
            ctx.Map[c] = copy;
        }
        if (parentClone is not null)
        {
            clone.Transform.parent = parentClone.Transform;
            parentClone.Transform.AddChild(clone.Transform);
        }
        foreach (var child in source.Transform.children)
        {
            if (!child.destroyed) CreateShell(child.SceneObject, clone, ctx);
        }
        return clone;
    }

    static void CopyComponent(Component from, Component to, Context ctx)
    {
        // Copied by hand because ComponentFieldsOf stops before Behaviour. Writing the flag rather
        // than the Enabled property triggers no callback, and as the other lifecycle flags are not
        // copied, the copy gets its own Awake and Start.
        if (from is Behaviour fb) ((Behaviour)to).enabled = fb.enabled;
        foreach (var f in componentFields.GetOrAdd(from.GetType(), ComponentFieldsOf))
            f.SetValue(to, CopyValue(f.GetValue(from), ctx));
    }

    /// <summary>Gives an asset copy its own collections; the objects they hold are shared.</summary>
    public static void CopyFieldsForAsset(EngineObject from, EngineObject to)
    {
        // Its map stays empty, so engine objects come back from CopyValue as they are; arrays,
        // lists, dictionaries and serializable plain objects are copied.
        var ctx = new Context();
        foreach (var f in assetFields.GetOrAdd(from.GetType(), AssetFieldsOf))
            f.SetValue(to, CopyValue(f.GetValue(from), ctx));
    }

    [UnconditionalSuppressMessage("Trimming", "IL2070", Justification = "The shipping build roots this assembly (src/Velmor.Client/Velmor.Client.csproj): its types keep every member.")]
    static FieldInfo[] ComponentFieldsOf(Type type)
    {
        var list = new List<FieldInfo>();
        // Stops at the engine's base classes, so the owner, the hierarchy links and the lifecycle
        // state of the original are not written over those of the copy.
        for (var t = type; t is not null && t != typeof(Behaviour) && t != typeof(Component) && t != typeof(Transform) && t != typeof(EngineObject); t = t.BaseType)
        {
            // Decided for each class in the chain: a game class derived from an engine component
            // has its engine part copied in full and its own part filtered.
            bool engineOwned = t.Assembly == engineAssembly;
            foreach (var f in t.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                if (Copyable(f, engineOwned)) list.Add(f);
            }
        }
        return list.ToArray();
    }

    [UnconditionalSuppressMessage("Trimming", "IL2070", Justification = "The shipping build roots this assembly (src/Velmor.Client/Velmor.Client.csproj): its types keep every member.")]
    static FieldInfo[] AssetFieldsOf(Type type)
    {
        var list = new List<FieldInfo>();
        for (var t = type; t is not null && t != typeof(EngineObject); t = t.BaseType)
        {
            foreach (var f in t.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                // Lists only fields of reference types other than string; values and strings stay
                // as the target already has them. Private and read-only fields are included.
                if (!f.IsDefined(typeof(NonSerializedAttribute)) && !typeof(Delegate).IsAssignableFrom(f.FieldType) && !f.FieldType.IsValueType && f.FieldType != typeof(string)) list.Add(f);
            }
        }
        return list.ToArray();
    }

    [UnconditionalSuppressMessage("Trimming", "IL2070", Justification = "The shipping build roots this assembly (src/Velmor.Client/Velmor.Client.csproj): its types keep every member.")]
    static FieldInfo[] PlainFieldsOf(Type type)
    {
        var list = new List<FieldInfo>();
        for (var t = type; t is not null && t != typeof(object); t = t.BaseType)
        {
            foreach (var f in t.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                if (Copyable(f, t.Assembly == engineAssembly)) list.Add(f);
            }
        }
        return list.ToArray();
    }

    static bool Copyable(FieldInfo f, bool engineOwned)
    {
        // Comes before the engine rule, so it binds engine types too. A copied delegate would
        // still call into the original's targets.
        if (f.IsDefined(typeof(NonSerializedAttribute)) || typeof(Delegate).IsAssignableFrom(f.FieldType)) return false;
        if (engineOwned) return true;
        if (f.IsInitOnly) return false;
        return f.IsPublic || f.IsDefined(typeof(SerializeFieldAttribute));
    }

    [UnconditionalSuppressMessage("Trimming", "IL2072", Justification = "The shipping build roots this assembly (src/Velmor.Client/Velmor.Client.csproj): its types keep every member.")]
    static object? CopyValue(object? value, Context ctx)
    {
        switch (value)
        {
            case null:
                return null;
            case EngineObject eo:
                // References into the copied tree are redirected; anything outside it, such as a
                // shared asset, stays the same object.
                return ctx.Map.TryGetValue(eo, out var mapped) ? mapped : eo;
            case string:
                return value;
        }
        var type = value.GetType();
        // Numbers, enums and structs go over whole, without a visit to the fields inside a struct.
        if (type.IsValueType) return value;
        if (ctx.Copies.TryGetValue(value, out var done)) return done;

        if (value is Array array)
        {
            var element = type.GetElementType()!;
            var copy = Array.CreateInstanceFromArrayType(type, LengthsOf(array));
            // Recorded before the elements are filled in, here and in the cases below: an object
            // that leads back to itself then finds its unfinished copy instead of recursing
            // without end.
            ctx.Copies[value] = copy;
            // Primitive and enum elements hold no references, so a block copy is enough. Arrays
            // with more than one dimension are block-copied too, so objects in them stay shared.
            if (element.IsPrimitive || element.IsEnum) Array.Copy(array, copy, array.Length);
            else if (array.Rank == 1)
            {
                for (int i = 0; i < array.Length; i++) copy.SetValue(CopyValue(array.GetValue(i), ctx), i);
            }
            else Array.Copy(array, copy, array.Length);
            return copy;
        }
        if (type.IsGenericType)
        {
            var definition = type.GetGenericTypeDefinition();
            if (definition == typeof(List<>))
            {
                var source = (IList)value;
                var copy = (IList)Activator.CreateInstance(type, source.Count)!;
                ctx.Copies[value] = copy;
                foreach (var item in source) copy.Add(CopyValue(item, ctx));
                return copy;
            }
            if (definition == typeof(Dictionary<,>))
            {
                var source = (IDictionary)value;
                var copy = (IDictionary)Activator.CreateInstance(type)!;
                ctx.Copies[value] = copy;
                // Keys are copied as well, so an entry keyed by a component of the tree ends up
                // under that component's copy.
                foreach (DictionaryEntry entry in source) copy[CopyValue(entry.Key, ctx)!] = CopyValue(entry.Value, ctx);
                return copy;
            }
        }
        if (type.IsDefined(typeof(SerializableAttribute), false) && !type.IsAssignableTo(typeof(Delegate)))
        {
            // No constructor runs, so the type needs none without parameters. Fields that Copyable
            // refuses stay null or zero in the copy.
            var copy = RuntimeHelpers.GetUninitializedObject(type);
            ctx.Copies[value] = copy;
            foreach (var f in plainFields.GetOrAdd(type, PlainFieldsOf))
                f.SetValue(copy, CopyValue(f.GetValue(value), ctx));
            return copy;
        }
        // Anything else is shared between the original and the copy.
        return value;
    }

    static int[] LengthsOf(Array a)
    {
        // One length per dimension: a 3 by 4 array gives { 3, 4 }.
        var lengths = new int[a.Rank];
        for (int i = 0; i < a.Rank; i++) lengths[i] = a.GetLength(i);
        return lengths;
    }
}

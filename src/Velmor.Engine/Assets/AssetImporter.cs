/*
 * Converts the payload bytes of a bundle entry into engine objects. Decode and Create work as a
 * pair: what Decode returns for a type string is what Create casts back for that same string, so a
 * change to one side needs the matching change in the other. AssetBundle runs Decode inline for
 * direct loads or on a job thread for async ones, then passes the result to Create. Formats stored
 * as JSON cross between the two steps as plain text and are parsed in Create. The objects come
 * back wrapped in a LoadedAsset, which the bundle caches by asset name and queries by type and
 * sub-asset name.
 */
using System.Globalization;
using System.Text;
using System.Text.Json;
using StbImageSharp;

namespace Velmor;

/// <summary>The objects one asset loads as: its main object first, then its sub-assets (the sprites of a sheet).</summary>
public sealed class LoadedAsset(EngineObject main, EngineObject[] all)
{
    public EngineObject Main { get; } = main;
    /// <summary>
    /// Includes Main as its first element for assets made by AssetImporter, so loops over it, such
    /// as the one that destroys objects on unload, reach the main object too.
    /// </summary>
    public EngineObject[] All { get; } = all;

    /// <summary>The main object when it fits <paramref name="type"/>, else the first sub-asset that does.</summary>
    public EngineObject? Pick(Type type, string? subName = null)
    {
        // For a texture "sheet" with sprites, asking for a Texture2D stops here, while asking for
        // a Sprite falls through to the first sprite in All. With a sub-name this shortcut is
        // skipped and type and name must both match; Main can still win, since All contains it.
        if (subName is null && type.IsInstanceOfType(Main)) return Main;
        foreach (var o in All)
            if (type.IsInstanceOfType(o) && (subName is null || o.Name == subName)) return o;
        // A prefab answers for the components of its root object.
        if (subName is null && Main is SceneObject root && typeof(Component).IsAssignableFrom(type)) return root.GetComponent(type);
        return null;
    }

    /// <summary>
    /// Uses the engine object's conversion to bool and looks at Main alone, so the state of
    /// sub-assets does not count. When it is false, AssetBundle decodes the asset again and
    /// replaces its cached entry.
    /// </summary>
    public bool IsAlive => Main;
}

/// <summary>
/// Turns the source bytes of an asset into engine objects in two steps: <see cref="Decode"/> does the heavy,
/// thread-safe part (image and sound decoding, JSON parsing), <see cref="Create"/> makes the objects on the
/// main thread and resolves references to other assets.
/// </summary>
public static class AssetImporter
{
    /// <summary>Decodes an asset; failures throw <see cref="InvalidDataException"/> naming the asset.</summary>
    public static object Decode(string type, string assetName, byte[] bytes, SpriteSheet? sprites = null)
    {
        // The callers in AssetBundle catch InvalidDataException around Decode, not general
        // exceptions, so whatever a decoder throws is turned into that type here. Running out of
        // memory is let through, as it says nothing about the file.
        try
        {
            // A type without its own arm is decoded as UTF-8 text, including an unknown one; that
            // is refused later, by the default case of CreateObjects.
            return type switch
            {
                AssetTypes.Texture => DecodeImage(bytes, assetName, sprites),
                AssetTypes.Audio => AudioDecoder.DecodeLater(bytes, assetName),
                AssetTypes.Font => FontFace.Load(bytes, 0, assetName),
                AssetTypes.Text => bytes,
                AssetTypes.NavMeshData => bytes,
                _ => Encoding.UTF8.GetString(bytes),
            };
        }
        catch (Exception e) when (e is not InvalidDataException and not OutOfMemoryException)
        {
            throw new InvalidDataException($"{assetName}: {e.Message}", e);
        }
    }

    /// <summary>
    /// Pixels holds four bytes per pixel, bottom row first. The sprite sheet travels along because
    /// Create has no parameter for it.
    /// </summary>
    internal sealed record DecodedImage(byte[] Pixels, int Width, int Height, SpriteSheet? Sprites);

    static DecodedImage DecodeImage(byte[] bytes, string name, SpriteSheet? sprites)
    {
        ImageResult image;
        // Asking for RGBA makes the decoder return four bytes per pixel even for grey or RGB
        // files; the stride below and the RGBA32 format in CreateObjects depend on that.
        try { image = ImageResult.FromMemory(bytes, ColorComponents.RedGreenBlueAlpha); }
        catch (Exception e) { throw new InvalidDataException($"{name}: not a readable PNG or JPEG image ({e.Message})", e); }
        if (image?.Data is null) throw new InvalidDataException($"{name}: not a readable PNG or JPEG image");
        // Decoded rows run top-down; textures keep the bottom row first.
        int stride = image.Width * 4;
        var flipped = new byte[image.Data.Length];
        // For an image 2 wide and 3 high the stride is 8: row 0 goes to offset 16, row 1 stays at
        // 8 and row 2 goes to 0.
        for (int row = 0; row < image.Height; row++)
            Buffer.BlockCopy(image.Data, row * stride, flipped, (image.Height - 1 - row) * stride, stride);
        return new DecodedImage(flipped, image.Width, image.Height, sprites);
    }

    /// <summary>
    /// Makes the objects of a decoded asset. Failures throw <see cref="InvalidDataException"/> or
    /// <see cref="ObjectTreeException"/>, naming the asset (and, in trees, the object), whatever the file holds.
    /// </summary>
    public static LoadedAsset Create(string type, string assetName, object decoded, IAssetResolver resolver)
    {
        try { return CreateObjects(type, assetName, decoded, resolver); }
        catch (Exception e) when (e is not (InvalidDataException or ObjectTreeException or OutOfMemoryException))
        {
            // A value of the wrong JSON kind, a missing key, a number out of range: the file is at fault.
            throw new InvalidDataException($"{assetName}: {e.Message}", e);
        }
    }

    static LoadedAsset CreateObjects(string type, string assetName, object decoded, IAssetResolver resolver)
    {
        // "Assets/Res/ui/icons.png" gives "icons", which becomes the object's name. Error messages
        // use the full asset name instead.
        string shortName = Path.GetFileNameWithoutExtension(assetName);
        switch (type)
        {
            case AssetTypes.Texture:
            {
                var img = (DecodedImage)decoded;
                var tex = new Texture2D(1, 1) { Name = shortName };
                // Replaces the 1x1 start size with the image's real one. It must come before
                // CutSprites, which reads the texture's width and height to place the rectangles.
                tex.SetRawData(img.Pixels, img.Width, img.Height, TextureFormat.RGBA32);
                var all = new List<EngineObject> { tex };
                // CutSprites is an iterator, so its checks run while AddRange enumerates it; a bad
                // sheet therefore throws here, inside the try of Create.
                all.AddRange(CutSprites(tex, img.Sprites, assetName));
                return new LoadedAsset(tex, all.ToArray());
            }
            case AssetTypes.Audio:
            {
                // Sound data may arrive as a decoding still to be finished, which the clip takes
                // over, or as a tuple of samples, channel count and rate.
                if (decoded is SoundDecoding pending) return Single(AudioClip.FromDecoding(shortName, pending));
                var (samples, channels, rate) = ((float[], int, int))decoded;
                return Single(AudioClip.FromSamples(shortName, samples, channels, rate));
            }
            case AssetTypes.Font:
                return Single(new Font((FontFace)decoded, shortName));
            case AssetTypes.Text:
                return Single(new TextAsset((byte[])decoded, shortName));
            case AssetTypes.Prefab:
            {
                var root = ObjectTreeReader.ReadPrefab((string)decoded, assetName, resolver);
                return Single(root);
            }
            case AssetTypes.Scene:
                // The scene keeps its text and the resolver; its objects are built later, when
                // AssetBundle.FindScene calls Prepare and then Build.
                return Single(new SceneAsset(assetName, (string)decoded, resolver));
            case AssetTypes.Material:
                return Single(ReadMaterial((string)decoded, assetName, resolver));
            case AssetTypes.Mesh:
                return Single(ReadMesh((string)decoded, assetName));
            case AssetTypes.Shader:
                return Single(ReadShader((string)decoded, assetName));
            case AssetTypes.ShaderVariants:
                return Single(ReadVariants((string)decoded, assetName));
            case AssetTypes.RenderTexture:
                return Single(ReadRenderTexture((string)decoded, assetName));
            case AssetTypes.NavMeshData:
                return Single(NavMeshData.FromBytes((byte[])decoded, assetName));
            case AssetTypes.AnimatorController:
                return Single(AnimatorController.Parse((string)decoded, assetName));
            case AssetTypes.Timeline:
                return Single(TimelineAsset.Parse((string)decoded, assetName, resolver));
            default:
                throw new InvalidDataException($"{assetName}: unknown asset type \"{type}\"");
        }
    }

    static LoadedAsset Single(EngineObject o) => new(o, [o]);

    /// <summary>Sprites of a texture: the sheet's regions, or one sprite of the whole image named after the file.</summary>
    internal static IEnumerable<Sprite> CutSprites(Texture2D tex, SpriteSheet? sheet, string assetName)
    {
        if (sheet is not null && SpriteSheet.Problem(sheet) is { } problem) throw new InvalidDataException($"{assetName}: {problem}");
        // A sheet without regions still supplies its pixels-per-unit value to the whole-image
        // sprite; 100 applies when there is no sheet. A 256x128 texture yields one sprite with the
        // rectangle (0, 0, 256, 128) and a centred pivot.
        if (sheet is null || sheet.Regions.Count == 0)
        {
            var whole = Sprite.Create(tex, new Rect(0, 0, tex.Width, tex.Height), new Vector2(0.5f, 0.5f), sheet?.PixelsPerUnit ?? 100f);
            whole.Name = tex.Name;
            yield return whole;
            yield break;
        }
        foreach (var r in sheet.Regions)
        {
            // The numbers are left, top, width and height. In a texture 128 high, [10, 20, 32, 16]
            // becomes y = 128 - 20 - 16 = 92, giving the rectangle (10, 92, 32, 16).
            if (r.Rect.Length != 4) throw new InvalidDataException($"{assetName}: sprite \"{r.Name}\" needs a rectangle of four numbers");
            // Sheets measure from the top-left corner as images are drawn; textures from the bottom-left.
            var rect = new Rect(r.Rect[0], tex.Height - r.Rect[1] - r.Rect[3], r.Rect[2], r.Rect[3]);
            // A pivot that is absent or not two numbers long falls back to the centre, and a
            // border that is not four long to zero. Unlike the rectangle, neither is flipped.
            var pivot = r.Pivot is { Length: 2 } p ? new Vector2(p[0], p[1]) : new Vector2(0.5f, 0.5f);
            var border = r.Border is { Length: 4 } b ? new Vector4(b[0], b[1], b[2], b[3]) : Vector4.Zero;
            Sprite s;
            // Caught here so that the message names the sprite; Create would add just the asset
            // name. The yield stays outside because C# does not allow one inside a try that has a
            // catch.
            try { s = Sprite.Create(tex, rect, pivot, sheet.PixelsPerUnit, border); }
            catch (ArgumentException e) { throw new InvalidDataException($"{assetName}: sprite \"{r.Name}\": {e.Message}", e); }
            // This name is what LoadedAsset.Pick compares with the sub-asset name of a reference.
            s.Name = r.Name;
            yield return s;
        }
    }

    static JsonElement Root(string json, string assetName)
    {
        try
        {
            using var doc = JsonDocument.Parse(json, ObjectTreeReader.JsonOptions);
            if (doc.RootElement.ValueKind != JsonValueKind.Object) throw new InvalidDataException($"{assetName}: the file must hold a JSON object");
            // The clone outlives the document, which is disposed on return; an element still tied
            // to it could not be read by the callers.
            return doc.RootElement.Clone();
        }
        catch (JsonException e) { throw new InvalidDataException($"{assetName}: not valid JSON ({e.Message})", e); }
    }

    /// <summary>
    /// <c>{"shader": "Standard", "color": [1,1,1,1], "mainTexture": {"asset": ...}, "colors": {}, "floats": {},
    /// "vectors": {}, "textures": {}, "keywords": [], "renderQueue": 2000}</c>
    /// </summary>
    static Material ReadMaterial(string json, string assetName, IAssetResolver resolver)
    {
        var root = Root(json, assetName);
        var shaderName = "Standard";
        // A missing or null "shader" keeps "Standard"; another kind of value, such as a number, is
        // an error.
        if (root.TryGetProperty("shader", out var sh) && sh.ValueKind != JsonValueKind.Null)
            shaderName = sh.ValueKind == JsonValueKind.String ? sh.GetString()! : throw new InvalidDataException($"{assetName}: \"shader\" must be a shader name, found {sh.GetRawText()}");
        bool lit = root.TryGetProperty("lit", out var l) && l.ValueKind == JsonValueKind.True;
        // "lit" matters only when the shader name is not registered yet; for a known shader the
        // value in the file is ignored.
        var m = new Material(Shader.Find(shaderName) ?? Shader.Register(shaderName, lit)) { Name = Path.GetFileNameWithoutExtension(assetName) };
        // The material already exists from here on, so a failure while filling it in must destroy
        // it before the exception leaves. Keys absent from the file leave the material's own
        // values untouched.
        try
        {
            if (root.TryGetProperty("color", out var c)) m.Color = ObjectTreeReader.ReadColor(c);
            if (root.TryGetProperty("mainTexture", out var mt)) m.MainTexture = Texture(mt, "mainTexture");
            if (root.TryGetProperty("colors", out var colors))
                foreach (var p in colors.EnumerateObject()) m.SetColor(p.Name, ObjectTreeReader.ReadColor(p.Value));
            if (root.TryGetProperty("floats", out var floats))
                foreach (var p in floats.EnumerateObject()) m.SetFloat(p.Name, p.Value.GetSingle());
            if (root.TryGetProperty("vectors", out var vectors))
                foreach (var p in vectors.EnumerateObject())
                {
                    var f = p.Value.EnumerateArray().Select(e => e.GetSingle()).ToArray();
                    // Short arrays are padded with zeros and extra numbers dropped: [1, 2] becomes
                    // (1, 2, 0, 0).
                    m.SetVector(p.Name, new Vector4(f.ElementAtOrDefault(0), f.ElementAtOrDefault(1), f.ElementAtOrDefault(2), f.ElementAtOrDefault(3)));
                }
            if (root.TryGetProperty("textures", out var textures))
                foreach (var p in textures.EnumerateObject()) m.SetTexture(p.Name, Texture(p.Value, p.Name));
            if (root.TryGetProperty("keywords", out var kw))
                foreach (var k in kw.EnumerateArray()) m.EnableKeyword(k.GetString() ?? throw new FormatException("a keyword is null"));
            if (root.TryGetProperty("renderQueue", out var rq)) m.RenderQueue = rq.GetInt32();
        }
        catch (Exception e)
        {
            EngineObject.DestroyImmediate(m);
            // These two types are the ones Create lets through and AssetBundle reports, so they
            // keep their own message; others get the asset name in front.
            if (e is InvalidDataException or ObjectTreeException) throw;
            throw new InvalidDataException($"{assetName}: {e.Message}", e);
        }
        return m;

        // A JSON null means no texture and is passed on as null, whereas a reference that resolves
        // to nothing, or to something other than a texture, fails the whole material. The optional
        // "name" selects a sub-asset.
        Texture? Texture(JsonElement v, string property)
        {
            if (v.ValueKind == JsonValueKind.Null) return null;
            var name = v.GetProperty("asset").GetString() ?? throw new FormatException($"\"{property}\" names no asset");
            var sub = v.TryGetProperty("name", out var s) ? s.GetString() : null;
            return resolver.Resolve(name, sub, typeof(Texture)) as Texture
                   ?? throw new ObjectTreeException(assetName, property, name, "the material refers to the unknown asset");
        }
    }

    /// <summary><c>{"primitive": "Cube"}</c> or <c>{"vertices": [[x,y,z],...], "triangles": [...], "normals": [...], "uv": [...]}</c></summary>
    static Mesh ReadMesh(string json, string assetName)
    {
        var root = Root(json, assetName);
        var name = Path.GetFileNameWithoutExtension(assetName);
        try
        {
            // "primitive" takes precedence, and the other keys are then not read. The name is
            // matched with regard to case, so "cube" does not match Cube and ends as an
            // InvalidDataException through the catch below.
            if (root.TryGetProperty("primitive", out var prim))
            {
                var type = Enum.Parse<PrimitiveType>(prim.GetString()!);
                var mesh = Primitives.CreateMesh(type);
                mesh.Name = name;
                return mesh;
            }
            // "vertices" and "triangles" are required: GetProperty throws KeyNotFoundException
            // when one is missing, which the catch below turns into an error naming the asset.
            var m = new Mesh { Name = name, Vertices = Vectors3(root.GetProperty("vertices")) };
            if (root.TryGetProperty("normals", out var n)) m.Normals = Vectors3(n);
            if (root.TryGetProperty("uv", out var uv)) m.Uv = uv.EnumerateArray().Select(e => new Vector2(e[0].GetSingle(), e[1].GetSingle())).ToArray();
            m.Triangles = root.GetProperty("triangles").EnumerateArray().Select(e => e.GetInt32()).ToArray();
            // Runs after the triangles are set, because normals are computed from them. An empty
            // "normals" array counts as present and prevents this.
            if (!root.TryGetProperty("normals", out _)) m.RecalculateNormals();
            return m;
        }
        catch (Exception e) when (e is InvalidOperationException or FormatException or KeyNotFoundException or ArgumentException or IndexOutOfRangeException)
        {
            throw new InvalidDataException($"{assetName}: {e.Message}", e);
        }

        // Reads the first three numbers of an entry and ignores more; an entry such as [1, 2]
        // throws IndexOutOfRangeException, which ReadMesh handles.
        static Vector3[] Vectors3(JsonElement a) => a.EnumerateArray().Select(e => new Vector3(e[0].GetSingle(), e[1].GetSingle(), e[2].GetSingle())).ToArray();
    }

    /// <summary><c>{"name": "Custom/Water", "lit": false, "renderQueue": 3000}</c></summary>
    static Shader ReadShader(string json, string assetName)
    {
        var root = Root(json, assetName);
        var name = root.TryGetProperty("name", out var n) ? n.GetString()! : Path.GetFileNameWithoutExtension(assetName);
        // An already registered shader of that name is returned as it is, without reading "lit".
        var shader = Shader.Find(name) ?? Shader.Register(name, root.TryGetProperty("lit", out var l) && l.GetBoolean());
        // Set on the registered shader itself, so a file naming an existing shader changes the
        // queue for its other users as well.
        if (root.TryGetProperty("renderQueue", out var rq)) shader.RenderQueue = rq.GetInt32();
        return shader;
    }

    /// <summary><c>{"variants": [{"shader": "Standard", "keywords": ["FOG"]}, ...]}</c></summary>
    static ShaderVariantCollection ReadVariants(string json, string assetName)
    {
        var root = Root(json, assetName);
        var svc = new ShaderVariantCollection { Name = Path.GetFileNameWithoutExtension(assetName) };
        // A file without "variants" is valid and gives an empty collection.
        if (!root.TryGetProperty("variants", out var list)) return svc;
        foreach (var v in list.EnumerateArray())
        {
            // "keywords" may be left out and counts as none, but "shader" is required; its absence
            // throws KeyNotFoundException, which Create wraps with the asset name.
            var keywords = v.TryGetProperty("keywords", out var k) ? k.EnumerateArray().Select(e => e.GetString()!).ToArray() : [];
            svc.Add(new ShaderVariantCollection.ShaderVariant(v.GetProperty("shader").GetString()!, keywords));
        }
        return svc;
    }

    /// <summary><c>{"width": 512, "height": 512, "depth": 24}</c></summary>
    static RenderTexture ReadRenderTexture(string json, string assetName)
    {
        var root = Root(json, assetName);
        try
        {
            // Width and height are required, while depth defaults to 24. A value such as 512.5
            // makes GetInt32 throw FormatException, which is not caught below but wrapped by
            // Create.
            return new RenderTexture(root.GetProperty("width").GetInt32(), root.GetProperty("height").GetInt32(),
                root.TryGetProperty("depth", out var d) ? d.GetInt32() : 24) { Name = Path.GetFileNameWithoutExtension(assetName) };
        }
        catch (Exception e) when (e is KeyNotFoundException or InvalidOperationException or ArgumentException)
        {
            throw new InvalidDataException($"{assetName}: {e.Message}", e);
        }
    }

    /// <summary>
    /// Writes 0.5 as "0.5" even where the current culture uses a decimal comma.
    /// </summary>
    internal static string Invariant(float f) => f.ToString(CultureInfo.InvariantCulture);
}

/*
 * Checks loading from the resources folder in the test's temporary directory, the sweep that frees
 * unused objects, and the warming up of shader variants. The sweep tests load objects, attach some
 * to a Holder component in the scene, call UnloadUnusedAssets and look at which objects are still
 * alive. References held in a test's local variables do not keep an object alive for the sweep.
 */
namespace Velmor.Engine.Tests.Assets;

public class BuiltinResourcesTests : EngineTestBase
{
    string Res => Path.Combine(TempDir, "data", "Resources");

    /// <summary>
    /// Lays out two loadable files: a 4×2 image whose JSON file, named after it, cuts it into two
    /// sprites, and a text one folder deeper. Together they give four objects: texture, "coin",
    /// "gem" and note.
    /// </summary>
    void WriteAtlas()
    {
        Directory.CreateDirectory(Path.Combine(Res, "Atlas", "Extra"));
        File.WriteAllBytes(Path.Combine(Res, "Atlas", "Icons.png"), BundleFixtures.Png(4, 2));
        File.WriteAllText(Path.Combine(Res, "Atlas", "Icons.png.sprites.json"),
            """{"regions": [{"name": "coin", "rect": [0, 0, 2, 2]}, {"name": "gem", "rect": [2, 0, 2, 2]}]}""");
        File.WriteAllText(Path.Combine(Res, "Atlas", "Extra", "Note.txt"), "n");
    }

    [Fact]
    public void Load_all_reads_a_file_by_its_path_without_extension_or_a_whole_folder_once()
    {
        WriteAtlas();
        var reads = new List<string>();
        BuiltinResources.FileLoaded += reads.Add;

        var icons = BuiltinResources.LoadAll("Atlas/Icons");
        Assert.Equal(["Icons", "coin", "gem"], icons.Select(o => o.Name));
        Assert.IsType<Texture2D>(icons[0]);
        Assert.Equal(["coin", "gem"], BuiltinResources.LoadAll<Sprite>("Atlas/Icons").Select(s => s.Name));
        // The count of 4 includes the note in the subfolder, so folders are searched in depth, and
        // the sprite JSON does not count as an asset.
        Assert.Equal(4, BuiltinResources.LoadAll("Atlas").Length);
        Assert.Equal("n", BuiltinResources.Load<TextAsset>("Atlas/Extra/Note")!.Text);
        Assert.Equal(2, reads.Count); // Icons.png and Note.txt, each read once

        Assert.Empty(BuiltinResources.LoadAll("Nothing/Here"));
        Assert.Empty(BuiltinResources.LoadAll("../../persistent"));
        // This creates "ResourcesEvil" beside "Resources". A plain prefix comparison without a
        // path separator would take it to be inside the resources folder.
        Directory.CreateDirectory(Res + "Evil");
        File.WriteAllText(Path.Combine(Res + "Evil", "Secret.txt"), "no");
        Assert.Empty(BuiltinResources.LoadAll("../ResourcesEvil/Secret")); // a sibling folder that shares the prefix
    }

    [Fact]
    public void The_sweep_frees_what_nothing_refers_to_and_keeps_what_a_scene_object_or_a_component_collection_holds()
    {
        WriteAtlas();
        var sprites = BuiltinResources.LoadAll<Sprite>("Atlas/Icons");
        var note = BuiltinResources.Load<TextAsset>("Atlas/Extra/Note")!;
        var holder = new SceneObject("holder").AddComponent<Holder>();
        // One sprite is held by an array inside a dictionary, so the sweep has to look through
        // nested collections to find it.
        holder.cache["atlas"] = [sprites[0]];

        BuiltinResources.UnloadUnusedAssets();

        Assert.True(sprites[0]);
        Assert.True(sprites[0].Texture); // reached through the sprite
        Assert.False(sprites[1]);
        Assert.False(note);

        holder.cache.Clear();
        BuiltinResources.UnloadUnusedAssets();
        Assert.False(sprites[0]);
        // The freed sprite must not come back from a cache: loading the path again creates a new
        // object.
        Assert.NotSame(sprites[0], BuiltinResources.LoadAll<Sprite>("Atlas/Icons")[0]); // loaded again after the sweep
    }

    [Fact]
    public void Objects_kept_by_an_unloaded_bundle_are_swept_when_unused()
    {
        var bundle = AssetBundle.LoadFromMemory(new BundleWriter("b").Add("Assets/Res/A.png", BundleFixtures.Png(2, 2)).Add("Assets/Res/B.txt", "b").ToBytes(), "b")!;
        var tex = bundle.LoadAsset<Texture2D>("Assets/Res/A.png")!;
        var text = bundle.LoadAsset<TextAsset>("Assets/Res/B.txt")!;
        var image = new SceneObject("img").AddComponent<Holder>();
        image.texture = tex;

        // Unload(false) leaves both objects alive, so it is the sweep that frees the text, while
        // the texture survives through the component's field.
        bundle.Unload(false);
        BuiltinResources.UnloadUnusedAssets();

        Assert.True(tex);
        Assert.False(text);
    }

    public class Holder : Behaviour
    {
        public Dictionary<string, EngineObject[]> cache = new();
        public Texture2D? texture;
    }

    [Fact]
    public void Shader_variant_collections_prepare_every_variant_on_warm_up()
    {
        var bundle = AssetBundle.LoadFromMemory(new BundleWriter("svc").Add("Assets/Res/Shaders/All.shadervariants",
            """{"variants": [{"shader": "Standard", "keywords": ["FOG", "SHADOWS"]}, {"shader": "Custom/Water"}, {"shader": "Standard"}]}""").ToBytes(), "svc")!;
        var svc = bundle.LoadAsset<ShaderVariantCollection>("Assets/Res/Shaders/All.shadervariants")!;
        // "Standard" is listed twice with different keywords, so three variants belong to two
        // shaders.
        Assert.Equal((2, 3), (svc.ShaderCount, svc.VariantCount));
        Assert.False(svc.IsWarmedUp);
        Assert.Null(Shader.Find("Custom/Water"));

        svc.WarmUp();

        Assert.True(svc.IsWarmedUp);
        Assert.NotNull(Shader.Find("Custom/Water"));
        // Keyword order does not matter, but the set must match a listed variant: "FOG" alone was
        // not listed, so it is not prepared.
        Assert.True(svc.IsPrepared("Standard", "SHADOWS", "FOG"));
        Assert.False(svc.IsPrepared("Standard", "FOG"));
    }
}

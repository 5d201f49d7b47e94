/*
 * Feeds damaged asset bundles to the engine's loader and checks that failures are reported by name
 * instead of thrown. QuayFiles reads the sample scene's files, Bundle packs them, and
 * OpenAndLoadAll opens the bytes and loads the contents while reported collects the load errors.
 * One fuzz test damages the packed bytes, the other edits the JSON text of a single file before or
 * after packing. An exception that escapes a load fails the sample, and the print function
 * describes the edits behind it.
 */
using System.IO.Compression;
using System.Text;
using CsCheck;
using Velmor.Fuzz;

namespace Velmor.Engine.Tests.Fuzz;

/// <summary>
/// Damaged bundles and damaged content files in them: every open and every load either succeeds or returns
/// nothing with a load error that names the bundle or the asset. No exception reaches the caller.
/// </summary>
public class BundleFuzzTests : EngineTestBase
{
    const string Folder = "Assets/Res/Scenes/Quay/";
    static readonly string Source = Path.Combine(Fuzzing.RepositoryRoot, "game", "Assets", "Res", "Scenes", "Quay");
    readonly List<string> reported = new();

    /// <summary>
    /// LoadErrors.Reported is static, so Dispose must unsubscribe; otherwise this instance would
    /// stay referenced and go on collecting errors from later tests.
    /// </summary>
    public BundleFuzzTests() => LoadErrors.Reported += OnReported;

    void OnReported(string message) => reported.Add(message);

    public override void Dispose()
    {
        LoadErrors.Reported -= OnReported;
        base.Dispose();
    }

    /// <summary>The sample game's quay (scene, materials, meshes, textures) with a prefab made of its first root.</summary>
    static Dictionary<string, byte[]> QuayFiles(Func<string, string, string>? edit = null)
    {
        var files = Directory.GetFiles(Source).ToDictionary(f => Folder + Path.GetFileName(f), File.ReadAllBytes);
        var scene = System.Text.Json.Nodes.JsonNode.Parse(files[Folder + "Quay.scene"])!;
        // The engine's reader is what is fuzzed here: the framework's own behaviours on the quay are left out.
        DropFrameworkComponents(scene);
        files[Folder + "Quay.scene"] = Encoding.UTF8.GetBytes(scene.ToJsonString());
        // The prefab wraps the root at index 2, taken after the framework components were dropped.
        // With the $$ prefix only double braces insert a value, so the single ones are literal
        // JSON.
        files[Folder + "Lamp.prefab"] = Encoding.UTF8.GetBytes($$"""{"root": {{scene["roots"]![2]!.ToJsonString()}}}""");
        // Images are skipped because decoding binary data as UTF-8 and encoding it again would
        // change it. The keys are copied first, since the loop writes to the dictionary.
        if (edit is not null)
            foreach (var name in files.Keys.ToList())
                if (!name.EndsWith(".png", StringComparison.Ordinal))
                    files[name] = Encoding.UTF8.GetBytes(edit(name, Encoding.UTF8.GetString(files[name])));
        return files;
    }

    /// <summary>
    /// Walks the JSON tree and removes components in place at any depth, so child objects are
    /// covered too. A null node matches no case and ends the recursion.
    /// </summary>
    static void DropFrameworkComponents(System.Text.Json.Nodes.JsonNode? node)
    {
        switch (node)
        {
            case System.Text.Json.Nodes.JsonObject obj:
                if (obj["components"] is System.Text.Json.Nodes.JsonArray components)
                    for (int i = components.Count - 1; i >= 0; i--)
                        if ((string?)components[i]?["type"] is { } type && type.StartsWith("VelmorFramework.", StringComparison.Ordinal))
                            components.RemoveAt(i);
                foreach (var (_, child) in obj) DropFrameworkComponents(child);
                break;
            case System.Text.Json.Nodes.JsonArray array:
                foreach (var item in array) DropFrameworkComponents(item);
                break;
        }
    }

    static byte[] Bundle(Dictionary<string, byte[]> files)
    {
        var writer = new BundleWriter("scene_quay");
        // Sorted by ordinal name, so the entry order does not depend on how the directory was
        // listed.
        foreach (var (name, data) in files.OrderBy(f => f.Key, StringComparer.Ordinal)) writer.Add(name, data);
        return writer.ToBytes();
    }

    /// <summary>Opens the bytes and loads everything in them, the scene too; checks that each failure was named.</summary>
    void OpenAndLoadAll(byte[] bytes)
    {
        // A long run logs millions of load errors: the test base keeps every log line, so they are let go per input.
        Logs.Clear();
        reported.Clear();
        var bundle = AssetBundle.LoadFromMemory(bytes, "fuzz.bundle");
        if (bundle is null)
        {
            Assert.Contains(reported, m => m.Contains("\"fuzz.bundle\""));
            return;
        }
        try
        {
            foreach (var name in bundle.GetAllAssetNames())
            {
                // Cleared before each load, so an error from an earlier asset cannot vouch for
                // this one.
                reported.Clear();
                var loaded = bundle.LoadAsset(name, typeof(EngineObject));
                if (loaded is null) Assert.Contains(reported, m => m.Contains(name) || m.Contains("\"scene_room\""));
            }
            foreach (var scene in bundle.GetAllScenePaths())
            {
                reported.Clear();
                var before = Scenes.ActiveScene;
                Scenes.LoadScene(scene);
                // An unchanged active scene is the sign that the load did not happen, and then an
                // error must have been reported.
                if (ReferenceEquals(before, Scenes.ActiveScene)) Assert.NotEmpty(reported);
            }
            // Runs one frame over whatever was loaded, so damage that only shows up during an
            // update also surfaces here.
            Step();
        }
        finally
        {
            // Runs even when an assertion fails, so the assets of one input do not pile up behind
            // the next.
            bundle.Unload(true);
        }
    }

    [Fact]
    public void The_undamaged_quay_loads_whole()
    {
        OpenAndLoadAll(Bundle(QuayFiles()));
        Assert.True(reported.Count == 0, string.Join("\n", reported));
    }

    [Fact]
    public void Damaged_bundle_files_open_and_load_or_fail_with_a_named_error()
    {
        var seed = Bundle(QuayFiles());
        // The iteration limit is out of reach, so Fuzzing.Seconds ends the run. One thread is
        // required because the samples share the engine's world and the reported list.
        Fuzzing.Damage(seed.Length).Sample(edits => OpenAndLoadAll(Fuzzing.Apply(seed, edits)),
            iter: int.MaxValue, time: Fuzzing.Seconds, threads: 1, print: Fuzzing.Describe);
    }

    [Fact]
    public void Damaged_manifests_scenes_prefabs_and_materials_load_or_fail_with_a_named_error()
    {
        // The manifest is appended by name because BundleWriter supplies it and QuayFiles does
        // not. Ordinal sorting keeps the same index on the same file from run to run.
        var names = QuayFiles().Keys.Where(n => !n.EndsWith(".png", StringComparison.Ordinal)).Order(StringComparer.Ordinal).Append(BundleManifest.EntryName).ToArray();
        Gen.Select(Gen.Int[0, names.Length - 1], JsonMutation.Edits).Sample((file, edits) =>
        {
            var target = names[file];
            if (target == BundleManifest.EntryName)
            {
                var bytes = Bundle(QuayFiles());
                // The manifest exists only once the bundle is packed, so it is edited inside the
                // finished archive; other files are edited before packing.
                OpenAndLoadAll(ReplaceEntry(bytes, BundleManifest.EntryName, m => JsonMutation.Apply(m, edits)));
            }
            else OpenAndLoadAll(Bundle(QuayFiles((name, text) => name == target ? JsonMutation.Apply(text, edits) : text)));
        }, iter: int.MaxValue, time: Fuzzing.Seconds, threads: 1, print: t => names[t.Item1] + " " + JsonMutation.Describe(t.Item2));
    }

    /// <summary>The bundle with one entry's text changed (and its checksum with it).</summary>
    internal static byte[] ReplaceEntry(byte[] bundle, string entryName, Func<string, string> change)
    {
        // Copying into a new archive lets ZipArchive work out a fresh checksum, so the edited text
        // reaches the parser instead of being rejected as corrupt.
        using var input = new ZipArchive(new MemoryStream(bundle), ZipArchiveMode.Read);
        using var output = new MemoryStream();
        // The archive's directory is written when zip is disposed, so this block must close before
        // ToArray; leaveOpen keeps the memory stream usable after that.
        using (var zip = new ZipArchive(output, ZipArchiveMode.Create, leaveOpen: true))
        {
            foreach (var e in input.Entries)
            {
                var data = ReadAll(e);
                if (e.FullName == entryName) data = Encoding.UTF8.GetBytes(change(Encoding.UTF8.GetString(data)));
                // Disposed at the end of each pass, because an archive in Create mode allows only
                // one entry to be open for writing at a time.
                using var s = zip.CreateEntry(e.FullName).Open();
                s.Write(data);
            }
        }
        return output.ToArray();

        static byte[] ReadAll(ZipArchiveEntry e)
        {
            using var s = e.Open();
            using var ms = new MemoryStream();
            s.CopyTo(ms);
            return ms.ToArray();
        }
    }
}

/*
 * Writes bundles with BundleWriter or as hand-made ZIP archives, opens them through AssetBundle
 * and checks the loaded content, object identity, unloading, damaged input and asynchronous
 * loading. UiBundle supplies the shared content and WriteBundle puts it in the test's temporary
 * folder. A bundle or asset that cannot be loaded is expected to give null plus an error in the
 * base class's Logs, not an exception. Asynchronous requests finish during a stepped frame, so
 * their tests alternate short sleeps with Step up to a fixed number of rounds.
 */
using System.Diagnostics;
using System.IO.Compression;
using System.Text;

namespace Velmor.Engine.Tests.Assets;

public class AssetBundleTests : EngineTestBase
{
    /// <summary>
    /// The default file name is the same for each call, so a second call in one test writes to the
    /// same path and needs the earlier file to be closed.
    /// </summary>
    string WriteBundle(BundleWriter writer, string file = "ui.bundle")
    {
        var path = Path.Combine(TempDir, file);
        writer.WriteFile(path);
        return path;
    }

    /// <summary>
    /// Region rectangles are x, y, width, height. The material refers to Bg.png by its full asset
    /// name inside the same bundle. "shared" is listed as a dependency, yet the bundle opens
    /// without one of that name being loaded. Adding an asset here changes the totals checked in
    /// the round trip test.
    /// </summary>
    static BundleWriter UiBundle() => new BundleWriter("ui", ["shared"])
        .Add("Assets/Res/UI/Sheet.png", BundleFixtures.Png(8, 4), sprites: new SpriteSheet
        {
            PixelsPerUnit = 50,
            Regions =
            {
                new SpriteRegion { Name = "left", Rect = [0, 0, 4, 4] },
                new SpriteRegion { Name = "right", Rect = [4, 1, 4, 3], Pivot = [0, 0] },
            },
        })
        .Add("Assets/Res/UI/Bg.png", BundleFixtures.Png(3, 2))
        .Add("Assets/Res/Audio/Beep.wav", BundleFixtures.Wav16([0, 16384, -16384, 32767], 1, 8000))
        .Add("Assets/Res/Text/Hello.txt", "héllo")
        .Add("Assets/Res/Fonts/Sans.ttf", File.ReadAllBytes(BundleFixtures.FontPath))
        .Add("Assets/Res/UI/Bg.mat", """{"shader": "UI/Default", "color": "#FF000080", "mainTexture": {"asset": "Assets/Res/UI/Bg.png"}}""");

    [Fact]
    public void Round_trip_loads_every_asset_type_with_its_content()
    {
        var bundle = AssetBundle.LoadFromFile(WriteBundle(UiBundle()))!;
        Assert.NotNull(bundle);
        Assert.Equal("ui", bundle.Name);
        Assert.Equal(["shared"], bundle.Dependencies);

        var tex = bundle.LoadAsset<Texture2D>("Assets/Res/UI/Sheet.png")!;
        Assert.Equal((8, 4), (tex.Width, tex.Height));
        // BundleFixtures.Png colours pixel (x, y) as (10x, 10y, 77, 255) with y from the bottom,
        // so (7, 2) must read (70, 20, 77, 255); a vertical flip would show here.
        Assert.Equal(new Color32(70, 20, 77, 255), tex.GetPixel32(7, 2));
        // A repeated load hands back the object already created, not a second copy.
        Assert.Same(tex, bundle.LoadAsset<Texture2D>("Assets/Res/UI/Sheet.png"));

        // Sheet rectangles are measured from the top; the texture's from the bottom.
        var sprites = bundle.LoadAssetWithSubAssets("Assets/Res/UI/Sheet.png", typeof(Sprite)).Cast<Sprite>().ToArray();
        Assert.Equal(["left", "right"], sprites.Select(s => s.Name));
        // The region starts 1 pixel from the top and is 3 high in a texture 4 high, so its bottom
        // edge is at 4 - 1 - 3 = 0.
        Assert.Equal(new Rect(4, 0, 4, 3), sprites[1].Rect);
        Assert.Equal(Vector2.Zero, sprites[1].Pivot);
        Assert.Equal(50, sprites[0].PixelsPerUnit);
        Assert.Same(tex, sprites[0].Texture);
        // A texture without a sheet is also one sprite of the whole image.
        Assert.Equal(new Rect(0, 0, 3, 2), bundle.LoadAsset<Sprite>("Assets/Res/UI/Bg.png")!.Rect);

        var clip = bundle.LoadAsset<AudioClip>("Assets/Res/Audio/Beep.wav")!;
        Assert.Equal((4, 1, 8000), (clip.Samples, clip.Channels, clip.Frequency));
        var samples = new float[4];
        clip.GetData(samples, 0);
        // Samples are divided by 32768, so 16384 becomes 0.5 and the largest value, 32767, stays
        // just below 1.
        Assert.Equal([0f, 0.5f, -0.5f, 32767 / 32768f], samples);

        Assert.Equal("héllo", bundle.LoadAsset<TextAsset>("Assets/Res/Text/Hello.txt")!.Text);
        var font = bundle.LoadAsset<Font>("Assets/Res/Fonts/Sans.ttf")!;
        Assert.True(font.HasCharacter('A'));

        var mat = bundle.LoadAsset<Material>("Assets/Res/UI/Bg.mat")!;
        Assert.Equal("UI/Default", mat.Shader.Name);
        // The material's texture is the same object the bundle returns for that name, so a
        // reference does not create a duplicate.
        Assert.Same(bundle.LoadAsset<Texture2D>("Assets/Res/UI/Bg.png"), mat.MainTexture);
        // The alpha byte 80 in hexadecimal is 128, and 128 / 255 is about 0.502, hence the two
        // decimals.
        Assert.Equal(0.5f, mat.Color.A, 2);

        // A name that exists but holds another type gives null, just like a name that is missing.
        Assert.Null(bundle.LoadAsset<Texture2D>("Assets/Res/Audio/Beep.wav"));
        Assert.Null(bundle.LoadAsset<Texture2D>("Assets/Res/UI/Missing.png"));
        // 2 textures + 3 sprites + clip + text + font + material
        Assert.Equal(9, bundle.LoadAllAssets().Length);
        Assert.Equal(3, bundle.LoadAllAssets<Sprite>().Length);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Unload_closes_the_bundle_and_destroys_loaded_objects_only_when_asked(bool unloadObjects)
    {
        var path = WriteBundle(UiBundle());
        var bundle = AssetBundle.LoadFromFile(path)!;
        var tex = bundle.LoadAsset<Texture2D>("Assets/Res/UI/Bg.png")!;
        var sprite = bundle.LoadAsset<Sprite>("Assets/Res/UI/Bg.png")!;

        bundle.Unload(unloadObjects);

        // Engine objects compare equal to null once destroyed, though the C# reference remains.
        // That is why LoadAsset can still be called on the bundle below, where it returns null.
        Assert.True(bundle == null);
        Assert.Empty(AssetBundle.AllLoadedAssetBundles);
        // Converting an engine object to bool tells whether it is still alive: Unload(true)
        // destroys the texture and sprite, Unload(false) leaves them usable.
        Assert.Equal(!unloadObjects, (bool)tex);
        Assert.Equal(!unloadObjects, (bool)sprite);
        Assert.Null(bundle.LoadAsset<Texture2D>("Assets/Res/UI/Bg.png"));
        // The file is closed: it can be replaced, and opened again.
        File.Delete(path);
        Assert.NotNull(AssetBundle.LoadFromFile(WriteBundle(UiBundle())));
    }

    [Fact]
    public void A_second_bundle_of_the_same_name_is_refused()
    {
        var path = WriteBundle(UiBundle());
        var first = AssetBundle.LoadFromFile(path);
        Assert.Null(AssetBundle.LoadFromFile(path));
        Assert.Contains(Logs, l => l.Type == LogType.Error && l.Condition.Contains("already loaded"));
        // The refused second open must not disturb the bundle that already holds the name.
        Assert.True(first);
    }

    [Fact]
    public void A_bundle_written_by_python_zipfile_is_read()
    {
        var path = Path.Combine(TempDir, "py.bundle");
        File.WriteAllBytes(Path.Combine(TempDir, "bg.png"), BundleFixtures.Png(2, 2));
        // The doubled dollar sign makes double braces the interpolation marks, so the single
        // braces of the Python dictionary stay literal. The archive is deflated and uses entry
        // paths of its own under "payload/", so the reader has to follow the manifest's "entry"
        // values.
        var script = $$"""
            import zipfile, json
            m = {"format": 1, "name": "py", "dependencies": [], "assets": [
                {"name": "Assets/Res/Py/Bg.png", "type": "Texture2D", "entry": "payload/bg.png"},
                {"name": "Assets/Res/Py/Note.txt", "type": "TextAsset", "entry": "payload/note.txt"}]}
            with zipfile.ZipFile(r"{{path}}", "w", zipfile.ZIP_DEFLATED) as z:
                z.writestr("manifest.json", json.dumps(m))
                z.write(r"{{Path.Combine(TempDir, "bg.png")}}", "payload/bg.png")
                z.writestr("payload/note.txt", "from python")
            """;
        RunPython(script);

        var bundle = AssetBundle.LoadFromFile(path)!;
        Assert.Equal(new Color32(10, 10, 77, 255), bundle.LoadAsset<Texture2D>("Assets/Res/Py/Bg.png")!.GetPixel32(1, 1));
        Assert.Equal("from python", bundle.LoadAsset<TextAsset>("Assets/Res/Py/Note.txt")!.Text);
    }

    /// <summary>
    /// The script goes in through standard input, and closing that stream tells Python the script
    /// is complete. Standard error is read to its end before waiting, since a full pipe would block
    /// the child while this side waits for it to exit. The captured text becomes the failure
    /// message.
    /// </summary>
    static void RunPython(string script)
    {
        var psi = new ProcessStartInfo("python3") { RedirectStandardInput = true, RedirectStandardError = true };
        using var p = Process.Start(psi)!;
        p.StandardInput.Write(script);
        p.StandardInput.Close();
        var err = p.StandardError.ReadToEnd();
        p.WaitForExit();
        Assert.True(p.ExitCode == 0, err);
    }

    /// <summary>
    /// Each row pairs a damage key with text the error must contain. A new key also needs an arm in
    /// the switch of the test below, or the test throws.
    /// </summary>
    public static TheoryData<string, string> Damages => new()
    {
        { "truncated", "not a complete ZIP archive" },
        { "not a zip", "not a complete ZIP archive" },
        { "no manifest", "has no \"manifest.json\"" },
        { "bad manifest", "not valid JSON" },
        { "missing payload", "payload \"assets/0.png\" of asset \"Assets/Res/UI/Bg.png\" is missing" },
        { "unknown type", "unknown type \"Sprocket\"" },
    };

    [Theory]
    [MemberData(nameof(Damages))]
    public void A_damaged_bundle_file_fails_to_open_with_an_error_naming_it(string damage, string expected)
    {
        var path = Path.Combine(TempDir, "bad.bundle");
        var good = new BundleWriter("bad").Add("Assets/Res/UI/Bg.png", BundleFixtures.Png(2, 2)).ToBytes();
        // A ZIP archive keeps its central directory at the end, so cutting off the last third
        // removes it. The hand-made archives are valid ZIP files whose fault lies in the manifest
        // or in a missing entry.
        File.WriteAllBytes(path, damage switch
        {
            "truncated" => good[..(good.Length * 2 / 3)],
            "not a zip" => Encoding.UTF8.GetBytes("hello"),
            "no manifest" => Zip(("other.txt", "x")),
            "bad manifest" => Zip(("manifest.json", "{ not json")),
            "missing payload" => Zip(("manifest.json", """{"name":"bad","assets":[{"name":"Assets/Res/UI/Bg.png","type":"Texture2D","entry":"assets/0.png"}]}""")),
            "unknown type" => Zip(("manifest.json", """{"name":"bad","assets":[{"name":"Assets/Res/A.x","type":"Sprocket","entry":"a"}]}"""), ("a", "")),
            _ => throw new ArgumentException(damage),
        });

        Assert.Null(AssetBundle.LoadFromFile(path));
        var error = Assert.Single(Logs, l => l.Type == LogType.Error);
        Assert.Contains(path, error.Condition);
        Assert.Contains(expected, error.Condition);
        Assert.Empty(AssetBundle.AllLoadedAssetBundles);
        File.Delete(path); // the file was closed again
    }

    static byte[] Zip(params (string Name, string Text)[] entries)
    {
        using var ms = new MemoryStream();
        // The archive writes its central directory when disposed, so this inner block must end
        // before ToArray; the last argument keeps the memory stream open past that. Each entry's
        // stream is closed before the next is created, because an archive in create mode writes
        // one entry at a time.
        using (var z = new ZipArchive(ms, ZipArchiveMode.Create, true))
            foreach (var (n, t) in entries)
                using (var s = z.CreateEntry(n).Open()) s.Write(Encoding.UTF8.GetBytes(t));
        return ms.ToArray();
    }

    [Fact]
    public void A_damaged_payload_fails_that_asset_with_an_error_and_leaves_the_others_loadable()
    {
        var bytes = new BundleWriter("ui").Add("Assets/Res/UI/Bg.png", BundleFixtures.Png(16, 16)).Add("Assets/Res/T.txt", "fine").ToBytes();
        // PNGs are stored uncompressed: flip a byte in the middle of the image entry.
        int at = IndexOf(bytes, "IDAT"u8.ToArray()) + 12;
        // The offset of 12 skips the four letters of "IDAT" and eight bytes of image data. The
        // flipped byte breaks the entry's checksum but leaves the archive's directory intact, so
        // the bundle opens and the fault shows when the asset is loaded.
        bytes[at] ^= 0xFF;
        var path = Path.Combine(TempDir, "ui.bundle");
        File.WriteAllBytes(path, bytes);

        var bundle = AssetBundle.LoadFromFile(path)!;
        Assert.Null(bundle.LoadAsset<Texture2D>("Assets/Res/UI/Bg.png"));
        var error = Assert.Single(Logs, l => l.Type == LogType.Error);
        Assert.Contains("Assets/Res/UI/Bg.png", error.Condition);
        Assert.Contains("checksum", error.Condition);
        Assert.Equal("fine", bundle.LoadAsset<TextAsset>("Assets/Res/T.txt")!.Text);
    }

    /// <summary>
    /// Returns the first match and throws when there is none, so a changed image encoding stops the
    /// test instead of damaging an unrelated byte.
    /// </summary>
    static int IndexOf(byte[] data, byte[] pattern)
    {
        for (int i = 0; i + pattern.Length <= data.Length; i++)
            if (data.AsSpan(i, pattern.Length).SequenceEqual(pattern)) return i;
        throw new InvalidOperationException("pattern not found");
    }

    [Fact]
    public void Opening_and_loading_asynchronously_complete_on_the_main_thread_at_the_end_of_a_frame()
    {
        var request = AssetBundle.LoadFromFileAsync(WriteBundle(UiBundle()));
        // No frame has been stepped yet, so the request cannot be done, however quickly the file
        // was read.
        Assert.False(request.IsDone);
        var progress = new List<float>();
        for (int i = 0; i < 200 && !request.IsDone; i++)
        {
            // The sleep gives background work time and Step lets the request complete. The limit
            // of 200 rounds turns a request that does not finish into a failed assertion instead
            // of a hang.
            Thread.Sleep(5);
            Step();
            progress.Add(request.Progress);
        }
        Assert.True(request.IsDone);
        Assert.Equal(1f, progress[^1]);
        // Sorting must leave the list unchanged, which means progress does not fall from one frame
        // to the next.
        Assert.Equal(progress.Order(), progress);
        var bundle = request.AssetBundle!;

        // No managed thread has the id -1, so the comparison below also fails if Completed is not
        // raised.
        int completedOnThread = -1;
        var load = bundle.LoadAssetAsync<Sprite>("Assets/Res/UI/Sheet.png");
        load.Completed += _ => completedOnThread = Environment.CurrentManagedThreadId;
        for (int i = 0; i < 200 && !load.IsDone; i++)
        {
            Thread.Sleep(5);
            Step();
        }
        Assert.Equal(Environment.CurrentManagedThreadId, completedOnThread);
        // Asking for a sprite of a sheet gives the first region as Asset, while AllAssets holds
        // both regions.
        Assert.Equal("left", ((Sprite)load.Asset!).Name);
        Assert.Equal(2, load.AllAssets.Length);
        // The same objects as a synchronous load.
        Assert.Same(load.Asset, bundle.LoadAsset<Sprite>("Assets/Res/UI/Sheet.png"));
    }

    [Fact]
    public void Opening_a_missing_file_asynchronously_completes_without_a_bundle()
    {
        var request = AssetBundle.LoadFromFileAsync(Path.Combine(TempDir, "nope.bundle"));
        for (int i = 0; i < 200 && !request.IsDone; i++)
        {
            Thread.Sleep(5);
            Step();
        }
        Assert.True(request.IsDone);
        // A missing file still completes the request, so code waiting on IsDone is released and
        // has to check for a null bundle.
        Assert.Null(request.AssetBundle);
        Assert.Contains(Logs, l => l.Type == LogType.Error && l.Condition.Contains("nope.bundle"));
    }
}

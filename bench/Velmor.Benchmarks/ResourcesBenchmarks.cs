using System.Text;
using BenchmarkDotNet.Attributes;
using Velmor;
using VelmorFramework;

namespace Velmor.Benchmarks;

/// <summary>
/// Resource loading. (a) A synchronous prefab load of a key whose bundle is loaded, and (b) taking and releasing
/// a use over 1,000 bundles in a lattice of diamonds, should allocate nothing once warm. (c) Opening 100 bundles
/// of 1 MiB and loading one texture from each should take at most 1.5x reading the same PNG files and decoding
/// them directly.
/// </summary>
[MemoryDiagnoser]
public class ResourcesBenchmarks
{
    const int Width = 10, Layers = 100, BundleCount = 100;

    string root = null!;
    ResourceManager manager = null!;
    string[] bundlePaths = null!;
    string[] pngPaths = null!;

    [GlobalSetup]
    public void Setup()
    {
        TestWorld.Fresh();
        EngineLog.ConsoleOutput = false;
        root = Path.Combine(Path.GetTempPath(), "velmor-bench-res-" + Guid.NewGuid().ToString("N"));
        var streaming = Path.Combine(root, "streaming");
        Directory.CreateDirectory(streaming);
        _ = new EngineHost(new EngineHostOptions { StreamingAssetsPath = streaming, PersistentDataPath = Path.Combine(root, "persistent") });

        // (a), (b): node (k, j) depends on (k+1, j) and (k+1, j+1 mod Width): every two layers form diamonds.
        var catalog = new StringBuilder("<bundles>");
        var png = new Texture2D(2, 2).EncodeToPNG();
        for (int k = 0; k < Layers; k++)
            for (int j = 0; j < Width; j++)
            {
                var name = Node(k, j);
                string[] deps = k + 1 < Layers ? [Node(k + 1, j), Node(k + 1, (j + 1) % Width)] : [];
                var w = new BundleWriter(name, deps).Add($"Assets/Res/N/{name}.png", png);
                File.WriteAllBytes(Path.Combine(streaming, FileUtils.Md5Path(name, ".ast")), w.ToBytes());
                catalog.Append($"<b><bundleName>{name}</bundleName><fileSize>1</fileSize><retainedSize>0</retainedSize><deps>");
                foreach (var d in deps) catalog.Append($"<d>{d}</d>");
                catalog.Append($"</deps><files><f><fileName>x</fileName><assetName>Assets/Res/N/{name}.png</assetName></f></files></b>");
            }
        // (a): a prefab bundle with one dependency, as screens usually have.
        var prefabs = new BundleWriter("prefabs", ["n99_0"]).Add("Assets/Res/P/Lantern.prefab", """{"root": {"name": "Lantern", "components": [{"type": "Light"}]}}""");
        File.WriteAllBytes(Path.Combine(streaming, FileUtils.Md5Path("prefabs", ".ast")), prefabs.ToBytes());
        catalog.Append("<b><bundleName>prefabs</bundleName><fileSize>1</fileSize><retainedSize>0</retainedSize><deps><d>n99_0</d></deps>");
        catalog.Append("<files><f><fileName>x</fileName><assetName>Assets/Res/P/Lantern.prefab</assetName></f></files></b>");
        catalog.Append("</bundles>");
        File.WriteAllText(Path.Combine(streaming, FileUtils.Md5Path("StreamingAssets.xml", ".ast")), catalog.ToString());
        Scenes.DontDestroyOnLoad(new SceneObject(ManagerName.Game));
        manager = VelmorAppFacade.Instance.AddManager<ResourceManager>(ManagerName.Resource);
        manager.Initialize("StreamingAssets", null);
        manager.InitResources();
        // Loads all 1,000 bundles and keeps one use, so that releases below never unload.
        if (manager.LoadTexture("bench", "N/n0_0.png") is null || manager.LoadPrefab("bench", "P/Lantern.prefab") is null)
            throw new InvalidOperationException("setup failed to load the bundles");

        // (c): 100 bundles of one noisy 512x512 PNG each (about 1 MiB, stored as it is).
        var rng = new Random(7);
        bundlePaths = new string[BundleCount];
        pngPaths = new string[BundleCount];
        for (int i = 0; i < BundleCount; i++)
        {
            var t = new Texture2D(512, 512);
            var raw = t.GetRawTextureData();
            rng.NextBytes(raw);
            t.LoadRawTextureData(raw);
            var bytes = t.EncodeToPNG();
            pngPaths[i] = Path.Combine(root, $"tex{i}.png");
            File.WriteAllBytes(pngPaths[i], bytes);
            bundlePaths[i] = Path.Combine(root, $"tex{i}.bundle");
            new BundleWriter($"tex{i}").Add($"Assets/Res/T/tex{i}.png", bytes).WriteFile(bundlePaths[i]);
        }
    }

    static string Node(int k, int j) => $"n{k}_{j}";

    [GlobalCleanup]
    public void Cleanup()
    {
        Log.CloseInstance();
        TestWorld.Fresh();
        try { Directory.Delete(root, true); } catch (IOException) { }
    }

    [Benchmark(Description = "(a) LoadPrefab, bundle loaded")]
    public SceneObject? LoadPrefabLoaded() => manager.LoadPrefab("bench", "P/Lantern.prefab");

    [Benchmark(Description = "(b) take + release over 1,000 bundles")]
    public void TakeAndRelease()
    {
        manager.LoadTexture("walk", "N/n0_0.png");
        manager.UnloadAssetBundle("n0_0", false);
    }

    [Benchmark(Description = "(c) 100 bundles: open, load a texture, unload")]
    public int OpenBundlesAndLoad()
    {
        int pixels = 0;
        for (int i = 0; i < BundleCount; i++)
        {
            var b = AssetBundle.LoadFromFile(bundlePaths[i])!;
            pixels += b.LoadAsset<Texture2D>($"Assets/Res/T/tex{i}.png")!.Width;
            b.Unload(true);
        }
        return pixels;
    }

    [Benchmark(Description = "(c) baseline: read 100 PNG files, decode")]
    public int ReadAndDecode()
    {
        int pixels = 0;
        for (int i = 0; i < BundleCount; i++)
        {
            var t = new Texture2D(1, 1);
            t.LoadImage(File.ReadAllBytes(pngPaths[i]));
            pixels += t.Width;
        }
        return pixels;
    }
}

using System.Numerics;
using System.Runtime.InteropServices;
using System.Text;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Columns;
using BenchmarkDotNet.Configs;
using BenchmarkDotNet.Jobs;
using BenchmarkDotNet.Reports;
using BenchmarkDotNet.Running;
using Raylib_cs;
using Velmor;
using Velmor.Desktop;
using Velmor.Lua;
using RlColor = Raylib_cs.Color;

namespace Velmor.Benchmarks;

/// <summary>
/// Suite Drawing: whole frames in a window (run it under Xvfb: <c>xvfb-run -a dotnet run -c Release --project
/// bench/Velmor.Benchmarks -- --filter '*Drawing*'</c>), with the frame cap and vsync off. One operation is one
/// presented frame. Each workload is drawn by the client's engine and, as the limit, by a bare Raylib-cs loop that draws
/// the same picture: (a) 10,000 small images that a Lua script moves every frame (none takes the pointer), (b) 200 lines
/// of mixed Latin and Chinese text that change every frame (the bare loop draws through a glyph atlas made before it
/// starts), (c) 1,000 lit cubes. Targets: at most 1.5× the bare loop's frame time, 0 B allocated per frame once warm,
/// and a peak resident set at most 1.3× the bare loop's (the "Peak RSS" columns; every case runs in a process of its own).
/// </summary>
[Config(typeof(DrawingConfig))]
[MemoryDiagnoser]
[BenchmarkCategory("Drawing")]
public class DrawingBenchmarks
{
    public enum Workload { Images, Text, Meshes }

    [Params(Workload.Images, Workload.Text, Workload.Meshes)]
    public Workload Scene;

    internal const int Width = 1280, Height = 720;
    internal const int ImageCount = 10_000, LineCount = 200, LineVariants = 8, MeshCount = 1_000, FontSize = 12;

    DesktopHost? desktop;
    LuaState? lua;
    BareLoop? bare;
    string? persistent;

    [GlobalSetup(Target = nameof(Engine))]
    public void SetupEngine()
    {
        TestWorld.Fresh();
        EngineLog.ConsoleOutput = false;
        persistent = Path.Combine(Path.GetTempPath(), "velmor-bench-" + Guid.NewGuid().ToString("N"));
        Application.TargetFrameRate = 0;
        Application.VSync = false;
        desktop = new DesktopHost(new EngineHostOptions { ScreenWidth = Width, ScreenHeight = Height, PersistentDataPath = persistent },
            "drawing bench", resizable: false);
        switch (Scene)
        {
            case Workload.Images: ImagesMovedByAScript(); break;
            case Workload.Text: ChangingText(); break;
            case Workload.Meshes: LitMeshes(); break;
        }
        for (int i = 0; i < 10; i++) desktop.RunFrame();
    }

    [GlobalSetup(Target = nameof(BareRaylib))]
    public void SetupBare()
    {
        bare = new BareLoop(Scene);
        for (int i = 0; i < 10; i++) bare.Frame();
    }

    [Benchmark]
    public void Engine() => desktop!.RunFrame();

    [Benchmark(Baseline = true)]
    public void BareRaylib() => bare!.Frame();

    [GlobalCleanup]
    public void Cleanup()
    {
        PeakMemory.Record(bare is null ? nameof(Engine) : nameof(BareRaylib), Scene);
        if (desktop is not null)
        {
            desktop.Dispose();
            lua?.Dispose();
            TestWorld.Fresh();
            try { Directory.Delete(persistent!, true); }
            catch (IOException) { }
        }
        bare?.Dispose();
    }

    /// <summary>
    /// Writes one workload's picture as drawn by one side, to compare the two by eye:
    /// <c>xvfb-run -a dotnet run -c Release --project bench/Velmor.Benchmarks -- picture Engine|BareRaylib Images|Text|Meshes FILE.png</c>.
    /// </summary>
    public static void WritePicture(string side, string workload, string path)
    {
        var bench = new DrawingBenchmarks { Scene = Enum.Parse<Workload>(workload, ignoreCase: true) };
        if (side.Equals(nameof(Engine), StringComparison.OrdinalIgnoreCase))
        {
            bench.SetupEngine();
            bench.desktop!.Run(bench.desktop.FramesRun + 1, path);
        }
        else
        {
            bench.SetupBare();
            bench.bare!.Frame();
            var image = Raylib.LoadImageFromScreen();
            Raylib.ExportImage(image, path);
            Raylib.UnloadImage(image);
        }
        bench.Cleanup();
    }

    /// <summary>Where image <paramref name="i"/> stands in frame <paramref name="frame"/>: both loops use the same path.</summary>
    internal static Vector2 ImagePlace(int i, int frame) =>
        new((i * 37 + frame * 3) % (Width - 8), (i * 53 / 7 + frame * 2) % (Height - 8));

    internal static RlColor ImageColor(int i) => new(i * 7 % 256, i * 13 % 256, 255 - i * 3 % 256, 255);

    /// <summary>The texts of line <paramref name="line"/>, one per frame in turn: Latin and Chinese, the numbers change.</summary>
    internal static string[] LineTexts(int line) =>
        Enumerable.Range(0, LineVariants).Select(v => $"第{line}行 Lantern Harbour 灯笼港 parcel {(line * 31 + v * 17) % 1000} 包裹").ToArray();

    internal static Vector2 LinePlace(int line) => new(8 + line / 50 * 318, 8 + line % 50 * 14);

    internal static Vector3 CubePlace(int i) => new(i % 40 - 19.5f, i / 40 % 25 - 12f, 30 + i % 7);

    internal static readonly Vector3 LightDirection = Vector3.Normalize(new Vector3(0.3f, -1, 0.5f));

    void ImagesMovedByAScript()
    {
        var canvas = new SceneObject("Canvas", typeof(RectTransform));
        canvas.AddComponent<Canvas>();
        new SceneObject("EventSystem").AddComponent<EventSystem>();
        canvas.AddComponent<GraphicRaycaster>();
        // Scripts see the engine's types through the framework's export list: its binding registers when it loads.
        System.Runtime.CompilerServices.RuntimeHelpers.RunModuleConstructor(typeof(VelmorFramework.TableView).Module.ModuleHandle);
        lua = new LuaState();
        // The script makes the images and moves each one every frame, as a game screen would.
        var move = (LuaFunction)lua.DoString($$"""
            local V2 = Velmor.Vector2
            local canvas = Velmor.SceneObject.Find("Canvas").Transform
            local rects = {}
            for i = 0, {{ImageCount - 1}} do
                local o = Velmor.SceneObject("Image", typeof(Velmor.RectTransform))
                o.Transform:SetParent(canvas, false)
                local image = o:AddComponent(typeof(Velmor.Image))
                image.RaycastTarget = false
                image.Color = Velmor.Color((i * 7 % 256) / 255, (i * 13 % 256) / 255, (255 - i * 3 % 256) / 255, 1)
                local rt = o.Transform
                rt.AnchorMin = V2(0, 0)
                rt.AnchorMax = V2(0, 0)
                rt.Pivot = V2(0, 0)
                rt.SizeDelta = V2(8, 8)
                rects[i] = rt
            end
            return function(frame)
                for i = 0, {{ImageCount - 1}} do
                    rects[i].AnchoredPosition = V2((i * 37 + frame * 3) % {{Width - 8}}, (i * 53 // 7 + frame * 2) % {{Height - 8}})
                end
            end
            """, "images")[0]!;
        canvas.AddComponent<ScriptMover>().Move = move;
    }

    void ChangingText()
    {
        var canvas = new SceneObject("Canvas", typeof(RectTransform));
        canvas.AddComponent<Canvas>();
        var changer = canvas.AddComponent<TextChanger>();
        for (int line = 0; line < LineCount; line++)
        {
            var obj = new SceneObject("Line", typeof(RectTransform));
            obj.Transform.SetParent(canvas.Transform, false);
            var rt = (RectTransform)obj.Transform;
            rt.AnchorMin = rt.AnchorMax = new Vector2(0, 1);
            rt.Pivot = new Vector2(0, 1);
            rt.SizeDelta = new Vector2(316, 14);
            var place = LinePlace(line);
            rt.AnchoredPosition = new Vector2(place.X, -place.Y);
            var text = obj.AddComponent<Text>();
            text.FontSize = FontSize;
            text.RaycastTarget = false;
            text.HorizontalOverflow = HorizontalWrapMode.Overflow;
            text.VerticalOverflow = VerticalWrapMode.Overflow;
            text.Color = Color.White;
            changer.Lines.Add((text, LineTexts(line)));
        }
    }

    void LitMeshes()
    {
        var camera = new SceneObject("Camera").AddComponent<Camera>();
        camera.ClearFlags = CameraClearFlags.SolidColor;
        camera.BackgroundColor = new Color(0.1f, 0.1f, 0.15f);
        camera.Transform.LookAt(Vector3.UnitZ);
        RenderSettings.AmbientLight = new Color(0.2f, 0.2f, 0.2f);
        var sun = new SceneObject("Sun");
        sun.AddComponent<Light>();
        sun.Transform.Rotation = Mathf.FromToRotation(Vector3.UnitZ, LightDirection);
        var material = new Material(Shader.Find("Standard")!) { Color = new Color(0.9f, 0.6f, 0.3f) };
        var cube = Primitives.GetMesh(PrimitiveType.Cube);
        for (int i = 0; i < MeshCount; i++)
        {
            var obj = new SceneObject("Cube");
            obj.AddComponent<MeshFilter>().SharedMesh = cube;
            obj.AddComponent<MeshRenderer>().SharedMaterial = material;
            obj.Transform.Position = CubePlace(i);
            obj.Transform.Rotation = Quaternion.CreateFromYawPitchRoll(i * 0.1f, i * 0.07f, 0);
        }
    }

    /// <summary>Calls the script's move function once a frame with the frame number.</summary>
    public sealed class ScriptMover : Behaviour
    {
        public LuaFunction? Move;
        int frame;

        protected override void Update() => Move?.Invoke<int, int>(frame++);
    }

    /// <summary>Gives every line its next text each frame.</summary>
    public sealed class TextChanger : Behaviour
    {
        public readonly List<(Text Text, string[] Texts)> Lines = new();
        int frame;

        protected override void Update()
        {
            frame++;
            foreach (var (text, texts) in Lines) text.Value = texts[frame % texts.Length];
        }
    }
}

/// <summary>The same pictures drawn with Raylib-cs alone: what the library can do without an engine around it.</summary>
internal sealed unsafe class BareLoop : IDisposable
{
    readonly DrawingBenchmarks.Workload scene;
    int frame;
    // text: every line's texts as UTF-8, made before the loop
    readonly List<IntPtr[]> lines = new();
    Raylib_cs.Font font;
    // meshes
    Raylib_cs.Mesh cube;
    Raylib_cs.Material material;
    Raylib_cs.Shader lit;
    Matrix4x4[] transforms = [];
    Camera3D camera;

    public BareLoop(DrawingBenchmarks.Workload scene)
    {
        this.scene = scene;
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.InitWindow(DrawingBenchmarks.Width, DrawingBenchmarks.Height, "drawing bench (bare)");
        Raylib.SetTargetFPS(0);
        if (scene == DrawingBenchmarks.Workload.Text) LoadText();
        if (scene == DrawingBenchmarks.Workload.Meshes) LoadMeshes();
    }

    void LoadText()
    {
        var all = new StringBuilder();
        for (int line = 0; line < DrawingBenchmarks.LineCount; line++)
        {
            var texts = DrawingBenchmarks.LineTexts(line);
            lines.Add(texts.Select(t => (IntPtr)Utf8(t)).ToArray());
            foreach (var t in texts) all.Append(t);
        }
        font = GlyphAtlas.Make(FontLocator.FindDefault() ?? throw new InvalidOperationException("no font with Chinese glyphs"),
            all.ToString(), DrawingBenchmarks.FontSize);
    }

    static byte* Utf8(string s)
    {
        var bytes = Encoding.UTF8.GetBytes(s + "\0");
        var p = (byte*)NativeMemory.Alloc((nuint)bytes.Length);
        bytes.CopyTo(new Span<byte>(p, bytes.Length));
        return p;
    }

    // Per-vertex light as the engine's: ambient + light × max(0, n·l), tinted by the material colour.
    const string LitVertex = """
        #version 330
        in vec3 vertexPosition;
        in vec3 vertexNormal;
        uniform mat4 mvp;
        uniform mat4 matModel;
        uniform mat4 matNormal;
        uniform vec4 colDiffuse;
        uniform vec3 lightDirection;
        out vec4 fragColor;
        void main()
        {
            vec3 n = normalize(vec3(matNormal * vec4(vertexNormal, 0.0)));
            vec3 light = vec3(0.2) + vec3(1.0) * max(0.0, dot(n, -lightDirection));
            fragColor = vec4(colDiffuse.rgb * light, colDiffuse.a);
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    const string LitFragment = """
        #version 330
        in vec4 fragColor;
        out vec4 finalColor;
        void main() { finalColor = fragColor; }
        """;

    void LoadMeshes()
    {
        cube = Raylib.GenMeshCube(1, 1, 1);
        lit = Raylib.LoadShaderFromMemory(LitVertex, LitFragment);
        var direction = DrawingBenchmarks.LightDirection;
        // raylib's camera looks along −Z in its right-handed space; mirroring Z gives the engine's view of +Z.
        direction.Z = -direction.Z;
        Raylib.SetShaderValue(lit, Raylib.GetShaderLocation(lit, "lightDirection"), &direction, ShaderUniformDataType.Vec3);
        material = Raylib.LoadMaterialDefault();
        material.Shader = lit;
        material.Maps[(int)MaterialMapIndex.Albedo].Color = new RlColor(230, 153, 77, 255);
        transforms = new Matrix4x4[DrawingBenchmarks.MeshCount];
        for (int i = 0; i < transforms.Length; i++)
        {
            var p = DrawingBenchmarks.CubePlace(i);
            var rotation = Quaternion.CreateFromYawPitchRoll(i * 0.1f, i * 0.07f, 0);
            // raylib multiplies column vectors: the transpose of a row-vector matrix.
            transforms[i] = Matrix4x4.Transpose(Matrix4x4.CreateFromQuaternion(rotation) * Matrix4x4.CreateTranslation(p.X, p.Y, -p.Z));
        }
        camera = new Camera3D(Vector3.Zero, -Vector3.UnitZ, new Vector3(0, 1, 0), 60, CameraProjection.Perspective);
    }

    public void Frame()
    {
        Raylib.BeginDrawing();
        switch (scene)
        {
            case DrawingBenchmarks.Workload.Images:
                Raylib.ClearBackground(RlColor.Black);
                for (int i = 0; i < DrawingBenchmarks.ImageCount; i++)
                {
                    var p = DrawingBenchmarks.ImagePlace(i, frame);
                    Raylib.DrawRectangle((int)p.X, DrawingBenchmarks.Height - 8 - (int)p.Y, 8, 8, DrawingBenchmarks.ImageColor(i));
                }
                break;
            case DrawingBenchmarks.Workload.Text:
                Raylib.ClearBackground(RlColor.Black);
                for (int line = 0; line < lines.Count; line++)
                {
                    var texts = lines[line];
                    Raylib.DrawTextEx(font, (sbyte*)texts[(frame + 1) % texts.Length], DrawingBenchmarks.LinePlace(line),
                        DrawingBenchmarks.FontSize, 0, RlColor.White);
                }
                break;
            case DrawingBenchmarks.Workload.Meshes:
                Raylib.ClearBackground(new RlColor(26, 26, 38, 255));
                Raylib.BeginMode3D(camera);
                for (int i = 0; i < transforms.Length; i++) Raylib.DrawMesh(cube, material, transforms[i]);
                Raylib.EndMode3D();
                break;
        }
        Raylib.EndDrawing();
        frame++;
    }

    public void Dispose()
    {
        foreach (var texts in lines)
            foreach (var p in texts) NativeMemory.Free((void*)p);
        lines.Clear();
        Raylib.CloseWindow();
    }
}

/// <summary>A raylib font whose glyphs are rasterised up front from a face of a font file (raylib itself reads no .ttc).</summary>
internal static unsafe class GlyphAtlas
{
    public static Raylib_cs.Font Make(FontLocation location, string text, int size)
    {
        using var face = FontFace.LoadFile(location.Path, location.FaceIndex);
        float scale = face.ScaleForSize(size);
        var codepoints = new SortedSet<int>();
        foreach (var rune in text.EnumerateRunes()) codepoints.Add(rune.Value);
        codepoints.Add(' ');
        const int atlasSize = 512, pad = 1;
        var atlas = new byte[atlasSize * atlasSize * 2];
        var font = new Raylib_cs.Font
        {
            BaseSize = size,
            GlyphCount = codepoints.Count,
            GlyphPadding = 0,
            Recs = (Rectangle*)NativeMemory.AllocZeroed((nuint)(codepoints.Count * sizeof(Rectangle))),
            Glyphs = (GlyphInfo*)NativeMemory.AllocZeroed((nuint)(codepoints.Count * sizeof(GlyphInfo))),
        };
        int x = pad, y = pad, rowHeight = 0, n = 0;
        int ascent = (int)MathF.Round(face.Ascent * scale);
        foreach (int cp in codepoints)
        {
            int glyph = face.GlyphIndex(cp);
            var pixels = face.Rasterise(glyph, scale, out int w, out int h, out int xOffset, out int yOffset);
            if (x + w + pad > atlasSize) { x = pad; y += rowHeight + pad; rowHeight = 0; }
            for (int row = 0; row < h; row++)
                for (int col = 0; col < w; col++)
                {
                    int at = ((y + row) * atlasSize + x + col) * 2;
                    atlas[at] = 255;
                    atlas[at + 1] = pixels[row * w + col];
                }
            font.Recs[n] = new Rectangle(x, y, w, h);
            font.Glyphs[n] = new GlyphInfo { Value = cp, OffsetX = xOffset, OffsetY = ascent + yOffset, AdvanceX = (int)MathF.Round(face.AdvanceWidth(glyph) * scale) };
            x += w + pad;
            rowHeight = Math.Max(rowHeight, h);
            n++;
        }
        fixed (byte* p = atlas)
        {
            var image = new Raylib_cs.Image { Data = p, Width = atlasSize, Height = atlasSize, Mipmaps = 1, Format = PixelFormat.UncompressedGrayAlpha };
            font.Texture = Raylib.LoadTextureFromImage(image);
        }
        return font;
    }
}

/// <summary>Peak resident memory of the process, written by each case at its end and read back into the summary.</summary>
internal static class PeakMemory
{
    static string FileOf(string method, DrawingBenchmarks.Workload scene) =>
        Path.Combine(Path.GetTempPath(), "velmor-drawing-bench", $"{method}-{scene}.txt");

    public static void Record(string method, DrawingBenchmarks.Workload scene)
    {
        var line = File.ReadLines("/proc/self/status").FirstOrDefault(l => l.StartsWith("VmHWM:", StringComparison.Ordinal));
        if (line is null) return;
        var kb = long.Parse(line["VmHWM:".Length..].Trim().Split(' ')[0]);
        var file = FileOf(method, scene);
        Directory.CreateDirectory(Path.GetDirectoryName(file)!);
        File.WriteAllText(file, kb.ToString());
    }

    public static long? Read(string method, DrawingBenchmarks.Workload scene) =>
        File.Exists(FileOf(method, scene)) && long.TryParse(File.ReadAllText(FileOf(method, scene)), out long kb) ? kb : null;
}

internal sealed class DrawingConfig : ManualConfig
{
    public DrawingConfig()
    {
        // Whole frames are long enough that fifteen measured iterations settle.
        AddJob(Job.Default.WithWarmupCount(5).WithIterationCount(15));
        AddColumn(new PeakMemoryColumn(ratio: false), new PeakMemoryColumn(ratio: true));
    }
}

/// <summary>"Peak RSS" in MB, and "RSS ratio" against the bare loop drawing the same workload.</summary>
internal sealed class PeakMemoryColumn(bool ratio) : IColumn
{
    public string Id => ratio ? "PeakRssRatio" : "PeakRss";
    public string ColumnName => ratio ? "RSS ratio" : "Peak RSS";
    public bool AlwaysShow => true;
    public ColumnCategory Category => ColumnCategory.Custom;
    public int PriorityInCategory => ratio ? 1 : 0;
    public bool IsNumeric => true;
    public UnitType UnitType => UnitType.Dimensionless;
    public string Legend => ratio ? "Peak resident memory over the bare loop's for the same workload" : "Peak resident memory of the case's process";
    public bool IsDefault(Summary summary, BenchmarkCase benchmarkCase) => false;
    public bool IsAvailable(Summary summary) => true;
    public string GetValue(Summary summary, BenchmarkCase benchmarkCase, SummaryStyle style) => GetValue(summary, benchmarkCase);

    public string GetValue(Summary summary, BenchmarkCase benchmarkCase)
    {
        if (benchmarkCase.Parameters["Scene"] is not DrawingBenchmarks.Workload scene) return "-";
        var mine = PeakMemory.Read(benchmarkCase.Descriptor.WorkloadMethod.Name, scene);
        if (mine is null) return "?";
        if (!ratio) return $"{mine.Value / 1024.0:0.0} MB";
        var limit = PeakMemory.Read(nameof(DrawingBenchmarks.BareRaylib), scene);
        return limit is null ? "?" : $"{(double)mine.Value / limit.Value:0.00}";
    }
}

using System.Numerics;

namespace Velmor;

/// <summary>What a draw command does; <see cref="DrawCommand.Index"/> points into the payload array of its kind.</summary>
public enum DrawCommandKind : byte
{
    /// <summary>Draw into <see cref="DrawList.Targets"/>[Index] from here on; null is the screen.</summary>
    Target,
    /// <summary>Clear part of the target: <see cref="DrawList.Clears"/>.</summary>
    Clear,
    /// <summary>Viewport, matrices and lighting for what follows: <see cref="DrawList.Views"/>.</summary>
    View,
    /// <summary>A mesh with its material: <see cref="DrawList.Meshes"/>.</summary>
    Mesh,
    /// <summary>UI geometry of a graphic or of OnGUI: <see cref="DrawList.Triangles"/>.</summary>
    Geometry,
    /// <summary>
    /// Laid-out glyphs of a text, sampling its font's atlas page: <see cref="DrawList.Triangles"/>. UI texts are in
    /// their canvas's space; a 3D text (<see cref="TextMesh"/>) goes through its world matrix like any scene geometry.
    /// </summary>
    GlyphRun,
    /// <summary>Camera-facing particle quads in world space: <see cref="DrawList.Triangles"/>.</summary>
    Particles,
    /// <summary>Cut what follows to <see cref="DrawList.Clips"/>[Index] (target pixels).</summary>
    Clip,
    /// <summary>Stop clipping. Index is unused.</summary>
    NoClip,
    /// <summary>A line renderer's camera-facing ribbon in world space: <see cref="DrawList.Triangles"/>.</summary>
    Line,
    /// <summary>Draws a texture over an area of the target through a material: <see cref="DrawList.Blits"/>.</summary>
    Blit,
    /// <summary>A world-space debug line of the current view (Debug.DrawLine): <see cref="DrawList.Lines"/>.</summary>
    DebugLine,
}

/// <summary>One entry of the command stream: a kind and the index of its payload.</summary>
public readonly record struct DrawCommand(DrawCommandKind Kind, int Index);

/// <summary>Fixed-function state a draw needs; a backend changes state only where it differs from the last draw.</summary>
[Flags]
public enum DrawState : byte
{
    None = 0,
    DepthTest = 1,
    DepthWrite = 2,
    CullBackFaces = 4,
}

[Flags]
public enum ClearBuffers : byte
{
    None = 0,
    Color = 1,
    Depth = 2,
}

/// <summary>A rectangle of whole target pixels, origin at the bottom-left.</summary>
public readonly record struct PixelRect(int X, int Y, int Width, int Height);

/// <summary>Clears <see cref="Area"/> of the target; the colour's alpha is 1.</summary>
public readonly record struct DrawClear(PixelRect Area, ClearBuffers Buffers, Color Color);

/// <summary>
/// Where and how what follows is projected. <see cref="View"/> and <see cref="Projection"/> use the engine's row-vector
/// convention. Lit meshes are lit by one directional light (rays along <see cref="LightDirection"/>) plus ambient.
/// </summary>
public readonly record struct DrawView(
    Camera? Camera,
    PixelRect Viewport,
    Matrix4x4 View,
    Matrix4x4 Projection,
    Vector3 LightDirection,
    Color LightColor,
    Color Ambient);

/// <summary>A line from <see cref="Start"/> to <see cref="End"/> in world space, one pixel wide.</summary>
public readonly record struct LineDraw(Vector3 Start, Vector3 End, Color Color, DrawState State);

/// <summary>A mesh drawn with <see cref="Model"/>, tinted by <see cref="Tint"/>; a null texture samples white.</summary>
public readonly record struct MeshDraw(
    Mesh Mesh,
    Material Material,
    Matrix4x4 Model,
    Color Tint,
    Texture2D? Texture,
    bool Lit,
    DrawState State,
    Renderer? Source);

/// <summary>
/// Copies <see cref="Source"/> over <see cref="Area"/> of the current target, replacing what is there (no blending).
/// With a material its shader program does the drawing, reading <see cref="DrawList.ValuesOf"/>: the material's values
/// and the globals as they were when the blit was asked for (effects change them between blits of one frame).
/// </summary>
public readonly record struct BlitDraw(Texture Source, Material? Material, int Pass, PixelRect Area, int FirstValue, int ValueCount);

/// <summary>
/// Triangles from a vertex and an index buffer (read them with <see cref="DrawList.VerticesOf"/> and
/// <see cref="DrawList.IndicesOf"/>): <see cref="IndexCount"/> indices from <see cref="FirstIndex"/>, counted from
/// <see cref="FirstVertex"/>. Positions go through <see cref="ToWorld"/>, vertex colours are multiplied by
/// <see cref="Tint"/>; a null texture samples white. A <see cref="Material"/> with a shader program of its own
/// (particles) draws them through it, with its values as they are when the list is drawn.
/// </summary>
public readonly record struct TriangleDraw(
    int FirstVertex,
    int VertexCount,
    int FirstIndex,
    int IndexCount,
    Matrix4x4 ToWorld,
    Color Tint,
    Texture2D? Texture,
    DrawState State,
    EngineObject? Source,
    Material? Material = null)
{
    /// <summary>
    /// A UI graphic's own geometry, which the draw reads in place instead of the list's buffers: it stays as built
    /// until the graphic is rebuilt in the next frame, so copying it into the list every frame would only move bytes.
    /// </summary>
    internal VertexHelper? Geometry { get; init; }
}

/// <summary>
/// Everything one frame draws, in order: a stream of small commands whose payloads sit in typed arrays, plus one
/// vertex and one index buffer for OnGUI, 3D text, particles and lines (canvas graphics' geometry is read where the
/// graphics keep it, which holds until the next frame's step 6). The engine fills it in frame step 6 and
/// hands it to the renderer backend; it is reused every frame, so a backend must not keep it past
/// <see cref="IRenderer.Render"/>. New kinds of drawing add a command kind and, where needed, a payload array.
/// </summary>
public sealed class DrawList
{
    readonly Buffer<DrawCommand> commands = new();
    readonly Buffer<RenderTexture?> targets = new();
    readonly Buffer<DrawClear> clears = new();
    readonly Buffer<DrawView> views = new();
    readonly Buffer<MeshDraw> meshes = new();
    readonly Buffer<TriangleDraw> triangles = new();
    readonly Buffer<Rect> clips = new();
    readonly Buffer<LineDraw> lines = new();
    readonly Buffer<UIVertex> vertices = new();
    readonly Buffer<int> indices = new();
    readonly Buffer<BlitDraw> blits = new();
    readonly Buffer<ShaderValue> values = new();

    public ReadOnlySpan<DrawCommand> Commands => commands.Span;
    public ReadOnlySpan<RenderTexture?> Targets => targets.Span;
    public ReadOnlySpan<DrawClear> Clears => clears.Span;
    public ReadOnlySpan<DrawView> Views => views.Span;
    public ReadOnlySpan<MeshDraw> Meshes => meshes.Span;
    public ReadOnlySpan<TriangleDraw> Triangles => triangles.Span;
    public ReadOnlySpan<Rect> Clips => clips.Span;
    public ReadOnlySpan<LineDraw> Lines => lines.Span;
    public ReadOnlySpan<UIVertex> Vertices => vertices.Span;
    public ReadOnlySpan<int> Indices => indices.Span;
    public ReadOnlySpan<BlitDraw> Blits => blits.Span;
    public ReadOnlySpan<ShaderValue> Values => values.Span;

    /// <summary>The shader values a blit's material reads.</summary>
    public ReadOnlySpan<ShaderValue> ValuesOf(in BlitDraw blit) => values.Span.Slice(blit.FirstValue, blit.ValueCount);

    /// <summary>The vertices a triangle draw indexes into.</summary>
    public ReadOnlySpan<UIVertex> VerticesOf(in TriangleDraw draw) =>
        (draw.Geometry is { } g ? g.VertexSpan : vertices.Span).Slice(draw.FirstVertex, draw.VertexCount);

    public ReadOnlySpan<int> IndicesOf(in TriangleDraw draw) =>
        (draw.Geometry is { } g ? g.IndexSpan : indices.Span).Slice(draw.FirstIndex, draw.IndexCount);

    internal void Clear()
    {
        commands.Clear();
        targets.Clear();
        clears.Clear();
        views.Clear();
        meshes.Clear();
        triangles.Clear();
        clips.Clear();
        lines.Clear();
        vertices.Clear();
        indices.Clear();
        blits.Clear();
        values.Clear();
    }

    internal void SetTarget(RenderTexture? target) => Emit(DrawCommandKind.Target, targets.Add(target));

    internal void AddClear(in DrawClear clear) => Emit(DrawCommandKind.Clear, clears.Add(clear));

    internal void AddView(in DrawView view) => Emit(DrawCommandKind.View, views.Add(view));

    internal void AddMesh(in MeshDraw mesh) => Emit(DrawCommandKind.Mesh, meshes.Add(mesh));

    /// <summary>Stores a mesh payload to be emitted later, once its place in the order is known.</summary>
    internal int StoreMesh(in MeshDraw mesh) => meshes.Add(mesh);

    internal void AddClip(Rect clip) => Emit(DrawCommandKind.Clip, clips.Add(clip));

    internal void AddLine(in LineDraw line) => Emit(DrawCommandKind.DebugLine, lines.Add(line));

    internal void AddNoClip() => Emit(DrawCommandKind.NoClip, -1);

    internal void AddValue(in ShaderValue value) => values.Add(value);

    /// <summary>A blit whose material values are snapshotted now.</summary>
    internal void AddBlit(Texture source, Material? material, int pass, PixelRect area)
    {
        int first = values.Span.Length;
        material?.AppendShaderValues(this);
        Emit(DrawCommandKind.Blit, blits.Add(new BlitDraw(source, material, pass, area, first, values.Span.Length - first)));
    }

    /// <summary>
    /// Room for <paramref name="draws"/> more triangle payloads, made in one step: a canvas of thousands of graphics
    /// would otherwise double the array up to far past what it needs.
    /// </summary>
    internal void ReserveTriangles(int draws) => triangles.Reserve(draws);

    /// <summary>Stores a triangle payload without drawing it yet, so several views can draw the same geometry.</summary>
    internal int StoreTriangles(in TriangleDraw draw) => triangles.Add(draw);

    internal void Emit(DrawCommandKind kind, int index) => commands.Add(new DrawCommand(kind, index));

    /// <summary>Room for <paramref name="count"/> vertices at the end of the vertex buffer; returns where they start.</summary>
    internal Span<UIVertex> AppendVertices(int count, out int first) => vertices.Append(count, out first);

    internal Span<int> AppendIndices(int count, out int first) => indices.Append(count, out first);

    /// <summary>Two triangles per four vertices (top-left, top-right, bottom-right, bottom-left), counted from 0.</summary>
    internal int AppendQuadIndices(int quads, out int first)
    {
        var span = indices.Append(quads * 6, out first);
        for (int q = 0; q < quads; q++)
        {
            int v = q * 4, i = q * 6;
            span[i] = v; span[i + 1] = v + 1; span[i + 2] = v + 2;
            span[i + 3] = v + 2; span[i + 4] = v + 3; span[i + 5] = v;
        }
        return quads * 6;
    }

    /// <summary>A growable array that keeps its storage between frames.</summary>
    sealed class Buffer<T>
    {
        T[] items = new T[16];
        int count;

        public ReadOnlySpan<T> Span => new(items, 0, count);

        public int Add(in T item)
        {
            if (count == items.Length) Array.Resize(ref items, items.Length * 2);
            items[count] = item;
            return count++;
        }

        /// <summary>Grows to fit <paramref name="n"/> more, with an eighth over for what comes after them.</summary>
        public void Reserve(int n)
        {
            if (count + n > items.Length) Array.Resize(ref items, count + n + n / 8);
        }

        public Span<T> Append(int n, out int first)
        {
            if (count + n > items.Length) Array.Resize(ref items, Math.Max(items.Length * 2, count + n));
            first = count;
            count += n;
            return new Span<T>(items, first, n);
        }

        /// <summary>Drops the references too, so last frame's objects are not kept alive by the list.</summary>
        public void Clear()
        {
            if (System.Runtime.CompilerServices.RuntimeHelpers.IsReferenceOrContainsReferences<T>()) Array.Clear(items, 0, count);
            count = 0;
        }
    }
}

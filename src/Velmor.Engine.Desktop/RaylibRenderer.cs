using System.Numerics;
using Raylib_cs;

namespace Velmor.Desktop;

/// <summary>
/// Draws a frame into the window: every enabled camera in depth order (its clear, then the meshes and particles it sees,
/// lit by the main directional light, then world-space canvases), then screen-space canvases in sorting
/// order, then the immediate-mode GUI of OnGUI.
/// </summary>
internal sealed class RaylibRenderer : IRenderer, IDisposable
{
    private readonly GpuTextures _textures = new();
    private readonly List<TextGenerator> _guiText = new();
    private readonly List<UIVertex> _particleQuads = new();

    public void Render(EngineHost host)
    {
        int w = Screen.Width, h = Screen.Height;
        var canvases = UiPass.Prepare();
        var views = Visibility.Run();
        if (views.Count == 0) Raylib.ClearBackground(new Raylib_cs.Color(0, 0, 0, 255));
        foreach (var (camera, renderers) in views)
        {
            if (!camera) continue;
            Camera.Current = camera;
            try { DrawCamera(camera, renderers, canvases); }
            finally { Camera.Current = null; }
        }

        Draw.Flush();
        Rlgl.Viewport(0, 0, w, h);
        Draw.SetMatrices(Matrix4x4.Identity, Projection.Orthographic(0, w, 0, h, -1000, 1000));
        Rlgl.DisableDepthTest();
        Rlgl.DisableBackfaceCulling();
        foreach (var batch in canvases)
            if (batch.Canvas.RootCanvas.RenderMode != RenderMode.WorldSpace) DrawCanvas(batch);

        GUI.BeginFrame();
        host.RunOnGUI();
        DrawGui(w, h);
        Draw.Flush();
        Rlgl.EnableBackfaceCulling();
        _textures.Collect();
    }

    private void DrawCamera(Camera camera, List<Renderer> visible, List<UiPass.CanvasBatch> canvases)
    {
        var r = camera.PixelRect;
        if (r.Width < 1 || r.Height < 1) return;
        int x = (int)r.X, y = (int)r.Y, rw = (int)r.Width, rh = (int)r.Height;
        Draw.Flush();
        Rlgl.Viewport(x, y, rw, rh);
        switch (camera.ClearFlags)
        {
            case CameraClearFlags.Skybox:
            case CameraClearFlags.SolidColor:
                var bg = camera.BackgroundColor;
                Rlgl.EnableScissorTest();
                Rlgl.Scissor(x, y, rw, rh);
                Rlgl.ClearColor(Byte(bg.R), Byte(bg.G), Byte(bg.B), 255);
                Rlgl.ClearScreenBuffers();
                Rlgl.DisableScissorTest();
                break;
            case CameraClearFlags.Depth:
                Rlgl.EnableScissorTest();
                Rlgl.Scissor(x, y, rw, rh);
                GlNative.ClearDepth();
                Rlgl.DisableScissorTest();
                break;
        }

        Draw.SetMatrices(camera.WorldToCameraMatrix, camera.ProjectionMatrix);
        Rlgl.EnableDepthTest();
        Rlgl.EnableBackfaceCulling();
        var (lightDir, lightColor) = Light.MainDirectional();
        var ambient = RenderSettings.AmbientLight;
        var lighting = new Lighting(lightDir, Draw.ToLinear(lightColor), Draw.ToLinear(ambient));
        var eye = camera.Transform.Position;

        var opaque = new List<(MeshRenderer, Mesh, Material)>();
        var transparent = new List<(MeshRenderer, Mesh, Material, float)>();
        foreach (var renderer in visible)
        {
            if (renderer is not MeshRenderer mr || !mr || !mr.IsActiveAndEnabled) continue;
            var mesh = mr.GetComponent<MeshFilter>()?.SharedMesh;
            if (mesh is null || !mesh) continue;
            var material = mr.SharedMaterial is { } m && m ? m : Material.DefaultMaterial;
            if (material.RenderQueue >= 2500 || material.Color.A < 1f)
                transparent.Add((mr, mesh, material, Vector3.DistanceSquared(eye, mr.Transform.Position)));
            else opaque.Add((mr, mesh, material));
        }
        foreach (var (mr, mesh, material) in opaque) DrawMesh(mr, mesh, material, lighting);
        Draw.Flush();
        Rlgl.DisableDepthMask();
        foreach (var (mr, mesh, material, _) in transparent.OrderByDescending(t => t.Item4)) DrawMesh(mr, mesh, material, lighting);
        DrawParticles(camera);
        Draw.Flush();
        Rlgl.EnableDepthMask();

        Rlgl.DisableBackfaceCulling();
        foreach (var batch in canvases)
        {
            var root = batch.Canvas.RootCanvas;
            if (root.RenderMode == RenderMode.WorldSpace && (root.WorldCamera is null || ReferenceEquals(root.WorldCamera, camera)))
                DrawCanvas(batch, screenSpace: false);
        }
        Draw.Flush();
        Rlgl.EnableBackfaceCulling();
        Rlgl.DisableDepthTest();
    }

    /// <summary>Live particles as untextured squares facing the camera, after the transparent meshes (depth writes off).</summary>
    private void DrawParticles(Camera camera)
    {
        _particleQuads.Clear();
        var right = camera.Transform.Right;
        var up = camera.Transform.Up;
        foreach (var ps in ParticleSystem.AllEnabled)
        {
            if (!ps || !ps.IsActiveAndEnabled || ps.ParticleCount == 0) continue;
            if ((camera.CullingMask & (1 << ps.SceneObject.Layer)) == 0) continue;
            foreach (var p in ps.LiveParticles)
            {
                var center = ps.WorldPosition(p);
                var r = right * (p.Size * 0.5f);
                var u = up * (p.Size * 0.5f);
                var color = Texture2D.ToColor32(p.Color);
                _particleQuads.Add(new UIVertex(center - r + u, color, new Vector2(0, 1)));
                _particleQuads.Add(new UIVertex(center + r + u, color, new Vector2(1, 1)));
                _particleQuads.Add(new UIVertex(center + r - u, color, new Vector2(1, 0)));
                _particleQuads.Add(new UIVertex(center - r - u, color, new Vector2(0, 0)));
            }
        }
        if (_particleQuads.Count == 0) return;
        Draw.Flush();
        Rlgl.DisableBackfaceCulling();
        Draw.Quads(_particleQuads, Matrix4x4.Identity, Color.White, _textures.Get(null));
        Draw.Flush();
        Rlgl.EnableBackfaceCulling();
    }

    private void DrawMesh(MeshRenderer renderer, Mesh mesh, Material material, in Lighting lighting)
    {
        var texture = material.MainTexture as Velmor.Texture2D;
        uint id = _textures.Get(texture);
        Draw.Mesh(mesh, renderer.Transform.LocalToWorldMatrix, material.Color, id, material.Shader.IsLit, lighting);
    }

    private void DrawCanvas(UiPass.CanvasBatch batch, bool screenSpace = true)
    {
        Rect? scissor = null;
        foreach (var (graphic, alpha, clip) in batch.Graphics)
        {
            if (!graphic) continue;
            var geometry = graphic.Geometry;
            if (geometry.CurrentIndexCount == 0) continue;
            // Masks clip by scissor; only screen-space canvases have screen-aligned clip rectangles.
            var wanted = screenSpace ? clip : null;
            if (wanted != scissor)
            {
                Draw.Flush();
                if (wanted is { } r)
                {
                    Rlgl.EnableScissorTest();
                    Rlgl.Scissor((int)MathF.Floor(r.XMin), (int)MathF.Floor(r.YMin), (int)MathF.Ceiling(r.Width), (int)MathF.Ceiling(r.Height));
                }
                else Rlgl.DisableScissorTest();
                scissor = wanted;
            }
            var tint = graphic.Material.Color;
            tint.A *= alpha;
            Draw.Triangles(geometry.Vertices, geometry.Indices, graphic.Transform.LocalToWorldMatrix, tint, _textures.Get(graphic.MainTexture));
        }
        if (scissor is not null)
        {
            Draw.Flush();
            Rlgl.DisableScissorTest();
        }
    }

    private void DrawGui(int width, int height)
    {
        var commands = GUI.Commands;
        int textIndex = 0;
        foreach (var cmd in commands)
        {
            // GUI rectangles count from the top-left; the screen from the bottom-left.
            var toScreen = Matrix4x4.CreateTranslation(cmd.Position.X, height - cmd.Position.Y, 0);
            if (cmd.Kind is GUI.CommandKind.Box)
            {
                var box = new List<UIVertex>(4);
                var c = Texture2D.ToColor32(new Color(0, 0, 0, 0.5f) * cmd.Color);
                AddRect(box, 0, -cmd.Position.Height, cmd.Position.Width, 0, c);
                Draw.Quads(box, toScreen, Color.White, _textures.Get(null));
            }
            if (cmd.Kind is GUI.CommandKind.Texture && cmd.Texture is { } tex && tex)
            {
                var quad = new List<UIVertex>(4);
                AddRect(quad, 0, -cmd.Position.Height, cmd.Position.Width, 0, new Color32(255, 255, 255, 255));
                Draw.Quads(quad, toScreen, cmd.Color, _textures.Get(tex));
                continue;
            }
            if (string.IsNullOrEmpty(cmd.Text)) continue;
            var style = cmd.Style;
            var font = style.Font is { } f && f ? f : TryDefaultFont();
            if (font is null) continue;
            if (_guiText.Count <= textIndex) _guiText.Add(new TextGenerator());
            var gen = _guiText[textIndex++];
            gen.Populate(cmd.Text, new TextGenerationSettings
            {
                Font = font,
                FontSize = style.FontSize > 0 ? style.FontSize : 13,
                FontStyle = style.FontStyle,
                Color = style.Normal.TextColor * cmd.Color,
                RichText = style.RichText,
                TextAnchor = cmd.Kind == GUI.CommandKind.Box ? TextAnchor.MiddleCenter : style.Alignment,
                HorizontalOverflow = style.WordWrap ? HorizontalWrapMode.Wrap : HorizontalWrapMode.Overflow,
                VerticalOverflow = VerticalWrapMode.Overflow,
                GenerationExtents = new Vector2(cmd.Position.Width, cmd.Position.Height),
                Pivot = new Vector2(0, 1),
            });
            Draw.Quads(gen.Verts, toScreen, Color.White, _textures.Get(font.Texture));
        }
    }

    private static Font? TryDefaultFont()
    {
        try { return Font.Default; }
        catch (InvalidOperationException) { return null; }
    }

    private static void AddRect(List<UIVertex> into, float x0, float y0, float x1, float y1, Color32 color)
    {
        into.Add(new UIVertex(new Vector3(x0, y1, 0), color, new Vector2(0, 1)));
        into.Add(new UIVertex(new Vector3(x1, y1, 0), color, new Vector2(1, 1)));
        into.Add(new UIVertex(new Vector3(x1, y0, 0), color, new Vector2(1, 0)));
        into.Add(new UIVertex(new Vector3(x0, y0, 0), color, new Vector2(0, 0)));
    }

    private static byte Byte(float v) => (byte)Math.Clamp(MathF.Round(v * 255f), 0, 255);

    public void Dispose() => _textures.Dispose();
}

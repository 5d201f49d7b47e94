using System.Numerics;

namespace Velmor;

/// <summary>
/// Frame step 6: works out what the cameras see (sending the visibility callbacks), lays out and culls the canvases,
/// runs OnGUI, and writes all of it into one <see cref="DrawList"/>: per camera its clear, view, opaque meshes,
/// transparent meshes far to near, particles, debug lines and world-space canvases (line renderers go with the opaque meshes), drawn into the camera's target texture when it
/// has one, and through its image effects (<see cref="IRenderImageHandler"/>) when it has any; then the screen-space
/// canvases in sorting order; then what OnGUI drew. Every host runs it, with or without a window. Its lists live as
/// long as the host, so a static scene allocates nothing per frame.
/// </summary>
internal sealed class FrameBuilder
{
    readonly VisibilityPass visibility = new();
    readonly UiPass ui = new();
    readonly List<Camera> cameras = new();
    readonly List<Renderer> seen = new();
    readonly List<int> seenEnds = new();
    readonly List<Deferred> transparent = new();
    SortKey[] transparentOrder = new SortKey[16];
    readonly List<TextGenerator> guiText = new();
    readonly List<Component> cameraComponents = new();
    readonly List<IRenderImageHandler> effects = new();
    readonly BlitRecorder blits = new();

    public DrawList List { get; } = new();

    /// <summary>Builds this frame's list; the host's OnGUI runs after the canvases are laid out.</summary>
    public DrawList Build(EngineHost host)
    {
        var list = List;
        list.Clear();
        int w = Screen.Width, h = Screen.Height;
        RenderTexture.TrimPool();

        Debug.DropExpired();
        CamerasInDrawOrder(cameras);
        visibility.Run(cameras, seen, seenEnds);
        ui.Prepare(list);

        list.SetTarget(null);
        if (cameras.Count == 0) list.AddClear(new DrawClear(new PixelRect(0, 0, w, h), ClearBuffers.Color | ClearBuffers.Depth, Color.Black));
        blits.Begin(list, null);
        Graphics.Recorder = blits;
        try
        {
            for (int i = 0, start = 0; i < cameras.Count; start = seenEnds[i], i++)
            {
                var camera = cameras[i];
                if (camera) DrawCamera(list, camera, start, seenEnds[i]);
            }
        }
        finally
        {
            Graphics.Recorder = null;
            blits.End();
        }
        cameras.Clear();
        seen.Clear();

        list.AddView(new DrawView(null, new PixelRect(0, 0, w, h), Matrix4x4.Identity, Projection.Orthographic(0, w, 0, h, -1000, 1000),
            RenderSettings.DefaultLightDirection, Color.White, RenderSettings.AmbientLight));
        ui.EmitScreen(list);

        GUI.BeginFrame();
        host.RunOnGUI();
        AddGui(list, h);
        return list;
    }

    /// <summary>Enabled cameras: increasing depth, then enabling order.</summary>
    static void CamerasInDrawOrder(List<Camera> into)
    {
        into.Clear();
        // By index: a foreach over the interface would allocate an enumerator every frame.
        var all = Camera.All;
        for (int i = 0; i < all.Count; i++)
            if (all[i] is var c && c && c.IsActiveAndEnabled) into.Add(c);
        DrawOrder.StableSort(into, static c => c.Depth);
    }

    /// <summary>
    /// One camera into its target (the screen or its texture). With image effects it draws into a temporary texture
    /// first, and each effect in component order turns its source into its destination: a temporary, or the target
    /// for the last one.
    /// </summary>
    void DrawCamera(DrawList list, Camera camera, int firstSeen, int endSeen)
    {
        var r = camera.PixelRect;
        if (r.Width < 1 || r.Height < 1) return;
        var area = new PixelRect((int)r.X, (int)r.Y, (int)r.Width, (int)r.Height);
        var target = camera.TargetTexture;
        FindEffects(camera);
        if (effects.Count == 0)
        {
            if (target is not null) blits.SetTarget(target);
            AddCamera(list, camera, area, firstSeen, endSeen);
            if (target is not null) blits.SetTarget(null);
            return;
        }

        var screenArea = area;
        if (target is not null)
        {
            var cr = camera.Rect;
            screenArea = new PixelRect((int)(Math.Clamp(cr.X, 0, 1) * Screen.Width), (int)(Math.Clamp(cr.Y, 0, 1) * Screen.Height),
                (int)(Math.Clamp(cr.Width, 0, 1) * Screen.Width), (int)(Math.Clamp(cr.Height, 0, 1) * Screen.Height));
        }
        var source = RenderTexture.GetTemporary(area.Width, area.Height, 24);
        blits.SetTarget(source);
        AddCamera(list, camera, new PixelRect(0, 0, area.Width, area.Height), firstSeen, endSeen);
        blits.ForCamera(target, area, screenArea);
        Camera.Current = camera;
        try
        {
            for (int i = 0; i < effects.Count; i++)
            {
                bool last = i == effects.Count - 1;
                var destination = last ? target : RenderTexture.GetTemporary(area.Width, area.Height, 0);
                try { effects[i].OnRenderImage(source, destination); }
                catch (Exception e) { EngineLog.LogException(e); }
                RenderTexture.ReleaseTemporary(source);
                source = destination!;
            }
        }
        finally
        {
            Camera.Current = null;
            effects.Clear();
        }
        blits.ForCamera(null, new PixelRect(0, 0, Screen.Width, Screen.Height), new PixelRect(0, 0, Screen.Width, Screen.Height));
        blits.SetTarget(null);
    }

    /// <summary>The camera object's enabled image effects, in component order.</summary>
    void FindEffects(Camera camera)
    {
        effects.Clear();
        camera.SceneObject.GetComponents(cameraComponents);
        foreach (var c in cameraComponents)
        {
            if (c is not IRenderImageHandler handler) continue;
            if (c is Behaviour b && !b.IsActiveAndEnabled) continue;
            effects.Add(handler);
        }
        cameraComponents.Clear();
    }

    void AddCamera(DrawList list, Camera camera, PixelRect area, int firstSeen, int endSeen)
    {
        switch (camera.ClearFlags)
        {
            case CameraClearFlags.Skybox:
            case CameraClearFlags.SolidColor:
                var bg = camera.BackgroundColor;
                list.AddClear(new DrawClear(area, ClearBuffers.Color | ClearBuffers.Depth, new Color(bg.R, bg.G, bg.B, 1)));
                break;
            case CameraClearFlags.Depth:
                list.AddClear(new DrawClear(area, ClearBuffers.Depth, default));
                break;
        }
        var (lightDirection, lightColor) = Light.MainDirectional();
        list.AddView(new DrawView(camera, area, camera.WorldToCameraMatrix, camera.ProjectionMatrix, lightDirection, lightColor, RenderSettings.AmbientLight));

        // Opaque meshes as seen; see-through ones (and 3D texts) after them, by render queue and then far to near,
        // without writing depth.
        var eye = camera.Transform.Position;
        transparent.Clear();
        for (int i = firstSeen; i < endSeen; i++)
        {
            if (seen[i] is LineRenderer line)
            {
                if (line && line.IsActiveAndEnabled) AddLine(list, line, camera, eye);
                continue;
            }
            if (seen[i] is not MeshRenderer mr || !mr || !mr.IsActiveAndEnabled) continue;
            var mesh = mr.GetComponent<MeshFilter>()?.SharedMesh;
            var material = mr.SharedMaterial is { } m && m ? m : Material.DefaultMaterial;
            if (mesh is null || !mesh)
            {
                if (mr.GetComponent<TextMesh>() is { } text && text && StoreText(list, text, material) is int glyphs and >= 0)
                    Defer(DrawCommandKind.GlyphRun, glyphs, material, eye, mr.Transform.Position);
                continue;
            }
            bool seeThrough = material.RenderQueue >= 2500 || material.Color.A < 1f;
            var state = seeThrough ? DrawState.DepthTest | DrawState.CullBackFaces : DrawState.DepthTest | DrawState.DepthWrite | DrawState.CullBackFaces;
            var draw = new MeshDraw(mesh, material, mr.Transform.LocalToWorldMatrix, material.Color, material.MainTexture as Texture2D,
                material.Shader.IsLit, state, mr);
            if (!seeThrough)
            {
                list.AddMesh(draw);
                continue;
            }
            Defer(DrawCommandKind.Mesh, list.StoreMesh(draw), material, eye, mr.Transform.Position);
        }
        var order = transparentOrder.AsSpan(0, transparent.Count);
        order.Sort();
        foreach (var key in order) list.Emit(transparent[key.Index].Kind, transparent[key.Index].Payload);
        transparent.Clear();

        AddParticles(list, camera);
        AddDebugLines(list);
        ui.EmitWorld(list, camera);
    }

    void Defer(DrawCommandKind kind, int payload, Material material, Vector3 eye, Vector3 position)
    {
        if (transparent.Count == transparentOrder.Length) Array.Resize(ref transparentOrder, transparentOrder.Length * 2);
        transparentOrder[transparent.Count] = new SortKey(material.RenderQueue, -Vector3.DistanceSquared(eye, position), transparent.Count);
        transparent.Add(new Deferred(kind, payload));
    }

    /// <summary>
    /// A 3D text's glyphs in world space, sampling its font's atlas and tinted by the material; culling is off so the
    /// text shows from behind too. The payload index, or -1 when there is nothing to draw.
    /// </summary>
    static int StoreText(DrawList list, TextMesh text, Material material)
    {
        var glyphs = text.Vertices;
        int quadCount = glyphs.Count / 4;
        if (quadCount == 0 || text.EffectiveFont is not { } font) return -1;
        var vertices = list.AppendVertices(quadCount * 4, out int firstVertex);
        for (int v = 0; v < vertices.Length; v++) vertices[v] = glyphs[v];
        int indexCount = list.AppendQuadIndices(quadCount, out int firstIndex);
        return list.StoreTriangles(new TriangleDraw(firstVertex, vertices.Length, firstIndex, indexCount,
            text.GlyphToLocal * text.Transform.LocalToWorldMatrix, material.Color, font.Texture, DrawState.DepthTest, text));
    }

    /// <summary>A line as a ribbon facing this camera, drawn with the opaque meshes (without depth writes when see-through).</summary>
    static void AddLine(DrawList list, LineRenderer line, Camera camera, Vector3 eye)
    {
        Vector3? along = camera.Orthographic ? camera.Transform.Forward : null;
        int vertexCount = line.WriteRibbon(list, eye, along, out int firstVertex, out int firstIndex, out int indexCount);
        if (vertexCount == 0) return;
        var material = line.SharedMaterial is { } m && m ? m : Material.DefaultMaterial;
        bool seeThrough = material.RenderQueue >= 2500 || material.Color.A < 1f || line.StartColor.A < 1f || line.EndColor.A < 1f;
        var state = seeThrough ? DrawState.DepthTest : DrawState.DepthTest | DrawState.DepthWrite;
        int payload = list.StoreTriangles(new TriangleDraw(firstVertex, vertexCount, firstIndex, indexCount,
            Matrix4x4.Identity, material.Color, material.MainTexture as Texture2D, state, line));
        list.Emit(DrawCommandKind.Line, payload);
    }

    static void AddDebugLines(DrawList list)
    {
        var lines = Debug.Lines;
        for (int i = 0; i < lines.Count; i++)
        {
            var l = lines[i];
            list.AddLine(new LineDraw(l.Start, l.End, l.Color, l.DepthTest ? DrawState.DepthTest : DrawState.None));
        }
    }

    /// <summary>Live particles as untextured squares facing the camera.</summary>
    static void AddParticles(DrawList list, Camera camera)
    {
        var right = camera.Transform.Right;
        var up = camera.Transform.Up;
        var systems = ParticleSystem.AllEnabled;
        for (int s = 0; s < systems.Count; s++)
        {
            var ps = systems[s];
            if (!ps || !ps.IsActiveAndEnabled || ps.ParticleCount == 0) continue;
            if ((camera.CullingMask & (1 << ps.SceneObject.Layer)) == 0) continue;
            var particles = ps.LiveParticles;
            var quads = list.AppendVertices(particles.Count * 4, out int firstVertex);
            for (int i = 0; i < particles.Count; i++)
            {
                var p = particles[i];
                var center = ps.WorldPosition(p);
                var r = right * (p.Size * 0.5f);
                var u = up * (p.Size * 0.5f);
                var color = Texture2D.ToColor32(p.Color);
                quads[4 * i] = new UIVertex(center - r + u, color, new Vector2(0, 1));
                quads[4 * i + 1] = new UIVertex(center + r + u, color, new Vector2(1, 1));
                quads[4 * i + 2] = new UIVertex(center + r - u, color, new Vector2(1, 0));
                quads[4 * i + 3] = new UIVertex(center - r - u, color, new Vector2(0, 0));
            }
            int indexCount = list.AppendQuadIndices(particles.Count, out int firstIndex);
            int payload = list.StoreTriangles(new TriangleDraw(firstVertex, particles.Count * 4, firstIndex, indexCount,
                Matrix4x4.Identity, Color.White, null, DrawState.DepthTest, ps, ps.Material is { } m && m ? m : null));
            list.Emit(DrawCommandKind.Particles, payload);
        }
    }

    /// <summary>OnGUI's boxes, textures and labels, over everything else. GUI rectangles count from the top-left.</summary>
    void AddGui(DrawList list, int height)
    {
        var commands = GUI.Commands;
        int textIndex = 0;
        for (int i = 0; i < commands.Count; i++)
        {
            var cmd = commands[i];
            var toScreen = Matrix4x4.CreateTranslation(cmd.Position.X, height - cmd.Position.Y, 0);
            if (cmd.Kind is GUI.CommandKind.Box)
            {
                var shade = Texture2D.ToColor32(new Color(0, 0, 0, 0.5f) * cmd.Color);
                AddRect(list, cmd.Position, shade, toScreen, Color.White, null);
            }
            if (cmd.Kind is GUI.CommandKind.Texture && cmd.Texture is { } texture && texture)
            {
                AddRect(list, cmd.Position, new Color32(255, 255, 255, 255), toScreen, cmd.Color, texture);
                continue;
            }
            if (string.IsNullOrEmpty(cmd.Text)) continue;
            var style = cmd.Style;
            var font = style.Font is { } f && f ? f : Font.DefaultOrNone;
            if (font is null) continue;
            if (guiText.Count <= textIndex) guiText.Add(new TextGenerator());
            var gen = guiText[textIndex++];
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
            var glyphs = gen.Verts;
            int quadCount = glyphs.Count / 4;
            if (quadCount == 0) continue;
            var vertices = list.AppendVertices(quadCount * 4, out int firstVertex);
            for (int v = 0; v < vertices.Length; v++) vertices[v] = glyphs[v];
            int indexCount = list.AppendQuadIndices(quadCount, out int firstIndex);
            int payload = list.StoreTriangles(new TriangleDraw(firstVertex, vertices.Length, firstIndex, indexCount,
                toScreen, Color.White, font.Texture, DrawState.None, null));
            list.Emit(DrawCommandKind.GlyphRun, payload);
        }
    }

    static void AddRect(DrawList list, Rect position, Color32 color, Matrix4x4 toScreen, Color tint, Texture2D? texture)
    {
        float x1 = position.Width, y0 = -position.Height;
        var quad = list.AppendVertices(4, out int firstVertex);
        quad[0] = new UIVertex(new Vector3(0, 0, 0), color, new Vector2(0, 1));
        quad[1] = new UIVertex(new Vector3(x1, 0, 0), color, new Vector2(1, 1));
        quad[2] = new UIVertex(new Vector3(x1, y0, 0), color, new Vector2(1, 0));
        quad[3] = new UIVertex(new Vector3(0, y0, 0), color, new Vector2(0, 0));
        int indexCount = list.AppendQuadIndices(1, out int firstIndex);
        int payload = list.StoreTriangles(new TriangleDraw(firstVertex, 4, firstIndex, indexCount, toScreen, tint, texture, DrawState.None, null));
        list.Emit(DrawCommandKind.Geometry, payload);
    }


    /// <summary>A see-through draw waiting for its place in the order: a mesh or a glyph run payload.</summary>
    readonly record struct Deferred(DrawCommandKind Kind, int Payload);

    /// <summary>Sorts by render queue, then by key, ties in the order they were added.</summary>
    readonly record struct SortKey(int Queue, float Key, int Index) : IComparable<SortKey>
    {
        public int CompareTo(SortKey other)
        {
            int c = Queue.CompareTo(other.Queue);
            if (c != 0) return c;
            c = Key.CompareTo(other.Key);
            return c != 0 ? c : Index.CompareTo(other.Index);
        }
    }
}

/// <summary>Drawing order of the few cameras and canvases of a frame.</summary>
internal static class DrawOrder
{
    /// <summary>Insertion sort by key: stable, and without the allocations of a general sort.</summary>
    public static void StableSort<T>(List<T> items, Func<T, double> key)
    {
        for (int i = 1; i < items.Count; i++)
        {
            var item = items[i];
            double k = key(item);
            int j = i - 1;
            while (j >= 0 && key(items[j]) > k)
            {
                items[j + 1] = items[j];
                j--;
            }
            items[j + 1] = item;
        }
    }
}

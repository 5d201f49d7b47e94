using System.Numerics;
using System.Runtime.InteropServices;
using Raylib_cs;

namespace Velmor.Desktop;

/// <summary>
/// Draws meshes from GPU copies (uploaded on first use and again when a mesh's version changes). Consecutive draws of
/// one mesh with the same texture and lighting become one instanced call: each instance brings its model matrix and
/// tint. Lighting is per vertex, as before: ambient + light colour × max(0, n·l), computed by the program.
/// A draw with a clip rectangle (x min, y min, x max, y max on the world XY plane) goes through a second build of the
/// program that discards fragments outside it; only draws with the same rectangle share a call.
/// </summary>
internal sealed unsafe class MeshBatch : IDisposable
{
    [StructLayout(LayoutKind.Sequential, Pack = 1)]
    private struct Vertex
    {
        public Vector3 Position;
        public Vector3 Normal;
        public Vector2 Uv;
        public Vector4 Color;
    }

    [StructLayout(LayoutKind.Sequential, Pack = 1)]
    private struct Instance
    {
        public Matrix4x4 Model;
        public Vector4 Tint;
    }

    private sealed class GpuMesh
    {
        public uint Vao, Vbo;
        public int VertexCount;
        public int Version = int.MinValue;
    }

    private const int GlFloat = 0x1406;
    private const uint ModelAttribute = 8, TintAttribute = 12;

    // The model matrix arrives as four rows of ours, which GLSL reads as the columns of the column-vector matrix.
    // Both sources are compiled twice: as they stand, and with CLIP_RECT defined for clipped draws.
    private const string VertexSource = """
        layout(location = 0) in vec3 vertexPosition;
        layout(location = 1) in vec2 vertexTexCoord;
        layout(location = 2) in vec3 vertexNormal;
        layout(location = 3) in vec4 vertexColor;
        layout(location = 8) in mat4 instanceModel;
        layout(location = 12) in vec4 instanceTint;
        uniform mat4 viewProjection;
        uniform vec3 lightDirection;
        uniform vec3 lightColor;
        uniform vec3 ambient;
        uniform int lit;
        out vec2 fragTexCoord;
        out vec4 fragColor;
        #ifdef CLIP_RECT
        out vec2 fragWorld;
        #endif
        void main()
        {
            vec4 c = instanceTint * vertexColor;
            vec3 rgb = c.rgb;
            if (lit != 0)
            {
                // A mesh without normals is lit as if every normal pointed up.
                vec3 n = dot(vertexNormal, vertexNormal) > 0.0
                    ? normalize(transpose(inverse(mat3(instanceModel))) * vertexNormal)
                    : vec3(0.0, 1.0, 0.0);
                rgb *= ambient + lightColor * max(0.0, dot(n, -lightDirection));
            }
            fragColor = clamp(vec4(rgb, c.a), 0.0, 1.0);
            fragTexCoord = vertexTexCoord;
            vec4 world = instanceModel * vec4(vertexPosition, 1.0);
        #ifdef CLIP_RECT
            fragWorld = world.xy;
        #endif
            gl_Position = viewProjection * world;
        }
        """;

    private const string FragmentSource = """
        in vec2 fragTexCoord;
        in vec4 fragColor;
        uniform sampler2D texture0;
        out vec4 finalColor;
        #ifdef CLIP_RECT
        in vec2 fragWorld;
        uniform vec4 clipRect;
        #endif
        void main()
        {
        #ifdef CLIP_RECT
            if (fragWorld.x < clipRect.x || fragWorld.y < clipRect.y || fragWorld.x > clipRect.z || fragWorld.y > clipRect.w) discard;
        #endif
            finalColor = texture(texture0, fragTexCoord) * fragColor;
        }
        """;

    private readonly Dictionary<Mesh, GpuMesh> _meshes = new(ReferenceEqualityComparer.Instance);
    private Vertex[] _staging = new Vertex[256];
    private Instance[] _instances = new Instance[64];
    private int _instanceCount;
    private Mesh? _mesh;
    private uint _texture;
    private bool _lit;
    private Vector4? _clip;

    /// <summary>One build of the mesh program and where its uniforms are.</summary>
    private sealed class Program
    {
        public Raylib_cs.Shader Shader;
        public int ViewProjection, LightDirection, LightColor, Ambient, Lit, Texture, ClipRect;
    }

    private Program? _plain, _clipped;
    private bool _clippedFailed;
    private uint _instanceVbo;
    private int _instanceCapacity;
    private Matrix4x4 _viewProjection = Matrix4x4.Identity;
    private Lighting _lighting;

    /// <summary>Draw calls issued since the counter was last reset (tests and benchmarks read it).</summary>
    public int DrawCalls { get; set; }

    public bool Pending => _instanceCount > 0;

    /// <summary>Matrices (engine convention: row vectors) and light for what follows.</summary>
    public void SetView(in Matrix4x4 view, in Matrix4x4 projection, in Lighting lighting)
    {
        Flush();
        _viewProjection = Matrix4x4.Transpose(view * projection);
        _lighting = lighting;
    }

    /// <summary>One instance; with <paramref name="clip"/> nothing of it is drawn outside that world rectangle.</summary>
    public void Add(Mesh mesh, in Matrix4x4 model, Color tint, uint texture, bool lit, Vector4? clip = null)
    {
        if (mesh.TriangleSpan.Length < 3) return;
        if (_instanceCount > 0 && (!ReferenceEquals(mesh, _mesh) || texture != _texture || lit != _lit || clip != _clip)) Flush();
        _mesh = mesh;
        _texture = texture;
        _lit = lit;
        _clip = clip;
        if (_instanceCount == _instances.Length) Array.Resize(ref _instances, _instances.Length * 2);
        _instances[_instanceCount++] = new Instance { Model = model, Tint = new Vector4(tint.R, tint.G, tint.B, tint.A) };
    }

    /// <summary>Draws the collected instances of one mesh in one call.</summary>
    public void Flush()
    {
        if (_instanceCount == 0) return;
        var mesh = _mesh!;
        int count = _instanceCount;
        _instanceCount = 0;
        _mesh = null;
        var program = ProgramFor(_clip.HasValue);
        var gpu = Upload(mesh);
        if (gpu.VertexCount == 0) return;
        if (_instanceCapacity < count)
        {
            if (_instanceVbo != 0) Rlgl.UnloadVertexBuffer(_instanceVbo);
            _instanceCapacity = Math.Max(_instances.Length, count);
            _instanceVbo = Rlgl.LoadVertexBuffer(null, _instanceCapacity * sizeof(Instance), true);
        }
        Rlgl.EnableVertexArray(gpu.Vao);
        fixed (Instance* p = _instances) Rlgl.UpdateVertexBuffer(_instanceVbo, p, count * sizeof(Instance), 0);
        Rlgl.EnableVertexBuffer(_instanceVbo);
        for (uint c = 0; c < 4; c++)
        {
            Rlgl.SetVertexAttribute(ModelAttribute + c, 4, GlFloat, false, sizeof(Instance), (int)(c * 16));
            Rlgl.EnableVertexAttribute(ModelAttribute + c);
            Rlgl.SetVertexAttributeDivisor(ModelAttribute + c, 1);
        }
        Rlgl.SetVertexAttribute(TintAttribute, 4, GlFloat, false, sizeof(Instance), 64);
        Rlgl.EnableVertexAttribute(TintAttribute);
        Rlgl.SetVertexAttributeDivisor(TintAttribute, 1);

        Rlgl.EnableShader(program.Shader.Id);
        Rlgl.SetUniformMatrix(program.ViewProjection, _viewProjection);
        var direction = _lighting.Direction;
        Rlgl.SetUniform(program.LightDirection, &direction, (int)ShaderUniformDataType.Vec3, 1);
        var color = _lighting.Color;
        Rlgl.SetUniform(program.LightColor, &color, (int)ShaderUniformDataType.Vec3, 1);
        var ambient = _lighting.Ambient;
        Rlgl.SetUniform(program.Ambient, &ambient, (int)ShaderUniformDataType.Vec3, 1);
        int lit = _lit ? 1 : 0, unit = 0;
        Rlgl.SetUniform(program.Lit, &lit, (int)ShaderUniformDataType.Int, 1);
        Rlgl.SetUniform(program.Texture, &unit, (int)ShaderUniformDataType.Int, 1);
        if (program.ClipRect >= 0 && _clip is { } clip) Rlgl.SetUniform(program.ClipRect, &clip, (int)ShaderUniformDataType.Vec4, 1);
        Rlgl.ActiveTextureSlot(0);
        Rlgl.EnableTexture(_texture);
        Rlgl.DrawVertexArrayInstanced(0, gpu.VertexCount, count);
        Rlgl.DisableTexture();
        Rlgl.DisableVertexArray();
        Rlgl.DisableShader();
        DrawCalls++;
    }

    /// <summary>
    /// The GPU copy of a mesh, one vertex per triangle corner. Engine triangles wind clockwise on screen when seen
    /// from the front and GL's front faces wind counter-clockwise, so each triangle keeps its first corner and swaps
    /// the other two. Triangles with an index outside the mesh are left out.
    /// </summary>
    private GpuMesh Upload(Mesh mesh)
    {
        if (!_meshes.TryGetValue(mesh, out var gpu))
        {
            gpu = new GpuMesh();
            _meshes[mesh] = gpu;
        }
        if (gpu.Version == mesh.Version && gpu.Vao != 0) return gpu;
        var positions = mesh.VertexSpan;
        var normals = mesh.NormalSpan;
        var uvs = mesh.UvSpan;
        var colors = mesh.ColorSpan;
        var triangles = mesh.TriangleSpan;
        if (_staging.Length < triangles.Length) Array.Resize(ref _staging, triangles.Length);
        int n = 0;
        for (int t = 0; t + 2 < triangles.Length; t += 3)
        {
            if ((uint)triangles[t] >= (uint)positions.Length || (uint)triangles[t + 1] >= (uint)positions.Length
                || (uint)triangles[t + 2] >= (uint)positions.Length) continue;
            for (int k = 0; k < 3; k++)
            {
                int i = triangles[t + (3 - k) % 3];
                var c = colors.Length > i ? colors[i] : Color.White;
                _staging[n++] = new Vertex
                {
                    Position = positions[i],
                    Normal = normals.Length > i ? normals[i] : Vector3.Zero,
                    Uv = uvs.Length > i ? uvs[i] : Vector2.Zero,
                    Color = new Vector4(c.R, c.G, c.B, c.A),
                };
            }
        }
        if (gpu.Vao == 0) gpu.Vao = Rlgl.LoadVertexArray();
        Rlgl.EnableVertexArray(gpu.Vao);
        if (gpu.Vbo != 0) Rlgl.UnloadVertexBuffer(gpu.Vbo);
        fixed (Vertex* p = _staging) gpu.Vbo = Rlgl.LoadVertexBuffer(p, Math.Max(1, n) * sizeof(Vertex), false);
        Rlgl.SetVertexAttribute(0, 3, GlFloat, false, sizeof(Vertex), 0);
        Rlgl.EnableVertexAttribute(0);
        Rlgl.SetVertexAttribute(2, 3, GlFloat, false, sizeof(Vertex), 12);
        Rlgl.EnableVertexAttribute(2);
        Rlgl.SetVertexAttribute(1, 2, GlFloat, false, sizeof(Vertex), 24);
        Rlgl.EnableVertexAttribute(1);
        Rlgl.SetVertexAttribute(3, 4, GlFloat, false, sizeof(Vertex), 32);
        Rlgl.EnableVertexAttribute(3);
        Rlgl.DisableVertexArray();
        gpu.VertexCount = n;
        gpu.Version = mesh.Version;
        return gpu;
    }

    /// <summary>
    /// The plain build, or the clipping one. The clipping build is made on the first clipped draw; should it fail, it is
    /// reported once and clipped meshes draw through the plain build.
    /// </summary>
    private Program ProgramFor(bool clipped)
    {
        _plain ??= Compile(false) ?? throw new InvalidOperationException("the mesh program did not compile");
        if (!clipped || _clippedFailed) return _plain;
        if (_clipped is null && (_clipped = Compile(true)) is null)
        {
            _clippedFailed = true;
            EngineLog.LogError($"shader \"{Velmor.Shader.ClipRectParticlesName}\" did not compile for meshes; they draw unclipped");
            return _plain;
        }
        return _clipped!;
    }

    private static Program? Compile(bool clipped)
    {
        string header = clipped ? "#version 330\n#define CLIP_RECT\n" : "#version 330\n";
        var shader = Raylib.LoadShaderFromMemory(header + VertexSource, header + FragmentSource);
        if (!Raylib.IsShaderValid(shader) || shader.Id == Rlgl.GetShaderIdDefault()) return null;
        return new Program
        {
            Shader = shader,
            ViewProjection = Raylib.GetShaderLocation(shader, "viewProjection"),
            LightDirection = Raylib.GetShaderLocation(shader, "lightDirection"),
            LightColor = Raylib.GetShaderLocation(shader, "lightColor"),
            Ambient = Raylib.GetShaderLocation(shader, "ambient"),
            Lit = Raylib.GetShaderLocation(shader, "lit"),
            Texture = Raylib.GetShaderLocation(shader, "texture0"),
            ClipRect = clipped ? Raylib.GetShaderLocation(shader, "clipRect") : -1,
        };
    }

    /// <summary>Frees GPU copies of meshes that were destroyed.</summary>
    public void Collect()
    {
        foreach (var (mesh, gpu) in _meshes)
        {
            if (mesh) continue;
            Free(gpu);
            // Removing the entry being visited is allowed; the loop goes on with the rest.
            _meshes.Remove(mesh);
        }
    }

    private static void Free(GpuMesh gpu)
    {
        if (gpu.Vbo != 0) Rlgl.UnloadVertexBuffer(gpu.Vbo);
        if (gpu.Vao != 0) Rlgl.UnloadVertexArray(gpu.Vao);
        gpu.Vbo = gpu.Vao = 0;
    }

    public void Dispose()
    {
        foreach (var gpu in _meshes.Values) Free(gpu);
        _meshes.Clear();
        if (_instanceVbo != 0) Rlgl.UnloadVertexBuffer(_instanceVbo);
        _instanceVbo = 0;
        _instanceCapacity = 0;
        if (_plain is not null) Raylib.UnloadShader(_plain.Shader);
        if (_clipped is not null) Raylib.UnloadShader(_clipped.Shader);
        _plain = _clipped = null;
        _clippedFailed = false;
    }
}

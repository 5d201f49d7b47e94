/*
 * Compiles, caches and feeds the GLSL programs of the engine's effect shaders. For looks a
 * shader's name up in the source table, compiles its fragment code against the one shared vertex
 * stage and remembers the outcome, null included. SetValues then uploads the uniforms of a program
 * that For returned, at locations resolved during compilation. Dispose unloads the compiled
 * programs.
 */
using System.Numerics;
using Raylib_cs;
using RlShader = Raylib_cs.Shader;

namespace Velmor.Desktop;

/// <summary>
/// The GLSL programs behind the engine's effect shaders, compiled on first use. Each reads the engine's shader values
/// by name; "_MainTex_TexelSize" (1/width, 1/height, width, height of the source) is given to every program.
/// A program that fails to compile is reported once and its draws fall back to the plain one.
/// </summary>
internal sealed class ShaderPrograms : IDisposable
{
    internal enum UniformKind { Float, Vector, Texture }

    internal sealed class Program
    {
        public RlShader Shader;
        public (string Name, UniformKind Kind, int Location)[] Uniforms = [];
        /// <summary>
        /// Negative means the program has no such uniform, and SetValues then skips the upload.
        /// </summary>
        public int TexelSize = -1;
    }

    // Positions arrive in world space (or the blit's unit square); the fragment shaders may need them.
    private const string Vertex = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec4 vertexColor;
        uniform mat4 mvp;
        out vec2 fragTexCoord;
        out vec4 fragColor;
        out vec3 fragWorld;
        void main()
        {
            fragTexCoord = vertexTexCoord;
            fragColor = vertexColor;
            fragWorld = vertexPosition;
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    // Nine taps folded into five bilinear reads: the weights of a Gaussian of sigma about 2 texels.
    private const string GaussianBlur = """
        #version 330
        in vec2 fragTexCoord;
        uniform sampler2D texture0;
        uniform vec4 _offsets;
        uniform vec4 _MainTex_TexelSize;
        out vec4 finalColor;
        void main()
        {
            vec2 step = _offsets.xy * _MainTex_TexelSize.xy;
            vec4 c = texture(texture0, fragTexCoord) * 0.2270270270;
            c += (texture(texture0, fragTexCoord + step * 1.3846153846) + texture(texture0, fragTexCoord - step * 1.3846153846)) * 0.3162162162;
            c += (texture(texture0, fragTexCoord + step * 3.2307692308) + texture(texture0, fragTexCoord - step * 3.2307692308)) * 0.0702702703;
            finalColor = c;
        }
        """;

    /// <summary>
    /// _Duration is the share of _LastTexture: 0 shows only texture0, 1 only _LastTexture, and 0.25
    /// mixes three parts of texture0 with one of _LastTexture.
    /// </summary>
    private const string CrossFade = """
        #version 330
        in vec2 fragTexCoord;
        uniform sampler2D texture0;
        uniform sampler2D _LastTexture;
        uniform float _Duration;
        out vec4 finalColor;
        void main()
        {
            finalColor = mix(texture(texture0, fragTexCoord), texture(_LastTexture, fragTexCoord), clamp(_Duration, 0.0, 1.0));
        }
        """;

    /// <summary>
    /// _ClipRect is (min x, min y, max x, max y) in the same space as the vertex positions. Edges
    /// are kept: with (0, 0, 10, 5) a fragment at x = 10 is drawn and one at 10.1 is discarded.
    /// </summary>
    private const string ClipRect = """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        in vec3 fragWorld;
        uniform sampler2D texture0;
        uniform vec4 _ClipRect;
        out vec4 finalColor;
        void main()
        {
            if (fragWorld.x < _ClipRect.x || fragWorld.y < _ClipRect.y || fragWorld.x > _ClipRect.z || fragWorld.y > _ClipRect.w) discard;
            finalColor = texture(texture0, fragTexCoord) * fragColor;
        }
        """;

    /// <summary>
    /// Uniform names here must match the GLSL declarations exactly, since a name that is not found
    /// gets location -1 and is never set. Each kind must match the declared type too, as it picks
    /// the upload call.
    /// </summary>
    private static readonly Dictionary<string, (string Fragment, (string, UniformKind)[] Uniforms)> s_sources = new(StringComparer.Ordinal)
    {
        [Velmor.Shader.GaussianBlurName] = (GaussianBlur, [("_offsets", UniformKind.Vector)]),
        [Velmor.Shader.CrossFadeName] = (CrossFade, [("_LastTexture", UniformKind.Texture), ("_Duration", UniformKind.Float)]),
        [Velmor.Shader.ClipRectParticlesName] = (ClipRect, [("_ClipRect", UniformKind.Vector)]),
    };

    private readonly Dictionary<string, Program?> _compiled = new(StringComparer.Ordinal);

    /// <summary>The program of a shader, or null for shaders drawn the fixed way (or whose program failed).</summary>
    public Program? For(Velmor.Shader? shader)
    {
        if (shader is null || !shader) return null;
        string name = shader.Name;
        // A stored null is a hit as well, so a failed program is neither compiled nor logged again
        // on later draws.
        if (_compiled.TryGetValue(name, out var program)) return program;
        program = s_sources.TryGetValue(name, out var source) ? Compile(name, source.Fragment, source.Uniforms) : null;
        _compiled[name] = program;
        return program;
    }

    private static Program? Compile(string name, string fragment, (string Name, UniformKind Kind)[] uniforms)
    {
        var shader = Raylib.LoadShaderFromMemory(Vertex, fragment);
        // When compilation fails, raylib can hand back its default program, which counts as valid,
        // so the id is compared too. Returning null also keeps that shared program out of the
        // cache, and so out of Dispose.
        if (!Raylib.IsShaderValid(shader) || shader.Id == Rlgl.GetShaderIdDefault())
        {
            EngineLog.LogError($"shader \"{name}\" did not compile; it draws as a plain copy");
            return null;
        }
        var program = new Program { Shader = shader, TexelSize = Raylib.GetShaderLocation(shader, "_MainTex_TexelSize") };
        // Locations stay fixed once a program is linked, so they are looked up here once and not
        // on every draw.
        program.Uniforms = uniforms.Select(u => (u.Name, u.Kind, Raylib.GetShaderLocation(shader, u.Name))).ToArray();
        return program;
    }

    /// <summary>Sets a program's values: found by <paramref name="lookup"/>, zero when missing. Call with nothing batched.</summary>
    public static unsafe void SetValues<TState>(Program program, Vector2 sourceSize, TState state, Func<TState, string, ShaderValue?> lookup,
        Func<Texture?, uint> textureId)
    {
        var shader = program.Shader;
        if (program.TexelSize >= 0)
        {
            // Clamping the divisors to 1 avoids dividing by zero for an empty source, while z and
            // w carry the size unclamped. A 200 by 100 source gives (0.005, 0.01, 200, 100).
            var texel = new Vector4(1f / Math.Max(1, sourceSize.X), 1f / Math.Max(1, sourceSize.Y), sourceSize.X, sourceSize.Y);
            Raylib.SetShaderValue(shader, program.TexelSize, &texel, ShaderUniformDataType.Vec4);
        }
        foreach (var (name, kind, location) in program.Uniforms)
        {
            // The GLSL compiler may drop a uniform that does not affect the output, which also
            // leaves it without a location.
            if (location < 0) continue;
            var value = lookup(state, name);
            switch (kind)
            {
                case UniformKind.Float:
                {
                    // A float travels in the X component of the value's vector.
                    float f = value?.Value.X ?? 0f;
                    Raylib.SetShaderValue(shader, location, &f, ShaderUniformDataType.Float);
                    break;
                }
                case UniformKind.Vector:
                {
                    var v = value?.Value ?? Vector4.Zero;
                    Raylib.SetShaderValue(shader, location, &v, ShaderUniformDataType.Vec4);
                    break;
                }
                case UniformKind.Texture:
                    // Only the GL id is filled in, as binding needs nothing else. A missing value
                    // passes null to textureId, which decides what is bound instead. raylib holds
                    // extra textures only until its next batch is drawn, so they have to be set
                    // again for each draw.
                    Raylib.SetShaderValueTexture(shader, location, new Raylib_cs.Texture2D { Id = textureId(value?.Texture) });
                    break;
            }
        }
    }

    public void Dispose()
    {
        // Null entries stand for shaders without a program and own nothing on the GPU.
        foreach (var p in _compiled.Values)
            if (p is not null) Raylib.UnloadShader(p.Shader);
        _compiled.Clear();
    }
}

/*
 * Keeps one GPU framebuffer per engine render texture. Get makes it on first request and then
 * returns it from the table; Collect unloads those whose texture has been destroyed, and Dispose
 * unloads the rest.
 */
using Raylib_cs;
using RlRenderTexture = Raylib_cs.RenderTexture2D;

namespace Velmor.Desktop;

/// <summary>GPU framebuffers of the engine's render textures, made on first use and freed when the texture is destroyed.</summary>
internal sealed class RenderTargets : IDisposable
{
    /// <summary>
    /// Keyed by object identity, so Collect can still look up and remove a texture after it is
    /// destroyed.
    /// </summary>
    private readonly Dictionary<RenderTexture, RlRenderTexture> _targets = new(ReferenceEqualityComparer.Instance);
    private readonly List<RenderTexture> _dead = new();

    public RlRenderTexture Get(RenderTexture texture)
    {
        if (_targets.TryGetValue(texture, out var target)) return target;
        // Size, filter and wrap are read only here; later calls return the stored target as it is.
        target = Raylib.LoadRenderTexture(texture.Width, texture.Height);
        var filter = texture.FilterMode == FilterMode.Point ? TextureFilter.Point : TextureFilter.Bilinear;
        Raylib.SetTextureFilter(target.Texture, filter);
        Raylib.SetTextureWrap(target.Texture, texture.WrapMode == TextureWrapMode.Repeat ? TextureWrap.Repeat : TextureWrap.Clamp);
        _targets[texture] = target;
        return target;
    }

    /// <summary>Frees the framebuffers of destroyed textures.</summary>
    public void Collect()
    {
        foreach (var texture in _targets.Keys)
            if (!texture) _dead.Add(texture);
        foreach (var texture in _dead)
        {
            Raylib.UnloadRenderTexture(_targets[texture]);
            _targets.Remove(texture);
        }
        _dead.Clear();
    }

    public void Dispose()
    {
        foreach (var target in _targets.Values) Raylib.UnloadRenderTexture(target);
        _targets.Clear();
    }
}

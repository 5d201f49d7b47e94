using System.Numerics;
using Velmor;

namespace VelmorFramework;

/// <summary>
/// Blurs what its camera draws: the image is reduced by <see cref="downSample"/> (a shift of its size), then blurred
/// <see cref="iteration"/> times, each time along y and then along x by <see cref="BlurRadius"/> texels, through
/// <see cref="_Material"/> (a material with the "Hidden/GaussianBlur" shader, which reads "_offsets"). Without a
/// material it does nothing, and the camera's image does not reach its target.
/// </summary>
public class GaussianBlur : Behaviour, IRenderImageHandler
{
    public Material? _Material;
    public float BlurRadius = 1;
    public int downSample = 2;
    public int iteration = 1;

    /// <summary>A material of the built-in blur shader, for scripts that add the component themselves.</summary>
    public static Material CreateMaterial() => new(Shader.Find(Shader.GaussianBlurName)!);

    public void OnRenderImage(RenderTexture source, RenderTexture? destination)
    {
        if (_Material is not { } material || !material) return;
        int shift = Math.Clamp(downSample, 0, 30);
        int width = source.Width >> shift, height = source.Height >> shift;
        var first = RenderTexture.GetTemporary(width, height, 0, source.Format);
        var second = RenderTexture.GetTemporary(width, height, 0, source.Format);
        try
        {
            Graphics.Blit(source, first);
            for (int i = 0; i < iteration; i++)
            {
                material.SetVector("_offsets", new Vector4(0, BlurRadius, 0, 0));
                Graphics.Blit(first, second, material);
                material.SetVector("_offsets", new Vector4(BlurRadius, 0, 0, 0));
                Graphics.Blit(second, first, material);
            }
            Graphics.Blit(first, destination);
        }
        finally
        {
            RenderTexture.ReleaseTemporary(first);
            RenderTexture.ReleaseTemporary(second);
        }
    }
}

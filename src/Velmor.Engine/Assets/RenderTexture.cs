namespace Velmor;

/// <summary>A texture that cameras draw into; as an asset it carries its size and depth buffer bits.</summary>
public class RenderTexture : Texture
{
    public RenderTexture(int width, int height, int depth = 24)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), $"render texture size {width}x{height} must be positive");
        Width = width;
        Height = height;
        Depth = depth;
        Name = "RenderTexture";
    }

    public int Depth { get; set; }
}

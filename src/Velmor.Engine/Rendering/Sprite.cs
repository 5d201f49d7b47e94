using System.Numerics;

namespace Velmor;

/// <summary>A rectangle of a texture with a pivot, drawn by images and sprite renderers.</summary>
public class Sprite : EngineObject
{
    public Texture2D Texture { get; }
    /// <summary>The sprite's area of the texture, in pixels, origin bottom-left.</summary>
    public Rect Rect { get; }
    public Rect TextureRect => Rect;
    /// <summary>Pivot in pixels from the rectangle's bottom-left corner.</summary>
    public Vector2 Pivot { get; }
    public float PixelsPerUnit { get; }
    /// <summary>Border for nine-slicing: left, bottom, right, top, in pixels.</summary>
    public Vector4 Border { get; }

    private Sprite(Texture2D texture, Rect rect, Vector2 pivotPixels, float pixelsPerUnit, Vector4 border)
    {
        Texture = texture;
        Rect = rect;
        Pivot = pivotPixels;
        PixelsPerUnit = pixelsPerUnit;
        Border = border;
        Name = texture.Name;
    }

    /// <param name="pivot">pivot relative to the rectangle, (0, 0) bottom-left to (1, 1) top-right</param>
    public static Sprite Create(Texture2D texture, Rect rect, Vector2 pivot, float pixelsPerUnit = 100f, Vector4 border = default)
    {
        ArgumentNullException.ThrowIfNull(texture);
        if (rect.X < 0 || rect.Y < 0 || rect.XMax > texture.Width + 0.001f || rect.YMax > texture.Height + 0.001f || rect.Width <= 0 || rect.Height <= 0)
            throw new ArgumentException($"sprite rectangle {rect} lies outside the {texture.Width}x{texture.Height} texture {texture.Name}", nameof(rect));
        if (pixelsPerUnit <= 0) throw new ArgumentOutOfRangeException(nameof(pixelsPerUnit), pixelsPerUnit, "pixels per unit must be positive");
        return new Sprite(texture, rect, new Vector2(pivot.X * rect.Width, pivot.Y * rect.Height), pixelsPerUnit, border);
    }

    /// <summary>Size in world units.</summary>
    public Bounds Bounds
    {
        get
        {
            var size = new Vector3(Rect.Width / PixelsPerUnit, Rect.Height / PixelsPerUnit, 0);
            var center = new Vector3((Rect.Width / 2 - Pivot.X) / PixelsPerUnit, (Rect.Height / 2 - Pivot.Y) / PixelsPerUnit, 0);
            return new Bounds(center, size);
        }
    }

    /// <summary>Texture coordinates of the rectangle: bottom-left and top-right.</summary>
    public (Vector2 Min, Vector2 Max) Uv => (
        new Vector2(Rect.X / Texture.Width, Rect.Y / Texture.Height),
        new Vector2(Rect.XMax / Texture.Width, Rect.YMax / Texture.Height));
}

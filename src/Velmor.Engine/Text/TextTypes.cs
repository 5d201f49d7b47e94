using System.Numerics;

namespace Velmor;

public enum FontStyle { Normal, Bold, Italic, BoldAndItalic }

/// <summary>Where text sits inside its rectangle.</summary>
public enum TextAnchor
{
    UpperLeft, UpperCenter, UpperRight,
    MiddleLeft, MiddleCenter, MiddleRight,
    LowerLeft, LowerCenter, LowerRight,
}

public enum HorizontalWrapMode { Wrap, Overflow }

public enum VerticalWrapMode { Truncate, Overflow }

/// <summary>One vertex of UI geometry, in the local space of the element's rectangle.</summary>
public struct UIVertex
{
    public Vector3 Position;
    public Vector3 Normal;
    public Color32 Color;
    public Vector2 Uv0;

    public static UIVertex Simple => new() { Normal = new Vector3(0, 0, -1), Color = new Color32(255, 255, 255, 255) };

    public UIVertex(Vector3 position, Color32 color, Vector2 uv0)
    {
        Position = position;
        Normal = new Vector3(0, 0, -1);
        Color = color;
        Uv0 = uv0;
    }

    public override readonly string ToString() => $"{Position} {Color} {Uv0}";
}

/// <summary>Where a character of laid-out text starts (left edge, line top) and how far it advances.</summary>
public struct UICharInfo
{
    public Vector2 CursorPos;
    public float CharWidth;
}

/// <summary>One line of laid-out text: its first character, height and top edge.</summary>
public struct UILineInfo
{
    public int StartCharIdx;
    public float Height;
    public float TopY;
}

/// <summary>Everything that decides how a text is laid out.</summary>
public struct TextGenerationSettings
{
    public Font? Font;
    public int FontSize = 14;
    public FontStyle FontStyle = FontStyle.Normal;
    public Color Color = Velmor.Color.White;
    public float LineSpacing = 1f;
    public bool RichText = true;
    public TextAnchor TextAnchor = TextAnchor.UpperLeft;
    public HorizontalWrapMode HorizontalOverflow = HorizontalWrapMode.Wrap;
    public VerticalWrapMode VerticalOverflow = VerticalWrapMode.Truncate;
    /// <summary>Size of the rectangle the text is laid out in.</summary>
    public Vector2 GenerationExtents;
    /// <summary>Pivot of that rectangle; vertex positions are relative to it.</summary>
    public Vector2 Pivot = new(0.5f, 0.5f);
    /// <summary>Canvas scale: glyphs are rasterised at size × scale and positions divided back.</summary>
    public float ScaleFactor = 1f;
    /// <summary>A tab advances this many spaces.</summary>
    public float TabSize = 4f;

    public TextGenerationSettings() { }
}

/// <summary>Metrics of one character of a font at a size and style.</summary>
public struct CharacterInfo
{
    public int Index;
    public int Size;
    public FontStyle Style;
    /// <summary>Horizontal advance in whole pixels.</summary>
    public int Advance;
    public int MinX, MaxX, MinY, MaxY;
    public Vector2 UvBottomLeft, UvTopRight;
    public readonly int GlyphWidth => MaxX - MinX;
    public readonly int GlyphHeight => MaxY - MinY;
}

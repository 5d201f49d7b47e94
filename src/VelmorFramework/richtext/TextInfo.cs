using System.Globalization;
using Velmor;
using Velmor.Lua;

namespace VelmorFramework;

/// <summary>One run of rich text: its characters and the colour, size and underline its tags gave it.</summary>
public sealed class TextInfo
{
    /// <summary>The colour that means "not set".</summary>
    public static readonly Color zero = new(0, 0, 0, 0);

    public string Text = "";
    public Color Color = zero;
    /// <summary>0 means not set.</summary>
    public int FontSize;
    public bool UnderLine;

    public TextInfo() { }

    public TextInfo(string text) => Text = text ?? "";

    /// <summary>Applies one tag: "color" (#RRGGBB or #RRGGBBAA), "size" (a whole number) or "u"; other names do nothing.</summary>
    public void AddAttribute(LabelInfo label)
    {
        if (label is not null) Apply(label, ref Color, ref FontSize, ref UnderLine);
    }

    /// <summary>Fills what no tag set: a size of 0 and the colour (0, 0, 0, 0).</summary>
    public void AddDefaultAttribute(int fontSize, Color fontColor)
    {
        if (FontSize == 0) FontSize = fontSize;
        if (Color == zero) Color = fontColor;
    }

    /// <summary>
    /// A value that does not fit its tag (a colour of another length or with a pair that is not hexadecimal, a size
    /// that is not a positive whole number) leaves that attribute as it was: markup never makes parsing fail.
    /// </summary>
    internal static void Apply(LabelInfo label, ref Color color, ref int fontSize, ref bool underline)
    {
        var name = label.LabelName;
        if (name.Equals("color", StringComparison.OrdinalIgnoreCase))
        {
            if (TryParseColor(label.LabelValue, out var c)) color = c;
        }
        else if (name.Equals("size", StringComparison.OrdinalIgnoreCase))
        {
            if (int.TryParse(label.LabelValue, NumberStyles.Integer, CultureInfo.InvariantCulture, out int size) && size > 0) fontSize = size;
        }
        else if (name.Equals("u", StringComparison.OrdinalIgnoreCase)) underline = true;
    }

    /// <summary>"#RRGGBB" (alpha 1) or "#RRGGBBAA", either letter case; the first character is not checked.</summary>
    static bool TryParseColor(string? value, out Color color)
    {
        color = default;
        if (value is null || value.Length is not (7 or 9)) return false;
        if (!Pair(value, 1, out float r) || !Pair(value, 3, out float g) || !Pair(value, 5, out float b)) return false;
        float a = 1;
        if (value.Length == 9 && !Pair(value, 7, out a)) return false;
        color = new Color(r, g, b, a);
        return true;
    }

    static bool Pair(string s, int at, out float channel)
    {
        bool ok = byte.TryParse(s.AsSpan(at, 2), NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture, out byte v);
        channel = v / 255f;
        return ok;
    }

    public override string ToString() => $"\"{Text}\" {Color} size {FontSize}{(UnderLine ? " underlined" : "")}";
}

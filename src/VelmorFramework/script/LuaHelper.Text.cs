using System.Globalization;
using Velmor;

namespace VelmorFramework;

/// <summary>Text measurement and conversion, the client version, the clipboard and mail.</summary>
public static partial class LuaHelper
{
    /// <summary>
    /// The width in whole pixels of <paramref name="message"/> in the font and size of <paramref name="text"/>: the sum
    /// of the characters' plain-style advances (the text's own style only decides which glyphs are prepared).
    /// </summary>
    public static int CalculateLengthOfText(Text text, string? message)
    {
        Alive(text, nameof(CalculateLengthOfText));
        if (string.IsNullOrEmpty(message)) return 0;
        var font = text.Font is { } f && f ? f : Font.Default;
        font.RequestCharactersInTexture(message, text.FontSize, text.FontStyle);
        if (text.FontStyle != FontStyle.Normal) font.RequestCharactersInTexture(message, text.FontSize, FontStyle.Normal);
        int total = 0;
        foreach (char c in message)
            if (font.GetCharacterInfo(c, out var info, text.FontSize)) total += info.Advance;
        return total;
    }

    public static string StringRelaceAll(string origin, string replace, string? target) =>
        ArgumentNullExceptionOr(origin, nameof(origin)).Replace(replace, target, StringComparison.Ordinal);

    /// <summary>The exact decimal digits of a 64-bit integer (a script number would round above 2^53).</summary>
    public static string LongToString(long num) => num.ToString(CultureInfo.InvariantCulture);

    public static string GetClientVersion() => Version.CLIENT_VERSION;

    public static void SetCopyBuffer(string? str) => Clipboard.Text = str ?? "";

    /// <summary>
    /// The system clipboard's text on desktop (logged as "剪贴板内容" + text); on a phone the empty text, for reading
    /// the device clipboard takes the host's permission.
    /// </summary>
    public static string GetCopyBuffer()
    {
        if (Application.IsMobilePlatform) return "";
        var text = Clipboard.Text;
        EngineLog.Log("剪贴板内容" + text);
        return text;
    }

    /// <summary>Opens a new mail message to <paramref name="mailto"/> with the subject and body filled in.</summary>
    public static void GotoEmail(string mailto, string subject, string body)
    {
        var uri = new Uri(string.Format(CultureInfo.InvariantCulture, "mailto:{0}?subject={1}&body={2}", mailto, subject, body));
        Application.OpenURL(uri.AbsoluteUri);
    }

    static string ArgumentNullExceptionOr(string? s, string name) =>
        s ?? throw new ArgumentNullException(name, "the text is nil");
}

using System.Text;

namespace Velmor;

/// <summary>A text or binary file packed as an asset.</summary>
public sealed class TextAsset : EngineObject
{
    readonly byte[] bytes;
    string? text;

    public TextAsset(string text)
    {
        ArgumentNullException.ThrowIfNull(text);
        this.text = text;
        bytes = Encoding.UTF8.GetBytes(text);
    }

    public TextAsset(byte[] bytes, string name)
    {
        this.bytes = bytes ?? throw new ArgumentNullException(nameof(bytes));
        Name = name;
    }

    /// <summary>The content as UTF-8 text (a leading byte-order mark is dropped).</summary>
    public string Text => text ??= new UTF8Encoding(false).GetString(bytes.AsSpan(HasBom(bytes) ? 3 : 0));

    public byte[] Bytes => bytes;

    static bool HasBom(byte[] b) => b.Length >= 3 && b[0] == 0xEF && b[1] == 0xBB && b[2] == 0xBF;

    public override string ToString() => Text;
}

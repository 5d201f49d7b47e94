using System.Text;
using Velmor.Lua;

namespace VelmorFramework;

/// <summary>
/// Romanises Chinese characters: each character of the Chinese rows of the GB2312 code page becomes its toneless
/// pinyin syllable with a capital first letter ("中国" gives "ZhongGuo"); everything else is copied unchanged.
/// A character with several readings gets the alphabetically first key that lists it.
/// </summary>
public static class ConvertHzToPz_Gb2312
{
    private const byte FirstHanziRow = 0xB0;
    private const byte LastHanziRow = 0xF7;

    /// <summary>Keys in alphabetical order with the characters read with each.</summary>
    internal static readonly string[][] _Allhz = PinyinTable.Entries;

    public static string? Convert(string? str)
    {
        if (str is null) return null;
        string?[] keys = Index.KeyOfChar();
        int length = 0;
        bool converted = false;
        foreach (char c in str)
        {
            string? key = keys[c];
            converted |= key is not null;
            length += key?.Length ?? 1;
        }
        if (!converted) return str;
        return string.Create(length, str, static (span, text) =>
        {
            string?[] keys = Index.KeyOfChar();
            int at = 0;
            foreach (char c in text)
            {
                string? key = keys[c];
                if (key is null)
                {
                    span[at++] = c;
                }
                else
                {
                    key.CopyTo(span[at..]);
                    at += key.Length;
                }
            }
        });
    }

    /// <summary>The table lookup done the slow way: encode each character and scan the keys from the first.</summary>
    internal static string? ConvertByScan(string? str)
    {
        if (str is null) return null;
        Encoding gb2312 = Gb2312();
        var result = new StringBuilder();
        foreach (char c in str)
        {
            string? key = IsHanziRow(gb2312, c) ? FirstKeyListing(c) : null;
            if (key is null) result.Append(c);
            else result.Append(key);
        }
        return result.ToString();
    }

    private static string? FirstKeyListing(char c)
    {
        foreach (string[] entry in _Allhz)
        {
            if (entry[1].Contains(c)) return entry[0];
        }
        return null;
    }

    /// <summary>A lone character that encodes to two bytes whose first lies in the rows that hold Chinese characters.</summary>
    private static bool IsHanziRow(Encoding gb2312, char c)
    {
        Span<byte> bytes = stackalloc byte[8];
        int count = gb2312.GetBytes([c], bytes);
        return count > 1 && bytes[0] >= FirstHanziRow && bytes[0] <= LastHanziRow;
    }

    private static Encoding? gb2312;

    // Built lazily rather than in a type initializer, so a missing code page reports its own error.
    private static Encoding Gb2312() => LazyInitializer.EnsureInitialized(ref gb2312, static () =>
    {
        Encoding.RegisterProvider(CodePagesEncodingProvider.Instance);
        try
        {
            return Encoding.GetEncoding("GB2312");
        }
        catch (Exception e) when (e is ArgumentException or NotSupportedException)
        {
            throw new NotSupportedException("没有找到编码集GB2312", e);
        }
    });

    /// <summary>
    /// The key of every UTF-16 unit, worked out once from the table in table order so that it answers exactly what
    /// the scan answers: only characters listed under some key can differ from "unchanged".
    /// </summary>
    private static class Index
    {
        private static string?[]? keyOfChar;

        internal static string?[] KeyOfChar() => LazyInitializer.EnsureInitialized(ref keyOfChar, Build);

        private static string?[] Build()
        {
            Encoding gb2312 = Gb2312();
            var keys = new string?[char.MaxValue + 1];
            foreach (string[] entry in _Allhz)
            {
                foreach (char c in entry[1])
                {
                    if (keys[c] is null && IsHanziRow(gb2312, c)) keys[c] = entry[0];
                }
            }
            return keys;
        }
    }
}

using System.Text;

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
        string?[] keys = Index.KeyOfChar;
        StringBuilder? result = null;
        for (int i = 0; i < str.Length; i++)
        {
            string? key = keys[str[i]];
            if (key is null)
            {
                result?.Append(str[i]);
                continue;
            }
            if (result is null) result = new StringBuilder(str.Length * 4).Append(str, 0, i);
            result.Append(key);
        }
        return result?.ToString() ?? str;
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

    private static Encoding Gb2312()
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
    }

    /// <summary>
    /// The key of every UTF-16 unit, worked out once from the table in table order so that it answers exactly what
    /// the scan answers: only characters listed under some key can differ from "unchanged".
    /// </summary>
    private static class Index
    {
        internal static readonly string?[] KeyOfChar = Build();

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

using System.Buffers;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Runtime.Intrinsics;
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

    // Output needing more units than this goes into a pooled buffer instead of one on the stack.
    private const int StackChars = 1024;

    [SkipLocalsInit]
    public static string? Convert(string? str)
    {
        if (str is null) return null;
        Index index = Index.Get();
        int room = str.Length * index.LongestKey + Index.KeyWidth;
        char[]? rented = null;
        Span<char> buffer = room <= StackChars
            ? stackalloc char[room]
            : (rented = ArrayPool<char>.Shared.Rent(room));
        int length = index.Write(str, buffer, out bool converted);
        string result = converted ? new string(buffer[..length]) : str;
        if (rented != null) ArrayPool<char>.Shared.Return(rented);
        return result;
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
    /// the scan answers: only characters listed under some key can differ from "unchanged". Laid out small so a
    /// lookup stays in cache: a key number per unit of the span that holds listed characters, and each key's
    /// letters in one fixed-width vector, stored whole and then advanced over by the key's length.
    /// </summary>
    private sealed class Index
    {
        /// <summary>Letters each key slot holds; no key is longer.</summary>
        internal const int KeyWidth = 8;

        private static Index? instance;

        private readonly char first;
        private readonly ushort[] keyOf;             // per unit from first on: key number + 1, 0 for "unchanged"
        private readonly Vector128<ushort>[] letters; // per key number: its letters, padded with zeros
        private readonly byte[] lengths;             // per key number: how many of those letters count

        internal int LongestKey { get; }

        internal static Index Get() => LazyInitializer.EnsureInitialized(ref instance, static () => new Index());

        private Index()
        {
            Encoding gb2312 = Gb2312();
            var keys = new int[char.MaxValue + 1];
            int low = char.MaxValue, high = 0;
            for (int k = 0; k < _Allhz.Length; k++)
            {
                foreach (char c in _Allhz[k][1])
                {
                    if (keys[c] != 0 || !IsHanziRow(gb2312, c)) continue;
                    keys[c] = k + 1;
                    low = Math.Min(low, c);
                    high = Math.Max(high, c);
                }
            }
            if (low > high) low = high = 0;
            first = (char)low;
            keyOf = new ushort[high - low + 1];
            for (int c = low; c <= high; c++) keyOf[c - low] = (ushort)keys[c];

            letters = new Vector128<ushort>[_Allhz.Length];
            lengths = new byte[_Allhz.Length];
            Span<ushort> slot = stackalloc ushort[KeyWidth];
            for (int k = 0; k < _Allhz.Length; k++)
            {
                string key = _Allhz[k][0];
                if (key.Length > KeyWidth) throw new InvalidOperationException($"pinyin key {key} is longer than {KeyWidth} letters");
                slot.Clear();
                MemoryMarshal.Cast<char, ushort>(key.AsSpan()).CopyTo(slot);
                letters[k] = Vector128.Create<ushort>(slot);
                lengths[k] = (byte)key.Length;
                LongestKey = Math.Max(LongestKey, key.Length);
            }
            LongestKey = Math.Max(LongestKey, 1);
        }

        /// <summary>
        /// Writes the romanised <paramref name="text"/>; <paramref name="buffer"/> needs
        /// <see cref="LongestKey"/> units per character and <see cref="KeyWidth"/> more.
        /// </summary>
        /// <returns>the units written.</returns>
        internal int Write(ReadOnlySpan<char> text, Span<char> buffer, out bool converted)
        {
            // Checked once here, so that each key below can be stored whole without a check of its own.
            if (buffer.Length < text.Length * LongestKey + KeyWidth) throw new ArgumentException("buffer too small for the romanised text", nameof(buffer));
            ushort[] keyOf = this.keyOf;
            Vector128<ushort>[] letters = this.letters;
            byte[] lengths = this.lengths;
            ref ushort output = ref Unsafe.As<char, ushort>(ref MemoryMarshal.GetReference(buffer));
            nuint at = 0;
            bool any = false;
            foreach (char c in text)
            {
                uint slot = (uint)(c - first);
                int key = slot < (uint)keyOf.Length ? keyOf[slot] : 0;
                if (key == 0)
                {
                    Unsafe.Add(ref output, at++) = c;
                    continue;
                }
                any = true;
                letters[key - 1].StoreUnsafe(ref output, at);
                at += lengths[key - 1];
            }
            converted = any;
            return (int)at;
        }
    }
}

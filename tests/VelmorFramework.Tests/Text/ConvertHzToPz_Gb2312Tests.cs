using System.Text;
using Velmor;

namespace VelmorFramework.Tests.Text;

public sealed class ConvertHzToPz_Gb2312Tests
{
    [Theory]
    [InlineData("中国", "ZhongGuo")]
    [InlineData("你好", "NiHao")]
    [InlineData("a中1", "aZhong1")]
    [InlineData("《》", "《》")]
    [InlineData("", "")]
    [InlineData("重庆", "ChongQing")]
    [InlineData("灯笼港 Lantern", "DengLongGang Lantern")]
    // outside GB2312 or outside its Chinese rows: a CJK extension character, Hangul, an emoji, full-width letters
    [InlineData("㐀한😀Ａ", "㐀한😀Ａ")]
    public void Converts_chinese_characters_and_keeps_the_rest(string text, string expected)
    {
        Assert.Equal(expected, ConvertHzToPz_Gb2312.Convert(text));
        Assert.Equal(expected, ConvertHzToPz_Gb2312.ConvertByScan(text));
    }

    [Fact]
    public void Absent_text_gives_absent_result() => Assert.Null(ConvertHzToPz_Gb2312.Convert(null));

    [Theory]
    [InlineData("重", "Chong")]   // zhong, chong
    [InlineData("行", "Hang")]    // hang, xing
    [InlineData("长", "Chang")]   // chang, zhang
    [InlineData("乐", "Lao")]     // le, yue, yao, lao
    [InlineData("女", "Nv")]      // nv, ru
    [InlineData("嗯", "N")]       // ng, n
    public void A_character_with_several_readings_gets_its_alphabetically_first(string c, string expected)
    {
        Assert.True(ConvertHzToPz_Gb2312._Allhz.Count(e => e[1].Contains(c[0])) > 1, $"{c} should have several readings");
        Assert.Equal(expected, ConvertHzToPz_Gb2312.Convert(c));
    }

    [Fact]
    public void Every_gb2312_character_with_several_readings_gets_the_first_key_listing_it()
    {
        string[][] table = ConvertHzToPz_Gb2312._Allhz;
        int checkedChars = 0;
        foreach (char c in Gb2312Hanzi())
        {
            string[] keys = table.Where(e => e[1].Contains(c)).Select(e => e[0]).ToArray();
            if (keys.Length < 2) continue;
            checkedChars++;
            Assert.Equal(keys.Min(StringComparer.Ordinal), ConvertHzToPz_Gb2312.Convert(c.ToString()));
        }
        Assert.True(checkedChars > 500, $"only {checkedChars} characters with several readings");
    }

    [Fact]
    public void Index_agrees_with_the_scan_on_every_character()
    {
        var disagreements = new List<string>();
        for (int u = 0; u <= char.MaxValue; u++)
        {
            string one = ((char)u).ToString();
            string? fast = ConvertHzToPz_Gb2312.Convert(one), slow = ConvertHzToPz_Gb2312.ConvertByScan(one);
            if (fast != slow) disagreements.Add($"U+{u:X4}: {fast} vs {slow}");
        }
        Assert.Empty(disagreements);

        // The same over the whole code page in one text, so the joined results line up too.
        string all = string.Concat(Gb2312Hanzi());
        Assert.Equal(ConvertHzToPz_Gb2312.ConvertByScan(all), ConvertHzToPz_Gb2312.Convert(all));
    }

    public static TheoryData<int> MixedLengths => [1, 2, 100, 170, 171, 172, 400, 5000];

    /// <summary>Names of mixed Chinese, letters and digits whose results sit on both sides of the on-stack buffer.</summary>
    private static string MixedText(int length)
    {
        string hanzi = string.Concat(Gb2312Hanzi());
        var random = new Random(length);
        var text = new StringBuilder();
        for (int i = 0; i < length; i++)
            text.Append(random.Next(5) == 0 ? "aZ0 《"[random.Next(5)] : hanzi[random.Next(hanzi.Length)]);
        return text.ToString();
    }

    [Theory]
    [MemberData(nameof(MixedLengths))]
    public void Index_agrees_with_the_scan_on_short_and_long_texts(int length)
    {
        string text = MixedText(length);
        Assert.Equal(ConvertHzToPz_Gb2312.ConvertByScan(text), ConvertHzToPz_Gb2312.Convert(text));
        // long keys only, so the output is as long as it can get for the text
        string longest = string.Concat(Enumerable.Repeat("庄双床", length));
        Assert.Equal(string.Concat(Enumerable.Repeat("ZhuangShuangChuang", length)), ConvertHzToPz_Gb2312.Convert(longest));
    }

    [Theory]
    [MemberData(nameof(MixedLengths))]
    public void Converting_allocates_only_the_result(int length)
    {
        string text = MixedText(length);
        string result = ConvertHzToPz_Gb2312.Convert(text)!;   // warm: the index and any pooled buffer
        Assert.Equal(Allocations.Of(() => _ = new string(' ', result.Length)), Allocations.Of(() => ConvertHzToPz_Gb2312.Convert(text)));

        // Text with nothing to convert comes back as it is.
        string plain = new('x', length);
        Assert.Same(plain, ConvertHzToPz_Gb2312.Convert(plain));
        Assert.Equal(0, Allocations.Of(() => ConvertHzToPz_Gb2312.Convert(plain)));
    }

    [Fact]
    public void Table_has_the_fixed_keys_in_alphabetical_order()
    {
        string[] keys = ConvertHzToPz_Gb2312._Allhz.Select(e => e[0]).ToArray();
        Assert.Equal(475, keys.Length);
        Assert.Equal(keys.Order(StringComparer.Ordinal), keys);
        Assert.Equal(["A", "Ai", "An"], keys[..3]);
        Assert.Equal("Zuo", keys[^1]);
        // spellings that no Mandarin reading maps to are kept, with no characters
        foreach (string rare in new[] { "Ceok", "Myeong", "Phdeng" })
            Assert.Equal("", ConvertHzToPz_Gb2312._Allhz.Single(e => e[0] == rare)[1]);
    }

    /// <summary>Every character of the Chinese rows of GB2312, decoded from its two-byte code.</summary>
    private static IEnumerable<char> Gb2312Hanzi()
    {
        Encoding.RegisterProvider(CodePagesEncodingProvider.Instance);
        Encoding gb2312 = Encoding.GetEncoding("GB2312", EncoderFallback.ExceptionFallback, DecoderFallback.ExceptionFallback);
        for (int row = 0xB0; row <= 0xF7; row++)
        {
            for (int col = 0xA1; col <= 0xFE; col++)
            {
                string s;
                try { s = gb2312.GetString([(byte)row, (byte)col]); }
                catch (DecoderFallbackException) { continue; }   // the unused cells at the end of row 0xD7
                yield return s[0];
            }
        }
    }
}

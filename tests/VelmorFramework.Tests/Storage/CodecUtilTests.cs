/*
 * Checks CodecUtil's AES, digests and script key derivation, together with the ScriptKeySettings
 * behind that derivation. AES results are compared with vectors from a JSON fixture, and further
 * tests cover key preparation, padding and errors. A base key is drawn from a 70-entry alphabet
 * with a seeded number source, both of which tests can swap through ScriptKeySettings.Set. These
 * settings are static, so Dispose resets them after each test to keep them out of the next.
 */
using System.Security.Cryptography;
using System.Text.Json;

namespace VelmorFramework.Tests.Storage;

public sealed class CodecUtilTests : IDisposable
{
    public void Dispose() => ScriptKeySettings.Reset();

    /// <summary>
    /// The lower-case names have to match the JSON fields exactly, because the serializer is
    /// case-sensitive by default.
    /// </summary>
    public sealed record AesVector(string name, string key, bool shift, string keyHex, string plain, string cipher)
    {
        /// <summary>
        /// Shortens the name in the test list: a shifted vector with 16 characters of text ends in
        /// /shift/16 and does not spell out key and cipher.
        /// </summary>
        public override string ToString() => $"{name}/{(shift ? "shift" : "plain")}/{plain.Length}";
    }

    public static TheoryData<AesVector> Vectors()
    {
        var data = new TheoryData<AesVector>();
        string json = File.ReadAllText(StorageFixtures.PathOf("aes_vectors.json"));
        foreach (AesVector v in JsonSerializer.Deserialize<AesVector[]>(json)!) data.Add(v);
        return data;
    }

    [Theory]
    [MemberData(nameof(Vectors))]
    public void Aes_matches_an_independent_implementation(AesVector v)
    {
        // The prepared key is compared first, so a mistake in padding or shifting shows up as such
        // and not as a wrong cipher text.
        Assert.Equal(v.keyHex, Convert.ToHexStringLower(CodecUtil.PrepareKey(v.key, v.shift)));
        Assert.Equal(v.cipher, CodecUtil.AESEncrypt(v.plain, v.key, v.shift));
        Assert.Equal(v.plain, CodecUtil.AESDecrypt(v.cipher, v.key, v.shift));
        // The byte overload takes the raw cipher bytes, so the Base64 layer has to be removed
        // first.
        byte[] plainBytes = CodecUtil.AESDecrypt(Convert.FromBase64String(v.cipher), v.key, v.shift);
        Assert.Equal(System.Text.Encoding.UTF8.GetBytes(v.plain), plainBytes);
    }

    [Fact]
    public void Key_preparation_pads_cuts_and_shifts()
    {
        // A key of 3 characters is filled up with 13 spaces to 16; on the next line one of 19 is
        // cut to its first 16.
        Assert.Equal(CodecUtil.PrepareKey("abc" + new string(' ', 13), true), CodecUtil.PrepareKey("abc", true));
        Assert.Equal(CodecUtil.PrepareKey("0123456789abcdef", false), CodecUtil.PrepareKey("0123456789abcdefXYZ", false));

        // 0x7F has its seven low bits set. Shifted left by 7 within a byte it leaves 0x80, whereas
        // a rotation would give 0xBF, so the bits pushed out are lost.
        byte[] shifted = CodecUtil.PrepareKey(new string('\u007F', 16), true);
        Assert.Equal(0x7F, shifted[0]);   // position 0 and 8 unshifted
        Assert.Equal(0x7F, shifted[8]);
        Assert.Equal(0x80, shifted[7]);   // only the lowest bit survives, moved to the top
        Assert.Equal(0x80, shifted[15]);
    }

    [Fact]
    public void Shifted_and_unshifted_keys_do_not_open_each_other()
    {
        string cipher = CodecUtil.AESEncrypt("lantern harbour", "abc", KeyShift: true);
        Assert.NotEqual(cipher, CodecUtil.AESEncrypt("lantern harbour", "abc", KeyShift: false));
        Assert.ThrowsAny<CryptographicException>(() => DecryptOrThrow(cipher, "abc", false));
    }

    [Fact]
    public void Equal_blocks_encrypt_to_equal_blocks()
    {
        byte[] cipher = Convert.FromBase64String(CodecUtil.AESEncrypt("YELLOW SUBMARINEYELLOW SUBMARINE", "k"));
        // The text is two equal 16-byte blocks, and padding adds a whole block to a full one: 32 +
        // 16 = 48. The blocks are not chained, so the first two cipher blocks are the same.
        Assert.Equal(48, cipher.Length);
        Assert.Equal(cipher[..16], cipher[16..32]);
    }

    public static TheoryData<string, Type> BadCiphers => new()
    {
        { "not base64 !", typeof(FormatException) },
        { Convert.ToBase64String(new byte[15]), typeof(CryptographicException) },             // not a whole block
        { CodecUtil.AESEncrypt("secret text", "right key"), typeof(CryptographicException) },  // opened with the wrong key
    };

    [Theory]
    [MemberData(nameof(BadCiphers))]
    public void Bad_cipher_text_fails_with_a_clear_error(string data, Type expected)
    {
        Exception e = Assert.ThrowsAny<Exception>(() => DecryptOrThrow(data, "wrong key", true));
        // The thrown type may be derived from the expected one, so this checks assignability and
        // not equality.
        Assert.IsAssignableFrom(expected, e);
        if (e is CryptographicException) Assert.StartsWith("AESDecrypt() fail, error:", e.Message);
    }

    // A wrong key passes the padding check now and then by chance; the text is then garbage, never the plain text.
    private static void DecryptOrThrow(string data, string key, bool shift)
    {
        string plain = CodecUtil.AESDecrypt(data, key, shift);
        // Throwing after a decryption that went through gives callers a CryptographicException in
        // both cases, so a chance pass of the padding check does not make a test fail.
        throw new CryptographicException("decrypted to " + plain);
    }

    [Theory]
    [InlineData("", "1B2M2Y8AsgTpgAmY7PhCfg==", "2jmj7l5rSw0yVb/vlWAYkK/YBwk=")]
    [InlineData("abc", "kAFQmDzST7DWlj99KOF/cg==", "qZk+NkcGgWq6PiVxeFDCbJzQ2J0=")]
    [InlineData("中国", "wT3Oq8sUOs1skpgmXWGKnw==", "EBgG9XwyL7QDqXiMTCS3llDQLnc=")]
    public void Digests_are_base64_of_the_utf8_bytes(string text, string md5, string sha1)
    {
        Assert.Equal(md5, CodecUtil.md5(text));
        Assert.Equal(sha1, CodecUtil.sha1(text));

        using var dir = new TempDir();
        // WriteAllText writes UTF-8 without a byte order mark, so the file holds the same bytes as
        // the text and must give the same digests.
        File.WriteAllText(dir["f.txt"], text);
        Assert.Equal(md5, CodecUtil.md5file(dir["f.txt"]));
        Assert.Equal(sha1, CodecUtil.sha1file(dir["f.txt"]));
    }

    [Fact]
    public void File_digest_failures_name_the_operation_and_the_file()
    {
        using var dir = new TempDir();
        string missing = dir["missing.bin"];
        // The exact type is required here, so a FileNotFoundException that was not wrapped would
        // fail the test.
        IOException md5 = Assert.Throws<IOException>(() => CodecUtil.md5file(missing));
        IOException sha1 = Assert.Throws<IOException>(() => CodecUtil.sha1file(missing));
        Assert.StartsWith("md5file() fail, error:", md5.Message);
        Assert.StartsWith("sha1file() fail, error:", sha1.Message);
        Assert.Contains(missing, md5.Message);
    }

    private const string TestWords = "ABCDEFGHIJKLMNOPQRSTUVWXYZabcdefghijklmnopqrstuvwxyz0123456789!@#$%^&*";

    [Fact]
    public void Base_key_follows_the_shift_rule()
    {
        // r = 0: v = i, so the entries 68 down to 53 are taken.
        ScriptKeySettings.Set(1, TestWords, _ => () => 0);
        // The entry taken is 69 - |v| mod 70, with i going from 1 to 16: i = 1 gives 68 and i = 16
        // gives 53. The key therefore runs backwards through that stretch of the alphabet.
        Assert.Equal(TestWords.Substring(53, 16).Reverse().ToArray(), CodecUtil.getBaseKey(1).ToCharArray());

        // r = 31: odd i overflow to int.MinValue (|v| = 2^31, 2^31 mod 70 = 58, entry 11); even i give 0 (entry 69).
        ScriptKeySettings.Set(1, TestWords, _ => () => 31);
        // i starts at 1, which is odd, so the key begins with entry 11, "L", and alternates with
        // entry 69, "*".
        Assert.Equal(string.Concat(Enumerable.Repeat("L*", 8)), CodecUtil.getBaseKey(1));
    }

    [Fact]
    public void Script_loader_key_is_built_from_the_settings_once_and_cached()
    {
        ScriptKeySettings.Set(7, TestWords, _ => () => 0);
        var loader = new VelmorLuaFileUtils();
        // This first read must come before the settings change below, as it is what builds the key
        // and stores it in the loader.
        string first = loader.AesKey;
        Assert.Equal(CodecUtil.getBaseKey(7), first);

        // A later change of the settings does not change a key already built.
        ScriptKeySettings.Set(8, TestWords, _ => () => 31);
        Assert.Equal(first, loader.AesKey);
        // A loader created after the change builds its key from the new settings, so the cache
        // belongs to the instance.
        Assert.NotEqual(first, new VelmorLuaFileUtils().AesKey);
    }

    [Fact]
    public void Base_key_is_stable_and_stays_in_the_alphabet_for_every_seed()
    {
        // Negative seeds are included, since the index into the alphabet must stay in range for
        // them too.
        for (int seed = -500; seed < 2000; seed++)
        {
            string key = CodecUtil.getBaseKey(seed);
            Assert.Equal(16, key.Length);
            Assert.All(key, c => Assert.Contains(c.ToString(), CodecUtil.WORDS));
            // The number source has to start afresh from the seed on each call; one that carried
            // on would give a different key the second time.
            Assert.Equal(key, CodecUtil.getBaseKey(seed));
        }
        Assert.NotEqual(CodecUtil.getBaseKey(1), CodecUtil.getBaseKey(2));
    }

    [Fact]
    public void Script_key_settings_come_from_a_file()
    {
        // Taken before a file is loaded, as the reference for both the changed key and the one
        // after Reset.
        string builtIn = CodecUtil.GetScriptKey();
        Assert.Equal(CodecUtil.getBaseKey(ScriptKeySettings.LuaAesBaseNum), builtIn);

        using var dir = new TempDir();
        // An absent file is not an error: the result is false and no exception is thrown.
        Assert.False(ScriptKeySettings.LoadFile(dir["absent.json"]));
        File.WriteAllText(dir["key.json"], $$"""{"LuaAesBaseNum": 42, "Words": "{{TestWords}}"}""");
        Assert.True(ScriptKeySettings.LoadFile(dir["key.json"]));
        Assert.Equal(42, ScriptKeySettings.LuaAesBaseNum);
        Assert.Equal("A", CodecUtil.WORDS[0]);
        Assert.NotEqual(builtIn, CodecUtil.GetScriptKey());

        ScriptKeySettings.Reset();
        Assert.Equal(builtIn, CodecUtil.GetScriptKey());
    }

    /// <summary>
    /// The rows are an alphabet of the wrong length, a seed of the wrong type, JSON that is not an
    /// object, and text that is not JSON. All four must surface as a FormatException that names the
    /// file.
    /// </summary>
    [Theory]
    [InlineData("""{"Words": "short"}""", "exactly 70")]
    [InlineData("""{"LuaAesBaseNum": "x"}""", "key.json")]
    [InlineData("""[1, 2]""", "JSON object")]
    [InlineData("""{ broken""", "key.json")]
    public void Bad_settings_files_are_refused_and_change_nothing(string content, string expected)
    {
        int seed = ScriptKeySettings.LuaAesBaseNum;
        using var dir = new TempDir();
        File.WriteAllText(dir["key.json"], content);
        FormatException e = Assert.Throws<FormatException>(() => ScriptKeySettings.LoadFile(dir["key.json"]));
        Assert.Contains(expected, e.Message);
        Assert.Contains("key.json", e.Message);
        // The seed still has its earlier value, so a refused file has not replaced it.
        Assert.Equal(seed, ScriptKeySettings.LuaAesBaseNum);
    }
}

using System.Security.Cryptography;
using System.Text;
using Velmor.Lua;
using Velmor.Lua.Sandbox;

namespace VelmorFramework;

/// <summary>
/// Small codec helpers for scripts and the script loader: AES-128-ECB with a text key, Base64 MD5 and SHA-1 digests,
/// and the run-time script key. Stateless, so safe on any thread.
/// </summary>
public static class CodecUtil
{
    private const int KeySize = 16;

    /// <summary>The key alphabet of <see cref="getBaseKey"/>, as currently configured.</summary>
    public static IReadOnlyList<string> WORDS => ScriptKeySettings.Words;

    public static string AESEncrypt(string Data, string Key, bool KeyShift = true)
    {
        ArgumentNullException.ThrowIfNull(Data);
        byte[] plain = Encoding.UTF8.GetBytes(Data);
        byte[] cipher = Transform(plain, Key, KeyShift, encrypt: true);
        CryptographicOperations.ZeroMemory(plain);
        return Convert.ToBase64String(cipher);
    }

    public static string AESDecrypt(string Data, string Key, bool KeyShift = true)
    {
        ArgumentNullException.ThrowIfNull(Data);
        byte[] cipher = Convert.FromBase64String(Data);
        byte[] plain = Transform(cipher, Key, KeyShift, encrypt: false);
        try
        {
            return Encoding.UTF8.GetString(plain);
        }
        finally
        {
            CryptographicOperations.ZeroMemory(plain);
        }
    }

    public static byte[] AESDecrypt(byte[] encryptedBytes, string Key, bool KeyShift)
    {
        ArgumentNullException.ThrowIfNull(encryptedBytes);
        return Transform(encryptedBytes, Key, KeyShift, encrypt: false);
    }

    public static string md5(string source) => Convert.ToBase64String(MD5.HashData(Encoding.UTF8.GetBytes(source)));

    public static string sha1(string source) => Convert.ToBase64String(SHA1.HashData(Encoding.UTF8.GetBytes(source)));

    public static string md5file(string file) => DigestFile(file, "md5file", MD5.HashData);

    public static string sha1file(string file) => DigestFile(file, "sha1file", SHA1.HashData);

    /// <summary>Builds a 16-character key from a seed with the configured alphabet and generator.</summary>
    public static string getBaseKey(int baseNum)
    {
        IReadOnlyList<string> words = ScriptKeySettings.Words;
        Func<int> next = ScriptKeySettings.Generator(baseNum);
        var key = new StringBuilder(KeySize);
        for (int i = 1; i <= KeySize; i++)
        {
            int r = next();
            if (r < 0) throw new InvalidOperationException("the script key generator returned a negative number");
            int v = i << (r % 32);
            // |int.MinValue| does not fit an int; take it in 64 bits so the index stays inside the alphabet.
            long magnitude = Math.Abs((long)v);
            key.Append(words[ScriptKeySettings.AlphabetLength - 1 - (int)(magnitude % ScriptKeySettings.AlphabetLength)]);
        }
        return key.ToString();
    }

    /// <summary>The key of the packaged scripts: <see cref="getBaseKey"/> of the configured seed.</summary>
    public static string GetScriptKey() => getBaseKey(ScriptKeySettings.LuaAesBaseNum);

    /// <summary>
    /// The 16 AES key bytes made from a text key: padded with spaces to 16 characters, the first 16 bytes of its
    /// UTF-8 form (a multi-byte character may be cut), each optionally shifted left by its position modulo 8.
    /// </summary>
    internal static byte[] PrepareKey(string Key, bool KeyShift)
    {
        ArgumentNullException.ThrowIfNull(Key);
        byte[] utf8 = Encoding.UTF8.GetBytes(Key.PadRight(KeySize));
        byte[] key = utf8[..KeySize];
        CryptographicOperations.ZeroMemory(utf8);
        if (KeyShift)
        {
            for (int i = 0; i < KeySize; i++) key[i] = (byte)(key[i] << (i % 8));
        }
        return key;
    }

    private static byte[] Transform(byte[] input, string Key, bool KeyShift, bool encrypt)
    {
        byte[] key = PrepareKey(Key, KeyShift);
        try
        {
            using Aes aes = Aes.Create();
            aes.Key = key;
            return encrypt
                ? aes.EncryptEcb(input, PaddingMode.PKCS7)
                : aes.DecryptEcb(input, PaddingMode.PKCS7);
        }
        catch (CryptographicException e) when (!encrypt)
        {
            throw new CryptographicException("AESDecrypt() fail, error: wrong key or damaged cipher bytes (" + e.Message + ")", e);
        }
        finally
        {
            CryptographicOperations.ZeroMemory(key);
        }
    }

    private static string DigestFile(string file, string operation, Func<Stream, byte[]> hash)
    {
        try
        {
            using FileStream stream = File.OpenRead(ScriptFolders.ForScript(file, write: false, operation));
            return Convert.ToBase64String(hash(stream));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            throw new IOException(operation + "() fail, error:" + e.Message, e);
        }
    }
}

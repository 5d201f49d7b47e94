using System.Globalization;
using System.Security.Cryptography;
using System.Text;

namespace VelmorFramework;

/// <summary>A file named in a content list: the SHA-256 of its bytes and its length.</summary>
public sealed record ContentListEntry(byte[] Sha256, long Size);

/// <summary>Why a content list or a file it should cover was refused; the message says what is wrong.</summary>
public sealed class ContentIntegrityException(string message) : Exception(message);

/// <summary>
/// A signed list of content files with their SHA-256: the packer writes one for the packed game and one for each
/// downloadable content pack, and the client loads nothing that the list does not vouch for. Text, one line each:
/// <code>
/// velmor-content-list 1
/// key 1f0c9a3e5b7d2468
/// 3a7bd3e2360a3d29eea436fcfb7e44c735d117c42d1c1835420b6b9942dd4f1b 1432 Lua/Main.lua
/// signature MEUCIQ...
/// </code>
/// The signature is ECDSA P-256 over SHA-256 of every byte before the "signature" line, so the list is checked
/// exactly as it lies on disk. The key line names the signing key (the start of the SHA-256 of its public key)
/// for messages only; verification tries every trusted key.
/// </summary>
public sealed class ContentList
{
    /// <summary>The logical name of the packed game's list; stored under its hashed name like every packed file.</summary>
    public const string FileName = "ContentList.txt";
    const string Header = "velmor-content-list 1";
    const string SignaturePrefix = "signature ";
    /// <summary>A list is small; anything larger is not one and is not read into memory.</summary>
    public const int MaxBytes = 16 << 20;
    const string P256Oid = "1.2.840.10045.3.1.7";

    ContentList(string keyId, Dictionary<string, ContentListEntry> files)
    {
        KeyId = keyId;
        Files = files;
    }

    /// <summary>The fingerprint on the list's key line.</summary>
    public string KeyId { get; }
    public IReadOnlyDictionary<string, ContentListEntry> Files { get; }

    /// <summary>The first 16 hexadecimal digits of the SHA-256 of the key's public half (SubjectPublicKeyInfo).</summary>
    public static string Fingerprint(ECDsa key) =>
        Convert.ToHexStringLower(SHA256.HashData(key.ExportSubjectPublicKeyInfo()))[..16];

    /// <summary>The signed list text of <paramref name="files"/> (logical name and bytes), names sorted.</summary>
    public static byte[] Sign(IEnumerable<(string Name, byte[] Bytes)> files, ECDsa key)
    {
        var sb = new StringBuilder();
        sb.Append(Header).Append('\n');
        sb.Append("key ").Append(Fingerprint(key)).Append('\n');
        var seen = new HashSet<string>(StringComparer.Ordinal);
        foreach (var (name, bytes) in files.OrderBy(f => f.Name, StringComparer.Ordinal))
        {
            CheckName(name);
            if (!seen.Add(name)) throw new ArgumentException($"\"{name}\" is listed twice");
            sb.Append(Convert.ToHexStringLower(SHA256.HashData(bytes))).Append(' ')
              .Append(bytes.LongLength.ToString(CultureInfo.InvariantCulture)).Append(' ').Append(name).Append('\n');
        }
        var signed = Encoding.UTF8.GetBytes(sb.ToString());
        var signature = key.SignData(signed, HashAlgorithmName.SHA256, DSASignatureFormat.IeeeP1363FixedFieldConcatenation);
        return [.. signed, .. Encoding.ASCII.GetBytes(SignaturePrefix + Convert.ToBase64String(signature) + "\n")];
    }

    static void CheckName(string name)
    {
        if (name.Length == 0 || name.Any(char.IsControl) || name != name.Trim())
            throw new ArgumentException($"\"{name}\" cannot be listed (empty, control characters or outer spaces)");
    }

    /// <summary>
    /// Parses a list and checks its signature against <paramref name="trusted"/>; throws
    /// <see cref="ContentIntegrityException"/> saying what is wrong: not a list, unsigned, signed by another key.
    /// </summary>
    public static ContentList Verify(ReadOnlySpan<byte> bytes, IReadOnlyList<ECDsa> trusted)
    {
        if (bytes.Length > MaxBytes) throw new ContentIntegrityException($"it is {bytes.Length} bytes, larger than a content list can be");
        string text;
        try { text = new UTF8Encoding(false, throwOnInvalidBytes: true).GetString(bytes); }
        catch (DecoderFallbackException) { throw new ContentIntegrityException("it is not UTF-8 text"); }
        if (!text.StartsWith(Header + "\n", StringComparison.Ordinal))
            throw new ContentIntegrityException($"it does not begin with \"{Header}\"");
        if (!text.EndsWith('\n')) throw new ContentIntegrityException("it is cut short (no line end after its last line)");

        int lastLine = text.LastIndexOf('\n', text.Length - 2) + 1;
        var keyId = KeyLine(text);
        if (!text.AsSpan(lastLine).StartsWith(SignaturePrefix, StringComparison.Ordinal))
            throw new ContentIntegrityException($"it is not signed (no \"signature\" line at its end; key {keyId})");
        byte[] signature;
        try { signature = Convert.FromBase64String(text[(lastLine + SignaturePrefix.Length)..^1]); }
        catch (FormatException) { throw new ContentIntegrityException("its signature is not Base64"); }

        // The text before the signature line is ASCII-compatible UTF-8, so its byte length is its encoded length.
        var signedBytes = bytes[..Encoding.UTF8.GetByteCount(text.AsSpan(0, lastLine))];
        if (trusted.Count == 0)
            throw new ContentIntegrityException($"no content key is trusted, so nothing signed can be checked (the list is signed by key {keyId})");
        bool verified = false;
        foreach (var k in trusted)
            verified |= k.VerifyData(signedBytes, signature, HashAlgorithmName.SHA256, DSASignatureFormat.IeeeP1363FixedFieldConcatenation);
        if (!verified)
        {
            var ids = string.Join(", ", trusted.Select(Fingerprint));
            throw trusted.Any(k => Fingerprint(k) == keyId)
                ? new ContentIntegrityException($"its signature does not match its content (key {keyId}): the list was changed after it was signed")
                : new ContentIntegrityException($"it is signed by key {keyId}, which this client does not trust (trusted: {ids})");
        }
        return new ContentList(keyId, Entries(text, lastLine));
    }

    static string KeyLine(string text)
    {
        int start = Header.Length + 1, end = text.IndexOf('\n', start);
        var line = end < 0 ? "" : text[start..end];
        if (!line.StartsWith("key ", StringComparison.Ordinal) || line.Length == 4)
            throw new ContentIntegrityException("its second line is not \"key <fingerprint>\"");
        return line[4..];
    }

    static Dictionary<string, ContentListEntry> Entries(string text, int signatureLine)
    {
        var files = new Dictionary<string, ContentListEntry>(StringComparer.Ordinal);
        var lines = text[..signatureLine].Split('\n');
        // lines[0] is the header, lines[1] the key, the last one the empty rest after the final line end.
        for (int i = 2; i < lines.Length - 1; i++)
        {
            var parts = lines[i].Split(' ', 3);
            if (parts.Length != 3 || parts[0].Length != 64 || !long.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out long size))
                throw new ContentIntegrityException($"line {i + 1} is not \"<sha256> <size> <name>\"");
            byte[] digest;
            try { digest = Convert.FromHexString(parts[0]); }
            catch (FormatException) { throw new ContentIntegrityException($"line {i + 1}: the digest is not hexadecimal"); }
            if (!files.TryAdd(parts[2], new ContentListEntry(digest, size)))
                throw new ContentIntegrityException($"line {i + 1}: \"{parts[2]}\" is listed twice");
        }
        return files;
    }

    /// <summary>Null when <paramref name="bytes"/> are what the list says for <paramref name="name"/>, else why not.</summary>
    public string? Mismatch(string name, ReadOnlySpan<byte> bytes)
    {
        if (!Files.TryGetValue(name, out var entry)) return "it is not in the signed content list";
        if (bytes.Length != entry.Size) return $"it is {bytes.Length} bytes where the signed content list says {entry.Size}";
        return CryptographicOperations.FixedTimeEquals(SHA256.HashData(bytes), entry.Sha256) ? null : "its SHA-256 differs from the signed content list";
    }

    /// <summary>As <see cref="Mismatch(string, ReadOnlySpan{byte})"/> for a stream read from its start to its end.</summary>
    public string? Mismatch(string name, Stream stream)
    {
        if (!Files.TryGetValue(name, out var entry)) return "it is not in the signed content list";
        using var sha = IncrementalHash.CreateHash(HashAlgorithmName.SHA256);
        var buffer = new byte[64 * 1024];
        long total = 0;
        for (int n; (n = stream.Read(buffer)) > 0;)
        {
            total += n;
            // A file that outgrows its entry is refused without reading the rest.
            if (total > entry.Size) return $"it is longer than the {entry.Size} bytes the signed content list says";
            sha.AppendData(buffer, 0, n);
        }
        if (total != entry.Size) return $"it is {total} bytes where the signed content list says {entry.Size}";
        return CryptographicOperations.FixedTimeEquals(sha.GetHashAndReset(), entry.Sha256) ? null : "its SHA-256 differs from the signed content list";
    }

    /// <summary>Every public key in a PEM text ("PUBLIC KEY" blocks); <paramref name="source"/> names it in errors.</summary>
    public static List<ECDsa> ReadPublicKeys(string pem, string source)
    {
        var keys = new List<ECDsa>();
        var rest = pem.AsSpan();
        while (PemEncoding.TryFind(rest, out var fields))
        {
            var label = rest[fields.Label];
            if (!label.SequenceEqual("PUBLIC KEY"))
                throw new ContentIntegrityException($"{source}: a \"{label}\" block where a PUBLIC KEY is expected");
            var key = ECDsa.Create();
            try { key.ImportSubjectPublicKeyInfo(Convert.FromBase64String(rest[fields.Base64Data].ToString()), out _); }
            catch (CryptographicException e) { throw new ContentIntegrityException($"{source}: not an ECDSA public key ({e.Message})"); }
            if (key.ExportParameters(false).Curve.Oid.Value != P256Oid)
                throw new ContentIntegrityException($"{source}: a key on another curve than P-256");
            keys.Add(key);
            rest = rest[fields.Location.End..];
        }
        return keys;
    }
}

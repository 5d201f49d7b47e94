using System.Security.Cryptography;

namespace Velmor.Pack;

/// <summary>
/// The private key that signs the content lists. It is made on first use and kept outside the project (never in
/// git): at --key, else $VELMOR_PACK_KEY, else the user's config folder. Clients trust its public half, which
/// <see cref="ExportPublic"/> writes.
/// </summary>
public static class SigningKey
{
    public const string EnvironmentVariable = "VELMOR_PACK_KEY";

    /// <summary>~/.config/velmor/content-signing-key.pem on Linux, the roaming application data folder on Windows.</summary>
    public static string DefaultPath =>
        Environment.GetEnvironmentVariable(EnvironmentVariable) is { Length: > 0 } fromEnvironment
            ? Path.GetFullPath(fromEnvironment)
            : Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.ApplicationData, Environment.SpecialFolderOption.Create),
                "velmor", "content-signing-key.pem");

    /// <summary>The key at <paramref name="path"/>; a new P-256 key is written there (readable by the owner only) when there is none.</summary>
    public static (ECDsa Key, bool Created) LoadOrCreate(string path)
    {
        var key = ECDsa.Create();
        if (File.Exists(path))
        {
            try
            {
                key.ImportFromPem(File.ReadAllText(path));
            }
            catch (Exception e) when (e is ArgumentException or CryptographicException or IOException or UnauthorizedAccessException)
            {
                throw new PackException($"{path}: not a usable signing key ({e.Message})", e);
            }
            if (key.ExportParameters(false).Curve.Oid.Value != ECCurve.NamedCurves.nistP256.Oid.Value)
                throw new PackException($"{path}: the signing key is not on the P-256 curve");
            return (key, false);
        }
        key.GenerateKey(ECCurve.NamedCurves.nistP256);
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(path))!);
            var options = new FileStreamOptions { Mode = FileMode.CreateNew, Access = FileAccess.Write };
            if (!OperatingSystem.IsWindows()) options.UnixCreateMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;
            using (var file = new StreamWriter(path, System.Text.Encoding.ASCII, options))
                file.Write(key.ExportPkcs8PrivateKeyPem());
        }
        catch (IOException) when (File.Exists(path))
        {
            // Another packer made it at the same moment: use that one.
            return LoadOrCreate(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new PackException($"{path}: cannot write the new signing key ({e.Message})", e);
        }
        return (key, true);
    }

    /// <summary>Writes the public half as PEM, the file a client is given to trust.</summary>
    public static void ExportPublic(ECDsa key, string path)
    {
        try
        {
            var dir = Path.GetDirectoryName(Path.GetFullPath(path));
            if (dir is not null) Directory.CreateDirectory(dir);
            File.WriteAllText(path, key.ExportSubjectPublicKeyInfoPem() + "\n");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new PackException($"{path}: cannot write the public key ({e.Message})", e);
        }
    }
}

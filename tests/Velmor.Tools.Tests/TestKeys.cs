using System.Security.Cryptography;

namespace Velmor.Tools.Tests;

/// <summary>The signing key of these tests, made once per run; never the user's own packer key.</summary>
internal static class TestKeys
{
    public static readonly ECDsa Signing = ECDsa.Create(ECCurve.NamedCurves.nistP256);

    /// <summary>Writes the public half where a client is told to trust it (--content-key) and returns the path.</summary>
    public static string PublicKeyFile(string dir)
    {
        Directory.CreateDirectory(dir);
        var path = Path.Combine(dir, "content-key.pem");
        File.WriteAllText(path, Signing.ExportSubjectPublicKeyInfoPem());
        return path;
    }
}

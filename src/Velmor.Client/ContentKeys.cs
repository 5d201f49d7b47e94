using System.Security.Cryptography;
using VelmorFramework;

namespace Velmor.Client;

/// <summary>
/// The public keys whose signed content lists the client accepts: the shipped key, embedded at build time from
/// the file the release process names (<c>-p:ContentKeyFile=release-key.pem</c>), and the files of
/// <c>--content-key</c>, which dev runs use for the key the packer just signed with. A build without a shipped key
/// trusts only what the command line names, so unsigned or foreign content never loads silently.
/// </summary>
internal static class ContentKeys
{
    public const string ResourceName = "content-key.pem";

    public static List<ECDsa> Load(IEnumerable<string> files)
    {
        var keys = new List<ECDsa>();
        using (var shipped = typeof(ContentKeys).Assembly.GetManifestResourceStream(ResourceName))
            if (shipped is not null)
                keys.AddRange(ContentList.ReadPublicKeys(new StreamReader(shipped).ReadToEnd(), "the shipped content key"));
        foreach (var file in files)
        {
            string pem;
            try { pem = File.ReadAllText(file); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                throw new ContentIntegrityException($"--content-key {file}: {e.Message}");
            }
            var found = ContentList.ReadPublicKeys(pem, "--content-key " + file);
            if (found.Count == 0) throw new ContentIntegrityException($"--content-key {file}: no PUBLIC KEY in it");
            keys.AddRange(found);
        }
        return keys;
    }
}

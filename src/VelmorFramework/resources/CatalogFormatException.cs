namespace VelmorFramework;

/// <summary>A catalog that cannot be read: names the catalog, the entry (1-based) and bundle at fault.</summary>
public sealed class CatalogFormatException : FormatException
{
    public int EntryNumber { get; }
    public string? BundleName { get; }

    public CatalogFormatException(string message, int entryNumber = 0, string? bundleName = null, Exception? inner = null)
        : base(Describe(message, entryNumber, bundleName), inner)
    {
        EntryNumber = entryNumber;
        BundleName = bundleName;
    }

    static string Describe(string message, int entry, string? bundle) =>
        entry == 0 ? $"{ResourceManager.CatalogName}: {message}"
        : bundle is null ? $"{ResourceManager.CatalogName} entry {entry}: {message}"
        : $"{ResourceManager.CatalogName} entry {entry} (bundle \"{bundle}\"): {message}";
}

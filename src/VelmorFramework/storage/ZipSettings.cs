using Velmor;
using Velmor.Lua;

namespace VelmorFramework;

/// <summary>
/// Limits of ZIP extraction, so a damaged or hostile archive cannot fill the disk: the bytes all entries may unpack
/// to, and how many times the archive's own size they may be. Scripts and the host may change them before extracting.
/// </summary>
public static class ZipSettings
{
    public const long DefaultMaxExtractedBytes = 4L * 1024 * 1024 * 1024;
    public const int DefaultMaxCompressionRatio = 200;

    /// <summary>Archives that unpack to no more than this are not held to the ratio (tiny files compress well).</summary>
    public const long RatioFreeBytes = 1024 * 1024;

    // What scripts set lasts for one engine world; the next starts from the defaults.
    static readonly WorldValue<long> maxExtractedBytes = new(DefaultMaxExtractedBytes);
    static readonly WorldValue<int> maxCompressionRatio = new(DefaultMaxCompressionRatio);

    /// <summary>Largest total of unpacked bytes of one archive.</summary>
    public static long MaxExtractedBytes { get => maxExtractedBytes.Value; set => maxExtractedBytes.Value = value; }

    /// <summary>Largest total of unpacked bytes as a multiple of the archive's size on disk.</summary>
    public static int MaxCompressionRatio { get => maxCompressionRatio.Value; set => maxCompressionRatio.Value = value; }

    /// <summary>The unpacked bytes allowed for an archive of <paramref name="archiveBytes"/> bytes.</summary>
    internal static long AllowedFor(long archiveBytes)
    {
        long byRatio = archiveBytes > long.MaxValue / Math.Max(1, MaxCompressionRatio)
            ? long.MaxValue
            : archiveBytes * Math.Max(1, MaxCompressionRatio);
        return Math.Min(MaxExtractedBytes, Math.Max(byRatio, RatioFreeBytes));
    }
}

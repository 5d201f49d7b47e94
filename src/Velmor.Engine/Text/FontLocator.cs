using System.Diagnostics;

namespace Velmor;

/// <summary>A font file and the face inside it.</summary>
public readonly record struct FontLocation(string Path, int FaceIndex, string Family);

/// <summary>
/// Finds system fonts. On Linux fontconfig's list for a language is used, because the best match that
/// fontconfig answers may have no glyph of that language at all; every candidate is opened and its coverage
/// of sample characters checked before it is chosen.
/// </summary>
public static class FontLocator
{
    /// <summary>Characters the default font must draw: Latin letters and common Chinese characters.</summary>
    public const string DefaultCoverageSample = "Aa0中文字体汉";

    private static readonly string[] s_wellKnown =
    {
        "/usr/share/fonts/truetype/wqy/wqy-microhei.ttc",
        "/usr/share/fonts/truetype/wqy/wqy-zenhei.ttc",
        "/usr/share/fonts/opentype/noto/NotoSansCJK-Regular.ttc",
        "/usr/share/fonts/noto-cjk/NotoSansCJK-Regular.ttc",
        "C:/Windows/Fonts/msyh.ttc",
        "C:/Windows/Fonts/simsun.ttc",
        "/System/Library/Fonts/PingFang.ttc",
        "/System/Library/Fonts/STHeiti Medium.ttc",
    };

    /// <summary>The first installed font covering <see cref="DefaultCoverageSample"/>, or null.</summary>
    public static FontLocation? FindDefault() => Find("zh", DefaultCoverageSample);

    /// <summary>The first installed font of a language (fontconfig language tag) that covers every sample character.</summary>
    public static FontLocation? Find(string language, string sample)
    {
        foreach (var candidate in Candidates(language))
            if (Covers(candidate, sample)) return candidate;
        return null;
    }

    /// <summary>Fonts fontconfig lists for the language, regular styles first, then well-known paths.</summary>
    public static IEnumerable<FontLocation> Candidates(string language)
    {
        var listed = ListWithFontconfig(language)
            .OrderBy(f => f.Style.Contains("Regular", StringComparison.OrdinalIgnoreCase) ? 0 : 1)
            .ThenBy(f => f.Location.Family.Contains("Mono", StringComparison.OrdinalIgnoreCase) ? 1 : 0)
            .ThenBy(f => f.Location.Path, StringComparer.Ordinal)
            .ThenBy(f => f.Location.FaceIndex)
            .Select(f => f.Location)
            .ToList();
        foreach (var f in listed) yield return f;
        foreach (var path in s_wellKnown)
            if (File.Exists(path) && !listed.Any(f => f.Path == path))
                yield return new FontLocation(path, 0, System.IO.Path.GetFileNameWithoutExtension(path));
    }

    /// <summary>
    /// The face of <see cref="FindDefault"/>, already open: the coverage check has read the file, and reading a
    /// font of several megabytes twice costs start-up time. Null when no installed font covers the sample.
    /// </summary>
    public static FontFace? OpenDefault()
    {
        foreach (var candidate in Candidates("zh"))
        {
            var face = TryOpen(candidate);
            if (face is null) continue;
            if (face.Covers(DefaultCoverageSample)) return face;
            face.Dispose();
        }
        return null;
    }

    /// <summary>True when the face opens and has a glyph for every non-space character of the sample.</summary>
    public static bool Covers(FontLocation location, string sample)
    {
        using var face = TryOpen(location);
        return face is not null && face.Covers(sample);
    }

    private static FontFace? TryOpen(FontLocation location)
    {
        try
        {
            return FontFace.LoadFile(location.Path, location.FaceIndex);
        }
        catch (Exception e) when (e is IOException or InvalidDataException or UnauthorizedAccessException)
        {
            return null;
        }
    }

    private static List<(FontLocation Location, string Style)> ListWithFontconfig(string language)
    {
        var result = new List<(FontLocation, string)>();
        if (OperatingSystem.IsWindows()) return result;
        // The language tag goes in as one argument of a fixed program; it cannot change what runs.
        if (language.Any(c => !(char.IsAsciiLetterOrDigit(c) || c == '-' || c == '_')))
            throw new ArgumentException($"'{language}' is not a language tag", nameof(language));
        try
        {
            var start = new ProcessStartInfo("fc-list")
            {
                RedirectStandardOutput = true,
                RedirectStandardError = true,
                UseShellExecute = false,
            };
            start.ArgumentList.Add(":lang=" + language);
            start.ArgumentList.Add("--format");
            start.ArgumentList.Add("%{file}\t%{index}\t%{family}\t%{style}\n");
            using var process = Process.Start(start);
            if (process is null) return result;
            string output = process.StandardOutput.ReadToEnd();
            process.WaitForExit(5000);
            foreach (var line in output.Split('\n', StringSplitOptions.RemoveEmptyEntries))
            {
                var parts = line.Split('\t');
                if (parts.Length < 2 || !int.TryParse(parts[1], out int index)) continue;
                string family = parts.Length > 2 ? parts[2].Split(',')[0] : "";
                string style = parts.Length > 3 ? parts[3] : "";
                result.Add((new FontLocation(parts[0], index, family), style));
            }
        }
        catch (System.ComponentModel.Win32Exception)
        {
            // fontconfig is not installed: fall back to the well-known paths.
        }
        return result;
    }
}

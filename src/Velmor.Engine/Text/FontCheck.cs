namespace Velmor;

/// <summary>
/// Checks, before stb_truetype sees a face, every offset that it will follow: the table directory, the tables it
/// reads (head, hhea, hmtx, maxp, loca, glyf, the Unicode character maps) and each glyph's outline as far as the
/// rasteriser walks it. stb_truetype trusts all of them, so a single bad offset reads past the font's memory and
/// ends the process. Compact (CFF) outlines are refused: their reader is not bounded by the table's size.
/// </summary>
internal static class FontCheck
{
    /// <summary>Deepest nesting of composite glyphs and most points one glyph may expand to.</summary>
    const int MaxCompositeDepth = 8;
    const long MaxExpandedPoints = 1 << 20;
    // The rasteriser keeps a little stack per component of every composite it is inside.
    const int MaxComponents = 1024;

    /// <summary>What the checked face tells the reader, so it never asks stb_truetype about glyphs that do not exist.</summary>
    internal readonly record struct Facts(int GlyphCount);

    /// <exception cref="InvalidDataException">naming the font and what is wrong</exception>
    public static Facts Check(byte[] data, int offset, string sourceName)
    {
        var r = new Reader(data, sourceName);
        if (offset < 0 || (long)offset + 12 > data.Length) throw r.Fault("its header is cut off");
        int tables = r.U16(offset + 4);
        if ((long)offset + 12 + 16L * tables > data.Length) throw r.Fault("its table directory is cut off");
        var found = new Dictionary<string, (long Start, long Length)>(StringComparer.Ordinal);
        for (int i = 0; i < tables; i++)
        {
            int record = offset + 12 + 16 * i;
            string tag = System.Text.Encoding.ASCII.GetString(data, record, 4);
            long start = r.U32(record + 8), length = r.U32(record + 12);
            if (start + length > data.Length) throw r.Fault($"table '{tag}' lies outside the file");
            // The reader takes the first table of a tag, so the first is the one to check.
            found.TryAdd(tag, (start, length));
        }

        (long Start, long Length) Table(string tag, long minLength)
        {
            if (!found.TryGetValue(tag, out var t)) throw r.Fault($"it has no '{tag.TrimEnd()}' table");
            if (t.Length < minLength) throw r.Fault($"its '{tag.TrimEnd()}' table is cut off");
            return t;
        }

        if (!found.ContainsKey("glyf"))
            throw r.Fault(found.ContainsKey("CFF ") ? "compact (CFF) outlines are not supported, only TrueType outlines" : "it has no 'glyf' table");
        var head = Table("head", 54);
        int unitsPerEm = r.U16(head.Start + 18);
        if (unitsPerEm is < 16 or > 16384) throw r.Fault($"units per em {unitsPerEm} is out of range");
        int locaFormat = r.U16(head.Start + 50);
        if (locaFormat > 1) throw r.Fault($"unknown glyph location format {locaFormat}");
        var maxp = Table("maxp", 6);
        int glyphs = r.U16(maxp.Start + 4);
        if (glyphs == 0) throw r.Fault("it has no glyphs");
        var hhea = Table("hhea", 36);
        int longMetrics = r.U16(hhea.Start + 34);
        if (longMetrics == 0) throw r.Fault("it has no horizontal metrics");
        Table("hmtx", 4L * longMetrics + 2L * Math.Max(0, glyphs - longMetrics));
        var loca = Table("loca", (glyphs + 1L) * (locaFormat == 0 ? 2 : 4));
        var glyf = found["glyf"];

        var glyphStart = new long[glyphs + 1];
        for (int g = 0; g <= glyphs; g++)
        {
            long at = locaFormat == 0 ? 2L * r.U16(loca.Start + 2L * g) : r.U32(loca.Start + 4L * g);
            if (at > glyf.Length) throw r.Fault($"glyph {Math.Min(g, glyphs - 1)} lies outside the 'glyf' table");
            if (g > 0 && at < glyphStart[g - 1]) throw r.Fault($"glyph {g - 1} has a negative length");
            glyphStart[g] = at;
        }
        var glyphChecker = new Glyphs(r, glyf.Start, glyphStart, glyphs);
        for (int g = 0; g < glyphs; g++) glyphChecker.Expanded(g, 0);

        CheckCharacterMaps(r, Table("cmap", 4));
        return new Facts(glyphs);
    }

    /// <summary>The Unicode maps the reader picks (Unicode platform, or Windows with BMP or full Unicode).</summary>
    static void CheckCharacterMaps(Reader r, (long Start, long Length) cmap)
    {
        long end = cmap.Start + cmap.Length;
        int count = r.U16(cmap.Start + 2);
        if (4 + 8L * count > cmap.Length) throw r.Fault("its character map list is cut off");
        bool any = false;
        for (int i = 0; i < count; i++)
        {
            long record = cmap.Start + 4 + 8L * i;
            int platform = r.U16(record), encoding = r.U16(record + 2);
            if (!(platform == 0 || (platform == 3 && encoding is 1 or 10))) continue;
            any = true;
            long map = cmap.Start + r.U32(record + 4);
            if (map + 2 > end) throw r.Fault($"character map {i} lies outside the 'cmap' table");
            CheckCharacterMap(r, map, end, i);
        }
        if (!any) throw r.Fault("it has no Unicode character map");
    }

    static void CheckCharacterMap(Reader r, long map, long end, int index)
    {
        InvalidDataException CutOff() => r.Fault($"character map {index} is cut off");
        int format = r.U16(map);
        switch (format)
        {
            case 0:
            {
                if (map + 6 > end) throw CutOff();
                int bytes = r.U16(map + 2);
                if (map + Math.Max(bytes, 6) > end) throw CutOff();
                break;
            }
            case 6:
            {
                if (map + 10 > end) throw CutOff();
                if (map + 10 + 2L * r.U16(map + 8) > end) throw CutOff();
                break;
            }
            case 4:
            {
                if (map + 14 > end) throw CutOff();
                int segments = r.U16(map + 6) >> 1;
                int searchRange = r.U16(map + 8) >> 1, entrySelector = r.U16(map + 10), rangeShift = r.U16(map + 12) >> 1;
                if (map + 16 + 8L * segments > end) throw CutOff();
                // The binary search trusts the header's search fields: the furthest segment it can reach must exist.
                long furthest = rangeShift;
                for (int step = 0, range = searchRange; step < entrySelector && range > 0; step++)
                {
                    range >>= 1;
                    furthest += range;
                }
                if (furthest >= segments) throw r.Fault($"character map {index} searches past its {segments} segments");
                long ends = map + 14, starts = ends + 2L * segments + 2, rangeOffsets = starts + 4L * segments;
                for (int s = 0; s < segments; s++)
                {
                    int last = r.U16(ends + 2L * s), first = r.U16(starts + 2L * s), rangeOffset = r.U16(rangeOffsets + 2L * s);
                    if (rangeOffset == 0 || first > last) continue;
                    if (rangeOffsets + 2L * s + rangeOffset + 2L * (last - first) + 2 > end)
                        throw r.Fault($"character map {index}: segment {s} points past the table");
                }
                break;
            }
            case 12:
            case 13:
            {
                if (map + 16 > end) throw CutOff();
                long groups = r.U32(map + 12);
                if (groups > int.MaxValue || map + 16 + 12 * groups > end) throw CutOff();
                break;
            }
        }
    }

    /// <summary>Walks glyph outlines exactly as the rasteriser reads them.</summary>
    sealed class Glyphs(Reader r, long glyf, long[] starts, int count)
    {
        // Points a glyph expands to, composites included; -1 while it is being expanded (a cycle).
        readonly long[] expanded = Enumerable.Repeat(-2L, count).ToArray();
        // How many composite levels lie below a glyph.
        readonly int[] height = new int[count];

        public long Expanded(int g, int depth)
        {
            if (g < 0 || g >= count) return 0; // the reader draws nothing for a glyph that does not exist
            if (expanded[g] == -1) throw r.Fault($"composite glyph {g} contains itself");
            if (depth + (expanded[g] >= 0 ? height[g] : 0) > MaxCompositeDepth)
                throw r.Fault($"composite glyph {g} is nested more than {MaxCompositeDepth} deep");
            if (expanded[g] >= 0) return expanded[g];
            long start = glyf + starts[g], end = glyf + starts[g + 1];
            if (start == end) return expanded[g] = 0;
            if (end - start < 10) throw r.Fault($"glyph {g} is cut off");
            expanded[g] = -1;
            int contours = (short)r.U16(start);
            long points = contours >= 0 ? Simple(g, contours, start, end) : Composite(g, start, end, depth);
            if (points > MaxExpandedPoints) throw r.Fault($"glyph {g} expands to more than {MaxExpandedPoints} points");
            return expanded[g] = points;
        }

        long Simple(int g, int contours, long start, long end)
        {
            if (contours == 0) return 0;
            InvalidDataException CutOff() => r.Fault($"the outline of glyph {g} runs past its end");
            long at = start + 10;
            if (at + 2L * contours + 2 > end) throw CutOff();
            int previous = -1;
            for (int c = 0; c < contours; c++)
            {
                int endPoint = r.U16(at + 2L * c);
                if (endPoint <= previous) throw r.Fault($"the contours of glyph {g} are out of order");
                previous = endPoint;
            }
            int points = previous + 1;
            at += 2L * contours;
            at += 2 + r.U16(at); // instructions
            if (at > end) throw CutOff();
            // Flags come in runs (a flag and how often it repeats); the coordinates that follow take, per point,
            // the bytes its flag says. A run is counted whole, without unpacking it point by point.
            long coordinates = 0;
            byte last = 0;
            for (int i = 0; i < points;)
            {
                if (at >= end) throw CutOff();
                byte flag = r.Byte(at++);
                int repeat = 0;
                if ((flag & 8) != 0)
                {
                    if (at >= end) throw CutOff();
                    repeat = r.Byte(at++);
                }
                int run = Math.Min(repeat + 1, points - i);
                i += run;
                int bytes = ((flag & 2) != 0 ? 1 : (flag & 16) == 0 ? 2 : 0) + ((flag & 4) != 0 ? 1 : (flag & 32) == 0 ? 2 : 0);
                coordinates += (long)run * bytes;
                last = flag;
            }
            if (at + coordinates > end) throw CutOff();
            // A last contour of one point off the curve makes the reader look one point past its outline.
            int lastContourPoints = contours == 1 ? points : points - 1 - r.U16(start + 10 + 2L * (contours - 2));
            if (lastContourPoints == 1 && (last & 1) == 0) throw r.Fault($"the last contour of glyph {g} is a lone control point");
            return points + 2L * contours;
        }

        long Composite(int g, long start, long end, int depth)
        {
            long at = start + 10, total = 0;
            for (int components = 1; ; components++)
            {
                if (components > MaxComponents) throw r.Fault($"glyph {g} has more than {MaxComponents} components");
                if (at + 4 > end) throw r.Fault($"the components of glyph {g} run past its end");
                int flags = r.U16(at), component = r.U16(at + 2);
                at += 4;
                if ((flags & 2) != 0) at += (flags & 1) != 0 ? 4 : 2;
                if ((flags & 8) != 0) at += 2;
                else if ((flags & 0x40) != 0) at += 4;
                else if ((flags & 0x80) != 0) at += 8;
                if (at > end) throw r.Fault($"the components of glyph {g} run past its end");
                total += Expanded(component, depth + 1);
                if (component < count && expanded[component] >= 0) height[g] = Math.Max(height[g], height[component] + 1);
                if (total > MaxExpandedPoints) throw r.Fault($"glyph {g} expands to more than {MaxExpandedPoints} points");
                if ((flags & 0x20) == 0) return total;
            }
        }
    }

    readonly struct Reader(byte[] data, string sourceName)
    {
        public byte Byte(long at) => data[at];
        public int U16(long at) => data[at] << 8 | data[at + 1];
        public long U32(long at) => (uint)(data[at] << 24 | data[at + 1] << 16 | data[at + 2] << 8 | data[at + 3]);
        public InvalidDataException Fault(string problem) => new($"{sourceName}: damaged font ({problem})");
    }
}

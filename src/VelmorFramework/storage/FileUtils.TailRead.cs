using System.Text;

namespace VelmorFramework;

/// <summary>Reads lines backwards from the end of a stream in blocks, so a long log costs only its last blocks.</summary>
internal static class TailReader
{
    const int BlockSize = 2048;
    const byte LineFeed = 10;

    /// <summary>The last <paramref name="lines"/> non-empty-in-bytes lines, last first.</summary>
    public static List<string> Read(Stream stream, int lines)
    {
        var result = new List<string>(lines);
        // The unconsumed stretch of the file is buffer[head..end), in file order; it grows towards the front.
        var buffer = new byte[BlockSize];
        int head = buffer.Length, end = buffer.Length;
        int knownClean = end; // buffer[knownClean..end) holds no line feed
        long fileStart = stream.Length; // file offset of buffer[head]

        while (result.Count < lines)
        {
            int lf = knownClean > head ? Array.LastIndexOf(buffer, LineFeed, knownClean - 1, knownClean - head) : -1;
            if (lf >= 0)
            {
                AddLine(result, buffer, lf + 1, end);
                end = lf;
                knownClean = end;
                continue;
            }
            knownClean = head;
            if (fileStart > 0)
            {
                long from = Math.Max(0, fileStart - BlockSize);
                int count = (int)(fileStart - from);
                if (head < count) Grow(ref buffer, ref head, ref end, ref knownClean, count);
                stream.Seek(from, SeekOrigin.Begin);
                stream.ReadExactly(buffer, head - count, count);
                head -= count;
                fileStart = from;
                continue;
            }
            AddLine(result, buffer, head, end);
            break;
        }
        return result;
    }

    // Two adjacent line feeds make a zero-byte line, which is not a line; a lone "\r" is an empty one.
    static void AddLine(List<string> result, byte[] buffer, int from, int to)
    {
        if (to <= from) return;
        result.Add(Encoding.UTF8.GetString(buffer, from, to - from).Trim('\r', '\n'));
    }

    static void Grow(ref byte[] buffer, ref int head, ref int end, ref int knownClean, int room)
    {
        int used = end - head;
        var bigger = new byte[Math.Max(buffer.Length * 2, used + room)];
        int newHead = bigger.Length - used;
        Buffer.BlockCopy(buffer, head, bigger, newHead, used);
        int shift = newHead - head;
        head += shift; end += shift; knownClean += shift;
        buffer = bigger;
    }
}

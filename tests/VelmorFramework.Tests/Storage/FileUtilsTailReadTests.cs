/*
 * Writes log text to a file or an in-memory stream and checks that a tail read returns the last
 * lines, newest first. File tests create a folder through the fixture base class and must add it
 * as a search path before TailRead can find the bare name. The block test calls TailReader
 * directly on a stream that counts the bytes read.
 */
using System.Text;
using VelmorFramework;

namespace VelmorFramework.Tests.Storage;

public class FileUtilsTailReadTests : FileUtilsFixture
{
    static readonly string Long = new('x', 5000);
    /// <summary>
    /// In UTF-8 this is 2040 + 2 + 3 + 3 = 2048 bytes. In the case starting with "first", a cut at
    /// byte 4096 splits the second é.
    /// </summary>
    static readonly string Mid = new string('y', 2040) + "é世界";

    /// <summary>
    /// An empty line between bare \n is dropped, but a line holding just \r comes back as "".
    /// </summary>
    public static TheoryData<string, int, string[]> Cases => new()
    {
        { "a\nb\nc", 10, ["c", "b", "a"] },
        { "a\nb\nc\n", 10, ["c", "b", "a"] },
        { "a\nb\nc\nd\ne\n", 2, ["e", "d"] },
        { "just one line", 5, ["just one line"] },
        { "", 3, [] },
        { "\n\n\n", 3, [] },
        { "a\n\nb", 5, ["b", "a"] },
        { "a\r\n\r\nb\r\n", 5, ["b", "", "a"] },
        { "a\r\nb\r\nc", 2, ["c", "b"] },
        { Long + "\n" + Long + "\nz", 5, ["z", Long, Long] },
        { "first\n" + Mid + "\n" + Mid, 5, [Mid, Mid, "first"] },
        { new string('q', 2047) + "\n" + new string('r', 2048) + "\n", 5, [new string('r', 2048), new string('q', 2047)] },
        { "head\n" + new string('s', 2048), 1, [new string('s', 2048)] },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Returns_the_last_lines_last_first(string content, int lines, string[] expected)
    {
        var dir = Dir("a");
        File.WriteAllBytes(Path.Combine(dir, "f.log"), Encoding.UTF8.GetBytes(content));
        FileUtils.AddSearchPath(dir);
        Assert.Equal(expected, FileUtils.TailRead("f.log", lines, true));
    }

    [Fact]
    public void Reads_only_the_blocks_the_lines_need()
    {
        var sb = new StringBuilder();
        for (int i = 0; i < 20000; i++) sb.Append("line ").Append(i).Append('\n');
        var bytes = Encoding.UTF8.GetBytes(sb.ToString());
        using var stream = new CountingStream(bytes);
        var result = TailReader.Read(stream, 3);
        Assert.Equal(["line 19999", "line 19998", "line 19997"], result);
        // The three lines take 33 of 208,890 bytes; the lower bound of 1 proves that the counter
        // saw the reads.
        Assert.InRange(stream.BytesRead, 1, 2048);
    }

    [Fact]
    public void A_log_file_open_for_writing_can_be_tailed()
    {
        var dir = Dir("a");
        // Without the third argument TailRead looks for this hashed name, not the plain one.
        var path = Path.Combine(dir, FileUtils.Md5Path("game.log", ".ast"));
        using var writer = new FileStream(path, FileMode.Create, FileAccess.Write, FileShare.ReadWrite);
        writer.Write(Encoding.UTF8.GetBytes("one\ntwo\n"));
        // Pushes the bytes out of the writer's buffer so that a second handle can see them.
        writer.Flush();
        FileUtils.AddSearchPath(dir);
        Assert.Equal(["two", "one"], FileUtils.TailRead("game.log", 2));
    }

    [Theory]
    [InlineData(0)]
    [InlineData(-1)]
    public void Fewer_than_one_line_is_refused(int lines)
    {
        var dir = Dir("a");
        Write(dir, "f.log", "x");
        FileUtils.AddSearchPath(dir);
        Assert.Throws<ArgumentOutOfRangeException>(() => FileUtils.TailRead("f.log", lines, true));
    }

    // Only the array overload counts: the span overload of a derived memory stream forwards to it.
    sealed class CountingStream(byte[] data) : MemoryStream(data)
    {
        public long BytesRead;
        public override int Read(byte[] buffer, int offset, int count)
        {
            int n = base.Read(buffer, offset, count);
            BytesRead += n;
            return n;
        }
    }
}

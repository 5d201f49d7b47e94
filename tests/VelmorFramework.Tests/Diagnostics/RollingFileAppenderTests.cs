/*
 * Runs RollingFileAppender directly against a logs directory under each KernelWorld's root and
 * checks the files it leaves. Tests hand records to Log, call Close and only then read, because
 * Close is what guarantees that accepted records are on disk. NewAppender and Info build the
 * appender and the records, and the Line pattern recovers the messages. The cases cover file
 * format, clean-up of older files, order under several threads, closing, a full disk and rolling
 * by size.
 */
using System.Text;
using System.Text.RegularExpressions;

namespace VelmorFramework.Tests;

public class RollingFileAppenderTests
{
    /// <summary>
    /// Group 2 is the message. A line that does not match yields an empty string, so a malformed
    /// header shows up as a failed comparison.
    /// </summary>
    private static readonly Regex Line = new(@"^\d{4}-\d{2}-\d{2} (0[1-9]|1[0-2]):[0-5]\d:[0-5]\d,\d{3}#INFO#(.*)$");

    private static RollingFileAppender NewAppender(KernelWorld world, int maxFileSize = RollingFileAppender.DefaultMaxFileSize,
        bool cleanFiles = false) =>
        new(Path.Combine(world.Root, "logs"), new UTF8Encoding(true), cleanFiles, maxFileSize);

    private static LogData Info(string message, string? track = null) => new() { Tag = "INFO", Log = message, Track = track };

    [Fact]
    public void The_file_starts_with_the_byte_order_mark_and_one_line_per_record()
    {
        using var world = new KernelWorld();
        var appender = NewAppender(world);

        appender.Log(Info("hello"));
        appender.Log(Info("with track", "at A()\nat B()"));
        appender.Log(Info("after"));
        appender.Close();

        var bytes = File.ReadAllBytes(appender.FilePath);
        Assert.Equal(new byte[] { 0xEF, 0xBB, 0xBF }, bytes[..3]);
        var lines = Encoding.UTF8.GetString(bytes, 3, bytes.Length - 3).Split('\n');
        // Three headers, two track lines, and the empty piece after the last newline make six.
        Assert.Equal(6, lines.Length);
        Assert.Equal("hello", Line.Match(lines[0]).Groups[2].Value);
        Assert.Equal("with track", Line.Match(lines[1]).Groups[2].Value);
        Assert.Equal(["at A()", "at B()"], lines[2..4]);
        Assert.Equal("after", Line.Match(lines[4]).Groups[2].Value);
        Assert.Equal("", lines[5]);
    }

    [Fact]
    public void The_line_carries_the_twelve_hour_clock_and_milliseconds_of_the_write()
    {
        using var world = new KernelWorld();
        var appender = NewAppender(world);
        var before = DateTime.Now;
        appender.Log(Info("now"));
        appender.Close();
        var after = DateTime.Now;

        var line = File.ReadAllText(appender.FilePath).TrimStart('\uFEFF');
        // The stamp takes 23 characters: 10 for the date, a space, 8 for the time, a comma and 3
        // digits. Without a day-half marker, 3 in the afternoon is parsed as 3 in the morning, and
        // 12 as hour 0.
        var stamp = DateTime.ParseExact(line[..23], "yyyy-MM-dd hh:mm:ss,fff", null);
        // The file has no morning/afternoon marker; compare on the 12-hour clock.
        var candidates = new[] { stamp, stamp.AddHours(12), stamp.AddHours(-12) };
        // The stamp is cut to whole milliseconds and can fall just before the earlier reading,
        // hence the one millisecond of slack.
        Assert.Contains(candidates, t => t >= before.AddMilliseconds(-1) && t <= after.AddMilliseconds(1));
    }

    [Fact]
    public void A_previous_run_s_log_is_emptied_and_other_files_only_when_asked()
    {
        using var world = new KernelWorld();
        var dir = Path.Combine(world.Root, "logs");
        Directory.CreateDirectory(dir);
        File.WriteAllText(Path.Combine(dir, "game.log"), "old run\n");
        File.WriteAllText(Path.Combine(dir, "game.3.log"), "rolled by the old run\n");
        File.WriteAllText(Path.Combine(dir, "net.log"), "kept\n");
        File.WriteAllText(Path.Combine(dir, "notes.txt"), "kept\n");

        // Opening and closing is enough to empty game.log and delete the rolled game.3.log, even
        // with no record and cleanFiles off; net.log stays as it was.
        NewAppender(world).Close();
        // Only the byte-order mark of the new run is left.
        Assert.Equal(new byte[] { 0xEF, 0xBB, 0xBF }, File.ReadAllBytes(Path.Combine(dir, "game.log")));
        Assert.False(File.Exists(Path.Combine(dir, "game.3.log")));
        Assert.Equal("kept\n", File.ReadAllText(Path.Combine(dir, "net.log")));

        // With cleanFiles, net.log is emptied but still exists, and notes.txt is left alone.
        NewAppender(world, cleanFiles: true).Close();
        Assert.Equal("", File.ReadAllText(Path.Combine(dir, "net.log")));
        Assert.Equal("kept\n", File.ReadAllText(Path.Combine(dir, "notes.txt")));
    }

    [Fact]
    public void Ten_threads_at_once_get_every_record_written_exactly_once_in_their_order()
    {
        using var world = new KernelWorld();
        var appender = NewAppender(world);
        const int threads = 10, perThread = 5000;

        var workers = Enumerable.Range(0, threads).Select(t => new Thread(() =>
        {
            for (int i = 0; i < perThread; i++) appender.Log(Info($"{t}:{i}"));
        })).ToList();
        workers.ForEach(w => w.Start());
        workers.ForEach(w => w.Join());
        appender.Close();

        var next = new int[threads];
        foreach (var line in File.ReadAllText(appender.FilePath).TrimStart('\uFEFF').Split('\n', StringSplitOptions.RemoveEmptyEntries))
        {
            var parts = Line.Match(line).Groups[2].Value.Split(':');
            int t = int.Parse(parts[0]), i = int.Parse(parts[1]);
            // next[t] is the number expected next from thread t, so a lost, repeated or swapped
            // record fails here: if 3:7 came twice, the second would meet 8. Order between threads
            // is free.
            Assert.Equal(next[t], i);
            next[t]++;
        }
        // Catches records lost at the end of a thread's run, which the check in the loop cannot
        // notice.
        Assert.All(next, n => Assert.Equal(perThread, n));
    }

    [Fact]
    public void Close_writes_every_accepted_record_and_drops_later_ones()
    {
        using var world = new KernelWorld();
        var appender = NewAppender(world);
        // A fast burst, so that Close is likely to find records still waiting to be written.
        for (int i = 0; i < 20_000; i++) appender.Log(Info("r" + i));

        appender.Close();
        // Neither logging nor closing again after Close may throw; the late record is just
        // dropped.
        appender.Log(Info("too late"));
        appender.Close();
        // Leaves time for a wrongly accepted record to reach the file before it is read.
        Thread.Sleep(50);

        var text = File.ReadAllText(appender.FilePath);
        Assert.Equal(20_000, text.Count(c => c == '\n'));
        Assert.EndsWith("#INFO#r19999\n", text);
        Assert.DoesNotContain("too late", text);
    }

    /// <summary>/dev/full fails every write with "no space left on device", as a full disk does.</summary>
    public sealed class FullDiskFactAttribute : FactAttribute
    {
        public FullDiskFactAttribute()
        {
            // Setting Skip makes xUnit report the test as skipped, with this reason, where the
            // device does not exist.
            if (!File.Exists("/dev/full")) Skip = "no /dev/full on this system to stand for a full disk";
        }
    }

    [FullDiskFact]
    public void A_full_disk_is_reported_once_not_for_every_batch()
    {
        using var world = new KernelWorld();
        var dir = Path.Combine(world.Root, "logs");
        Directory.CreateDirectory(dir);
        // The appender opens its usual path, but the link sends every write to the device that
        // refuses it.
        File.CreateSymbolicLink(Path.Combine(dir, "game.log"), "/dev/full");
        var appender = NewAppender(world);

        for (int i = 0; i < 300; i++)
        {
            appender.Log(Info("r" + i));
            // The 30 short pauses spread the records over several writes. In a single batch, one
            // report would prove nothing.
            if (i % 10 == 0) Thread.Sleep(1);
        }
        appender.Close();
        world.Step(2);

        string[] lines;
        // The list can be appended to from another thread, so it is copied under its own lock.
        lock (world.EngineLines) lines = world.EngineLines.Select(l => l.Text).ToArray();
        Assert.Single(lines, l => l == "be close");
        Assert.Single(lines, l => l.StartsWith($"game.log: the disk is full ({appender.FilePath})", StringComparison.Ordinal));
    }

    [Fact]
    public void A_full_file_rolls_to_numbered_files_without_losing_a_record()
    {
        using var world = new KernelWorld();
        var appender = NewAppender(world, maxFileSize: 4096);
        // A record takes 41 bytes, so a thousand need about ten files of 4096 bytes; the check for
        // at least five rolled files is deliberately loose.
        for (int i = 0; i < 1000; i++) appender.Log(Info($"record {i:D4}", i % 100 == 0 ? "a track line" : null));
        appender.Close();

        var dir = Path.GetDirectoryName(appender.FilePath)!;
        var rolled = Directory.GetFiles(dir, "game.*.log")
            .OrderBy(p => int.Parse(Path.GetFileName(p).Split('.')[1]))
            .ToList();
        Assert.True(rolled.Count >= 5, $"{rolled.Count} rolled files");
        // Lower numbers are older and game.log holds the newest records, so it goes last for the
        // order check below.
        var files = rolled.Append(appender.FilePath).ToList();
        // The 200 bytes allow for the record that takes a file past the limit.
        Assert.All(files, f => Assert.True(new FileInfo(f).Length < 4096 + 200, f));
        Assert.All(files, f => Assert.Equal(new byte[] { 0xEF, 0xBB, 0xBF }, File.ReadAllBytes(f)[..3]));

        var messages = files.SelectMany(f => File.ReadAllText(f).TrimStart('\uFEFF').Split('\n'))
            .Select(l => Line.Match(l)).Where(m => m.Success).Select(m => m.Groups[2].Value).ToList();
        Assert.Equal(Enumerable.Range(0, 1000).Select(i => $"record {i:D4}"), messages);
    }
}

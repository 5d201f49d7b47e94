/*
 * Extracts prepared archives into a temporary folder and packs folders back, checking status,
 * progress, error text and the files on disk. Most extraction tests go through one helper that
 * runs the whole job on the calling thread, so the returned object is already finished. A failed
 * extraction is read from Status and Error, not caught as an exception. The close test is the one
 * that needs a second thread, and it uses two events to fix the order of steps. Packing results
 * are read back with the platform's own ZIP reader, apart from the round trip, which uses both
 * halves.
 */
using System.IO.Compression;
using Velmor;
using ArchiveReader = System.IO.Compression.ZipFile;

namespace VelmorFramework.Tests.Storage;

public sealed class ZipFileTests : IDisposable
{
    private readonly TempDir tmp = new();
    private readonly List<string> log = [];

    public ZipFileTests()
    {
        TestWorld.Fresh();
        EngineLog.ConsoleOutput = false;
        // The close test extracts on a worker thread, so a line may arrive from there; the lock
        // keeps such an append from colliding with another.
        EngineLog.MessageReceived += (line, _, _) => { lock (log) log.Add(line); };
    }

    public void Dispose()
    {
        TestWorld.Fresh();
        tmp.Dispose();
    }

    /// <summary>
    /// Not created by the setup, so in the extraction tests its existence is usually the
    /// extractor's own work.
    /// </summary>
    private string Out => tmp["out"];

    /// <summary>
    /// EntryDone must be set before Run, because Run extracts everything before it returns. The
    /// hook receives the ZipFile as an argument since the caller's own variable is not assigned
    /// until this method is done.
    /// </summary>
    private ZipFile Extract(string fixture, Action<ZipFile, string>? afterEntry = null)
    {
        var zip = new ZipFile(StorageFixtures.PathOf(fixture), Out, callback: null);
        if (afterEntry is not null) zip.EntryDone = name => afterEntry(zip, name);
        zip.Run();
        return zip;
    }

    [Fact]
    public void Three_files_report_thirds_then_finish()
    {
        var seen = new List<float>();
        // Progress is sampled inside Run, after each entry; reading it afterwards would show just
        // the final 1.
        ZipFile zip = Extract("three.zip", (z, _) => seen.Add(z.Progress));

        Assert.Equal([1f / 3, 2f / 3, 1f], seen);
        // Status is 1 after success and -1 after failure; Error stays null on success.
        Assert.Equal((1f, 1, 3L, (string?)null), (zip.Progress, zip.Status, zip.TotalFileNum, zip.Error));
        Assert.Equal("alpha\n", File.ReadAllText(Path.Combine(Out, "a.txt")));
        Assert.Equal(string.Concat(Enumerable.Repeat("bravo\n", 100)), File.ReadAllText(Path.Combine(Out, "b.txt")));
        Assert.Equal("charlie 灯笼\n", File.ReadAllText(Path.Combine(Out, "c.txt")));
        Assert.Equal(["Start uncompress", "uncompress file a.txt", "uncompress file b.txt", "uncompress file c.txt"], log);
    }

    [Fact]
    public void Empty_archive_finishes_at_once()
    {
        ZipFile zip = Extract("empty.zip");
        // With zero entries a done/total division would give NaN, so progress has to be 1 without
        // it.
        Assert.Equal((1f, 1, 0L), (zip.Progress, zip.Status, zip.TotalFileNum));
        Assert.True(Directory.Exists(Out));
        Assert.Empty(Directory.EnumerateFileSystemEntries(Out));
    }

    [Fact]
    public void Directory_entries_make_the_folders_of_later_files()
    {
        ZipFile zip = Extract("tree.zip");
        Assert.Equal(1, zip.Status);
        Assert.Equal("read me\n", File.ReadAllText(Path.Combine(Out, "docs", "readme.txt")));
        // The expected content is the byte run 0 to 255 repeated 40 times, 10,240 bytes, which
        // would reveal any text conversion or lost block.
        Assert.Equal(Enumerable.Range(0, 40).SelectMany(_ => Enumerable.Range(0, 256).Select(b => (byte)b)),
            File.ReadAllBytes(Path.Combine(Out, "docs", "img", "p.bin")));
    }

    [Fact]
    public void A_file_entry_replaces_an_existing_file()
    {
        Directory.CreateDirectory(Out);
        // The old text is longer than "alpha\n", so writing over it without truncating would leave
        // its tail behind and fail the comparison.
        File.WriteAllText(Path.Combine(Out, "a.txt"), "an older and much longer text than the entry");
        Assert.Equal(1, Extract("three.zip").Status);
        Assert.Equal("alpha\n", File.ReadAllText(Path.Combine(Out, "a.txt")));
    }

    /// <summary>
    /// Kept files show that entries before the bad one stay, and out/after.txt shows that
    /// extraction stops there. Paths are joined to the temporary folder, but joining a rooted path
    /// returns that path itself, so the absolute case checks the real root.
    /// </summary>
    public static TheoryData<string, string, string[], string[]> BadEntries => new()
    {
        // fixture, text the error must hold, files that stay extracted, files that must not exist (from tmp)
        { "file_before_dir.zip", "\"a/b.txt\"", [], ["out/a/b.txt"] },
        { "parent.zip", "\"../x.txt\" leads outside the output directory", [], ["x.txt"] },
        { "escape.zip", "\"sub/../../x.txt\" leads outside the output directory", ["out/ok.txt"], ["x.txt", "out/after.txt"] },
        { "absolute.zip", "\"/velmor-absolute-entry.txt\" has an absolute path", ["out/first.txt"], ["/velmor-absolute-entry.txt"] },
        { "damaged.zip", "\"bad.txt\"", ["out/good.txt"], ["out/bad.txt"] },
        // python's zipfile wrote these; only what the archive says of the second entry was changed afterwards
        { "crc.zip", "entry \"b.txt\": its data is damaged (CRC-32", ["out/a.txt"], ["out/b.txt"] },
        { "crc_stored.zip", "entry \"b.txt\": its data is damaged (CRC-32", ["out/a.txt"], ["out/b.txt"] },
        // the platform inflater stops at the declared size, so the CRC of the whole data refuses a deflated one
        { "longer.zip", "entry \"b.txt\": its data is damaged (CRC-32", ["out/a.txt"], ["out/b.txt"] },
        { "longer_stored.zip", "entry \"b.txt\": its data is longer than the 100 bytes it declares", ["out/a.txt"], ["out/b.txt"] },
        { "shorter.zip", "entry \"b.txt\": its data ends after 300 of the 400 bytes it declares", ["out/a.txt"], ["out/b.txt"] },
        { "shorter_stored.zip", "entry \"b.txt\": its data ends after 300 of the 400 bytes it declares", ["out/a.txt"], ["out/b.txt"] },
        // 100 KB holding 100 MiB: refused before anything is written, and also when it claims to hold 1 KiB
        { "bomb.zip", "the archive unpacks to more than the 20407800 bytes allowed", [], ["out/zeros.bin"] },
        { "bomb_lies.zip", "entry \"zeros.bin\": its data is damaged (CRC-32", [], ["out/zeros.bin"] },
    };

    [Theory]
    [MemberData(nameof(BadEntries))]
    public void A_bad_entry_fails_the_extraction_naming_it_and_writes_nothing_outside(
        string fixture, string error, string[] kept, string[] absent)
    {
        ZipFile zip = Extract(fixture);

        Assert.Equal(-1, zip.Status);
        Assert.True(zip.Error!.Contains(error), zip.Error);
        // The failure must be the last line logged, with the same text as Error, so the log alone
        // names the bad entry.
        Assert.Equal("uncompress error " + zip.Error, log[^1]);
        foreach (string file in kept) Assert.True(File.Exists(tmp[file]), $"{file} should stay extracted");
        foreach (string file in absent) Assert.False(File.Exists(tmp[file]), $"{file} must not be written");
    }

    /// <summary>
    /// The total cap is inclusive: 3 MiB is 3,145,728 bytes, which passes at exactly that cap and
    /// fails at 3,145,727. The ratio is about 1000 to 1, so 2000 admits it while the default does
    /// not.
    /// </summary>
    public static TheoryData<long, int, bool> Limits => new()
    {
        // total cap, ratio cap, whether ratio.zip (3 MiB of zeros in 3 KB) extracts
        { ZipSettings.DefaultMaxExtractedBytes, ZipSettings.DefaultMaxCompressionRatio, false },
        { ZipSettings.DefaultMaxExtractedBytes, 2000, true },
        { 3 * 1024 * 1024, 2000, true },
        { 3 * 1024 * 1024 - 1, 2000, false },
    };

    [Theory]
    [MemberData(nameof(Limits))]
    public void Total_and_ratio_of_unpacked_bytes_are_settings(long maxBytes, int maxRatio, bool extracts)
    {
        // Both settings are static and must be in place before Extract, which constructs and runs
        // the job in one call.
        ZipSettings.MaxExtractedBytes = maxBytes;
        ZipSettings.MaxCompressionRatio = maxRatio;
        ZipFile zip = Extract("ratio.zip");

        Assert.Equal(extracts ? 1 : -1, zip.Status);
        // A refused archive must leave no partial zeros.bin behind.
        Assert.Equal(extracts, File.Exists(Path.Combine(Out, "zeros.bin")));
        if (extracts) Assert.Equal(3 * 1024 * 1024, new FileInfo(Path.Combine(Out, "zeros.bin")).Length);
        else Assert.StartsWith("the archive unpacks to more than the", zip.Error);
    }

    [Fact]
    public void Archives_that_cannot_be_read_fail_with_their_reason()
    {
        // An empty path, a missing file and a file that is not a ZIP each end in status -1 with
        // their own message, and Run does not throw.
        var empty = new ZipFile("", Out, null);
        empty.Run();
        Assert.Equal((-1, "no such file"), (empty.Status, empty.Error));

        var missing = new ZipFile(tmp["missing.zip"], Out, null);
        missing.Run();
        Assert.Equal(-1, missing.Status);
        Assert.Contains(tmp["missing.zip"], missing.Error);

        File.WriteAllText(tmp["text.zip"], "this is no archive");
        var text = new ZipFile(tmp["text.zip"], Out, null);
        text.Run();
        Assert.Equal((-1, "not standard zip file"), (text.Status, text.Error));
    }

    [Fact]
    public void Close_during_extraction_stops_after_the_current_entry()
    {
        using var firstDone = new ManualResetEventSlim();
        using var closed = new ManualResetEventSlim();
        var zip = new ZipFile(StorageFixtures.PathOf("many.zip"), Out, null);
        // Holds the worker inside the first entry until Close has been called; without this it
        // could finish all 40 entries first. Later entries return at once, so if Close were
        // ignored the file list below would fail instead of the test hanging.
        zip.EntryDone = _ =>
        {
            if (firstDone.IsSet) return;
            firstDone.Set();
            Assert.True(closed.Wait(TimeSpan.FromSeconds(10)));
        };
        // A background thread cannot keep the test process alive if it gets stuck.
        var worker = new Thread(zip.Run) { IsBackground = true };
        worker.Start();

        Assert.True(firstDone.Wait(TimeSpan.FromSeconds(10)));
        zip.Close();
        closed.Set();
        Assert.True(worker.Join(TimeSpan.FromSeconds(10)));

        // Closing counts as a normal end: status 1 and progress 1 although one file of 40 was
        // written. TotalFileNum still gives the archive's full count.
        Assert.Equal((1, 1f, 40L), (zip.Status, zip.Progress, zip.TotalFileNum));
        Assert.Equal(["f000.txt"], Directory.GetFiles(Out).Select(Path.GetFileName));
    }

    [Fact]
    public void Close_before_the_start_extracts_nothing()
    {
        var zip = new ZipFile(StorageFixtures.PathOf("three.zip"), Out, null);
        zip.Close();
        zip.Run();
        // The total is 3 even though nothing is extracted, so the entries are counted despite the
        // early Close.
        Assert.Equal((1, 1f, 3L), (zip.Status, zip.Progress, zip.TotalFileNum));
        Assert.Empty(Directory.GetFiles(Out));
    }

    [Fact]
    public void Compress_packs_the_top_level_files_except_the_excluded_extensions()
    {
        string dir = tmp["pack"];
        Directory.CreateDirectory(Path.Combine(dir, "sub"));
        File.WriteAllBytes(Path.Combine(dir, "x.png"), Enumerable.Repeat((byte)7, 10_000).ToArray());
        File.WriteAllText(Path.Combine(dir, "x.meta"), "meta");
        File.WriteAllText(Path.Combine(dir, "x.META"), "not the same extension");
        File.WriteAllText(Path.Combine(dir, "sub", "inner.txt"), "never packed");
        // ZIP entries store time in steps of two seconds, so a fresh entry can appear slightly
        // older than the moment it was packed.
        DateTimeOffset before = DateTimeOffset.Now.AddSeconds(-2);

        ZipUtil.Compress(dir, tmp["pack.zip"], [".meta"]);

        using (ZipArchive archive = ArchiveReader.OpenRead(tmp["pack.zip"]))
        {
            // Extensions are matched by exact case, so ".meta" leaves x.META in, and the subfolder
            // is not entered. The names are sorted because archive order is not part of the
            // contract.
            Assert.Equal(["x.META", "x.png"], archive.Entries.Select(e => e.FullName).Order(StringComparer.Ordinal));
            ZipArchiveEntry png = archive.GetEntry("x.png")!;
            Assert.Equal(10_000, png.Length);
            Assert.True(png.CompressedLength < 200, "deflated");
            Assert.InRange(png.LastWriteTime, before, DateTimeOffset.Now.AddSeconds(2));
            // One distinct time means that the entries share a single timestamp rather than each
            // file's own.
            Assert.Single(archive.Entries.Select(e => e.LastWriteTime).Distinct());
        }

        ZipUtil.Compress(dir, tmp["all.zip"], null);
        using (ZipArchive all = ArchiveReader.OpenRead(tmp["all.zip"]))
            Assert.Equal(3, all.Entries.Count);
    }

    [Fact]
    public void Compress_into_its_own_folder_replaces_the_archive_instead_of_packing_it()
    {
        string dir = tmp["pack"];
        Directory.CreateDirectory(dir);
        File.WriteAllText(Path.Combine(dir, "a.txt"), "a");
        ZipUtil.Compress(dir, Path.Combine(dir, "self.zip"), null);
        // The second call matters: self.zip now lies in the folder being packed and must not
        // become an entry of itself.
        ZipUtil.Compress(dir, Path.Combine(dir, "self.zip"), null);

        using ZipArchive archive = ArchiveReader.OpenRead(Path.Combine(dir, "self.zip"));
        Assert.Equal(["a.txt"], archive.Entries.Select(e => e.FullName));
    }

    [Fact]
    public void Compress_then_extract_gives_back_the_files()
    {
        string dir = tmp["pack"];
        Directory.CreateDirectory(dir);
        // The fixed seed makes a failure repeatable. Sizes run 1, 3001, 6001, 9001 and 12001
        // bytes, and random data hardly compresses, so the round trip is not limited to easy
        // input.
        var random = new Random(5);
        var files = Enumerable.Range(0, 5).ToDictionary(i => $"f{i}.bin", i =>
        {
            byte[] data = new byte[i * 3000 + 1];
            random.NextBytes(data);
            return data;
        });
        foreach ((string name, byte[] data) in files) File.WriteAllBytes(Path.Combine(dir, name), data);

        ZipUtil.Compress(dir, tmp["round.zip"], null);
        var zip = new ZipFile(tmp["round.zip"], Out, null);
        zip.Run();

        Assert.Equal(1, zip.Status);
        foreach ((string name, byte[] data) in files) Assert.Equal(data, File.ReadAllBytes(Path.Combine(Out, name)));
    }

    [Fact]
    public void Compress_of_a_missing_folder_fails_and_leaves_no_archive()
    {
        // Unlike extraction, packing throws to its caller, and it must do so without leaving an
        // empty archive behind.
        Assert.Throws<DirectoryNotFoundException>(() => ZipUtil.Compress(tmp["nope"], tmp["x.zip"], null));
        Assert.False(File.Exists(tmp["x.zip"]));
    }
}

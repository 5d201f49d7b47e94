/*
 * Checks the copy, remove and create helpers of FileUtils against real folders under the fixture's
 * temporary root. The common rule is that a missing target or a failed operation does not throw:
 * the copy and remove helpers report it as an engine log line, which EngineLines collects, and the
 * existence tests answer false. The tests therefore look at both the disk and those lines.
 */
using VelmorFramework;

namespace VelmorFramework.Tests.Storage;

public class FileUtilsFileOpsTests : FileUtilsFixture
{
    [Fact]
    public void CopyDirectory_of_a_missing_source_logs_and_creates_nothing()
    {
        var src = Path.Combine(Root, "missing");
        var des = Path.Combine(Root, "target");
        FileUtils.CopyDirectory(src, des);
        Assert.False(Directory.Exists(des));
        Assert.Contains($"CopyDirectory error:{src} is not exists", EngineLines);
    }

    /// <summary>
    /// The target already holds its own top.txt, so iscover decides only that file: false keeps
    /// "old", true writes "new". Files the target lacks are copied either way, with their folders.
    /// </summary>
    [Theory]
    [InlineData(false, "old")]
    [InlineData(true, "new")]
    public void CopyDirectory_copies_the_tree_and_overwrites_only_when_asked(bool iscover, string expectedTop)
    {
        var src = Dir("src");
        Write(src, "top.txt", "new");
        Write(src, "a/b/deep.txt", "deep");
        Write(src, "a/mid.txt", "mid");
        var des = Path.Combine(Root, "des");
        Write(des, "top.txt", "old");

        FileUtils.CopyDirectory(src, des, iscover);

        Assert.Equal(expectedTop, File.ReadAllText(Path.Combine(des, "top.txt")));
        Assert.Equal("deep", File.ReadAllText(Path.Combine(des, "a/b/deep.txt")));
        Assert.Equal("mid", File.ReadAllText(Path.Combine(des, "a/mid.txt")));
        Assert.Empty(EngineLines);
    }

    [Fact]
    public void RemoveFile_and_RemoveDirectory_log_a_missing_target()
    {
        var file = Path.Combine(Root, "none.txt");
        var dir = Path.Combine(Root, "nodir");
        FileUtils.RemoveFile(file);
        FileUtils.RemoveDirectory(dir);
        Assert.Equal([$"RemoveFile error:{file} is not exists", $"RemoveDirectory error:{dir} is not exists"], EngineLines);
    }

    /// <summary>
    /// The plain call fails on the non-empty folder, leaves it whole and logs one line instead of
    /// throwing.
    /// </summary>
    [Fact]
    public void RemoveDirectory_of_a_non_empty_directory_needs_recursive()
    {
        var dir = Dir("full");
        Write(dir, "inner/f.txt", "x");

        FileUtils.RemoveDirectory(dir);
        Assert.True(Directory.Exists(dir));
        Assert.Single(EngineLines);

        FileUtils.RemoveDirectory(dir, true);
        Assert.False(Directory.Exists(dir));
    }

    [Fact]
    public void Removing_a_file_keeps_its_cached_path()
    {
        var dir = Dir("a");
        var path = WriteHashed(dir, "x.vpak", "1");
        FileUtils.AddSearchPath(dir);
        // This lookup fills the path cache. RemoveFile does not touch that cache, so a cached path
        // can name a file that no longer exists.
        FileUtils.GetFilePath("x.vpak");
        FileUtils.RemoveFile(path);
        Assert.Equal(path, FileUtils.GetFilePath("x.vpak"));
    }

    [Fact]
    public void CreateDirectory_makes_parents_and_swallows_failures()
    {
        var deep = Path.Combine(Root, "x/y/z");
        FileUtils.CreateDirectory(deep);
        Assert.True(FileUtils.IsDirectoryExists(deep));

        var file = Write(Root, "plain.txt", "x");
        // A folder cannot be made below a plain file, so this call must fail; the caller learns of
        // it only by testing for the directory.
        FileUtils.CreateDirectory(Path.Combine(file, "under-a-file"));
        Assert.False(FileUtils.IsDirectoryExists(Path.Combine(file, "under-a-file")));
    }

    /// <summary>
    /// A path with a null character is not valid in .NET; callers still get false and need no try
    /// block.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("\0bad")]
    public void Existence_tests_turn_failures_into_false(string path)
    {
        Assert.False(FileUtils.IsFileExists(path));
        Assert.False(FileUtils.IsDirectoryExists(path));
    }
}

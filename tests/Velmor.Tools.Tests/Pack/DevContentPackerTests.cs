/*
 * Tests the dev server's content packer by running it on a small source tree in a temporary folder
 * and reading its output back from disk. The constructor lays out the tree and Dispose deletes it;
 * xUnit makes a new instance for each test, so no test sees another's packs. A test calls Run with
 * the source, a web folder and the test key, then follows the paths in the result to the ZIP, the
 * signed list and version.json in the "content" subfolder.
 */
using System.IO.Compression;
using System.Security.Cryptography;
using System.Text.Json.Nodes;
using Velmor.Pack;


namespace Velmor.Tools.Tests.Pack;

/// <summary>The content pack the dev server hands out, read back with the base library's ZIP reader.</summary>
public sealed class DevContentPackerTests : IDisposable
{
    readonly string _root = Directory.CreateTempSubdirectory("velmor-devcontent-").FullName;
    /// <summary>
    /// Only the source folder is filled in beforehand. The web folder is left for the packer to
    /// create, which lets a test tell whether a failed run wrote anything.
    /// </summary>
    readonly string _source, _www;

    public DevContentPackerTests()
    {
        _source = Path.Combine(_root, "DevContent");
        _www = Path.Combine(_root, "www");
        Write("notice.txt", "港务处告示");
        Write("b/z.txt", "z");
        Write("b/a/deep.txt", "deep");
        Write("a.txt", "a");
        Write(".hidden", "editor droppings");
    }

    public void Dispose()
    {
        try { Directory.Delete(_root, true); } catch (IOException) { }
    }

    void Write(string relative, string text)
    {
        var path = Path.Combine(_source, relative);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, text);
    }

    [Fact]
    public void Folders_come_before_their_files_and_the_version_file_names_the_pack_with_its_size_and_digest()
    {
        var result = DevContentPacker.Run(_source, _www, TestKeys.Signing);

        using (var zip = ZipFile.OpenRead(result.PackPath))
        {
            // The order is exact: files at the root, then each folder's own entry followed by its
            // files and then its subfolders, so "b/z.txt" precedes "b/a/". ".hidden" was written
            // to the source but must not appear here.
            Assert.Equal(["a.txt", "notice.txt", "b/", "b/z.txt", "b/a/", "b/a/deep.txt"], zip.Entries.Select(e => e.FullName));
            using var reader = new StreamReader(zip.GetEntry("notice.txt")!.Open());
            Assert.Equal("港务处告示", reader.ReadToEnd());
        }
        var version = JsonNode.Parse(File.ReadAllText(Path.Combine(_www, "content", "version.json")))!;
        byte[] bytes = File.ReadAllBytes(result.PackPath);
        Assert.Equal(result.Version, version["version"]!.GetValue<string>());
        Assert.Equal($"content-{result.Version}.zip", version["pack"]!.GetValue<string>());
        Assert.Equal(bytes.Length, version["size"]!.GetValue<long>());
        Assert.Equal(Convert.ToBase64String(MD5.HashData(bytes)), version["md5"]!.GetValue<string>());
        // Folder entries count too: four files plus "b/" and "b/a/" make 6.
        Assert.Equal(6, result.Entries);
    }

    [Fact]
    public void Unchanged_sources_keep_their_version_and_a_change_replaces_the_old_pack()
    {
        var first = DevContentPacker.Run(_source, _www, TestKeys.Signing);
        // Only the timestamp moves, by three days, while the text stays "a". The version must
        // therefore come from content and not from file times.
        File.SetLastWriteTimeUtc(Path.Combine(_source, "a.txt"), DateTime.UtcNow.AddDays(-3));
        var again = DevContentPacker.Run(_source, _www, TestKeys.Signing);
        Assert.Equal(first.Version, again.Version);
        Assert.Equal(File.ReadAllBytes(first.PackPath), File.ReadAllBytes(again.PackPath));

        Write("a.txt", "changed");
        var changed = DevContentPacker.Run(_source, _www, TestKeys.Signing);
        Assert.NotEqual(first.Version, changed.Version);
        // The full folder listing is compared, so the first run's ZIP and list must both be gone
        // and only the new pair and version.json remain. Both sides are sorted because the file
        // system promises no order.
        Assert.Equal(new[] { Path.GetFileName(changed.PackPath), Path.GetFileName(changed.ListPath), "version.json" }.Order(StringComparer.Ordinal),
            Directory.GetFiles(Path.Combine(_www, "content")).Select(Path.GetFileName).Order(StringComparer.Ordinal));
    }

    [Fact]
    public void The_pack_comes_with_a_signed_list_naming_it_with_its_digest()
    {
        var result = DevContentPacker.Run(_source, _www, TestKeys.Signing);

        Assert.Equal($"content-{result.Version}.list", Path.GetFileName(result.ListPath));
        var list = VelmorFramework.ContentList.Verify(File.ReadAllBytes(result.ListPath), [TestKeys.Signing]);
        var pack = Path.GetFileName(result.PackPath);
        Assert.Equal([pack], list.Files.Keys);
        // Mismatch returns null when the bytes agree with the listed entry, and otherwise a text
        // saying what differs.
        Assert.Null(list.Mismatch(pack, File.ReadAllBytes(result.PackPath)));
    }

    [Fact]
    public void A_missing_content_folder_stops_with_its_name()
    {
        var e = Assert.Throws<PackException>(() => DevContentPacker.Run(Path.Combine(_root, "nope"), _www, TestKeys.Signing));
        Assert.Contains(Path.Combine(_root, "nope"), e.Message);
        // The source is checked before output begins, so a failed run leaves no web folder behind.
        Assert.False(Directory.Exists(_www));
    }
}

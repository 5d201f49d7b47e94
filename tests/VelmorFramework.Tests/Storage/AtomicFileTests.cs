/*
 * Tests that AtomicFile.Write replaces a file whole or leaves the old one alone, called from C#,
 * from Lua, on a full disk and in a process that gets killed. Each test has a temporary folder
 * that doubles as the engine's persistent folder, a Lua state and a captured log. The full-disk
 * test depends on SmallTmpfsFactAttribute, which tries a mount beforehand and skips the test if
 * that fails. In the kill test a child process runs AtomicWriteChild.Run, and the parent checks
 * what it left behind with Content and VersionOf.
 */
using System.Diagnostics;
using System.Text;
using Velmor;
using Velmor.Lua;

namespace VelmorFramework.Tests.Storage;

public sealed class AtomicFileTests : IDisposable
{
    private readonly TempDir tmp = new();
    private readonly List<string> log = [];
    private readonly LuaState lua = new();

    public AtomicFileTests()
    {
        TestWorld.Fresh();
        // Scripts write only under the game's folders: the temporary folder is the persistent one here.
        _ = new EngineHost(new EngineHostOptions { PersistentDataPath = tmp.Path });
        EngineLog.ConsoleOutput = false;
        // Lines may be logged from several threads, so the handler locks the list while adding.
        EngineLog.MessageReceived += (line, _, _) => { lock (log) log.Add(line); };
    }

    public void Dispose()
    {
        // The folder goes last, after the Lua state and the engine state that refer to it.
        lua.Dispose();
        TestWorld.Fresh();
        tmp.Dispose();
    }

    /// <summary>
    /// Sets the given globals, runs the code and returns its results. Passing paths as globals
    /// spares them any quoting or escaping inside the Lua source.
    /// </summary>
    private object?[] Lua(string code, params (string Name, object Value)[] globals)
    {
        using (LuaTable g = lua.Globals)
            foreach ((string name, object value) in globals) g[name] = value;
        return lua.DoString(code, "test");
    }

    [Fact]
    public void Scripts_replace_a_file_and_get_true_with_no_temporary_file_left()
    {
        string path = tmp["save.json"];
        // The old content is longer than the new, so overwriting in place without truncating would
        // leave a tail behind.
        File.WriteAllText(path, "an older and much longer save than the new one");

        // This is a raw C# string, so Lua itself turns \0 and \255 into bytes. The file must hold
        // 12 bytes, 10 of JSON and these two, which shows that the data is not treated as text on
        // the way.
        object?[] r = Lua("""return VelmorFramework.AtomicFile.Write(path, '{"gold":1}\0\255')""", ("path", path));

        // The out parameter of the C# method reaches Lua as a second result, nil on success.
        Assert.Equal(new object?[] { true, null }, r);
        Assert.Equal([.. "{\"gold\":1}"u8, 0, 255], File.ReadAllBytes(path));
        Assert.Equal(["save.json"], Directory.GetFiles(tmp.Path).Select(Path.GetFileName));
    }

    [Fact]
    public void The_games_Files_Write_returns_what_the_atomic_write_says()
    {
        // The script is the game's own copy, read from the repository, so a change to Files.lua is
        // tested here directly.
        string source = File.ReadAllText(Path.Combine(RepositoryRoot(), "game", "Lua", "Common", "Files.lua"));
        object?[] r = Lua("""
            local Files = load(source, "=Files.lua")()
            local ok, err = Files.Write(good, "saved")
            local bad, why = Files.Write(missing, "lost")
            return ok, err, bad, why
            """, ("source", source), ("good", tmp["good.txt"]), ("missing", tmp["no/such/folder/x.txt"]));

        Assert.Equal(true, r[0]);
        Assert.Null(r[1]);
        Assert.Equal(false, r[2]);
        // The folders on the way are not created: the write fails and the script gets the reason
        // as its second result.
        Assert.StartsWith("cannot write " + tmp["no/such/folder/x.txt"] + ": ", (string)r[3]!);
        Assert.Equal("saved", File.ReadAllText(tmp["good.txt"]));
    }

    public static TheoryData<string, string> Failures => new()
    {
        // what stands in the way, the text the error holds
        { "folder missing", "Could not find a part of the path" },
        { "a folder where the file should be", "" },
        { "empty path", "cannot write a file without a path" },
    };

    [Theory]
    [MemberData(nameof(Failures))]
    public void A_failed_write_returns_false_and_why_and_leaves_everything_as_it_was(string obstacle, string because)
    {
        string path = obstacle switch
        {
            "folder missing" => tmp["missing/save.json"],
            "a folder where the file should be" => tmp["save.json"],
            _ => "",
        };
        // A directory takes the name of the target, with a file inside whose survival is checked
        // at the end.
        if (obstacle == "a folder where the file should be")
        {
            Directory.CreateDirectory(path);
            File.WriteAllText(Path.Combine(path, "inside.txt"), "kept");
        }

        bool ok = AtomicFile.Write(path, "new"u8.ToArray(), out string? error);

        Assert.False(ok);
        Assert.Contains(because, error);
        // The empty path has a message of its own with no path in it, so this prefix does not
        // apply there.
        if (path.Length > 0) Assert.StartsWith("cannot write " + path + ": ", error);
        // The temporary file sits beside the target, under the same name plus TempSuffix.
        Assert.False(File.Exists(path + AtomicFile.TempSuffix), "the temporary file is removed");
        if (obstacle == "a folder where the file should be") Assert.Equal("kept", File.ReadAllText(Path.Combine(path, "inside.txt")));
    }

    [SmallTmpfsFact]
    public void On_a_full_disk_the_old_file_stays_and_the_disk_is_said_to_be_full_once()
    {
        string mount = tmp["small"];
        Directory.CreateDirectory(mount);
        Assert.True(SmallTmpfsFactAttribute.TryMount(mount, out string why), why);
        try
        {
            string path = Path.Combine(mount, "save.json");
            Assert.True(AtomicFile.Write(path, Encoding.UTF8.GetBytes("old save"), out _));
            // 200 KiB cannot fit into the 64 KiB file system, while the few bytes of "old save"
            // can.
            byte[] big = new byte[200 * 1024];

            var errors = new List<string?>();
            // A game may retry its save again and again: each failure must return the error, but
            // five in a row may log just one line.
            for (int i = 0; i < 5; i++)
            {
                Assert.False(AtomicFile.Write(path, big, out string? error));
                errors.Add(error);
            }

            Assert.All(errors, e => Assert.Equal($"cannot write {path}: the disk is full", e));
            Assert.Equal("old save", File.ReadAllText(path));
            Assert.Equal(["save.json"], Directory.GetFiles(mount).Select(Path.GetFileName));
            Assert.Single(log, line => line.Contains("the disk is full"));

            // Once a write goes through, the next full disk is worth a line again.
            Assert.True(AtomicFile.Write(path, Encoding.UTF8.GetBytes("newer save"), out _));
            Assert.False(AtomicFile.Write(path, big, out _));
            Assert.Equal(2, log.Count(line => line.Contains("the disk is full")));
            Assert.Equal("newer save", File.ReadAllText(path));
        }
        finally
        {
            // The mount has to be released even after a failed assertion, or Dispose could not
            // delete the folder it sits on.
            Run("umount", mount, out _);
        }
    }

    [Fact]
    public void A_writer_killed_at_random_moments_always_leaves_the_old_or_the_new_content()
    {
        string path = tmp["save.bin"];
        int version = 0;
        Assert.True(AtomicFile.Write(path, AtomicWriteChild.Content(version), out _));
        // The seed fixes the list of delays, but where in a write each kill lands still depends on
        // the machine.
        var random = new Random(20240501);
        int changes = 0;
        for (int round = 0; round < 20; round++)
        {
            using Process child = StartChild(path, version);
            try
            {
                // The child says "writing" before its first write, then writes new versions without pause.
                Assert.Equal("writing", child.StandardOutput.ReadLine());
                Thread.Sleep(random.Next(0, 120));
            }
            finally
            {
                // Killing in the finally block stops the child even if the assertion above fails.
                // Waiting for its exit ensures that the file no longer changes while it is read
                // below.
                child.Kill(entireProcessTree: true);
                child.WaitForExit();
            }

            int found = AtomicWriteChild.VersionOf(File.ReadAllBytes(path));
            // The version may stay the same, if the kill came before the first replacement was
            // complete, but it must not go back.
            Assert.True(found >= version, $"round {round}: version {found} after {version}");
            if (found > version) changes++;
            // The next child starts from what was found, so versions keep rising from round to
            // round.
            version = found;
        }
        // If no child had managed a single replacement, the rounds above would have proved
        // nothing.
        Assert.True(changes > 0, "the child replaced the file in some rounds");
    }

    /// <summary>
    /// Runs this test assembly again under the dotnet host, with the mode, the path and the version
    /// as arguments. ArgumentList passes each one whole, so a path with spaces needs no quoting.
    /// </summary>
    private static Process StartChild(string path, int version)
    {
        string dotnet = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet";
        var start = new ProcessStartInfo(dotnet)
        {
            RedirectStandardOutput = true,
            UseShellExecute = false,
        };
        foreach (string arg in new[] { "exec", typeof(AtomicWriteChild).Assembly.Location, "atomic-writer", path, version.ToString() })
            start.ArgumentList.Add(arg);
        return Process.Start(start)!;
    }

    /// <summary>
    /// Returns true for exit code 0, with both output streams in output. A program that cannot be
    /// started raises Win32Exception, which becomes false plus its message, so callers need not
    /// catch anything on a machine without mount.
    /// </summary>
    internal static bool Run(string program, string args, out string output)
    {
        try
        {
            using var p = Process.Start(new ProcessStartInfo(program, args)
            {
                RedirectStandardError = true,
                RedirectStandardOutput = true,
                UseShellExecute = false,
            })!;
            output = p.StandardError.ReadToEnd() + p.StandardOutput.ReadToEnd();
            p.WaitForExit();
            return p.ExitCode == 0;
        }
        catch (System.ComponentModel.Win32Exception e)
        {
            output = e.Message;
            return false;
        }
    }

    private static string RepositoryRoot()
    {
        // Climbs from the folder of the test binaries until one holds Velmor.slnx, so it does not
        // depend on the working directory.
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "Velmor.slnx"))) return dir.FullName;
        throw new DirectoryNotFoundException("no Velmor.slnx above " + AppContext.BaseDirectory);
    }
}

/// <summary>A test that needs a 64 KiB tmpfs: skipped, saying why, where this machine cannot mount one.</summary>
internal sealed class SmallTmpfsFactAttribute : FactAttribute
{
    /// <summary>
    /// The probe really mounts something, so Lazy runs it once however many times the attribute is
    /// constructed.
    /// </summary>
    private static readonly Lazy<string?> whyNot = new(Probe);

    public SmallTmpfsFactAttribute()
    {
        // A non-null Skip makes xUnit report the test as skipped with this text; if the probe
        // succeeded, Skip stays unset and the test runs.
        if (whyNot.Value is { } why) Skip = "no small tmpfs for the full-disk test: " + why;
    }

    public static bool TryMount(string dir, out string why)
    {
        if (!OperatingSystem.IsLinux())
        {
            why = "not Linux";
            return false;
        }
        return AtomicFileTests.Run("mount", $"-t tmpfs -o size=64k tmpfs {dir}", out why);
    }

    /// <summary>
    /// Mounts and unmounts a trial tmpfs, because success also depends on privileges, which the
    /// operating system check alone does not reveal. Null means that it worked; otherwise the
    /// result is the reason.
    /// </summary>
    private static string? Probe()
    {
        string dir = Directory.CreateTempSubdirectory("velmor-tmpfs-probe-").FullName;
        try
        {
            if (!TryMount(dir, out string why)) return why.Trim();
            AtomicFileTests.Run("umount", dir, out _);
            return null;
        }
        finally
        {
            // Failing to remove the trial folder must not replace the probe's answer with an
            // exception.
            try { Directory.Delete(dir); } catch (IOException) { }
        }
    }
}

/// <summary>The child process of the kill test: replaces the file with ever newer versions until it is killed.</summary>
internal static class AtomicWriteChild
{
    public static int Run(string path, int first)
    {
        Console.Out.WriteLine("writing");
        // The parent blocks on this line before its delay begins, so it must not wait in a buffer.
        Console.Out.Flush();
        // The loop has no end condition: it stops at a failed write, with exit code 1, or when the
        // parent kills the process.
        for (int version = first + 1; ; version++)
        {
            if (!AtomicFile.Write(path, Content(version), out string? error))
            {
                Console.Error.WriteLine(error);
                return 1;
            }
        }
    }

    /// <summary>A few hundred KB, different for every version, so a half-written one is always told apart.</summary>
    public static byte[] Content(int version)
    {
        byte[] header = Encoding.ASCII.GetBytes($"version {version}\n");
        // Version 1 has a 10-byte header and 300,000 + 10,000 further bytes, 310,010 in all.
        // Version 8 has the same length, but its bytes are shifted by 7 * 31 = 217, so a mixture
        // of the two would not match either.
        var data = new byte[header.Length + 300_000 + version % 7 * 10_000];
        header.CopyTo(data, 0);
        for (int i = header.Length; i < data.Length; i++) data[i] = (byte)(version * 31 + i);
        return data;
    }

    /// <summary>The version a file holds, or an assertion failure when it is not exactly one of them.</summary>
    public static int VersionOf(byte[] file)
    {
        int newline = Array.IndexOf(file, (byte)'\n');
        // With no newline the header stays empty, and the next assertion reports the file as
        // damaged before any parsing.
        string header = newline > 0 ? Encoding.ASCII.GetString(file, 0, newline) : "";
        Assert.StartsWith("version ", header);
        int version = int.Parse(header["version ".Length..]);
        // Rebuilding the content from the number in the header and comparing it whole catches a
        // file cut short, too long or mixed from two versions.
        Assert.True(Content(version).AsSpan().SequenceEqual(file), $"the file is not all of version {version} ({file.Length} bytes)");
        return version;
    }
}

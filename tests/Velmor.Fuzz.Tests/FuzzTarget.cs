using CsCheck;

namespace Velmor.Fuzz.Tests;

/// <summary>
/// One input format under fuzzing: how inputs are made, how one is tried, and which exception is the format's
/// documented error. Anything else thrown, a run longer than <see cref="HangAfter"/>, or more managed
/// allocation than <see cref="MaxAllocatedBytes"/> is a finding.
/// </summary>
/// <param name="Name">Also the folder of its kept findings under Regressions/.</param>
/// <param name="Inputs">Usually <see cref="Mutations.Of"/> over a few valid samples.</param>
/// <param name="Start">
/// Called once on each fuzzing thread (state such as a Lua VM stays on the thread that made it); returns the
/// check of one input, which throws what the code under test throws.
/// </param>
/// <param name="Documented">The errors the format's reader is documented to raise for bad input.</param>
public sealed record FuzzTarget(string Name, Gen<byte[]> Inputs, Func<Scratch, Action<byte[]>> Start, Func<Exception, bool> Documented)
{
    /// <summary>Managed bytes one input may allocate on its thread.</summary>
    public long MaxAllocatedBytes { get; init; } = 256L * 1024 * 1024;

    /// <summary>An input that runs longer than this counts as a hang.</summary>
    public TimeSpan HangAfter { get; init; } = TimeSpan.FromSeconds(10);

    /// <summary>Inputs tried per target in the short run of every test pass.</summary>
    public int ShortRunInputs { get; init; } = 300;

    public override string ToString() => Name;
}

/// <summary>Temporary folders of one fuzzing thread, removed with it.</summary>
public sealed class Scratch : IDisposable
{
    private readonly List<string> folders = [];

    public string NewFolder()
    {
        string folder = Directory.CreateTempSubdirectory("velmor-fuzz-").FullName;
        folders.Add(folder);
        return folder;
    }

    public void Dispose()
    {
        foreach (string folder in folders)
        {
            try { Directory.Delete(folder, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        }
    }
}

/// <summary>Something a target must never do, found on one input.</summary>
public sealed class FuzzFinding(string message, Exception? inner = null) : Exception(message, inner);

using System.Runtime.CompilerServices;

namespace VelmorFramework.Tests.Storage;

/// <summary>Files made once by other tools (python) and kept beside these tests.</summary>
internal static class StorageFixtures
{
    public static string PathOf(string name, [CallerFilePath] string source = "") =>
        Path.Combine(Path.GetDirectoryName(source)!, "Fixtures", name);
}

/// <summary>A temporary folder removed with the test.</summary>
internal sealed class TempDir : IDisposable
{
    public string Path { get; } = Directory.CreateTempSubdirectory("velmor-storage-").FullName;

    public string this[string relative] => System.IO.Path.Combine(Path, relative);

    public void Dispose()
    {
        try { Directory.Delete(Path, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }
}

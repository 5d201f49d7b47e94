using VelmorFramework.Tests.Storage;

namespace VelmorFramework.Tests;

/// <summary>The test runner loads this assembly as a library; started as a program it is a tests' child process.</summary>
internal static class Program
{
    public static int Main(string[] args) => args switch
    {
        ["atomic-writer", var path, var first] => AtomicWriteChild.Run(path, int.Parse(first)),
        _ => 2,
    };
}

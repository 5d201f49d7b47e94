namespace VelmorFramework.Tests.Script;

/// <summary>The checkout the tests run from: the folder that holds Velmor.slnx.</summary>
public static class Repository
{
    public static string Root { get; } = Find();

    static string Find()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "Velmor.slnx"))) return dir.FullName;
        throw new DirectoryNotFoundException("no Velmor.slnx above " + AppContext.BaseDirectory);
    }
}

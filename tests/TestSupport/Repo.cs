namespace TestSupport;

/// <summary>The repository the tests and benchmarks run from: the nearest folder above their binaries that holds
/// Shell.slnx, for the content, scripts and tools they read in place.</summary>
public static class Repo
{
    public static string Root { get; } = Find();

    public static string Content(string name) => Path.Combine(Root, "content", name);

    private static string Find()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "Shell.slnx"))) return dir.FullName;
        throw new DirectoryNotFoundException("Shell.slnx not found above " + AppContext.BaseDirectory);
    }
}

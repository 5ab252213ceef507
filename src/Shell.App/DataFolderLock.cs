namespace Shell.App;

/// <summary>
/// One app per data folder: two would write the same catalogue and files at once and damage them. The lock is a
/// file in the folder held open without sharing, which the system also lets go of when the process dies, so a
/// crashed run never leaves the folder locked.
/// </summary>
public sealed class DataFolderLock : IDisposable
{
    public const string FileName = "shell.lock";

    private FileStream? stream;

    private DataFolderLock(FileStream stream) => this.stream = stream;

    /// <summary>The lock on <paramref name="folder"/>, or null when another process holds it (<paramref name="holder"/>
    /// then names the lock file).</summary>
    public static DataFolderLock? TryTake(string folder, out string holder)
    {
        Directory.CreateDirectory(folder);
        var path = Path.Combine(folder, FileName);
        try
        {
            // Opened, not written: a run changes no file of the folder that it does not mean to.
            var s = new FileStream(path, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None);
            holder = "";
            return new DataFolderLock(s);
        }
        catch (IOException)
        {
            holder = "its lock " + path + " is held";
            return null;
        }
    }

    public void Dispose()
    {
        stream?.Dispose();
        stream = null;
    }
}

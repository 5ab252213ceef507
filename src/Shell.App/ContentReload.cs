using Kiln;
using Shell.Boot;

namespace Shell.App;

/// <summary>
/// A development run that follows the content build (scripts/run.sh --watch): when the package folder's built-in
/// list changes, a build has just finished (the list is the last file it writes), and the boot starts over from the
/// shipped catalogue, as after a failed local catalogue: the scripts are torn down, the new package is installed
/// (the run is a development run) and the new root module runs, without the logo and without a new process.
/// </summary>
public static class ContentReload
{
    public const double PollSeconds = 1;

    public static void Watch(string streamingFolder)
    {
        var list = Path.Combine(streamingFolder, Shell.Resources.BuildinAssetManager.buildinListName);
        var last = Read(list);
        double next = 0;
        PlayerLoop.AddSystem(PlayerLoopStage.PreUpdate, () =>
        {
            var now = Time.realtimeSinceStartupAsDouble;
            if (now < next) return;
            next = now + PollSeconds;
            // Read while a build rewrites the folder: missing or half there; the next poll sees the finished list.
            if (Read(list) is not { } current || last is not null && current.AsSpan().SequenceEqual(last)) return;
            var first = last is null;
            last = current;
            if (first || root.current is null) return; // before the boot scene, the boot reads the new build anyway
            Debug.Log("Shell.App: the content was built again; starting the boot over with it");
            root.StartOver();
        });
    }

    private static byte[]? Read(string path)
    {
        try
        {
            return File.ReadAllBytes(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return null;
        }
    }
}

namespace Kiln;

/// <summary>
/// The load of a bundle file. Files are read off the main thread, <see cref="maxConcurrentReads"/> at a time;
/// among the pending loads the one of highest <see cref="priority"/> is read next (earliest asked first among equals),
/// so loads asked for in the same frame are served by priority. The bundle appears on the main thread when
/// <see cref="AsyncOperation.isDone"/>; it is null when the file does not exist (nothing logged) or is damaged
/// (the reason is logged).
/// </summary>
public sealed class AssetBundleCreateRequest : AsyncOperation
{
    private static readonly List<AssetBundleCreateRequest> Waiting = new();
    private static int running;
    private static long lastTicket;

    private readonly string filePath;
    private readonly long ticket;
    private int priorityValue;
    private Task<(BundleFile.Data? data, string? error)>? read;

    /// <summary>How many bundle files are read at once.</summary>
    public static int maxConcurrentReads { get; set; } = 1;

    internal AssetBundleCreateRequest(string path, int priority)
    {
        MainThread.Assert("AssetBundle.LoadFromFileAsync");
        filePath = path ?? "";
        priorityValue = priority;
        ticket = ++lastTicket;
        if (string.IsNullOrEmpty(filePath) || !File.Exists(filePath))
        {
            // The caller may be probing for a file that was removed: that is an answer, not an error.
            Finish();
            return;
        }

        Waiting.Add(this);
        BeginPolling();
    }

    /// <summary>The loaded bundle, or null. Asking before the load is done finishes it at once (the caller waits for the read).</summary>
    public AssetBundle? assetBundle
    {
        get
        {
            if (!isDone && MainThread.isCurrent) WaitNow();
            return loadedBundle;
        }
    }

    private AssetBundle? loadedBundle;

    /// <summary>The file being loaded.</summary>
    public string path => filePath;

    /// <summary>0..11 in the resource loader's terms; higher is read first. May be changed while the load waits.</summary>
    public override int priority
    {
        get => priorityValue;
        set => priorityValue = value;
    }

    public override float progress => isDone ? 1f : read is null ? 0f : read.IsCompleted ? 0.9f : 0.5f;

    protected override bool Poll()
    {
        Dispatch();
        if (read is null || !read.IsCompleted) return false;
        running--;
        var (data, error) = read.Result;
        read = null;
        loadedBundle = AssetBundle.Open(filePath, data, error);
        Dispatch();
        return true;
    }

    private static void Dispatch()
    {
        while (running < Math.Max(1, maxConcurrentReads) && Waiting.Count > 0)
        {
            var best = 0;
            for (var i = 1; i < Waiting.Count; i++)
            {
                var w = Waiting[i];
                var b = Waiting[best];
                if (w.priorityValue > b.priorityValue || (w.priorityValue == b.priorityValue && w.ticket < b.ticket)) best = i;
            }

            var next = Waiting[best];
            Waiting.RemoveAt(best);
            running++;
            var p = next.filePath;
            next.read = Task.Run(() => AssetBundle.ReadFile(p));
        }
    }

    /// <summary>Blocks until the file is read and returns the bundle (the load skips the queue). Main thread.</summary>
    internal AssetBundle? WaitNow()
    {
        if (isDone) return loadedBundle;
        if (read is null)
        {
            Waiting.Remove(this);
            running++;
            var p = filePath;
            read = Task.FromResult(AssetBundle.ReadFile(p));
        }

        read.Wait();
        Poll();
        Finish();
        return loadedBundle;
    }

    internal static void ResetForTests()
    {
        foreach (var w in Waiting) w.read = null;
        Waiting.Clear();
        running = 0;
        maxConcurrentReads = 1;
    }
}

namespace Kiln;

/// <summary>
/// The load of one object or of all objects of a bundle, spread over frames on the main thread: each frame, the pending
/// requests are served in order of <see cref="priority"/> (higher first, earliest asked among equals) until
/// <see cref="objectsPerFrame"/> objects have been made.
/// </summary>
public sealed class AssetBundleRequest : AsyncOperation
{
    private static readonly List<AssetBundleRequest> Pending = new();
    private static int servedFrame = -1;
    private static long lastTicket;

    private readonly AssetBundle bundle;
    private readonly string? objectName;
    private readonly Type type;
    private readonly long ticket;
    private readonly List<EngineObject> results = new();
    private int priorityValue;
    private int next;

    /// <summary>How many objects all pending requests together make per frame.</summary>
    public static int objectsPerFrame { get; set; } = 32;

    internal AssetBundleRequest(AssetBundle bundle, string? objectName, Type type, int priority)
    {
        MainThread.Assert("AssetBundle.LoadAssetAsync");
        this.bundle = bundle;
        this.objectName = objectName;
        this.type = type;
        priorityValue = priority;
        ticket = ++lastTicket;
        Pending.Add(this);
        BeginPolling();
    }

    public override int priority
    {
        get => priorityValue;
        set => priorityValue = value;
    }

    /// <summary>The object asked for (the first object for a load of all), or null.</summary>
    public EngineObject? asset => results.Count > 0 ? results[0] : null;

    /// <summary>Every object loaded by the request.</summary>
    public EngineObject[] allAssets => results.ToArray();

    public override float progress
    {
        get
        {
            if (isDone) return 1f;
            var total = objectName is null ? Math.Max(1, bundle ? bundle.entryCount : 1) : 1;
            return Math.Min(0.99f, next / (float)total);
        }
    }

    private bool finished;

    protected override bool Poll()
    {
        if (servedFrame != Time.frameCount)
        {
            servedFrame = Time.frameCount;
            Serve();
        }

        return finished;
    }

    private static void Serve()
    {
        var budget = Math.Max(1, objectsPerFrame);
        Pending.Sort((a, b) => a.priorityValue != b.priorityValue ? b.priorityValue.CompareTo(a.priorityValue) : a.ticket.CompareTo(b.ticket));
        foreach (var r in Pending.ToArray())
        {
            if (budget <= 0) break;
            budget = r.Step(budget);
        }

        Pending.RemoveAll(r => r.finished);
    }

    private int Step(int budget)
    {
        if (!bundle)
        {
            finished = true;
            return budget;
        }

        if (objectName is not null)
        {
            if (bundle.LoadAsset(objectName, type) is { } o) results.Add(o);
            next = 1;
            finished = true;
            return budget - 1;
        }

        while (budget > 0 && next < bundle.entryCount)
        {
            var i = next++;
            if (!bundle.EntryAccepts(i, type)) continue;
            budget--;
            if (bundle.Make(i) is { } o && type.IsInstanceOfType(o) && !results.Contains(o)) results.Add(o);
        }

        finished = next >= bundle.entryCount;
        return budget;
    }

    internal static void ResetForTests()
    {
        Pending.Clear();
        servedFrame = -1;
        objectsPerFrame = 32;
    }
}

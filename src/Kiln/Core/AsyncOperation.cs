namespace Kiln;

/// <summary>
/// Work that finishes later (a bundle load, a web request, a scene load). State is read and
/// <see cref="completed"/> is raised on the main thread only: work done on other threads is noticed
/// by <see cref="Poll"/>, which the run loop calls once per frame for every operation that asked for it.
/// </summary>
public class AsyncOperation : YieldInstruction
{
    private static readonly List<AsyncOperation> Polled = new();
    private static readonly List<AsyncOperation> PolledSwap = new();

    private Action<AsyncOperation>? completedHandlers;
    private float progressValue;
    private bool done;
    private bool polling;

    public bool isDone => done;

    /// <summary>0..1; exactly 1 once done.</summary>
    public virtual float progress => done ? 1f : progressValue;

    /// <summary>Which pending operation of the same kind is served first (higher first).</summary>
    public virtual int priority { get; set; }

    public bool allowSceneActivation { get; set; } = true;

    /// <summary>Raised once, on the main thread, when the operation finishes. Subscribing after it finished calls the handler at once.</summary>
    public event Action<AsyncOperation> completed
    {
        add
        {
            if (done) value(this);
            else completedHandlers += value;
        }
        remove => completedHandlers -= value;
    }

    protected void SetProgress(float value) => progressValue = Math.Clamp(value, 0f, 1f);

    /// <summary>Marks the operation done and raises <see cref="completed"/>. Main thread only; later calls do nothing.</summary>
    protected void Finish()
    {
        if (done) return;
        done = true;
        var handlers = completedHandlers;
        completedHandlers = null;
        handlers?.Invoke(this);
    }

    /// <summary>Asks the run loop to call <see cref="Poll"/> once per frame until it returns true.</summary>
    protected void BeginPolling()
    {
        if (polling || done) return;
        polling = true;
        Polled.Add(this);
    }

    /// <summary>Called on the main thread once per frame while polling; return true to finish.</summary>
    protected virtual bool Poll() => true;

    [System.Runtime.CompilerServices.ModuleInitializer]
    internal static void RegisterSystem() => PlayerLoop.Register(new EngineSystem("polled operations", 0).At(FrameSlot.Polled, UpdatePolled));

    /// <summary>Run loop hook: polls every operation that asked for it.</summary>
    internal static void UpdatePolled()
    {
        // Reads finished by workers become bundles first, so what waits on them goes on in this frame.
        AssetBundleCreateRequest.FinishReads();
        if (Polled.Count == 0) return;
        PolledSwap.Clear();
        PolledSwap.AddRange(Polled);
        Polled.Clear();
        foreach (var op in PolledSwap)
        {
            bool finished;
            try
            {
                finished = op.done || op.Poll();
            }
            catch (Exception e)
            {
                Debug.LogException(e);
                finished = true;
            }

            if (finished)
            {
                op.polling = false;
                op.Finish();
            }
            else
            {
                Polled.Add(op);
            }
        }

        PolledSwap.Clear();
    }
}

using Kiln;

[assembly: CollectionBehavior(DisableTestParallelization = true)]

namespace Kiln.Tests;

/// <summary>Every test starts with a fresh engine on a manual clock; the engine's state is process-wide.</summary>
public abstract class EngineTest : IDisposable
{
    protected readonly ManualClock clock = new();
    protected readonly List<string> log = new();
    private readonly List<string> errors = new();
    private readonly LogCallback capture;

    protected EngineTest()
    {
        Debug.terminalEnabled = false;
        PlayerLoop.Reset(clock);
        capture = (msg, _, type) =>
        {
            if (type is LogType.Error or LogType.Exception) lock (errors) errors.Add(msg);
        };
        Debug.logMessageReceived += capture;
    }

    /// <summary>Errors and exceptions logged so far.</summary>
    protected IReadOnlyList<string> loggedErrors
    {
        get
        {
            lock (errors) return errors.ToArray();
        }
    }

    /// <summary>One frame, 20 ms after the last.</summary>
    protected void Frame(double seconds = 0.02) => PlayerLoop.Step(seconds);

    public virtual void Dispose()
    {
        Debug.logMessageReceived -= capture;
        PlayerLoop.Reset(new ManualClock());
    }
}

/// <summary>A behaviour that writes each of its events into a shared log as "name:Event".</summary>
public class Recorder : ScriptBehaviour
{
    public List<string>? sink;
    public Action<Recorder, string>? onEvent;

    private void Note(string ev)
    {
        sink?.Add(name + ":" + ev);
        onEvent?.Invoke(this, ev);
    }

    protected override void Awake() => Note("Awake");
    protected override void OnEnable() => Note("OnEnable");
    protected override void Start() => Note("Start");
    protected override void Update() => Note("Update");
    protected override void LateUpdate() => Note("LateUpdate");
    protected override void FixedUpdate() => Note("FixedUpdate");
    protected override void OnDisable() => Note("OnDisable");
    protected override void OnDestroy() => Note("OnDestroy");
    protected override void OnApplicationFocus(bool hasFocus) => Note("Focus:" + hasFocus);
    protected override void OnApplicationPause(bool pauseStatus) => Note("Pause:" + pauseStatus);
    protected override void OnApplicationQuit() => Note("Quit");
}

namespace Kiln;

/// <summary>
/// The fixed points of a frame where engine systems do their per-frame work, in the order a frame reaches them
/// (the numbered list on <see cref="PlayerLoop"/> says where each one falls).
/// </summary>
public enum FrameSlot
{
    /// <summary>Right after the clock was read, before the backend's events.</summary>
    FrameStart = 0,

    /// <summary>After the backend's events, before stage EarlyUpdate.</summary>
    Input = 1,

    /// <summary>In each fixed step, after its FixedUpdate calls and before stage FixedUpdate.</summary>
    FixedStep = 2,

    /// <summary>After the fixed steps, before stage PreUpdate.</summary>
    Polled = 3,

    /// <summary>After the delayed calls and stage PreLateUpdate, before LateUpdate.</summary>
    Animation = 4,

    /// <summary>After LateUpdate, before stage PostLateUpdate.</summary>
    AfterLateUpdate = 5,

    /// <summary>Just before the backend renders the frame.</summary>
    BeforeRender = 6,
}

/// <summary>
/// What the run loop knows of an engine system: where in the frame it works (zero or more slots) and how it
/// forgets everything when the engine is reset. A system registers itself from its own file, usually with a
/// module initializer, so adding one never means editing the loop:
/// <code>
/// [ModuleInitializer]
/// internal static void RegisterSystem() =&gt;
///     PlayerLoop.Register(new EngineSystem("particles", 90, Reset).At(FrameSlot.AfterLateUpdate, UpdateAll));
/// </code>
/// Systems that share a slot run by ascending <see cref="order"/>, and <see cref="PlayerLoop.Reset"/> resets them in
/// the same order, after the loop's own state (scenes, behaviours, routines, delayed calls, the clock).
/// </summary>
public sealed class EngineSystem
{
    private readonly List<(FrameSlot slot, Action run)> slotList = new();

    public EngineSystem(string name, int order, Action? reset = null)
    {
        this.name = name;
        this.order = order;
        this.reset = reset;
    }

    public string name { get; }

    /// <summary>Place among the systems that share a slot, and in the reset.</summary>
    public int order { get; }

    public Action? reset { get; }

    internal IReadOnlyList<(FrameSlot slot, Action run)> slots => slotList;

    /// <summary>Runs <paramref name="run"/> at <paramref name="slot"/> of every frame (the fixed-step slot: of every fixed step).</summary>
    public EngineSystem At(FrameSlot slot, Action run)
    {
        slotList.Add((slot, run));
        return this;
    }

    public override string ToString() => name;
}

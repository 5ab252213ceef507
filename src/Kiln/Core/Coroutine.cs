using System.Collections;

namespace Kiln;

/// <summary>A running routine; yield it from another routine to wait until it ends.</summary>
public sealed class Coroutine : YieldInstruction
{
    internal readonly ScriptBehaviour? owner;
    internal readonly IEnumerator root;
    internal readonly string? methodName;
    internal readonly Stack<IEnumerator> stack = new();
    internal Routines.Wait wait;
    internal int waitFrame;
    internal double waitUntil;
    internal object? waitOn;
    internal bool finished;
    internal bool running;

    internal Coroutine(ScriptBehaviour? owner, IEnumerator root, string? methodName)
    {
        this.owner = owner;
        this.root = root;
        this.methodName = methodName;
        stack.Push(root);
    }

    /// <summary>Whether the routine has run to its end or was stopped.</summary>
    public bool isDone => finished;

    internal void Stop()
    {
        finished = true;
        stack.Clear();
        waitOn = null;
    }
}

/// <summary>Suspends a routine for the given seconds of scaled game time.</summary>
public sealed class WaitForSeconds : YieldInstruction
{
    internal readonly float seconds;

    public WaitForSeconds(float seconds)
    {
        this.seconds = seconds;
    }
}

/// <summary>Suspends a routine for the given seconds of real time (unaffected by the time scale).</summary>
public class WaitForSecondsRealtime : CustomYieldInstruction
{
    private double until = -1;

    public WaitForSecondsRealtime(float time)
    {
        waitTime = time;
    }

    public float waitTime { get; set; }

    public override bool keepWaiting
    {
        get
        {
            // The deadline is fixed on first look, so an instance can be reused after it finished.
            if (until < 0) until = Time.realtimeSinceStartupAsDouble + waitTime;
            if (Time.realtimeSinceStartupAsDouble < until - Routines.TimeEpsilon) return true;
            Reset();
            return false;
        }
    }

    public override void Reset() => until = -1;
}

/// <summary>Resumes the routine after the frame has been drawn.</summary>
public sealed class WaitForEndOfFrame : YieldInstruction
{
}

/// <summary>Resumes the routine after the next fixed-rate update.</summary>
public sealed class WaitForFixedUpdate : YieldInstruction
{
}

/// <summary>Waits while the predicate is true.</summary>
public sealed class WaitWhile : CustomYieldInstruction
{
    private readonly Func<bool> predicate;

    public WaitWhile(Func<bool> predicate)
    {
        this.predicate = predicate;
    }

    public override bool keepWaiting => predicate();
}

/// <summary>Waits until the predicate is true.</summary>
public sealed class WaitUntil : CustomYieldInstruction
{
    private readonly Func<bool> predicate;

    public WaitUntil(Func<bool> predicate)
    {
        this.predicate = predicate;
    }

    public override bool keepWaiting => !predicate();
}

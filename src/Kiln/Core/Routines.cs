using System.Collections;
using System.Collections.Concurrent;
using System.Reflection;

namespace Kiln;

/// <summary>
/// The routine scheduler. A routine's first step runs inside StartCoroutine; later steps run in the routine phase
/// of the frame (after the per-frame updates), once what it yielded is satisfied, and never twice in one frame.
/// </summary>
internal static class Routines
{
    internal enum Wait
    {
        NextFrame,
        ScaledSeconds,
        KeepWaiting,
        Operation,
        Routine,
        EndOfFrame,
        FixedUpdate,
    }

    private static readonly List<Coroutine> active = new();
    private static readonly List<Coroutine> endOfFrame = new();
    private static readonly ConcurrentDictionary<Type, PropertyInfo?> keepWaitingProperty = new();
    private static int fixedStepCount;

    internal static int Count => active.Count;

    /// <summary>Deadlines come from float seconds added to double time; this keeps 0.1 s due after 0.1 s.</summary>
    internal const double TimeEpsilon = 1e-6;

    internal static Coroutine Start(ScriptBehaviour? owner, IEnumerator routine, string? methodName)
    {
        var c = new Coroutine(owner, routine, methodName);
        // Listed before its first step, so a stop issued during that step finds it.
        active.Add(c);
        Step(c);
        return c;
    }

    /// <summary>Advances the routine until it yields something that makes it wait, or ends.</summary>
    private static void Step(Coroutine c)
    {
        if (c.running) return;
        c.running = true;
        try
        {
            while (!c.finished && c.stack.Count > 0)
            {
                var top = c.stack.Peek();
                bool more;
                try
                {
                    more = top.MoveNext();
                }
                catch (Exception e)
                {
                    Debug.LogException(e, c.owner);
                    c.Stop();
                    return;
                }

                if (c.finished) return;
                if (!more)
                {
                    c.stack.Pop();
                    if (c.stack.Count == 0) c.finished = true;
                    continue;
                }

                if (SetWait(c, top.Current)) return;
            }

            c.finished = true;
        }
        finally
        {
            c.running = false;
        }
    }

    /// <summary>Records what the routine waits for; false when it should go on at once (a nested routine was pushed).</summary>
    private static bool SetWait(Coroutine c, object? yielded)
    {
        c.waitFrame = Time.frameCount;
        c.waitOn = null;
        switch (yielded)
        {
            case null:
                c.wait = Wait.NextFrame;
                return true;
            case WaitForSeconds w:
                c.wait = Wait.ScaledSeconds;
                c.waitUntil = Time.timeAsDouble + w.seconds;
                return true;
            case AsyncOperation op:
                c.wait = Wait.Operation;
                c.waitOn = op;
                return true;
            case Coroutine other:
                c.wait = Wait.Routine;
                c.waitOn = other;
                return true;
            case WaitForEndOfFrame:
                c.wait = Wait.EndOfFrame;
                return true;
            case WaitForFixedUpdate:
                c.wait = Wait.FixedUpdate;
                c.waitUntil = fixedStepCount;
                return true;
            case IEnumerator nested:
                // Custom yield instructions are enumerators too: MoveNext answers keepWaiting.
                c.stack.Push(nested);
                return false;
        }

        var prop = keepWaitingProperty.GetOrAdd(yielded.GetType(), static t =>
        {
            var p = t.GetProperty("keepWaiting", BindingFlags.Instance | BindingFlags.Public);
            return p is not null && p.PropertyType == typeof(bool) && p.GetIndexParameters().Length == 0 ? p : null;
        });
        if (prop is not null)
        {
            c.wait = Wait.KeepWaiting;
            c.waitOn = yielded;
            return true;
        }

        // Anything else (a number, a string) waits one frame, as game code expects.
        c.wait = Wait.NextFrame;
        return true;
    }

    private static bool Ready(Coroutine c)
    {
        if (c.waitFrame >= Time.frameCount && c.wait != Wait.EndOfFrame && c.wait != Wait.FixedUpdate) return false;
        switch (c.wait)
        {
            case Wait.NextFrame:
                return true;
            case Wait.ScaledSeconds:
                return Time.timeAsDouble >= c.waitUntil - TimeEpsilon;
            case Wait.Operation:
                return ((AsyncOperation)c.waitOn!).isDone;
            case Wait.Routine:
                return ((Coroutine)c.waitOn!).finished;
            case Wait.KeepWaiting:
                try
                {
                    return !(bool)keepWaitingProperty[c.waitOn!.GetType()]!.GetValue(c.waitOn)!;
                }
                catch (Exception e)
                {
                    Debug.LogException(e, c.owner);
                    c.Stop();
                    return false;
                }

            case Wait.FixedUpdate:
                return fixedStepCount > c.waitUntil;
            default:
                return false;
        }
    }

    /// <summary>Routine phase: resumes every routine whose wait is over. Routines started during the phase wait for the next frame.</summary>
    internal static void ResumeAll()
    {
        var n = active.Count;
        for (var i = 0; i < n; i++)
        {
            var c = active[i];
            if (c.finished || c.running) continue;
            if (c.wait == Wait.EndOfFrame) continue;
            if (Ready(c)) Step(c);
        }

        Sweep();
    }

    /// <summary>After the frame was drawn: resumes the routines waiting for the end of the frame.</summary>
    internal static void ResumeEndOfFrame()
    {
        var n = active.Count;
        for (var i = 0; i < n; i++)
        {
            var c = active[i];
            if (c.finished || c.running || c.wait != Wait.EndOfFrame) continue;
            Step(c);
        }

        Sweep();
    }

    internal static void AfterFixedStep()
    {
        fixedStepCount++;
        var n = active.Count;
        for (var i = 0; i < n; i++)
        {
            var c = active[i];
            if (c.finished || c.running || c.wait != Wait.FixedUpdate) continue;
            if (fixedStepCount > c.waitUntil) Step(c);
        }
    }

    private static void Sweep()
    {
        var w = 0;
        for (var r = 0; r < active.Count; r++)
        {
            var c = active[r];
            if (!c.finished) active[w++] = c;
        }

        if (w < active.Count) active.RemoveRange(w, active.Count - w);
    }

    internal static void StopAll(ScriptBehaviour owner)
    {
        foreach (var c in active)
        {
            if (c.owner == (object)owner) c.Stop();
        }
    }

    internal static void StopByEnumerator(ScriptBehaviour owner, IEnumerator routine)
    {
        foreach (var c in active)
        {
            if (c.owner == (object)owner && ReferenceEquals(c.root, routine)) c.Stop();
        }
    }

    internal static void StopByName(ScriptBehaviour owner, string methodName)
    {
        foreach (var c in active)
        {
            if (c.owner == (object)owner && c.methodName == methodName) c.Stop();
        }
    }

    internal static void Reset()
    {
        foreach (var c in active) c.Stop();
        active.Clear();
        endOfFrame.Clear();
        fixedStepCount = 0;
    }
}

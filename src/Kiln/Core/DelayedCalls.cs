namespace Kiln;

/// <summary>
/// Delayed calls by method name (<see cref="ScriptBehaviour.Invoke"/>), measured in scaled time. They run in their
/// own phase after the routines, in order of their deadlines as scheduled; a call scheduled from inside that phase
/// runs no earlier than the next frame. They survive disabling but end with the component's destruction.
/// </summary>
internal static class DelayedCalls
{
    private sealed class Call
    {
        public ScriptBehaviour owner = null!;
        public string methodName = "";
        public Action action = null!;
        public double due;
        public float repeatRate;
        public bool cancelled;
    }

    private static readonly List<Call> calls = new();
    // Finished entries are reused, so that a component delaying a call after every change allocates nothing.
    private static readonly Stack<Call> spare = new();

    internal static int Count => calls.Count;

    internal static void Add(ScriptBehaviour owner, string methodName, Action action, float delay, float repeatRate)
    {
        var c = spare.Count > 0 ? spare.Pop() : new Call();
        c.owner = owner;
        c.methodName = methodName;
        c.action = action;
        c.due = Time.timeAsDouble + Math.Max(0f, delay);
        c.repeatRate = repeatRate;
        c.cancelled = false;
        calls.Add(c);
    }

    internal static void RunDue()
    {
        var n = calls.Count;
        if (n == 0) return;
        var now = Time.timeAsDouble;
        for (var i = 0; i < n; i++)
        {
            var c = calls[i];
            if (c.cancelled || c.due > now + Routines.TimeEpsilon) continue;
            if (c.owner.isDestroyed)
            {
                c.cancelled = true;
                continue;
            }

            if (c.repeatRate > 0f) c.due += c.repeatRate;
            else c.cancelled = true;
            try
            {
                c.action();
            }
            catch (Exception e)
            {
                Debug.LogException(e, c.owner);
            }
        }

        RemoveCancelled();
    }

    // In place and in order (the order of equal deadlines is the order of scheduling); the entries taken out are
    // cleared before they are kept, so a spare holds no component alive.
    private static void RemoveCancelled()
    {
        var kept = 0;
        for (var i = 0; i < calls.Count; i++)
        {
            var c = calls[i];
            if (c.cancelled)
            {
                c.owner = null!;
                c.action = null!;
                c.methodName = "";
                spare.Push(c);
                continue;
            }

            calls[kept++] = c;
        }

        calls.RemoveRange(kept, calls.Count - kept);
    }

    internal static void CancelAll(ScriptBehaviour owner)
    {
        foreach (var c in calls)
        {
            if (ReferenceEquals(c.owner, owner)) c.cancelled = true;
        }
    }

    internal static void Cancel(ScriptBehaviour owner, string methodName)
    {
        foreach (var c in calls)
        {
            if (ReferenceEquals(c.owner, owner) && c.methodName == methodName) c.cancelled = true;
        }
    }

    internal static bool IsPending(ScriptBehaviour owner, string? methodName)
    {
        foreach (var c in calls)
        {
            if (!c.cancelled && ReferenceEquals(c.owner, owner) && (methodName is null || c.methodName == methodName)) return true;
        }

        return false;
    }

    internal static void Reset()
    {
        calls.Clear();
        spare.Clear();
    }
}

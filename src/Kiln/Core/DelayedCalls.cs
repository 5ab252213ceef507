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

    internal static int Count => calls.Count;

    internal static void Add(ScriptBehaviour owner, string methodName, Action action, float delay, float repeatRate)
    {
        calls.Add(new Call
        {
            owner = owner,
            methodName = methodName,
            action = action,
            due = Time.timeAsDouble + Math.Max(0f, delay),
            repeatRate = repeatRate,
        });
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

        calls.RemoveAll(static c => c.cancelled);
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

    internal static void Reset() => calls.Clear();
}

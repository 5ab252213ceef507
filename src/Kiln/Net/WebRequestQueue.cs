namespace Kiln;

/// <summary>
/// Admission of network requests to the bounded set of connections: a request runs at once while fewer than
/// <see cref="WebRequest.maxConnections"/> are running, otherwise it waits in the queue of its priority; a freed
/// connection goes to the oldest request of the highest waiting priority. Thread-safe: requests are sent on the
/// main thread and connections are freed on transfer threads.
/// </summary>
internal static class WebRequestQueue
{
    private static readonly object Gate = new();
    private static readonly Queue<WebRequest>[] Waiting = [new(), new(), new(), new()];
    private static int running;
    private static int limit = 6;

    internal static int maxConnections
    {
        get
        {
            lock (Gate) return limit;
        }
        set
        {
            if (value < 1) throw new ArgumentOutOfRangeException(nameof(value), value, "at least one connection is needed");
            List<WebRequest>? start;
            lock (Gate)
            {
                limit = value;
                start = TakeRunnable();
            }

            StartAll(start);
        }
    }

    internal static int runningCount
    {
        get
        {
            lock (Gate) return running;
        }
    }

    internal static int waitingCount
    {
        get
        {
            lock (Gate) return Waiting.Sum(q => q.Count);
        }
    }

    internal static void Submit(WebRequest request)
    {
        lock (Gate)
        {
            if (running >= limit)
            {
                Waiting[Index(request.threadPriority)].Enqueue(request);
                return;
            }

            running++;
        }

        request.StartTransfer();
    }

    /// <summary>A transfer that was admitted has ended: its connection goes to the next waiting request.</summary>
    internal static void Release()
    {
        List<WebRequest>? start;
        lock (Gate)
        {
            running--;
            start = TakeRunnable();
        }

        StartAll(start);
    }

    private static List<WebRequest>? TakeRunnable()
    {
        List<WebRequest>? start = null;
        for (var i = Waiting.Length - 1; i >= 0 && running < limit; i--)
        {
            var queue = Waiting[i];
            while (running < limit && queue.TryDequeue(out var next))
            {
                if (next.abortRequested) continue; // aborted while waiting: it never takes a connection
                running++;
                (start ??= new List<WebRequest>()).Add(next);
            }
        }

        return start;
    }

    private static void StartAll(List<WebRequest>? start)
    {
        if (start == null) return;
        foreach (var r in start) r.StartTransfer();
    }

    private static int Index(ThreadPriority p) => p switch
    {
        ThreadPriority.Low => 0,
        ThreadPriority.BelowNormal => 1,
        ThreadPriority.Normal => 2,
        _ => 3,
    };
}

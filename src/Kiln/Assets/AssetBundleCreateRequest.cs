using System.Collections.Concurrent;
using System.Runtime.CompilerServices;

namespace Kiln;

/// <summary>
/// The load of a bundle file. Files are read by pool workers, <see cref="maxConcurrentReads"/> at a time; a
/// worker that finishes a read starts the next one itself, so reads never wait for a frame (only the loads
/// asked for in a frame wait for the next frame's load phase to start, so that they go by priority). Among the
/// pending loads the one of highest <see cref="priority"/> is read next (earliest asked first among equals).
/// Finished reads are made into bundles on the main thread at the start of the frame's polled operations,
/// within <see cref="BackgroundLoading.frameBudgetMs"/>, waiting for reads in flight while the budget lasts
/// but leaving room for what the loads' users do next (see <see cref="FinishReads"/>).
/// The bundle is null when the file does not exist (nothing logged; found out by the read, not by looking
/// first) or is damaged (the reason is logged).
/// </summary>
public sealed class AssetBundleCreateRequest : AsyncOperation
{
    private const int Waiting = 0;
    private const int Reading = 1;
    private const int Read = 2;
    private const int Done = 3;

    // Picking the next read is a heap operation; a priority changed while waiting adds a second entry and
    // the stale one is skipped when it comes up.
    private static readonly object Gate = new();
    private static readonly PriorityQueue<AssetBundleCreateRequest, (int priority, long ticket)> Pending = new();
    private static readonly ConcurrentQueue<AssetBundleCreateRequest> Completed = new();
    private static readonly bool SingleCore = Environment.ProcessorCount == 1;
    private static int inFlight;
    private static int waitingCount;
    private static int generation;
    private static long lastTicket;

    private readonly string filePath;
    private readonly long ticket;
    private readonly int bornIn;
    private int priorityValue;
    private int state;
    private (BundleFile.Data? data, string? error) result;

    /// <summary>How many bundle files are read at once.</summary>
    public static int maxConcurrentReads { get; set; } = 1;

    internal AssetBundleCreateRequest(string path, int priority)
    {
        MainThread.Assert("AssetBundle.LoadFromFileAsync");
        filePath = path ?? "";
        priorityValue = priority;
        ticket = ++lastTicket;
        bornIn = generation;
        if (string.IsNullOrEmpty(filePath))
        {
            state = Done;
            Finish();
            return;
        }

        // A file that is missing is found out by the worker (no bundle, as for any missing file): asking
        // the disk first would cost every load a second look at a file it is about to read.
        // The first reads start at the next frame's load phase, so loads asked for in one frame are read by
        // priority; from then on the workers keep the reads going by themselves.
        lock (Gate)
        {
            Pending.Enqueue(this, (-priority, ticket));
            waitingCount++;
        }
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
        set
        {
            lock (Gate)
            {
                if (priorityValue == value) return;
                priorityValue = value;
                if (state == Waiting) Pending.Enqueue(this, (-value, ticket));
            }
        }
    }

    public override float progress => isDone ? 1f : Volatile.Read(ref state) switch { Waiting => 0f, Reading => 0.5f, _ => 0.9f };

    /// <summary>Reads in flight or waiting for a worker.</summary>
    internal static int pendingReads
    {
        get
        {
            lock (Gate) return inFlight + waitingCount;
        }
    }

    // Starts workers up to the limit; called by the main thread at the start of the load phase.
    private static void Pump()
    {
        // Nothing to start (all waiting loads taken, or every worker busy: those take the next themselves);
        // the gate is left to the workers, so the main thread cannot stall behind one switched out holding it.
        if (Volatile.Read(ref waitingCount) == 0 || Volatile.Read(ref inFlight) >= Math.Max(1, maxConcurrentReads)) return;
        lock (Gate)
        {
            while (inFlight < Math.Max(1, maxConcurrentReads) && TakeNext() is { } next)
            {
                inFlight++;
                ThreadPool.UnsafeQueueUserWorkItem(static r => Work(r), next, false);
            }
        }
    }

    // Under the gate: the waiting load of highest priority, marked as being read; null when none waits.
    private static AssetBundleCreateRequest? TakeNext()
    {
        while (Pending.TryDequeue(out var next, out var key))
        {
            if (next.state != Waiting || key.priority != -next.priorityValue) continue;
            next.state = Reading;
            waitingCount--;
            return next;
        }

        return null;
    }

    // One worker: reads, posts the result, and goes straight on with the next waiting load, so a worker
    // that has work never hands it back to the pool in between.
    // Compiled optimized at once (by the warm-up, beside the frames): a loop that starts in quick first-tier code
    // is recompiled when it has run long enough, on the thread running it, and that took a frame over 10 ms.
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static void Work(AssetBundleCreateRequest? r)
    {
        var born = r!.bornIn;
        while (r != null)
        {
            var read = AssetBundle.ReadFile(r.filePath);
            lock (Gate)
            {
                if (born != generation) return;
                r.result = read;
                r.state = Read;
                Completed.Enqueue(r);
                r = inFlight <= Math.Max(1, maxConcurrentReads) ? TakeNext() : null;
                if (r == null) inFlight--;
            }

        }
    }

    /// <summary>
    /// Main thread, once per frame before the polled operations: makes bundles of the finished reads and
    /// waits for reads in flight while the frame's budget lasts, leaving room for what the users of the
    /// loads do with each bundle afterwards (the resource loader makes their objects). That follow-up cost
    /// per load is learned from the frames before (how long after the bundles were made the users last
    /// asked <see cref="BackgroundLoading.hasTime"/>); until it is known, half the budget is left for it.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]   // as Work: no recompiling in the middle of a frame
    internal static void FinishReads()
    {
        // Read before this frame's clock starts: they describe the frame before.
        var previousUse = BackgroundLoading.lastAskMs - finishedAtMs;
        if (integratedLastFrame > 0 && previousUse > 0)
        {
            var perLoad = previousUse / integratedLastFrame;
            followUpMs = double.IsNaN(followUpMs) ? perLoad : followUpMs * 0.75 + perLoad * 0.25;
        }

        integratedLastFrame = 0;
        finishedAtMs = 0;
        if (Completed.IsEmpty && Volatile.Read(ref inFlight) == 0 && Volatile.Read(ref waitingCount) == 0) return;
        BackgroundLoading.BeginFrame();
        Pump();
        // Users that ran out of time last frame still hold made bundles: room is kept for them too.
        var backlog = BackgroundLoading.refusedLastFrame;
        var budget = BackgroundLoading.frameBudgetMs;
        var integrated = 0;
        while (true)
        {
            var reserve = double.IsNaN(followUpMs) ? budget / 2 : Math.Min(budget, (backlog + integrated) * followUpMs);
            var left = budget - reserve - BackgroundLoading.usedMs;
            if (left <= 0) break;
            if (Completed.TryDequeue(out var r))
            {
                if (r.Integrate()) integrated++;
                continue;
            }

            // Plain reads, not the gate: a worker that holds it and is switched out on a busy machine would
            // hold the main thread past its budget.
            if (Volatile.Read(ref inFlight) + Volatile.Read(ref waitingCount) == 0)
            {
                // A worker posts its last read and leaves in one step under the gate: when it did so between the
                // dequeue above and this count, the read is waiting in the queue and belongs to this frame.
                if (!Completed.IsEmpty) continue;
                break;
            }

            // A short wait, spinning on the core: a timed wait rounds to whole milliseconds, and even a yield
            // gives the core away, which on a busy machine the scheduler may take a whole slice (several ms)
            // to give back. Only with a single core is yielding needed, or the readers could not run.
            var limit = budget - reserve;
            var spin = new SpinWait();
            while (Completed.IsEmpty && BackgroundLoading.usedMs < limit && Volatile.Read(ref inFlight) + Volatile.Read(ref waitingCount) > 0)
            {
                if (SingleCore) spin.SpinOnce(-1);
                else Thread.SpinWait(32);
            }
        }

        integratedLastFrame = integrated;
        finishedAtMs = BackgroundLoading.usedMs;
    }

    // What the frames before taught about the main-thread work that follows each made bundle.
    private static double followUpMs = double.NaN;
    private static int integratedLastFrame;
    private static double finishedAtMs;

    private bool Integrate()
    {
        if (state != Read) return false;
        state = Done;
        var (data, error) = result;
        result = default;
        loadedBundle = AssetBundle.Open(filePath, data, error);
        Finish();
        return true;
    }

    /// <summary>Blocks until the file is read and returns the bundle (the load skips the queue). Main thread.</summary>
    internal AssetBundle? WaitNow()
    {
        if (isDone) return loadedBundle;
        var readHere = false;
        lock (Gate)
        {
            if (state == Waiting)
            {
                state = Reading;
                waitingCount--;
                readHere = true;
            }
        }

        if (readHere)
        {
            result = AssetBundle.ReadFile(filePath);
            state = Read;
        }
        else
        {
            var spin = new SpinWait();
            while (Volatile.Read(ref state) == Reading) spin.SpinOnce();
        }

        // The completion entry a worker posted is skipped later: the request is done by then.
        Integrate();
        return loadedBundle;
    }

    internal static void ResetForTests()
    {
        lock (Gate)
        {
            generation++;
            Pending.Clear();
            inFlight = 0;
            waitingCount = 0;
        }

        while (Completed.TryDequeue(out _))
        {
        }

        maxConcurrentReads = 1;
        followUpMs = double.NaN;
        integratedLastFrame = 0;
    }
}

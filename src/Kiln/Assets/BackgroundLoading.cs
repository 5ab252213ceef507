using System.Diagnostics;
using System.Reflection;
using System.Runtime.CompilerServices;

namespace Kiln;

/// <summary>
/// How much of each frame the main thread gives to finishing background loads (making bundles from files
/// read by workers, making their objects). Reads themselves never wait for a frame: workers keep them in
/// flight. A small budget keeps frames smooth while a game plays; a large one (during a loading screen)
/// finishes loads in fewer frames.
/// </summary>
public static class BackgroundLoading
{
    private static long frameStart;
    private static int frame = -1;

    /// <summary>Milliseconds of main-thread time per frame for finishing loads.</summary>
    public static double frameBudgetMs { get; set; } = 2;

    /// <summary>Milliseconds spent on loads in this frame so far (0 in a frame that has not started on them).</summary>
    public static double usedMs => frame == Time.frameCount ? Stopwatch.GetElapsedTime(frameStart).TotalMilliseconds : 0;

    /// <summary>Whether this frame's budget has time left. The first ask in a frame starts its clock.</summary>
    public static bool hasTime
    {
        get
        {
            if (frame != Time.frameCount)
            {
                BeginFrame();
                return true;
            }

            var used = Stopwatch.GetElapsedTime(frameStart).TotalMilliseconds;
            lastAskMs = used;
            if (used < frameBudgetMs) return true;
            refusedThisFrame++;
            return false;
        }
    }

    /// <summary>When, in this frame's budget clock, the users of loads last asked for time or said they were done.</summary>
    internal static double lastAskMs { get; private set; }

    /// <summary>
    /// A user of a load says its work on it is done. The asks for time come before the work they ask for,
    /// so without this the last piece of each frame's work (and the cost of finishing a load) would not be
    /// counted in what the frames after leave room for, and they would run over the budget.
    /// </summary>
    public static void WorkDone()
    {
        if (frame == Time.frameCount) lastAskMs = Math.Max(lastAskMs, Stopwatch.GetElapsedTime(frameStart).TotalMilliseconds);
    }

    /// <summary>Starts this frame's clock now (the load phase of the frame begins).</summary>
    internal static void BeginFrame()
    {
        if (frame == Time.frameCount) return;
        refusedLastFrame = frame == Time.frameCount - 1 ? refusedThisFrame : 0;
        refusedThisFrame = 0;
        frame = Time.frameCount;
        frameStart = Stopwatch.GetTimestamp();
        lastAskMs = 0;
    }

    private static int refusedThisFrame;

    /// <summary>How many asks for time the frame before turned down: work that waits for this frame (a backlog).</summary>
    internal static int refusedLastFrame { get; private set; }

    /// <summary>Milliseconds left of this frame's budget (0 when spent).</summary>
    internal static double remainingMs => Math.Max(0, frameBudgetMs - usedMs);

    private static int warmed;

    /// <summary>
    /// Makes the first load of the process as quick as the ones after it. Without this, the frame of the first
    /// request starts the thread pool that reads the files (a few ms, on the main thread) and compiles the
    /// whole load path as it goes. Called once at start-up (the resource loader does, as it is made): the pool
    /// starts here, and the methods of the engine's load path and of <paramref name="users"/> (with their
    /// routines and lambdas) are compiled on a pool worker, beside the frames. Later calls do nothing.
    /// </summary>
    public static void WarmUp(params Type[] users)
    {
        if (Interlocked.Exchange(ref warmed, 1) != 0) return;
        Type[] engine =
        [
            typeof(AssetBundleCreateRequest), typeof(AssetBundle), typeof(BundleFile), typeof(BundleObjects), typeof(TextAsset),
            typeof(EngineObject), typeof(AsyncOperation), typeof(CustomYieldInstruction), typeof(BackgroundLoading), typeof(Routines),
            typeof(MainThread), typeof(PriorityQueue<AssetBundleCreateRequest, (int, long)>),
        ];
        ThreadPool.UnsafeQueueUserWorkItem(static types =>
        {
            // Only ever a gain: whatever goes wrong here must not end the process (it would, from a pool worker).
            try
            {
                foreach (var type in types) Compile(type);
            }
            catch (Exception e)
            {
                Debug.LogWarning("load warm-up stopped: " + e.Message);
            }
        }, engine.Concat(users).ToArray(), false);
    }

    /// <summary>Compiles the methods of <paramref name="type"/> and of its nested types; those that cannot be compiled ahead are skipped.</summary>
    internal static void Compile(Type type)
    {
        if (type.ContainsGenericParameters) return;
        const BindingFlags all = BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Static | BindingFlags.Instance | BindingFlags.DeclaredOnly;
        foreach (var method in type.GetMethods(all).Cast<MethodBase>().Concat(type.GetConstructors(all)))
        {
            if (method.IsAbstract || method.IsGenericMethodDefinition) continue;
            try
            {
                // Methods of a generic type made for reference types share one code, which needs the type's arguments.
                if (type.IsConstructedGenericType) RuntimeHelpers.PrepareMethod(method.MethodHandle, type.GetGenericArguments().Select(a => a.TypeHandle).ToArray());
                else RuntimeHelpers.PrepareMethod(method.MethodHandle);
            }
            catch (Exception)
            {
                // Methods without a body of their own (runtime-implemented) cannot be compiled ahead; they are not slow to start.
            }
        }

        foreach (var nested in type.GetNestedTypes(BindingFlags.Public | BindingFlags.NonPublic)) Compile(nested);
    }
}

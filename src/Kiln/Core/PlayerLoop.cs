namespace Kiln;

/// <summary>Points in the frame where engine systems (web requests, physics, UI) hook in.</summary>
public enum PlayerLoopStage
{
    /// <summary>After input was sampled, before the fixed-rate updates.</summary>
    EarlyUpdate = 0,

    /// <summary>After each fixed step's FixedUpdate calls (physics).</summary>
    FixedUpdate = 1,

    /// <summary>After the polled asynchronous operations, before Start / Update.</summary>
    PreUpdate = 2,

    /// <summary>After the delayed calls, before LateUpdate.</summary>
    PreLateUpdate = 3,

    /// <summary>After LateUpdate, before rendering (layout and canvas rebuilds).</summary>
    PostLateUpdate = 4,

    /// <summary>After rendering and the end-of-frame routines, before the destroys.</summary>
    PostRender = 5,
}

/// <summary>
/// The run loop. One frame (<see cref="RunFrame"/>) does, in this order:
/// <list type="number">
/// <item>time: read the clock once; frame count, scaled / unscaled delta (clamped to <see cref="Time.maximumDeltaTime"/>);
/// then slot FrameStart (the frame's immediate drawing is cleared)</item>
/// <item>input: the backend's events, then slot Input (<see cref="Input"/> samples them, and playing device cameras
/// take their newest frame), then stage EarlyUpdate</item>
/// <item>fixed updates: pending Start events, then FixedUpdate for as many 20 ms steps as scaled time demands
/// (0..n; after each step's FixedUpdate calls slot FixedStep: the animators in AnimatePhysics mode advance by the
/// fixed delta, then the physics step with its trigger and collision events, 3D then 2D (<see cref="Physics"/> gives
/// its order); then stage FixedUpdate and WaitForFixedUpdate routines)</item>
/// <item>slot Polled: polled asynchronous operations (<see cref="AsyncOperation"/>); stage PreUpdate after</item>
/// <item>Start for behaviours enabled since, then Update</item>
/// <item>routines resumed</item>
/// <item>delayed calls (Invoke) that are due (stage PreLateUpdate after)</item>
/// <item>slot Animation: animators (Normal and UnscaledTime modes) advance, fire their events and write their poses</item>
/// <item>LateUpdate, then slot AfterLateUpdate (particle systems advance, trails record and audio sources move on),
/// then stage PostLateUpdate</item>
/// <item>slot BeforeRender (a full-screen movie's newest frame goes over everything); render by the backend; then
/// routines waiting for the end of the frame (stage PostRender after)</item>
/// <item>end-of-frame destroys with their events, then scene loads asked for during the frame</item>
/// </list>
/// The loop itself owns time, the behaviours' events, routines, delayed calls, destroys and scene loads. Every other
/// engine system registers itself (<see cref="Register"/>, an <see cref="EngineSystem"/> with its slots and its
/// reset); the loop runs what is registered, slot by slot in the order above. Stages (<see cref="AddSystem"/>) are
/// hooks for the app and tests, forgotten on <see cref="Reset"/>.
/// Tests drive it by hand: <see cref="Reset"/> with a <see cref="ManualClock"/>, then <see cref="Step"/> or
/// <see cref="RunFrame"/>. The app drives it with <see cref="Run"/>.
/// </summary>
public static class PlayerLoop
{
    private static readonly List<Action>[] Systems = Enumerable.Range(0, 6).Select(_ => new List<Action>()).ToArray();
    private static readonly object RegistryLock = new();
    private static EngineSystem[] registered = Array.Empty<EngineSystem>();
    private static Action[][] slotRuns = Enumerable.Range(0, SlotCount).Select(_ => Array.Empty<Action>()).ToArray();
    private const int SlotCount = (int)FrameSlot.BeforeRender + 1;
    private static bool quitRaised;
    private static bool inFrame;

    /// <summary>The backend drawing the frames; null in tests that run without one.</summary>
    public static IPlatformBackend? backend { get; private set; }

    /// <summary>Whether a frame is being run right now.</summary>
    public static bool isInFrame => inFrame;

    public static void AddSystem(PlayerLoopStage stage, Action system) => Systems[(int)stage].Add(system);

    public static void RemoveSystem(PlayerLoopStage stage, Action system) => Systems[(int)stage].Remove(system);

    /// <summary>The registered engine systems, by ascending order (registration order among equals).</summary>
    public static IReadOnlyList<EngineSystem> engineSystems => registered;

    /// <summary>Adds an engine system to every frame and reset from now on; it stays through <see cref="Reset"/>.</summary>
    public static void Register(EngineSystem system)
    {
        lock (RegistryLock)
        {
            if (Array.IndexOf(registered, system) >= 0) return;
            Rebuild(registered.Append(system));
        }
    }

    /// <summary>Takes an engine system out of the frames and resets that follow.</summary>
    public static bool Unregister(EngineSystem system)
    {
        lock (RegistryLock)
        {
            if (Array.IndexOf(registered, system) < 0) return false;
            Rebuild(registered.Where(s => s != system));
            return true;
        }
    }

    // The frame reads plain arrays that are replaced, never changed, so a registration during a frame cannot upset
    // the slot being run and the frame allocates nothing.
    private static void Rebuild(IEnumerable<EngineSystem> systems)
    {
        var sorted = systems.OrderBy(s => s.order).ToArray();
        var runs = new Action[SlotCount][];
        for (var slot = 0; slot < SlotCount; slot++)
        {
            runs[slot] = sorted.SelectMany(s => s.slots).Where(x => (int)x.slot == slot).Select(x => x.run).ToArray();
        }

        registered = sorted;
        slotRuns = runs;
    }

    private static void RunSlot(FrameSlot slot)
    {
        var runs = slotRuns[(int)slot];
        for (var i = 0; i < runs.Length; i++) runs[i]();
    }

    private static void RunSystems(PlayerLoopStage stage)
    {
        var list = Systems[(int)stage];
        for (var i = 0; i < list.Count; i++)
        {
            try
            {
                list[i]();
            }
            catch (Exception e)
            {
                Debug.LogException(e);
            }
        }
    }

    /// <summary>Uses a backend for input and drawing in the frames that follow (null: none).</summary>
    public static void SetBackend(IPlatformBackend? value) => backend = value;

    /// <summary>Runs one frame.</summary>
    public static void RunFrame()
    {
        if (inFrame) throw new InvalidOperationException("RunFrame called from inside a frame");
        inFrame = true;
        try
        {
            Time.BeginFrame();
            RunSlot(FrameSlot.FrameStart);

            backend?.PollEvents();
            RunSlot(FrameSlot.Input);
            RunSystems(PlayerLoopStage.EarlyUpdate);

            Lifecycle.RunPendingStarts();
            while (Time.BeginFixedStep())
            {
                try
                {
                    Lifecycle.RunFixedUpdates();
                    RunSlot(FrameSlot.FixedStep);
                    RunSystems(PlayerLoopStage.FixedUpdate);
                }
                finally
                {
                    Time.EndFixedStep();
                }

                Routines.AfterFixedStep();
            }

            RunSlot(FrameSlot.Polled);
            RunSystems(PlayerLoopStage.PreUpdate);

            Lifecycle.RunPendingStarts();
            Lifecycle.RunUpdates();
            Routines.ResumeAll();
            DelayedCalls.RunDue();
            RunSystems(PlayerLoopStage.PreLateUpdate);
            RunSlot(FrameSlot.Animation);
            Lifecycle.RunLateUpdates();
            RunSlot(FrameSlot.AfterLateUpdate);
            RunSystems(PlayerLoopStage.PostLateUpdate);

            RunSlot(FrameSlot.BeforeRender);
            backend?.Render();
            Routines.ResumeEndOfFrame();
            RunSystems(PlayerLoopStage.PostRender);

            Lifecycle.ProcessDestroys();
            SceneManager.ProcessPendingLoads();
            backend?.EndFrame();
        }
        finally
        {
            inFrame = false;
        }
    }

    /// <summary>Tests: advances the manual clock by <paramref name="seconds"/>, then runs one frame.</summary>
    public static void Step(double seconds)
    {
        if (Time.currentClock is not ManualClock clock) throw new InvalidOperationException("Step needs a ManualClock (PlayerLoop.Reset(new ManualClock()))");
        clock.Advance(seconds);
        RunFrame();
    }

    /// <summary>Tests: <paramref name="frames"/> frames, each <paramref name="secondsPerFrame"/> apart.</summary>
    public static void Step(int frames, double secondsPerFrame)
    {
        for (var i = 0; i < frames; i++) Step(secondsPerFrame);
    }

    /// <summary>Sends the application's focus change to every active behaviour.</summary>
    public static void SendApplicationFocus(bool hasFocus) => Application.RaiseFocus(hasFocus);

    /// <summary>Sends pause (true: to the background) or resume to every active behaviour.</summary>
    public static void SendApplicationPause(bool paused) => Application.RaisePause(paused);

    /// <summary>Raises the quit events once (behaviours, then <see cref="Application.quitting"/>) and saves the preferences.</summary>
    public static void Shutdown()
    {
        if (quitRaised) return;
        quitRaised = true;
        Application.RaiseQuitting();
    }

    /// <summary>
    /// Runs frames on <paramref name="runBackend"/> until the application quits or a limit is reached (frames, or seconds of
    /// real time; 0 means no limit), then writes the screenshot if asked, raises the quit events, destroys every scene
    /// object (their disable and destroy events run) and closes the backend.
    /// </summary>
    public static void Run(IPlatformBackend runBackend, int maxFrames = 0, double maxSeconds = 0, string? screenshotPath = null)
    {
        MainThread.Claim();
        backend = runBackend;
        runBackend.Open();
        try
        {
            var frames = 0;
            while (!Application.isQuitRequested)
            {
                RunFrame();
                frames++;
                if (maxFrames > 0 && frames >= maxFrames) break;
                if (maxSeconds > 0 && Time.realtimeSinceStartupAsDouble >= maxSeconds) break;
            }

            if (screenshotPath is not null && !runBackend.CaptureScreenshot(screenshotPath))
            {
                Debug.LogWarning($"no screenshot written: the {runBackend.name} backend has no frame buffer");
            }

            Shutdown();
        }
        finally
        {
            // Quitting ends every object's life with its disable and destroy events, as closing a game does.
            Lifecycle.ProcessDestroys();
            SceneManager.DestroyAllObjects();
            runBackend.Close();
            backend = null;
        }
    }

    /// <summary>
    /// Starts the engine afresh: destroys every scene object (with their events), forgets scenes, routines, delayed
    /// calls and hooks, starts time from zero on <paramref name="clock"/> (the system clock when null), then resets
    /// every registered engine system (input, physics, audio, rendering, UI, ...) in their order.
    /// The calling thread becomes the main thread. Tests call this first.
    /// </summary>
    public static void Reset(IClock? clock = null)
    {
        if (inFrame) throw new InvalidOperationException("Reset called from inside a frame");
        MainThread.Claim();
        SceneManager.Reset();
        Lifecycle.Reset();
        Routines.Reset();
        DelayedCalls.Reset();
        foreach (var s in Systems) s.Clear();
        Time.SetClock(clock ?? new SystemClock());
        foreach (var system in registered) system.reset?.Invoke();
        backend = null;
        quitRaised = false;
    }
}

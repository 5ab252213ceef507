/*
 * Checks when behaviours receive their events by comparing a log of "name:Event" entries with
 * exact sequences. Make attaches a recorder that writes to the shared log; the tests then step
 * frames, clearing the log between steps so that each list covers one step. To act in the middle
 * of a frame, a test sets onEvent, which the recorder calls from inside its own callbacks. Many
 * steps use Frame(0), which brings no fixed step due and so keeps FixedUpdate out of the lists.
 */
using Kiln;

namespace Kiln.Tests;

public class LifecycleTests : EngineTest
{
    private Recorder Make(string name, SceneObject? so = null)
    {
        // When an object is passed in, the name argument is not used; the object keeps the name it
        // already has.
        so ??= new SceneObject(name);
        // Awake runs inside AddComponent, before the sink could be set, so record through a static hook first.
        pendingSink = log;
        var r = so.AddComponent<EarlyRecorder>();
        // Cleared at once, so that an EarlyRecorder built later by other means does not pick up
        // this log unasked.
        pendingSink = null;
        return r;
    }

    /// <summary>
    /// Hands the log to a constructor that AddComponent calls without arguments. It is separate for
    /// each thread, so it must be set on the thread that adds the component.
    /// </summary>
    [ThreadStatic] internal static List<string>? pendingSink;

    public class EarlyRecorder : Recorder
    {
        public EarlyRecorder()
        {
            // The constructor runs before Awake, so even the first event finds its sink.
            sink = pendingSink;
        }
    }

    [Fact]
    public void Events_run_in_frame_order()
    {
        var r = Make("a");
        Assert.Equal(new[] { "a:Awake", "a:OnEnable" }, log);
        log.Clear();

        Frame(0.02);
        Assert.Equal(new[] { "a:Start", "a:FixedUpdate", "a:Update", "a:LateUpdate" }, log);
        log.Clear();

        Frame(0.0); // no fixed step due
        Assert.Equal(new[] { "a:Update", "a:LateUpdate" }, log);
        log.Clear();

        Frame(0.05); // 50 ms more: two more fixed steps (total 60 ms, 3 steps of 20)
        Assert.Equal(new[] { "a:FixedUpdate", "a:FixedUpdate", "a:Update", "a:LateUpdate" }, log);
        log.Clear();

        r.enabled = false;
        Assert.Equal(new[] { "a:OnDisable" }, log);
        Frame();
        Assert.Equal(new[] { "a:OnDisable" }, log);
        r.enabled = true;
        // Destroy only marks the object: the check below sees OnEnable but no OnDisable yet. The
        // next frame still runs in full, and OnDisable and OnDestroy come at its end. Start is
        // missing there because it has already run once.
        EngineObject.Destroy(r.sceneObject);
        Assert.Equal(new[] { "a:OnDisable", "a:OnEnable" }, log);
        Frame();
        Assert.Equal(new[] { "a:OnDisable", "a:OnEnable", "a:FixedUpdate", "a:Update", "a:LateUpdate", "a:OnDisable", "a:OnDestroy" }, log);
    }

    [Fact]
    public void Disabled_component_never_starts_and_inactive_object_defers_awake()
    {
        var so = new SceneObject("b");
        // Deactivated before the component is added, so AddComponent does not run Awake; it waits
        // for the first activation.
        so.SetActive(false);
        var r = Make("b", so);
        Assert.Empty(log);
        Frame();
        Assert.Empty(log);

        // Activating the object wakes even a disabled component, but OnEnable and Start hold back
        // until the component itself is enabled.
        r.enabled = false;
        so.SetActive(true);
        Assert.Equal(new[] { "b:Awake" }, log);
        Frame();
        Assert.Equal(new[] { "b:Awake" }, log);

        r.enabled = true;
        Frame();
        Assert.Equal(new[] { "b:Awake", "b:OnEnable", "b:Start", "b:FixedUpdate", "b:Update", "b:LateUpdate" }, log);
    }

    [Fact]
    public void Deactivating_parent_disables_children_and_reactivation_does_not_restart()
    {
        var parent = new SceneObject("p");
        var child = new SceneObject("c");
        child.transform.SetParent(parent.transform, false);
        Make("p", parent);
        Make("c", child);
        Frame();
        log.Clear();

        parent.SetActive(false);
        Assert.False(child.activeInHierarchy);
        // The child's own flag is untouched; only its effective state follows the parent, which is
        // why reactivating the parent is enough to bring it back.
        Assert.True(child.activeSelf);
        Assert.Equal(new[] { "p:OnDisable", "c:OnDisable" }, log);
        log.Clear();
        Frame();
        Assert.Empty(log);

        parent.SetActive(true);
        Frame();
        // Start is absent for both, as it runs once in a behaviour's life and not once per
        // activation. Within each phase the parent's recorder, made first, goes first.
        Assert.Equal(new[] { "p:OnEnable", "c:OnEnable", "p:FixedUpdate", "c:FixedUpdate", "p:Update", "c:Update", "p:LateUpdate", "c:LateUpdate" }, log);
    }

    [Fact]
    public void Object_created_during_update_starts_next_frame()
    {
        var spawner = Make("s");
        SceneObject? spawned = null;
        spawner.onEvent = (_, ev) =>
        {
            // The null check limits this to one spawn. Awake and OnEnable of the new object run
            // inside this Update, but it gets no LateUpdate in the same frame, since its Start has
            // not run.
            if (ev == "Update" && spawned is null)
            {
                spawned = new SceneObject("n");
                Make("n", spawned);
            }
        };
        Frame();
        Assert.Equal(new[] { "s:Awake", "s:OnEnable", "s:Start", "s:FixedUpdate", "s:Update", "n:Awake", "n:OnEnable", "s:LateUpdate" }, log);
        log.Clear();
        Frame();
        Assert.Equal(new[] { "n:Start", "s:FixedUpdate", "n:FixedUpdate", "s:Update", "n:Update", "s:LateUpdate", "n:LateUpdate" }, log);
    }

    [Fact]
    public void Destroy_and_disable_from_inside_callbacks()
    {
        var a = Make("a");
        var b = Make("b");
        var c = Make("c");
        Frame();
        log.Clear();

        // During a's Update: b is destroyed (end of frame, so it still updates), c is disabled (skipped at once).
        a.onEvent = (_, ev) =>
        {
            if (ev != "Update") return;
            EngineObject.Destroy(b.sceneObject);
            c.enabled = false;
        };
        Frame(0);
        Assert.Equal(new[] { "a:Update", "c:OnDisable", "b:Update", "a:LateUpdate", "b:LateUpdate", "b:OnDisable", "b:OnDestroy" }, log);
        // The variable still refers to the object, so this holds only through the engine's own
        // equality operator; a test with "is null" would give false.
        Assert.True(b == null);
        log.Clear();

        // DestroyImmediate of a later component inside Update: it is gone before its turn.
        c.enabled = true;
        // Drops the OnEnable entry that the line above has just logged.
        log.Clear();
        a.onEvent = (_, ev) =>
        {
            if (ev == "Update") EngineObject.DestroyImmediate(c);
        };
        Frame(0);
        Assert.Equal(new[] { "a:Update", "c:OnDisable", "c:OnDestroy", "a:LateUpdate" }, log);

        // Re-enabled inside Update: its LateUpdate runs in this frame, its Update from the next frame on.
        var d = Make("d");
        // Lets d run its Start now, so that enabling it again below logs OnEnable alone.
        Frame(0);
        d.enabled = false;
        log.Clear();
        a.onEvent = (_, ev) =>
        {
            if (ev == "Update") d.enabled = true;
        };
        Frame(0);
        Assert.Equal(new[] { "a:Update", "d:OnEnable", "a:LateUpdate", "d:LateUpdate" }, log);
    }

    [Fact]
    public void Component_added_in_awake_of_another_gets_its_own_awake_immediately()
    {
        var so = new SceneObject("x");
        pendingSink = log;
        so.AddComponent<SpawningRecorder>();
        pendingSink = null;
        // The spawner's Awake adds the second component, whose Awake and OnEnable run inside that call.
        Assert.Equal(new[] { "x:Awake", "x:Awake", "x:OnEnable", "x:OnEnable" }, log);
        Assert.Equal(2, so.GetComponents<Recorder>().Length);
    }

    public class SpawningRecorder : EarlyRecorder
    {
        protected override void Awake()
        {
            base.Awake();
            // Passes this recorder's own log on to the one it is about to create. The call to
            // base.Awake comes first so that the spawner's entry precedes the nested ones, while
            // its own OnEnable follows after them.
            pendingSink = sink;
            sceneObject.AddComponent<EarlyRecorder>();
        }
    }

    [Fact]
    public void Application_events_reach_active_awake_behaviours()
    {
        Make("on");
        var off = new SceneObject("off");
        Make("off", off);
        // Deactivated after waking, so this object shows that pause, focus and quit skip inactive
        // objects.
        off.SetActive(false);
        log.Clear();

        PlayerLoop.SendApplicationPause(true);
        PlayerLoop.SendApplicationFocus(false);
        PlayerLoop.Shutdown();
        // The second call must add nothing: the expected list holds a single Quit.
        PlayerLoop.Shutdown();
        Assert.Equal(new[] { "on:Pause:True", "on:Focus:False", "on:Quit" }, log);
    }

    [Fact]
    public void Exception_in_one_update_does_not_stop_others()
    {
        var a = Make("a");
        Make("b");
        a.onEvent = (_, ev) =>
        {
            // Thrown from inside a's Update, after its entry was logged. The loop has to catch it
            // for each behaviour, log it as an error and go on to b.
            if (ev == "Update") throw new InvalidOperationException("boom");
        };
        Frame();
        Assert.Contains("b:Update", log);
        Assert.Contains(loggedErrors, e => e.Contains("boom"));
    }

    [Fact]
    public void Disabling_later_behaviour_while_list_grows_still_skips_it()
    {
        var a = Make("a");
        var later = Make("later");
        Frame();
        log.Clear();
        a.onEvent = (_, ev) =>
        {
            if (ev != "Update") return;
            // Unhooked first so that the block runs once, however many more frames follow.
            a.onEvent = null;
            // Enough new behaviours to outgrow the update list's array, then disable one that has not run yet.
            for (var i = 0; i < 100; i++) new SceneObject("n" + i).AddComponent<Recorder>();
            later.enabled = false;
        };
        Frame(0);
        Assert.DoesNotContain("later:Update", log);
        Assert.Contains("later:OnDisable", log);
    }

    [Fact]
    public void A_behaviour_disabled_and_enabled_again_during_the_walk_runs_once_from_the_next_frame()
    {
        var a = Make("a");
        var later = Make("later");
        Frame();
        log.Clear();
        a.onEvent = (_, ev) =>
        {
            if (ev != "Update") return;
            a.onEvent = null;
            // Toggling in mid-walk costs this behaviour its Update for the frame, yet LateUpdate
            // is a later walk and still includes it. The following frame must show each event just
            // once, which rules out a leftover double entry in the update list.
            later.enabled = false;
            later.enabled = true;
        };
        Frame(0);
        Assert.DoesNotContain("later:Update", log);
        Assert.Contains("later:LateUpdate", log);
        log.Clear();
        Frame(0);
        Assert.Equal(new[] { "a:Update", "later:Update", "a:LateUpdate", "later:LateUpdate" }, log);
    }
}

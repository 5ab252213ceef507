/*
 * Checks coroutines and delayed method calls: when they start, in which frame they resume, and
 * what stops them. A fresh runner is built before each test and writes "what@frame" entries into
 * its trace, so an expected list fixes both order and frame number. Frame(seconds) advances the
 * clock by the given amount, which lets waits be worked out by hand.
 */
using System.Collections;
using Kiln;

namespace Kiln.Tests;

public class SchedulingTests : EngineTest
{
    public class Runner : ScriptBehaviour
    {
        public List<string> trace = new();

        public void Mark(string s) => trace.Add($"{s}@{Time.frameCount}");

        protected override void Update() => trace.Add($"Update@{Time.frameCount}");

        /// <summary>
        /// Called by name through Invoke, as Tick below and the Named routine are, so renaming one
        /// breaks the strings in the tests.
        /// </summary>
        public void LateProcess() => Mark("LateProcess");

        public void Tick() => Mark("Tick");

        public IEnumerator Named()
        {
            Mark("named-begin");
            yield return null;
            Mark("named-end");
        }
    }

    private sealed class Flag : CustomYieldInstruction
    {
        public bool wait = true;

        public override bool keepWaiting => wait;
    }

    /// <summary>
    /// Shares no base type with the engine's wait objects; a routine waits on it purely because it
    /// has a keepWaiting property.
    /// </summary>
    private sealed class DuckWaiter
    {
        public bool keepWaiting { get; set; } = true;
    }

    /// <summary>
    /// Opens the protected Finish to the test, which can then choose the frame in which the
    /// operation completes.
    /// </summary>
    private sealed class ManualOp : AsyncOperation
    {
        public void Done() => Finish();
    }

    private Runner runner = null!;

    public SchedulingTests()
    {
        runner = new SceneObject("runner").AddComponent<Runner>();
    }

    /// <summary>
    /// The body of an iterator does not run until it is first advanced, so "begin" marks the start
    /// of the routine and not this call. A single null must be passed as (object?)null, or it would
    /// be taken for the array itself.
    /// </summary>
    private IEnumerator Steps(params object?[] yields)
    {
        runner.Mark("begin");
        foreach (var y in yields)
        {
            yield return y;
            runner.Mark("after " + (y?.GetType().Name ?? "null"));
        }
    }

    [Fact]
    public void Routine_runs_to_first_yield_at_once_then_once_per_frame_after_update()
    {
        runner.StartCoroutine(Steps(null, null));
        Assert.Equal(new[] { "begin@0" }, runner.trace);
        Frame();
        Frame();
        Assert.Equal(new[] { "begin@0", "Update@1", "after null@1", "Update@2", "after null@2" }, runner.trace);
    }

    [Fact]
    public void Routine_started_in_update_waits_for_next_frame()
    {
        Frame();
        runner.trace.Clear();
        var host = new SceneObject("host").AddComponent<Starter>();
        host.make = () => Steps((object?)null);
        Frame();
        Frame();
        // The routine begins during Update of frame 2, and the pass that resumes routines later in
        // that same frame leaves it alone.
        Assert.Equal(new[] { "begin@2", "after null@3" }, runner.trace.Where(s => !s.StartsWith("Update")));
    }

    public class Starter : ScriptBehaviour
    {
        public Func<IEnumerator>? make;

        protected override void Update()
        {
            if (make is null) return;
            StartCoroutine(make());
            // Cleared after use, so that one routine is started rather than one per frame.
            make = null;
        }
    }

    [Fact]
    public void Scaled_and_realtime_waits_differ_under_time_scale()
    {
        var scaledDone = false;
        var realDone = false;
        IEnumerator Scaled()
        {
            yield return new WaitForSeconds(1f);
            scaledDone = true;
        }

        IEnumerator Real()
        {
            yield return new WaitForSecondsRealtime(1f);
            realDone = true;
        }

        // At half speed a scaled second takes two real ones. After 0.9 s real neither wait is
        // over; at 1.1 s the realtime one is, while scaled time stands at 0.55 s.
        Time.timeScale = 0.5f;
        runner.StartCoroutine(Scaled());
        runner.StartCoroutine(Real());
        Frame(0.3);
        Frame(0.3);
        Frame(0.3);
        Assert.False(realDone);
        Frame(0.2);
        Assert.True(realDone);
        Assert.False(scaledDone);
        Frame(0.3);
        Frame(0.3);
        Frame(0.2);
        Assert.False(scaledDone); // 1.9 s real = 0.95 s scaled
        Frame(0.2);
        Assert.True(scaledDone);

        Time.timeScale = 0f;
        var frozen = false;
        IEnumerator Frozen()
        {
            yield return new WaitForSeconds(0.01f);
            frozen = true;
        }

        runner.StartCoroutine(Frozen());
        // With a scale of zero, even five real seconds add nothing to scaled time.
        Frame(5);
        Assert.False(frozen);
    }

    [Fact]
    public void Routine_waits_on_keep_waiting_operations_and_other_routines()
    {
        var flag = new Flag();
        var duck = new DuckWaiter();
        var op = new ManualOp();
        var inner = runner.StartCoroutine(Steps(null, null))!;
        var order = new List<string>();
        IEnumerator Outer()
        {
            yield return flag;
            order.Add("flag@" + Time.frameCount);
            yield return duck;
            order.Add("duck@" + Time.frameCount);
            yield return op;
            order.Add("op@" + Time.frameCount);
            yield return inner;
            order.Add("inner@" + Time.frameCount);
            yield return Nested();
            order.Add("nested@" + Time.frameCount);
        }

        IEnumerator Nested()
        {
            yield return null;
            order.Add("in-nested@" + Time.frameCount);
        }

        runner.StartCoroutine(Outer());
        Frame();
        flag.wait = false;
        Frame();
        duck.keepWaiting = false;
        Frame();
        op.Done();
        Frame();
        Frame();
        Frame();
        // A routine resumes in the frame where its wait ends. The inner one had finished in frame
        // 2, yet yielding it in frame 4 still costs a frame. The nested enumerator starts in frame
        // 5, and its end in frame 6 resumes the outer routine in that same frame.
        Assert.Equal(new[] { "flag@2", "duck@3", "op@4", "inner@5", "in-nested@6", "nested@6" }, order);
        Assert.True(inner.isDone);
    }

    [Fact]
    public void Stopping_routines()
    {
        var e = Steps(null, null, null);
        var byEnumerator = runner.StartCoroutine(e);
        var byHandle = runner.StartCoroutine(Steps(null, null))!;
        runner.StartCoroutine("Named");
        // Stops the three routines by the means each was started with: enumerator, handle and
        // name. Their first steps ran inside StartCoroutine, so the begin entries remain.
        runner.StopCoroutine(e);
        runner.StopCoroutine(byHandle);
        runner.StopCoroutine("Named");
        Frame();
        Assert.Equal(new[] { "begin@0", "begin@0", "named-begin@0", "Update@1" }, runner.trace);

        runner.StartCoroutine(Steps(null, null));
        runner.StopAllCoroutines();
        Frame();
        Assert.DoesNotContain(runner.trace, s => s.StartsWith("after"));
        _ = byEnumerator;
    }

    [Fact]
    public void Deactivation_stops_routines_but_disabling_does_not()
    {
        runner.StartCoroutine(Steps(null, null, null));
        runner.enabled = false;
        Frame();
        Assert.Contains("after null@1", runner.trace);
        // Going inactive drops the routine for good; activating the object again does not resume
        // it.
        runner.sceneObject.SetActive(false);
        runner.sceneObject.SetActive(true);
        Frame();
        Assert.DoesNotContain("after null@2", runner.trace);

        var off = new SceneObject("off").AddComponent<Runner>();
        off.sceneObject.SetActive(false);
        Assert.Null(off.StartCoroutine(Steps((object?)null)));
        Assert.Contains(loggedErrors, m => m.Contains("inactive"));
    }

    [Fact]
    public void Exception_in_routine_ends_it_and_is_logged()
    {
        IEnumerator Bad()
        {
            // The yield puts the exception into the frame's routine pass, showing that Frame()
            // itself does not throw.
            yield return null;
            throw new InvalidOperationException("routine broke");
        }

        var c = runner.StartCoroutine(Bad())!;
        Frame();
        Assert.True(c.isDone);
        Assert.Contains(loggedErrors, m => m.Contains("routine broke"));
    }

    [Fact]
    public void Invoke_by_name_runs_after_routines_when_due()
    {
        // A delay of zero still waits for the next frame and runs after its Update. Tick is due at
        // 0.1 s; the clock reads 0.02, 0.07 and 0.12, so it runs in frame 3.
        runner.Invoke("LateProcess", 0);
        runner.Invoke("Tick", 0.1f);
        Assert.True(runner.IsInvoking("Tick"));
        Frame(0.02);
        Frame(0.05);
        Frame(0.05);
        Assert.Equal(new[] { "Update@1", "LateProcess@1", "Update@2", "Update@3", "Tick@3" }, runner.trace);
        Assert.False(runner.IsInvoking());
    }

    [Fact]
    public void InvokeRepeating_and_cancel()
    {
        runner.InvokeRepeating("Tick", 0.1f, 0.1f);
        // The calls fall due at 0.1, 0.2 and so on to 0.5, one for each of the five frames.
        for (var i = 0; i < 5; i++) Frame(0.1);
        Assert.Equal(5, runner.trace.Count(s => s.StartsWith("Tick")));
        runner.CancelInvoke("Tick");
        Frame(0.1);
        Assert.Equal(5, runner.trace.Count(s => s.StartsWith("Tick")));

        runner.Invoke("Tick", 0.1f);
        runner.Invoke("LateProcess", 0.1f);
        runner.CancelInvoke();
        Frame(0.2);
        Assert.Equal(5, runner.trace.Count(s => s.StartsWith("Tick")));
        Assert.DoesNotContain(runner.trace, s => s.StartsWith("LateProcess"));
    }

    [Fact]
    public void Invoke_survives_disable_but_not_destroy_and_unknown_names_are_reported()
    {
        runner.Invoke("Tick", 0.05f);
        runner.enabled = false;
        Frame(0.1);
        Assert.Contains(runner.trace, s => s.StartsWith("Tick"));

        runner.Invoke("Tick", 0.05f);
        EngineObject.Destroy(runner.sceneObject);
        // This short frame carries out the destruction before the call is due at 0.05 s; the next
        // one passes that time.
        Frame(0.01);
        Frame(0.1);
        Assert.Single(runner.trace, s => s.StartsWith("Tick"));

        var other = new SceneObject("o").AddComponent<Runner>();
        // The unknown name is reported by Invoke itself, so no frame is needed before the check.
        other.Invoke("NoSuchMethod", 0);
        Assert.Contains(loggedErrors, m => m.Contains("NoSuchMethod"));
    }
}

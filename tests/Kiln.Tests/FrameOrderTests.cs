/*
 * Pins down the order in which one PlayerLoop frame runs its phases. Scripts, coroutines, animator
 * events, a polled operation and stage hooks all append to the shared Trace, which is then
 * compared as a whole with the expected list. The first test covers the script-facing phases, the
 * second the slots of a registered EngineSystem and what a reset keeps. Everything is set up
 * before the frame is stepped, so a single frame passes through all of it.
 */
using System.Collections;
using Kiln;

namespace Kiln.Tests;

public class FrameOrderTests : EngineTest
{
    /// <summary>
    /// Static so that the nested types can write to it without being handed a reference. It
    /// outlives a test, so each test clears it first, and the tests must not run in parallel.
    /// </summary>
    private static readonly List<string> Trace = new();

    public class Probe : ScriptBehaviour
    {
        protected override void Start() => Trace.Add("Start");
        protected override void FixedUpdate() => Trace.Add("FixedUpdate");
        protected override void Update() => Trace.Add("Update");
        protected override void LateUpdate() => Trace.Add("LateUpdate");
        protected override void OnDestroy() => Trace.Add("OnDestroy");
        protected override void OnTriggerEnter(Collider other) => Trace.Add("OnTriggerEnter");

        /// <summary>
        /// Called by its name through Invoke, so the string there has to match.
        /// </summary>
        public void Delayed() => Trace.Add("Invoke");

        public IEnumerator NextFrame()
        {
            yield return null;
            Trace.Add("routine");
        }

        public IEnumerator EndOfFrame()
        {
            yield return new WaitForEndOfFrame();
            Trace.Add("end-of-frame routine");
        }
    }

    /// <summary>Receives the events of the two animators below, one per update mode.</summary>
    public class Cue : ScriptBehaviour
    {
        /// <summary>
        /// Found by the animation event's functionName, so a rename has to be made in both places.
        /// </summary>
        private void Cued(string who) => Trace.Add(who + " animator event");
    }

    private static void Animated(AnimatorUpdateMode mode, string who)
    {
        var clip = new AnimationClip { name = who, wrapMode = WrapMode.Loop };
        clip.SetTransformKeys("", TransformChannel.LocalPosition, new[] { 0f, 1f }, new[] { Vector4.zero, Vector4.one });
        // The event sits at 0.01 s so that a single step of 0.02 s passes it; the one-second loop
        // does not come round again within the test.
        clip.AddEvent(new AnimationEvent { time = 0.01f, functionName = "Cued", stringParameter = who });
        var controller = new AnimatorController();
        controller.AddState(who, clip);
        var o = new SceneObject(who);
        o.AddComponent<Cue>();
        var animator = o.AddComponent<Animator>();
        animator.updateMode = mode;
        animator.runtimeAnimatorController = controller;
    }

    private sealed class PolledOp : AsyncOperation
    {
        /// <summary>
        /// Polling starts on construction, so creating the object is enough. Poll returns true at
        /// once, which finishes the operation after a single trace entry.
        /// </summary>
        public PolledOp() => BeginPolling();

        protected override bool Poll()
        {
            Trace.Add("async poll");
            return true;
        }
    }

    [Fact]
    public void One_frame_runs_its_phases_in_the_documented_order()
    {
        Trace.Clear();
        var p = new SceneObject("p").AddComponent<Probe>();
        // This trigger and the box below are both left at the origin, so they overlap in the first
        // physics step. The kinematic body keeps gravity from moving the probe.
        p.sceneObject.AddComponent<SphereCollider>().isTrigger = true;
        p.sceneObject.AddComponent<Rigidbody>().isKinematic = true;
        new SceneObject("touched").AddComponent<BoxCollider>();
        p.StartCoroutine(p.NextFrame());
        p.StartCoroutine(p.EndOfFrame());
        p.Invoke("Delayed", 0);
        _ = new PolledOp();
        Animated(AnimatorUpdateMode.AnimatePhysics, "physics");
        Animated(AnimatorUpdateMode.Normal, "frame");
        // Destruction is deferred to the end of the frame: the probe still goes through every
        // phase, and OnDestroy comes last in the trace.
        EngineObject.Destroy(p.sceneObject);
        foreach (PlayerLoopStage stage in Enum.GetValues<PlayerLoopStage>())
        {
            PlayerLoop.AddSystem(stage, () => Trace.Add("stage " + stage));
        }

        Input.SimulateKeyPress(KeyCode.Space);
        // Added after the stage's first hook, so it runs second. It shows that the key press is
        // already visible in EarlyUpdate.
        PlayerLoop.AddSystem(PlayerLoopStage.EarlyUpdate, () => Trace.Add("input " + Input.GetKeyDown(KeyCode.Space)));
        Frame(0.02);

        Assert.Equal(new[]
        {
            "stage EarlyUpdate", "input True",
            "Start", "FixedUpdate", "physics animator event", "OnTriggerEnter", "stage FixedUpdate",
            "async poll", "stage PreUpdate",
            "Update",
            "routine",
            "Invoke", "stage PreLateUpdate",
            "frame animator event",
            "LateUpdate", "stage PostLateUpdate",
            "end-of-frame routine", "stage PostRender",
            "OnDestroy",
        }, Trace);
    }

    [Fact]
    public void A_registered_system_runs_at_its_slots_and_is_reset_with_the_engine()
    {
        Trace.Clear();
        var resets = 0;
        // The last argument is the callback run when the engine resets; here it only counts.
        var system = new EngineSystem("probe", int.MaxValue, () => resets++);
        foreach (FrameSlot slot in Enum.GetValues<FrameSlot>()) system.At(slot, () => Trace.Add("slot " + slot));
        PlayerLoop.Register(system);
        try
        {
            foreach (PlayerLoopStage stage in Enum.GetValues<PlayerLoopStage>())
            {
                PlayerLoop.AddSystem(stage, () => Trace.Add("stage " + stage));
            }

            // This probe has no collider, coroutine or Invoke, so the trace holds only its script
            // events, the slots and the stages.
            new SceneObject("p").AddComponent<Probe>();
            Frame(0.02);

            Assert.Equal(new[]
            {
                "slot FrameStart", "slot Input", "stage EarlyUpdate",
                "Start", "FixedUpdate", "slot FixedStep", "stage FixedUpdate",
                "slot Polled", "stage PreUpdate",
                "Update",
                "stage PreLateUpdate",
                "slot Animation",
                "LateUpdate", "slot AfterLateUpdate", "stage PostLateUpdate",
                "slot BeforeRender", "stage PostRender",
            }, Trace);

            // A reset forgets the stages' hooks but keeps the registered systems, and resets them.
            PlayerLoop.Reset(clock);
            // Exactly one also shows that registering the system did not itself run the callback.
            Assert.Equal(1, resets);
            Trace.Clear();
            Frame(0.01);
            // At 0.01 s no fixed step is due, so FixedStep is missing, unlike in the 0.02 s frame
            // above. The probe's events are gone as well.
            Assert.Equal(new[] { "slot FrameStart", "slot Input", "slot Polled", "slot Animation", "slot AfterLateUpdate", "slot BeforeRender" }, Trace);
        }
        finally
        {
            // Registered systems survive a reset, so the one in Dispose would leave this system
            // running in later tests.
            PlayerLoop.Unregister(system);
        }
    }
}

/*
 * Runs the player loop on a headless backend and checks its clock, shutdown order, thread
 * ownership and guard against re-entry, then the display probe and platform facts. Further classes
 * check the camera's screen conversions and the buffer for screen-space triangles. Tests hook into
 * a frame with PlayerLoop.AddSystem or a component, run one or more frames, and compare what was
 * recorded.
 */
using Kiln;

namespace Kiln.Tests;

public class RunLoopTests : EngineTest
{
    public class Quitter : ScriptBehaviour
    {
        /// <summary>
        /// Static, so the record can be read after the component is destroyed. It outlives a test
        /// as well, hence the Clear before use.
        /// </summary>
        public static List<string> events = new();
        public int quitAtFrame = 5;

        protected override void Update()
        {
            if (Time.frameCount == quitAtFrame) Application.Quit();
        }

        protected override void OnApplicationQuit() => events.Add("quit@" + Time.frameCount);

        protected override void OnDisable() => events.Add("disable");

        protected override void OnDestroy() => events.Add("destroy");
    }

    [Fact]
    public void Headless_FixedStep_run_is_deterministic()
    {
        var seen = new List<float>();
        PlayerLoop.AddSystem(PlayerLoopStage.PreUpdate, () => seen.Add(Time.time));
        // The fixed step replaces real time: the clock reads 0 in the first frame and gains 0.05
        // per frame, so four frames see 0 to 0.15.
        var backend = new HeadlessBackend(320, 200, fixedStep: 0.05);
        PlayerLoop.Run(backend, maxFrames: 4);
        Assert.Equal((320, 200), (Screen.width, Screen.height));
        Assert.Equal(4, Time.frameCount);
        Assert.Equal(new[] { 0f, 0.05f, 0.1f, 0.15f }, seen.Select(t => MathF.Round(t, 4)));
        Assert.False(backend.CaptureScreenshot("x.png"));
    }

    [Fact]
    public void Quit_stops_the_loop_raises_quit_then_destroys_everything()
    {
        Quitter.events.Clear();
        var q = new SceneObject("q").AddComponent<Quitter>();
        // Marked to survive scene loads, to show that quitting destroys such objects too.
        EngineObject.DontDestroyOnLoad(q);
        // The limit of 100 frames merely ends the run should Quit have no effect; stopping at
        // frame 5 shows that Quit did it.
        PlayerLoop.Run(new HeadlessBackend(fixedStep: 0.01), maxFrames: 100);
        Assert.Equal(5, Time.frameCount);
        Assert.Equal(new[] { "quit@5", "disable", "destroy" }, Quitter.events);
        // The variable still holds a reference, but a destroyed engine object compares equal to
        // null.
        Assert.True(q == null);
    }

    [Fact]
    public void Reset_claims_the_MainThread()
    {
        Assert.True(MainThread.isCurrent);
        var otherIsMain = true;
        Exception? thrown = null;
        var t = new Thread(() =>
        {
            otherIsMain = MainThread.isCurrent;
            // Caught inside the thread, because an unhandled exception there would end the test
            // process. Join then makes sure both results are written before they are read.
            try
            {
                MainThread.Assert("this");
            }
            catch (InvalidOperationException e)
            {
                thrown = e;
            }
        });
        t.Start();
        t.Join();
        Assert.False(otherIsMain);
        Assert.NotNull(thrown);
    }

    [Fact]
    public void RunFrame_cannot_be_reentered()
    {
        InvalidOperationException? caught = null;
        PlayerLoop.AddSystem(PlayerLoopStage.PreUpdate, () =>
        {
            // The inner call happens while the outer frame is still running its systems, so the
            // guard must throw here.
            try
            {
                PlayerLoop.RunFrame();
            }
            catch (InvalidOperationException e)
            {
                caught = e;
            }
        });
        Frame();
        Assert.NotNull(caught);
    }

    [Theory]
    [InlineData(":99999x", "no display number")]
    [InlineData("nonsense", "not of the form")]
    [InlineData(":4321", "no X server answers")]
    public void DisplayProbe_explains_why_there_is_no_display(string display, string reason)
    {
        // Environment variables belong to the whole process, so the old values are kept and put
        // back even when an assertion fails.
        var oldDisplay = Environment.GetEnvironmentVariable("DISPLAY");
        var oldWayland = Environment.GetEnvironmentVariable("WAYLAND_DISPLAY");
        try
        {
            Environment.SetEnvironmentVariable("DISPLAY", display);
            // Removed so that the reason can come from DISPLAY alone.
            Environment.SetEnvironmentVariable("WAYLAND_DISPLAY", null);
            Assert.False(DisplayProbe.TryFind(out var why));
            Assert.Contains(reason, why);
        }
        finally
        {
            Environment.SetEnvironmentVariable("DISPLAY", oldDisplay);
            Environment.SetEnvironmentVariable("WAYLAND_DISPLAY", oldWayland);
        }
    }

    [Fact]
    public void Application_facts()
    {
        Assert.Matches(@"^\d+\.\d+\.\d+\.\d+$", Application.version);
        Assert.Equal(RuntimePlatform.LinuxPlayer, Application.platform);
        // On this platform Java calls do nothing and return the default of the requested type:
        // null for an object, false for a bool.
        Assert.Null(new AndroidJavaClass("com.kz.apkdownloader.DownLoader").CallStatic<AndroidJavaObject>("getInstance"));
        Assert.False(new AndroidJavaObject("java.lang.Object").Call<bool>("download", "a", "b"));
        Assert.Equal(40, SystemInfo.deviceUniqueIdentifier.Length);
    }
}

public class CameraTests : EngineTest
{
    [Fact]
    public void World_and_screen_conversions_round_trip()
    {
        // Opening the backend sets the screen to 800 by 600, from which the centre (400, 300)
        // follows.
        new HeadlessBackend(800, 600).Open();
        var so = new SceneObject("cam");
        var cam = so.AddComponent<Camera>();
        so.tag = "MainCamera";
        so.transform.position = new Vector3(0, 0, -10);
        Assert.Same(cam, Camera.main);

        var center = cam.WorldToScreenPoint(Vector3.zero);
        Assert.Equal(400f, center.x, 3);
        Assert.Equal(300f, center.y, 3);
        // z is the distance in front of the camera, here from -10 to 0. ScreenToWorldPoint needs
        // that depth to find the same point again.
        Assert.Equal(10f, center.z, 3);
        var rightUp = cam.WorldToScreenPoint(new Vector3(1, 1, 0));
        Assert.True(rightUp.x > 400 && rightUp.y > 300);
        var back = cam.ScreenToWorldPoint(rightUp);
        Assert.True((back - new Vector3(1, 1, 0)).magnitude < 1e-3f, back.ToString());

        var ray = cam.ScreenPointToRay(new Vector3(400, 300, 0));
        Assert.True((ray.direction - Vector3.forward).magnitude < 1e-4f);

        cam.orthographic = true;
        // The orthographic size is half the view's height, so y = 5 lies on the top edge, at pixel
        // 600.
        cam.orthographicSize = 5;
        var top = cam.WorldToScreenPoint(new Vector3(0, 5, 0));
        Assert.Equal(600f, top.y, 2);

        cam.enabled = false;
        Assert.Null(Camera.main);
    }
}

public class GraphicsTests : EngineTest
{
    [Fact]
    public void Screen_drawing_is_validated_and_lasts_one_frame()
    {
        var pos = new Vector2[3];
        var uv = new Vector2[3];
        var col = new Color32[3];
        // With three vertices the highest valid index is 3 - 1 = 2. The calls after it break the
        // multiple of three, the matching array lengths and the push before a pop.
        Assert.Throws<ArgumentOutOfRangeException>(() => Graphics.DrawScreenTriangles(null, pos, uv, col, new[] { 0, 1, 3 }));
        Assert.Throws<ArgumentException>(() => Graphics.DrawScreenTriangles(null, pos, uv, col, new[] { 0, 1 }));
        Assert.Throws<ArgumentException>(() => Graphics.DrawScreenTriangles(null, pos, new Vector2[2], col, new[] { 0, 1, 2 }));
        Assert.Throws<InvalidOperationException>(Graphics.PopScreenClip);

        var submittedDuringFrame = 0;
        PlayerLoop.AddSystem(PlayerLoopStage.PostLateUpdate, () =>
        {
            Graphics.DrawScreenTriangles(null, pos, uv, col, new[] { 0, 1, 2 });
            Graphics.DrawScreenTriangles(null, pos, uv, col, new[] { 2, 1, 0 });
            submittedDuringFrame = Graphics.commandCount;
        });
        Frame();
        Assert.Equal(2, submittedDuringFrame);
        Assert.Equal(2, Graphics.commandCount); // kept after the frame, for a screenshot
        // The second batch's indices are shifted by the three vertices already stored: 2, 1, 0
        // becomes 5, 4, 3. Entries beyond indexCount are not part of the frame.
        Assert.Equal(new[] { 0, 1, 2, 5, 4, 3 }, Graphics.indices.Take(Graphics.indexCount));
        Frame();
        Assert.Equal(2, Graphics.commandCount); // started afresh, not accumulated
    }
}

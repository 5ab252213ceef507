/*
 * Moves a unit over a small tile map, and followers and a camera through space, then checks after
 * each frame which callbacks ran or where an object ended up. The unit tests share one list,
 * heard, that Bind fills in call order; since binding itself can call back, tests about later
 * frames clear it after Bind. Warnings are gathered from the engine's log, which the constructor
 * subscribes to and Dispose leaves. The follower and viewport tests build their own objects and
 * use neither list.
 */
using Kiln;
using Shell.Tests.UI;
using Shell.World;

namespace Shell.Tests.World;

/// <summary>
/// A unit walking on a 2 × 2 map at the world origin (one tile a metre): transparent top-left (0.5, 1.5), safe
/// top-right (1.5, 1.5), terrain 1 bottom-left (0.5, 0.5), plain bottom-right (1.5, 0.5); and the followers.
/// </summary>
public class UnitTrackingTests : EngineFixture
{
    private static readonly Vector3 Transparent = new(0.5f, 0f, 1.5f);
    private static readonly Vector3 Safe = new(1.5f, 0f, 1.5f);
    private static readonly Vector3 Terrain = new(0.5f, 0f, 0.5f);
    private static readonly Vector3 Plain = new(1.5f, 0f, 0.5f);

    /// <summary>
    /// Callback name and value in the order called, so a test checks order and repeats as well as
    /// values.
    /// </summary>
    private readonly List<string> heard = new();
    private readonly List<string> warnings = new();

    public UnitTrackingTests()
    {
        Debug.logMessageReceived += OnLog;
    }

    /// <summary>
    /// The log event is static: left subscribed, this instance would go on receiving messages from
    /// later tests.
    /// </summary>
    public override void Dispose()
    {
        Debug.logMessageReceived -= OnLog;
        base.Dispose();
    }

    private void OnLog(string text, string trace, LogType type)
    {
        if (type == LogType.Warning) warnings.Add(text);
    }

    /// <summary>
    /// Position and map are both set before the caller binds, because binding reads the tile under
    /// the unit at once.
    /// </summary>
    private static (UnitStateListener unit, TileMap map) Unit(Vector3 at)
    {
        var map = TileMapTests.Map("ts", "g1");
        var unit = new SceneObject("unit").AddComponent<UnitStateListener>();
        unit.transform.position = at;
        unit.SetTileMap(map);
        return (unit, map);
    }

    /// <summary>
    /// Each callback writes its value as text, so a bool reads "True" or "False" in the expected
    /// lists.
    /// </summary>
    private void Bind(UnitStateListener unit)
    {
        unit.BindVisibleChangeAction(v => heard.Add("visible " + v));
        unit.BindSaftyChangeAction(s => heard.Add("safe " + s));
        unit.BindTerrainTypeChangeAction(t => heard.Add("terrain " + t));
        unit.BindCheckTeleportAction(id => heard.Add("teleport " + id));
    }

    [Fact]
    public void Without_a_map_the_listener_warns_every_frame_and_binds_only_store()
    {
        var unit = new SceneObject("unit").AddComponent<UnitStateListener>();
        Bind(unit);
        Frame();
        Frame();
        // One warning for each of the two frames. The bindings are kept but not called, as there
        // is no tile to read a state from.
        Assert.Equal(new[] { "请设置tileMap", "请设置tileMap" }, warnings);
        Assert.Empty(heard);
        Assert.NotNull(unit.onVisibleChange);
    }

    [Fact]
    public void Binding_tells_visibility_and_terrain_at_once_and_safety_only_when_it_differs()
    {
        var (unit, _) = Unit(Plain);
        Bind(unit);
        // Plain is not safe, which equals the listener's starting state, so there is no safety
        // call; visibility and terrain are told even though they equal theirs.
        Assert.Equal(new[] { "visible True", "terrain 0" }, heard);
    }

    [Fact]
    public void Walking_across_the_map_reports_each_change_once()
    {
        var (unit, _) = Unit(Plain);
        Bind(unit);
        heard.Clear();
        // Each tile is held for a number of frames, yet a change is heard once: three frames on
        // Safe give a single "safe True". Going from Safe to Transparent changes two states, and
        // visibility is told before safety; going on to Terrain, visibility is told before
        // terrain.
        foreach (var (at, frames) in new[] { (Plain, 2), (Safe, 3), (Transparent, 2), (Terrain, 2), (Plain, 1) })
        {
            unit.transform.position = at;
            for (var i = 0; i < frames; i++) Frame();
        }

        Assert.Equal(new[] { "safe True", "visible False", "safe False", "visible True", "terrain 1", "terrain 0" }, heard);
    }

    [Fact]
    public void Standing_within_reach_of_a_teleport_reports_it_every_frame()
    {
        var (unit, map) = Unit(Plain);
        Bind(unit);
        heard.Clear();
        // Plain's middle is map pixel (30, 30).
        map.SetTeleportInfos(70, new[] { new Vector2(30f, 30f) }, new[] { 5 });
        // Unlike the tile states, a teleport is not reported only on change: two frames in reach
        // give two calls.
        Frame();
        Frame();
        // Far outside the 2 × 2 map and out of reach, so the third frame adds nothing.
        unit.transform.position = new Vector3(30f, 0f, 30f);
        Frame();
        Assert.Equal(new[] { "teleport 5", "teleport 5" }, heard);
    }

    [Fact]
    public void Reset_leaves_a_fresh_listener()
    {
        // Starting on Safe makes the listener safe once bound, so the false expected after Reset
        // is a real change.
        var (unit, _) = Unit(Safe);
        Bind(unit);
        unit.Reset();
        Assert.Equal((true, false, (byte)0), (unit.visible, unit.isSafty, unit.terrainType));
        Assert.True(unit.tileMap is null && unit.onVisibleChange is null && unit.onSaftyChange is null && unit.onCheckTeleport is null && unit.onTerrainTypeChange is null);
    }

    /// <summary>
    /// The curve is 1 throughout, so a shake keeps its full size for as long as it lasts and
    /// expected offsets are plain numbers.
    /// </summary>
    private static AnimationCurve Flat() => new(new Keyframe(0f, 1f), new Keyframe(1f, 1f));

    private static (UnitFollower follower, Transform target) Follower()
    {
        var target = new SceneObject("target").transform;
        target.position = new Vector3(1f, 2f, 3f);
        var follower = new SceneObject("follower").AddComponent<UnitFollower>();
        follower.target = target;
        return (follower, target);
    }

    [Fact]
    public void A_follower_sits_on_its_target_up_the_map_by_its_offset()
    {
        var (follower, target) = Follower();
        follower.yOffset = 2f;
        Frame();
        // The offset is added to z, which is up the map, and height is kept: 3 + 2 = 5.
        Assert.Equal(new Vector3(1f, 2f, 5f), follower.transform.position);
        target.position = new Vector3(4f, 0f, 0f);
        Frame();
        Assert.Equal(new Vector3(4f, 0f, 2f), follower.transform.position);
    }

    [Fact]
    public void Opposed_shakes_of_equal_size_cancel_out()
    {
        var (follower, _) = Follower();
        follower.Shake(QuakeDirection.Left, 1f, 0.5f, Flat());
        follower.Shake(QuakeDirection.Right, 1f, 0.5f, Flat());
        Frame(0.1);
        Assert.Equal(new Vector3(1f, 2f, 3f), follower.transform.position);
        // Both shakes are still running, so the unmoved position comes from adding -0.5 and +0.5,
        // not from their having ended.
        Assert.Equal(2, follower.quakes.Count);
    }

    [Fact]
    public void A_shake_ends_in_the_frame_its_time_is_past_and_goes_back_to_the_pool()
    {
        var (follower, _) = Follower();
        follower.Shake(QuakeDirection.RightUp, 0.5f, 1f, Flat());
        // Held on to so that the object can be recognised when the pool hands it out again.
        var quake = follower.quakes[0];
        var seen = new List<(Vector3, int)>();
        // The shake lasts 0.5 s and frames are 0.2 s. At 0.6 s the offset is still applied but the
        // quake is already off the list, so the third entry pairs a shaken position with a count
        // of 0.
        for (var i = 0; i < 4; i++)
        {
            Frame(0.2);
            seen.Add((follower.transform.position - new Vector3(1f, 2f, 3f), follower.quakes.Count));
        }

        // Diagonals are not normalised; the frame at 0.6 s still shakes, the one after does not.
        Assert.Equal(new[] { (new Vector3(1f, 0f, 1f), 1), (new Vector3(1f, 0f, 1f), 1), (new Vector3(1f, 0f, 1f), 0), (Vector3.zero, 0) }, seen);
        // The pooled quake is reused, and a null curve must be accepted: the shake then moves
        // nothing.
        follower.Shake(QuakeDirection.Down, 1f, 1f, null);
        Assert.Same(quake, follower.quakes[0]);
        Frame(0.2);
        Assert.Equal(new Vector3(1f, 2f, 3f), follower.transform.position);
        follower.ClearQuakes();
        Assert.Empty(follower.quakes);
        // Clearing hands unfinished shakes back to the static pool too, not only those that ran
        // out.
        Assert.Contains(quake, Quake.quakeStack);
    }

    private static Camera CameraAt(string name, Vector3 position)
    {
        var cam = new SceneObject(name).AddComponent<Camera>();
        cam.transform.position = position;
        return cam;
    }

    [Fact]
    public void A_transform_follower_carries_its_target_between_cameras_and_hides_what_is_behind()
    {
        var target = new SceneObject("unit").transform;
        target.position = new Vector3(1f, 1f, 10f);
        var follower = new SceneObject("marker").AddComponent<TransformFollower>();
        follower.target = target;
        follower.offset = new Vector3(0f, 1f, 0f);
        // With no cameras set the position is target plus offset, applied at once without a frame.
        follower.ForceUpdate();
        Assert.Equal(new Vector3(1f, 2f, 10f), follower.transform.position);

        follower.targetCamera = CameraAt("world camera", Vector3.zero);
        follower.selfCamera = CameraAt("ui camera", new Vector3(100f, 0f, 0f));
        follower.ignoreZ = true;
        Frame();
        var p = follower.transform.position;
        // The point keeps its place relative to the camera: (1, 2) from the world camera becomes
        // (101, 2) from one standing 100 further along x. ignoreZ leaves z at 0 instead of the
        // depth of 10. Projecting there and back rounds, hence the tolerance.
        Assert.True(Vector3.Distance(p, new Vector3(101f, 2f, 0f)) < 1e-3f, p.ToString());

        // Behind the world camera, which stands at z 0 and looks along positive z; the follower is
        // parked far away rather than shown at a mirrored point.
        target.position = new Vector3(0f, 0f, -5f);
        Frame();
        Assert.Equal(new Vector3(-10000f, -10000f, -10000f), follower.transform.position);
    }

    [Fact]
    public void The_viewport_checker_reports_moves_across_the_map_sooner_than_along_it()
    {
        var checker = new SceneObject("camera").AddComponent<MapViewportChecker>();
        var reports = new List<Vector3>();
        checker.SetListener((x, y, z) => reports.Add(new Vector3(x, y, z)));
        // Setting the listener reports a far-off position straight away; the first frame then
        // reports the real one, though the camera has not moved.
        Assert.Equal(new[] { new Vector3(-10000f, 0f, -10000f) }, reports);
        Frame();
        Assert.Equal(Vector3.zero, reports[^1]);
        reports.Clear();
        // A step of 1.5 in x is enough for a report, the same step in z is not; only on reaching z
        // 4 is the move along the map reported.
        foreach (var at in new[] { new Vector3(1.5f, 0f, 0f), new Vector3(1.5f, 0f, 1.5f), new Vector3(1.5f, 0f, 4f) })
        {
            checker.transform.position = at;
            Frame();
        }

        Assert.Equal(new[] { new Vector3(1.5f, 0f, 0f), new Vector3(1.5f, 0f, 4f) }, reports);
        checker.Reset();
        Frame();
        // After Reset one more report comes although the camera stands still, so the listener is
        // still attached.
        Assert.Equal(3, reports.Count);
    }
}

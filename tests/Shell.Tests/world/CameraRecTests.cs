/*
 * Drives CameraRec with simulated keys and mouse buttons and checks clicks, target lock, offsets,
 * distance and smoothed orbit angles. Rig() builds the rig with its camera and pivot and runs one
 * frame, so a test starts from a rig that has already picked up its parts. A simulated input is
 * acted on in the Frame() that follows it, which gives the order input, frame, assertion. The last
 * two tests leave the rig aside and cover SceneData, which publishes itself through a static
 * instance and a static callback.
 */
using Kiln;
using Kiln.UI;
using Shell.Tests.UI;
using Shell.World;

namespace Shell.Tests.World;

/// <summary>The camera rig driven by injected keys and mouse on a manual clock, and the scene's data record.</summary>
public class CameraRecTests : EngineFixture
{
    private static CameraRec Rig()
    {
        var rig = new SceneObject("rig").AddComponent<CameraRec>();
        var cam = new SceneObject("cam").transform;
        cam.SetParent(rig.transform, false);
        // The camera sits 8 units behind the rig on its local z axis. After the frame below, the
        // rig reports this as a distance of 8, which the Delete test relies on.
        cam.localPosition = new Vector3(0f, 0f, -8f);
        rig.cam = cam;
        rig.target = new SceneObject("pivot").transform;
        Frame();
        return rig;
    }

    public static TheoryData<string, double, bool, bool, int> Clicks => new()
    {
        // what, seconds held, locked, over UI, clicks
        { "a short press", 0.1, false, false, 1 },
        { "a long press", 0.3, false, false, 0 },
        { "a short press while locked", 0.1, true, false, 0 },
        { "a short press over UI", 0.1, false, true, 0 },
    };

    [Theory]
    [MemberData(nameof(Clicks))]
    public void A_short_press_on_the_scene_is_a_click(string what, double held, bool locked, bool overUi, int expected)
    {
        if (overUi)
        {
            // The panel is as large as the area the pointer is placed in, so the press at (400,
            // 300) lands on UI.
            UiScene.Panel(UiScene.EventSystemAndCanvas(), "panel", new Vector2(800f, 600f));
        }

        var rig = Rig();
        if (locked) rig.LockTarget(new SceneObject("enemy").transform);
        var clicks = 0;
        rig.onClick = () => clicks++;
        Input.SimulateMousePosition(new Vector2(400f, 300f));
        Frame();
        Input.SimulateMouseButton(0, true);
        // The two frames add up to the held time: 0.02 + 0.08 = 0.1 seconds still counts as a
        // click, 0.02 + 0.28 = 0.3 does not. The release is seen only in the frame after it.
        Frame(0.02);
        Frame(held - 0.02);
        Input.SimulateMouseButton(0, false);
        Frame(0.02);
        Assert.True(expected == clicks, what);
    }

    [Fact]
    public void While_locked_the_arrow_keys_move_nothing_until_unlocked()
    {
        var rig = Rig();
        var enemy = new SceneObject("enemy").transform;
        enemy.position = new Vector3(5f, 0f, 5f);
        rig.LockTarget(enemy);
        for (var i = 0; i < 40; i++) Frame();
        // The lock carried the orbited point to the enemy in half a second.
        Assert.True(Vector3.Distance(rig.target!.position, enemy.position) < 1e-3f, rig.target.position.ToString());
        // The key stays down across the unlocking. The same held key that moves nothing while
        // locked must move the target past x = 5 once the lock is gone.
        Input.SimulateKeyDown(KeyCode.RightArrow);
        Frame();
        Assert.True(Vector3.Distance(rig.target.position, enemy.position) < 1e-3f);
        rig.LockTarget(null);
        Frame();
        Input.SimulateKeyUp(KeyCode.RightArrow);
        Frame();
        Assert.True(rig.target.position.x > 5f, rig.target.position.ToString());
    }

    [Fact]
    public void Delete_resets_height_and_offsets_but_not_the_distance()
    {
        var rig = Rig();
        Assert.Equal(8f, rig.distance, 3);
        // Together these keys raise the height, both offsets and the distance. A release shares a
        // frame with the next key's press, so the extra frame after the loop takes in the last
        // one.
        foreach (var key in new[] { KeyCode.PageUp, KeyCode.Keypad1, KeyCode.Keypad2, KeyCode.Keypad9 })
        {
            Input.SimulateKeyDown(key);
            Frame();
            Input.SimulateKeyUp(key);
        }

        Frame();
        Assert.True(rig.yDelta > 0f && rig.vOffset > 0f && rig.hOffset > 0f && rig.distance > 8f);
        var distance = rig.distance;
        Input.SimulateKeyPress(KeyCode.Delete);
        Frame();
        Assert.Equal((0f, 0f, 0f, distance), (rig.yDelta, rig.hOffset, rig.vOffset, rig.distance));
    }

    [Fact]
    public void The_rig_orbits_its_target_and_smooths_toward_the_asked_angles()
    {
        var rig = Rig();
        rig.target!.position = new Vector3(1f, 0f, 2f);
        rig.sensitivity = 10f;
        Input.SimulateKeyDown(KeyCode.Keypad8);
        Frame();
        Input.SimulateKeyUp(KeyCode.Keypad8);
        // One frame at sensitivity 10 sets the asked angle to 1, while the current angle is still
        // strictly between 0 and 1. After 200 more frames it agrees with 1 to two decimals.
        Assert.Equal(1f, rig.cameraRotUp, 3);
        Assert.True(rig.cameraRotUpCur > 0f && rig.cameraRotUpCur < 1f);
        for (var i = 0; i < 200; i++) Frame();
        Assert.Equal(1f, rig.cameraRotUpCur, 2);
        // The orbited point is the target raised by 1.2 on y, so a target at (1, 0, 2) puts the
        // rig at (1, 1.2, 2).
        Assert.Equal(new Vector3(1f, 1.2f, 2f), rig.transform.position);
    }

    [Fact]
    public void Scene_data_becomes_the_instance_and_tells_its_receiver()
    {
        SceneData? seen = null;
        // The callback reads the instance itself, so the test passes only if AddComponent sets the
        // instance before it calls onAwake, with no frame in between. The static callback is
        // cleared at the end so that it does not fire in later tests.
        SceneData.onAwake = () => seen = SceneData.instance;
        try
        {
            var data = new SceneObject("scene").AddComponent<SceneData>();
            Assert.Same(data, seen);
        }
        finally
        {
            SceneData.onAwake = null;
        }
    }

    [Fact]
    public void Scene_data_comes_from_the_scene_file()
    {
        Layout.BuildScene("""
            { "kiln": "scene", "version": 1, "roots": [ { "name": "data", "components": [ { "type": "Shell.World.SceneData",
              "fields": { "width": 1200, "height": 610, "defaultPos": [5, 1, 23], "enableDepth": true } } ] } ] }
            """, null, "map.scene");
        var data = SceneData.instance!;
        Assert.Equal(((short)1200, (short)610, new Vector3(5f, 1f, 23f), true), (data.width, data.height, data.defaultPos, data.enableDepth));
    }
}

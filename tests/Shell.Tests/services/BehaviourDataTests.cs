/*
 * Tests the data components that scripts work with: behaviours with event slots and typed lookups,
 * static define lists, and material presets. Each test builds scene objects in code, moves them
 * along with PlayerLoop.Step, and then reads either a list filled by the slots or the answer of a
 * lookup. The player loop and both define list instances are static, so the constructor resets
 * them before each test. The shared collection keeps these tests from running in parallel with the
 * other script host classes.
 */
using Kiln;
using Shell.Services;

namespace Shell.Tests.Services;

[Collection("script host")]
public class BehaviourDataTests
{
    public BehaviourDataTests()
    {
        // xUnit makes a new instance for each test, so this runs before every one. GetValue and
        // GetCurve are static and would otherwise answer from a list that an earlier test
        // registered.
        PlayerLoop.Reset(new ManualClock());
        ColorDefineList.instance = null;
        AnimationCurveList.instance = null;
    }

    [Fact]
    public void A_behaviour_with_no_slots_set_takes_every_event_without_effect()
    {
        var go = new SceneObject("b");
        var b = go.AddComponent<CustomBehaviour>();
        PlayerLoop.Step(0.02);
        PlayerLoop.SendApplicationFocus(false);
        // The trigger and the character controller both stay at their starting position, so they
        // overlap and the next step has a trigger contact to deliver to the empty slots.
        go.AddComponent<SphereCollider>().isTrigger = true;
        new SceneObject("mover").AddComponent<CharacterController>();
        PlayerLoop.Step(0.02);
        // Called directly because nothing in this scene would raise these two events by stepping.
        b.OnParticleCollision(go);
        b.Reset();
        go.SetActive(false);
        EngineObject.Destroy(go);
        PlayerLoop.Step(0.02);
    }

    [Fact]
    public void Slots_run_with_their_event()
    {
        var go = new SceneObject("b");
        // The object stays inactive until the slots are filled. On an active object the enable
        // event would come during AddComponent, before onEnable is set, and "enable" would be
        // missing from the list.
        go.SetActive(false);
        var b = go.AddComponent<CustomBehaviour>();
        var got = new List<string>();
        b.onEnable = () => got.Add("enable");
        b.onStart = () => got.Add("start");
        b.onApplicationFocus = f => got.Add("focus " + f);
        b.onDisable = () => got.Add("disable");
        b.onDestroy = () => got.Add("destroy");
        go.SetActive(true);
        PlayerLoop.Step(0.02);
        PlayerLoop.SendApplicationFocus(false);
        EngineObject.Destroy(go);
        PlayerLoop.Step(0.02);
        Assert.Equal(["enable", "start", "focus False", "disable", "destroy"], got);
    }

    [Fact]
    public void Physics_slots_run_with_the_engines_records()
    {
        var got = new List<string>();
        var zone = new SceneObject("zone");
        var zoneBox = zone.AddComponent<BoxCollider>();
        // The zone spans x from -1.5 to 1.5 and the wall from -3 to -2, so they don't touch. A
        // player coming from x = 3 has to cross the trigger before it meets the wall.
        zoneBox.size = new Vector3(3, 3, 3);
        zoneBox.isTrigger = true;
        var wall = new SceneObject("wall");
        wall.transform.position = new Vector3(-2.5f, 0, 0);
        wall.AddComponent<BoxCollider>().size = new Vector3(1, 4, 4);
        var zb = zone.AddComponent<CustomBehaviour>();
        zb.onTriggerEnter = c => got.Add("trigger enter " + c.name);
        zb.onTriggerExit = c => got.Add("trigger exit " + c.name);
        var ground = new SceneObject("ground");
        // The ground's top lies at -10.5 + 0.5 = -10 and the ball's underside at -8 - 0.5 = -8.5.
        // The ball therefore falls 1.5 units before its single contact, which is what the 60 steps
        // (1.2 s) further down are for.
        ground.transform.position = new Vector3(0, -10.5f, 0);
        ground.AddComponent<BoxCollider>().size = new Vector3(10, 1, 10);
        var ball = new SceneObject("ball");
        ball.transform.position = new Vector3(0, -8, 0);
        ball.AddComponent<SphereCollider>().radius = 0.5f;
        ball.AddComponent<Rigidbody>();
        var bb = ball.AddComponent<CustomBehaviour>();
        bb.onCollisionEnter = c => got.Add($"collision enter {c.collider.name} {c.contactCount}");
        var player = new SceneObject("player");
        player.transform.position = new Vector3(3, 0, 0);
        var cc = player.AddComponent<CharacterController>();
        player.AddComponent<CustomBehaviour>().onControllerColliderHit = h => got.Add("hit " + h.collider.name);

        PlayerLoop.Step(0.02);
        // Aims for x = -2, where the wall's face is, so the wall stops the player while it is
        // still inside the zone. The following step reports the trigger enter, and the jump to x =
        // 30 then causes the exit.
        cc.Move(new Vector3(-5, 0, 0));
        PlayerLoop.Step(0.02);
        player.transform.position = new Vector3(30, 0, 0);
        for (var i = 0; i < 60; i++) PlayerLoop.Step(0.02);
        // Controller hits are left out here because their number and position in the list are not
        // under test. The two checks below ask only that the wall was hit and that the trigger,
        // which the player passes through, was not.
        Assert.Equal(["trigger enter player", "trigger exit player", "collision enter ground 1"], got.Where(g => !g.StartsWith("hit ")).ToList());
        Assert.Contains("hit wall", got);
        Assert.DoesNotContain("hit zone", got);
    }

    [Fact]
    public void Lookups_take_the_first_pair_of_a_name_and_fall_back_to_defaults()
    {
        var b = new SceneObject("b").AddComponent<CustomBehaviour>();
        // Both pairs are named "n": the lookup by name stops at the first and gives 1, while index
        // 1 still reaches the second and gives 2.
        b.numbers = [new NumberPair { Name = "n", Value = 1 }, new NumberPair { Name = "n", Value = 2 }];
        b.strings = [new StringPair { Name = "s", Value = "x" }];
        b.rectoffsets = [new RectOffsetPair { Name = "r", Value = new RectOffset(1, 2, 3, 4) }];
        Assert.Equal(1, b.GetNumber("n"));
        Assert.Equal(2, b.GetNumber(1));
        // A negative index, a name in the wrong case, an index past the end and a list never set
        // all miss, and each miss gives the type's default instead of throwing.
        Assert.Equal(0, b.GetNumber(-1));
        Assert.Equal(0, b.GetNumber("N"));
        Assert.Equal("x", b.GetString(0));
        Assert.Equal("", b.GetString("none"));
        Assert.Equal(Quaternion.identity, b.GetQuaternion(0));
        Assert.Null(b.GetSceneObject("o"));
        Assert.False(b.GetBool(3));
        Assert.Equal(3, b.GetRectOffset("r").top);
        // RectOffset is a mutable object. Writing 9 into the result of one miss must not show up
        // in the next, so a miss cannot hand out one shared default.
        var fresh = b.GetRectOffset("none");
        fresh.left = 9;
        Assert.Equal(0, b.GetRectOffset("none").left);
    }

    [Fact]
    public void A_define_list_with_lists_of_different_lengths_registers_nothing()
    {
        var ok = new SceneObject("ok").AddComponent<ColorDefineList>();
        ok.names = ["a"];
        ok.values = [Color.red];
        ok.Init();
        var bad = new SceneObject("bad").AddComponent<ColorDefineList>();
        // Three names against two values. Init has to refuse the whole list, not just the unpaired
        // "c": "a" keeps the red of the first list and "b" falls back to white.
        bad.names = ["a", "b", "c"];
        bad.values = [Color.blue, Color.green];
        bad.Init();
        Assert.Equal(Color.red, ColorDefineList.GetValue("a"));
        Assert.Equal(Color.white, ColorDefineList.GetValue("b"));
        // Destroying the object withdraws its list at once, without a step, so "a" falls back to
        // white as well.
        EngineObject.DestroyImmediate(ok.sceneObject);
        Assert.Equal(Color.white, ColorDefineList.GetValue("a"));
    }

    [Fact]
    public void A_define_list_that_comes_to_life_filled_answers_only_once_initialised()
    {
        // As a layout brings it: the lists are set before the component wakes.
        var go = new SceneObject("table");
        go.SetActive(false);
        var curves = go.AddComponent<AnimationCurveList>();
        var curve = AnimationCurve.Linear(0, 0, 1, 1);
        curves.names = ["rise"];
        curves.curves = [curve];
        go.SetActive(true);
        // Waking up with filled lists registers nothing; the lookup gives null until Init has run.
        // After that it returns the very curve object that was set, and null for an unknown name.
        Assert.Null(AnimationCurveList.GetCurve("rise"));
        curves.Init();
        Assert.Same(curve, AnimationCurveList.GetCurve("rise"));
        Assert.Null(AnimationCurveList.GetCurve("fall"));
    }

    [Fact]
    public void A_preset_changed_after_it_was_applied_is_not_applied_again_under_the_same_name()
    {
        var m = new Material(Shader.Find("UI/Default"));
        ModelMaterialPreset.NewPreset("glow");
        ModelMaterialPreset.SetPresetFloat("glow", "_A", 1);
        // Setting a property twice keeps the later value, so the material receives 2.
        ModelMaterialPreset.SetPresetFloat("glow", "_A", 2);
        ModelMaterialPreset.UpdateMaterialByPreset("glow", m);
        Assert.Equal(2, m.GetFloat("_A"));
        // "_B" joins the preset after "glow" was applied to this material. Applying the same name
        // again is skipped, so "_B" still reads 0; the null entry in the list is passed over.
        // Applying "other" does take effect and leaves its name in the material's "preset" tag.
        ModelMaterialPreset.SetPresetFloat("glow", "_B", 5);
        ModelMaterialPreset.UpdateMaterialsByPreset("glow", [m, null]);
        Assert.Equal(0, m.GetFloat("_B"));
        ModelMaterialPreset.NewPreset("other");
        ModelMaterialPreset.SetPresetFloat("other", "_B", 7);
        ModelMaterialPreset.UpdateMaterialByPreset("other", m);
        Assert.Equal(7, m.GetFloat("_B"));
        Assert.Equal("other", m.GetTag("preset", false));
        ModelMaterialPreset.DeletePreset("glow");
        // Setting a value on a deleted preset must not bring it back; only NewPreset creates one.
        ModelMaterialPreset.SetPresetFloat("glow", "_C", 1);
        Assert.False(ModelMaterialPreset.presets.ContainsKey("glow"));
    }
}

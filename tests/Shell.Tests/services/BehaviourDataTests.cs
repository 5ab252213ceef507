using Kiln;
using Shell.Services;

namespace Shell.Tests.Services;

[Collection("script host")]
public class BehaviourDataTests
{
    public BehaviourDataTests()
    {
        PlayerLoop.Reset(new ManualClock());
        ColorDefineList.instance = null;
    }

    [Fact]
    public void A_behaviour_with_no_slots_set_takes_every_event_without_effect()
    {
        var go = new SceneObject("b");
        var b = go.AddComponent<CustomBehaviour>();
        PlayerLoop.Step(0.02);
        PlayerLoop.SendApplicationFocus(false);
        b.OnTriggerEnter(new object());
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
    public void Lookups_take_the_first_pair_of_a_name_and_fall_back_to_defaults()
    {
        var b = new SceneObject("b").AddComponent<CustomBehaviour>();
        b.numbers = [new NumberPair { Name = "n", Value = 1 }, new NumberPair { Name = "n", Value = 2 }];
        b.strings = [new StringPair { Name = "s", Value = "x" }];
        b.rectoffsets = [new RectOffsetPair { Name = "r", Value = new RectOffset(1, 2, 3, 4) }];
        Assert.Equal(1, b.GetNumber("n"));
        Assert.Equal(2, b.GetNumber(1));
        Assert.Equal(0, b.GetNumber(-1));
        Assert.Equal(0, b.GetNumber("N"));
        Assert.Equal("x", b.GetString(0));
        Assert.Equal("", b.GetString("none"));
        Assert.Equal(Quaternion.identity, b.GetQuaternion(0));
        Assert.Null(b.GetSceneObject("o"));
        Assert.False(b.GetBool(3));
        Assert.Equal(3, b.GetRectOffset("r").top);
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
        bad.names = ["a", "b", "c"];
        bad.values = [Color.blue, Color.green];
        bad.Init();
        Assert.Equal(Color.red, ColorDefineList.GetValue("a"));
        Assert.Equal(Color.white, ColorDefineList.GetValue("b"));
        EngineObject.DestroyImmediate(ok.sceneObject);
        Assert.Equal(Color.white, ColorDefineList.GetValue("a"));
    }

    [Fact]
    public void A_preset_changed_after_it_was_applied_is_not_applied_again_under_the_same_name()
    {
        var m = new Material(Shader.Find("UI/Default"));
        ModelMaterialPreset.NewPreset("glow");
        ModelMaterialPreset.SetPresetFloat("glow", "_A", 1);
        ModelMaterialPreset.SetPresetFloat("glow", "_A", 2);
        ModelMaterialPreset.UpdateMaterialByPreset("glow", m);
        Assert.Equal(2, m.GetFloat("_A"));
        ModelMaterialPreset.SetPresetFloat("glow", "_B", 5);
        ModelMaterialPreset.UpdateMaterialsByPreset("glow", [m, null]);
        Assert.Equal(0, m.GetFloat("_B"));
        ModelMaterialPreset.NewPreset("other");
        ModelMaterialPreset.SetPresetFloat("other", "_B", 7);
        ModelMaterialPreset.UpdateMaterialByPreset("other", m);
        Assert.Equal(7, m.GetFloat("_B"));
        Assert.Equal("other", m.GetTag("preset", false));
        ModelMaterialPreset.DeletePreset("glow");
        ModelMaterialPreset.SetPresetFloat("glow", "_C", 1);
        Assert.False(ModelMaterialPreset.presets.ContainsKey("glow"));
    }
}

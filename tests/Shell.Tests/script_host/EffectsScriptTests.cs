/*
 * Drives game effects from script and checks the state they leave behind. The constructor resets
 * the static player loop to a manual clock, gives it a headless 320 by 200 screen, then creates a
 * script host and registers the wrappers. Each test builds its scene in script, keeps what it
 * needs later on globalThis, advances time with PlayerLoop.Step and reads the outcome back as one
 * joined string. Dispose resets the loop again, because it outlives the host.
 */
using Kiln;
using Qel;

namespace Shell.Tests.ScriptHost;

/// <summary>Scripts reach the effect components in module Game: flights with their callback, blur ramps, camera hooks, parameters.</summary>
[Collection("script host")]
public sealed class EffectsScriptTests : IDisposable
{
    private readonly Host h;

    public EffectsScriptTests()
    {
        PlayerLoop.Reset(new ManualClock());
        PlayerLoop.SetBackend(new HeadlessBackend(320, 200));
        h = new Host();
        QelScriptManager.Register(h.Ctx);
    }

    public void Dispose()
    {
        h.Dispose();
        PlayerLoop.Reset(new ManualClock());
    }

    [Fact]
    public void A_script_throws_along_an_arc_and_hears_the_landing_once()
    {
        h.Ok("""
            globalThis.landed = 0;
            globalThis.coin = new Kiln.SceneObject('coin');
            globalThis.hud = new Kiln.SceneObject('hud');
            hud.transform.position = new Kiln.Vector3(5, 0, 0);
            globalThis.b = Game.Tools.AddBesizer(coin, 10, 30, hud, function () { landed++; });
            """);
        // A hundred steps of 0.02 make 2 seconds of manual time, so frames keep running after the
        // landing and a repeated callback would push the count past 1.
        for (var i = 0; i < 100; i++) PlayerLoop.Step(0.02);
        Assert.Equal("1:false", h.Eval("landed + ':' + b.move"));
    }

    [Fact]
    public void A_script_ramps_the_blur_and_updates_a_camera_pass_each_frame()
    {
        h.Ok("""
            globalThis.cam = new Kiln.SceneObject('cam');
            cam.AddComponent(Kiln.Camera.GetType());
            globalThis.blur = cam.AddComponent(Game.RadialBlurRenderer.GetType());
            blur.material = new Kiln.Material(Kiln.Shader.Find('Hidden/Kiln/RadialBlur'));
            blur.Tween(0.2, 0, 2);
            globalThis.fx = cam.AddComponent(Game.CameraEffect.GetType());
            fx.material = new Kiln.Material(Kiln.Shader.Find('Hidden/Kiln/Grayscale'));
            globalThis.calls = 0;
            fx.onRenderer = function () { calls++; fx.material.SetFloat('_Amount', calls / 10); };
            fx.enabled = true;
            """);
        // Five steps of 0.05 reach 0.25 s, past the 0.2 s ramp: the level rests at 2, the blur has
        // disabled itself, and the hook has run once per step.
        for (var i = 0; i < 5; i++) PlayerLoop.Step(0.05);
        Assert.Equal("2:false:5", h.Eval("blur.material.GetFloat('_Level') + ':' + blur.enabled + ':' + calls"));
    }

    [Fact]
    public void A_script_reads_animation_parameters_and_the_effect_enumerations()
    {
        h.Ok("""
            globalThis.p = new Kiln.SceneObject('anim').AddComponent(Game.SpecialAnimationPlayer.GetType());
            p.funcParams = ['2.5', 'abc'];
            """);
        // Only indexes 0 and 1 exist; reading past them gives 0 for a number and an empty string
        // for text.
        Assert.Equal("2.5:abc:0:", h.Eval("p.GetFloat(0) + ':' + p.GetString(1) + ':' + p.GetFloat(3) + ':' + p.GetString(5)"));
        Assert.Equal("1:3:2", h.Eval("Game.EffectMaterialScript.BlendMode.Additive + ':' + Game.EffectMaterialScript.LayerMode.UI + ':' + Game.NcBillboard.ROTATION.ROTATE"));
    }
}

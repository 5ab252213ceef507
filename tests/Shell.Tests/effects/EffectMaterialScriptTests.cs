/*
 * Checks how the effect script turns its public fields into a material and then animates tiles,
 * flow and alpha on it. Most tests build a quad through `Effect`, which fills in the fields while
 * the object is inactive and then activates it, advance the engine with `Frame`, and read the
 * result back from material properties such as `_UVTile` and `_FlowUVParam`. The constructor hooks
 * the engine log and `Dispose` unhooks it, so tests of bad input can assert on what was logged.
 * Tile steps and the start delay follow real time while flow follows game time, so expected values
 * depend on the exact frame lengths passed in.
 */
using Kiln;
using Shell.Effects;
using Shell.Tests.UI;
using static Shell.Effects.EffectMaterialScript;

namespace Shell.Tests.Effects;

/// <summary>The effect material script on a quad, frames and both clocks driven by hand.</summary>
public class EffectMaterialScriptTests : EngineFixture
{
    /// <summary>
    /// The whole sheet as a tile vector: offset (0, 0) in x and y, scale (1, 1) in z and w.
    /// </summary>
    private static readonly Vector4 Full = new(0, 0, 1, 1);
    private readonly List<string> errors = new();
    private readonly List<string> warnings = new();
    /// <summary>
    /// Held in a field because unsubscribing needs the same delegate that was subscribed; a second,
    /// identical lambda would not match it.
    /// </summary>
    private readonly LogCallback capture;

    public EffectMaterialScriptTests()
    {
        capture = (m, _, t) =>
        {
            if (t is LogType.Error or LogType.Exception) errors.Add(m);
            else if (t == LogType.Warning) warnings.Add(m);
        };
        Debug.logMessageReceived += capture;
    }

    public override void Dispose()
    {
        // The log event is static, so a handler left on it would keep this instance alive and
        // collecting messages from later tests.
        Debug.logMessageReceived -= capture;
        base.Dispose();
    }

    /// <summary>A quad with the script configured by <paramref name="setup"/> before it wakes, as a template would be.</summary>
    private static EffectMaterialScript Effect(Action<EffectMaterialScript> setup, Material? rendererMaterial = null)
    {
        var so = new SceneObject("fx");
        so.SetActive(false);
        so.AddComponent<MeshFilter>().sharedMesh = MeshBuilder.Quad(1, 1);
        var r = so.AddComponent<MeshRenderer>();
        if (rendererMaterial is not null) r.sharedMaterial = rendererMaterial;
        var fx = so.AddComponent<EffectMaterialScript>();
        // Both shaders are assigned before `setup` runs, so a test can still replace them.
        fx.AlphaBlendShader = Shader.Find("Kiln/Effect");
        fx.AdditiveShader = Shader.Find("Kiln/Effect Additive");
        setup(fx);
        // Activation wakes the script, so the renderer and all fields must be in place by now. The
        // material exists once this returns: several tests read it without running a frame.
        so.SetActive(true);
        return fx;
    }

    private static Texture2D Tex(string name) => new(4, 4) { name = name };

    private static Vector4 UVTile(EffectMaterialScript fx) => fx.material!.GetVector("_UVTile");

    /// <summary>
    /// Tile 5 on a 4 by 2 sheet is column 5 % 4 = 1, row 5 / 4 = 1, so u = 1/4. The v offset counts
    /// from the bottom, so the lower row has v = 0 and the top row 0.5. A zero or negative count
    /// gives the whole sheet, whatever the tile number.
    /// </summary>
    [Theory]
    [InlineData(4, 2, 5, 0.25f, 0f, 0.25f, 0.5f)]
    [InlineData(4, 2, 0, 0f, 0.5f, 0.25f, 0.5f)]
    [InlineData(4, 2, 7, 0.75f, 0f, 0.25f, 0.5f)]
    [InlineData(1, 1, 0, 0f, 0f, 1f, 1f)]
    [InlineData(0, 2, 3, 0f, 0f, 1f, 1f)]
    [InlineData(3, -1, 3, 0f, 0f, 1f, 1f)]
    public void A_tile_number_gives_its_cell_counted_from_the_top_left(int col, int row, int t, float u, float v, float su, float sv)
    {
        Assert.Equal(new Vector4(u, v, su, sv), TileVector(t, col, row));
    }

    [Fact]
    public void Creation_makes_an_own_material_of_the_blend_with_the_textures_keywords_and_values()
    {
        var main = Tex("glow");
        var mask = Tex("ring");
        var fx = Effect(f =>
        {
            f.blend = BlendMode.Additive;
            f.mainTex = main;
            f.maskTex = mask;
            f.uoffset = 0.1f;
            f.vscale = 2f;
            f.uvrotate = 45f;
            f.maskuscale = 3f;
            f.brightness = 2.5f;
            f.color = new Color(1f, 0.5f, 0.25f, 0.8f);
        });
        var m = fx.material!;
        Assert.Same(fx.GetComponent<Renderer>()!.sharedMaterial, m);
        Assert.Equal("Kiln/Effect Additive", m.shader.name);
        Assert.Same(main, m.GetTexture("_MainTex"));
        Assert.Same(mask, m.GetTexture("_MaskTex"));
        // Compared in order as well as content. A mask texture is set and a flow texture is not,
        // hence one ON and one OFF keyword.
        Assert.Equal(new[] { "MASK_ON", "_FLOW_OFF" }, m.shaderKeywords);
        // Packed as u offset, v offset, u scale, v scale; the two fields left unset show their
        // defaults, 0 and 1.
        Assert.Equal(new Vector4(0.1f, 0, 1, 2), m.GetVector("_UVParam"));
        Assert.Equal(45f, m.GetFloat("_Rotate"));
        Assert.Equal(new Vector4(0, 0, 3, 1), m.GetVector("_MaskUVParam"));
        Assert.Equal(2.5f, m.GetFloat("_Brightness"));
        Assert.Equal(0f, m.GetFloat("_Flow"));
        Assert.Equal(new Color(1f, 0.5f, 0.25f, 0.8f), m.color);
        Assert.Equal(3001, m.renderQueue);
    }

    [Fact]
    public void Refreshing_keeps_separate_alpha_and_replaces_every_other_keyword()
    {
        var given = new Material(Shader.Find("Kiln/Effect")!);
        given.shaderKeywords = new[] { "DISSOLVE_ON", "_SEPARATEALPHA_ON", "MASK_ON" };
        var fx = Effect(f =>
        {
            f.material = given;
            f.flowTex = Tex("noise");
        }, given);
        // The script works on its own copy, so the keyword changes below must not reach the
        // material it was given.
        Assert.NotSame(given, fx.material);
        // No mask is set, so the given MASK_ON turns into MASK_OFF; DISSOLVE_ON is dropped, and
        // the separate alpha keyword is carried over behind the rebuilt pair.
        Assert.Equal(new[] { "MASK_OFF", "_FLOW_ON", "_SEPARATEALPHA_ON" }, fx.material!.shaderKeywords);
        Assert.Equal(1f, fx.material.GetFloat("_Flow"));
        Assert.Equal(new[] { "DISSOLVE_ON", "_SEPARATEALPHA_ON", "MASK_ON" }, given.shaderKeywords);
    }

    [Theory]
    [InlineData(LayerMode.Front, 3000, 3000)]
    [InlineData(LayerMode.Middle, 3001, 3001)]
    [InlineData(LayerMode.Back, 3002, 3002)]
    [InlineData(LayerMode.UI, 4001, 3100)]
    public void The_layer_sets_the_queue_and_only_the_UI_layer_takes_another(LayerMode layer, int queue, int afterSetUI)
    {
        var fx = Effect(f => f.layer = layer);
        Assert.Equal(queue, fx.material!.renderQueue);
        fx.SetUIRenderQueue(3100);
        Assert.Equal(afterSetUI, fx.material.renderQueue);
    }

    /// <summary>
    /// 9.7 is cut to 9, and 9 % 8 tiles = 1: second column of the top row, so the offset is (0.25,
    /// 0.5). The second frame shows that the tile holds still.
    /// </summary>
    [Fact]
    public void Fixed_frame_shows_the_whole_part_of_its_value_modulo_the_sheet()
    {
        var fx = Effect(f => { f.tileCol = 4; f.tileRow = 2; f.seqType = SeqType.FixedFrame; f.seqValue = 9.7f; });
        Frame();
        Frame();
        Assert.Equal(1, fx.tile);
        Assert.Equal(new Vector4(0.25f, 0.5f, 0.25f, 0.5f), UVTile(fx));
    }

    [Fact]
    public void A_time_sequence_steps_once_per_period_and_a_zero_period_steps_every_frame()
    {
        // A period of 0.09 s lies clearly between one and two 0.05 s frames, so float rounding
        // cannot decide which frame steps.
        var fx = Effect(f => { f.tileCol = 4; f.tileRow = 2; f.seqValue = 0.09f; });
        var seen = new List<int>();
        for (var i = 0; i < 10; i++)
        {
            Frame(0.05);
            seen.Add(fx.tile);
        }

        // 0.05 s frames, 0.09 s per tile: the first frame starts the clock, then a step every second frame.
        Assert.Equal(new[] { 0, 0, 1, 1, 2, 2, 3, 3, 4, 4 }, seen);
        Assert.Equal(TileVector(4, 4, 2), UVTile(fx));

        var fast = Effect(f => { f.tileCol = 2; f.tileRow = 2; f.seqValue = 0f; });
        Frame();
        // The script writes the replacement period back into its public field, so a zero does not
        // survive the first frame.
        Assert.Equal(EPSILON, fast.seqValue);
        var tiles = new List<int>();
        for (var i = 0; i < 5; i++)
        {
            Frame(0.001);
            tiles.Add(fast.tile);
        }

        // The first frame only started the clock at tile 0; after that even a 1 ms frame outlasts
        // the period, and tile 3 wraps to 0 on the four-tile sheet.
        Assert.Equal(new[] { 1, 2, 3, 0, 1 }, tiles);
    }

    [Fact]
    public void A_random_sequence_stays_on_the_sheet()
    {
        var fx = Effect(f => { f.tileCol = 3; f.tileRow = 3; f.seqValue = 0.01f; f.seqType = SeqType.TimeRandom; });
        var seen = new HashSet<int>();
        for (var i = 0; i < 200; i++)
        {
            Frame();
            Assert.InRange(fx.tile, 0, 8);
            seen.Add(fx.tile);
        }

        // Tiles are drawn at random, so only a loose lower bound on the distinct ones can be
        // asserted.
        Assert.True(seen.Count > 4, $"only tiles {string.Join(",", seen)}");
    }

    [Fact]
    public void Once_blanks_the_effect_after_the_last_tile_and_stops_stepping()
    {
        var fx = Effect(f => { f.tileCol = 2; f.tileRow = 2; f.seqValue = 0.09f; f.once = true; });
        var alphas = new List<float>();
        for (var i = 0; i < 12; i++)
        {
            Frame(0.1);
            alphas.Add(fx.material!.color.a);
        }

        // Frame 1 starts the clock; steps on frames 2..5; the fourth step ends the sequence.
        Assert.Equal(new[] { 1f, 1f, 1f, 1f, 0f, 0f, 0f, 0f, 0f, 0f, 0f, 0f }, alphas);
        // No delay was configured, and the flag still reads true: a zero delay counts as finished.
        Assert.True(fx.bDelayEnd);
        var tile = UVTile(fx);
        Frame(0.1);
        Frame(0.1);
        // Once ended, the tile vector stays frozen and the alpha stays 0, even though more periods
        // pass.
        Assert.Equal(tile, UVTile(fx));
        Assert.Equal(0f, fx.material!.color.a);
    }

    /// <summary>
    /// The first visible reading is the eighth, 0.7 s after the frame that started the delay, and
    /// it shows the configured alpha of 0.7 rather than full opacity.
    /// </summary>
    [Fact]
    public void A_start_delay_keeps_the_effect_transparent_until_the_first_frame_after_it()
    {
        var fx = Effect(f => { f.delay = 0.5f; f.flowTex = Tex("noise"); f.color = new Color(1, 1, 1, 0.7f); });
        var alphas = new List<float>();
        for (var i = 0; i < 9; i++)
        {
            Frame(0.1);
            alphas.Add(fx.material!.color.a);
        }

        // Frame 1 starts at 0.1 s; the delay counts real time from there and ends the first frame after 0.5 s.
        Assert.Equal(new[] { 0f, 0f, 0f, 0f, 0f, 0f, 0f, 0.7f, 0.7f }, alphas);
    }

    /// <summary>
    /// `flowStopTime` is a length counted from the end of the delay, not a point in time: a delay
    /// of 1 s and a run of 2 s make the flow move from about 1 s to 3 s after the start.
    /// </summary>
    [Fact]
    public void Flow_runs_only_inside_its_window_of_game_time_and_pauses()
    {
        var fx = Effect(f =>
        {
            f.flowTex = Tex("noise");
            f.flowDelayTime = 1f;
            f.flowStopTime = 2f;
            f.flowuspeed = 0.5f;
            f.flowvspeed = -1f;
        });
        Frame(0.1);
        var start = Time.time;
        var written = new List<float>();
        var last = Vector4.zero;
        for (var i = 0; i < 40; i++)
        {
            Frame(0.1);
            var p = fx.material!.GetVector("_FlowUVParam");
            // Only changes are recorded. `last` starts at zero, so frames in the delay, where the
            // vector is still zero, add nothing, and the first and last entries mark the edges of
            // the window.
            if (p != last) written.Add(Time.time - start);
            last = p;
            // The default strength curve is empty: no distortion strength.
            Assert.Equal(0f, p.z);
        }

        Assert.InRange(written[0], 0.99f, 1.11f);
        Assert.InRange(written[^1], 2.89f, 3.01f);
        var flow = fx.material!.GetVector("_FlowUVParam");
        // The offset is speed times time run: 2 s at 0.5 gives 1, and 2 s at -1 gives -2. It is
        // compared to two decimals because it builds up over many frames.
        Assert.Equal(2f * 0.5f, flow.x, 2);
        Assert.Equal(-2f, flow.y, 2);
        Assert.Equal(-0.5f, flow.w);

        fx.ResetEffectMaterialScript();
        // Reset clears the vector at once, without waiting for a frame.
        Assert.Equal(Vector4.zero, fx.material.GetVector("_FlowUVParam"));
        fx.flowDelayTime = 0;
        // With the delay removed and the script reset again, a single frame is enough to move the
        // flow.
        fx.ResetEffectMaterialScript();
        Frame(0.1);
        var moved = fx.material.GetVector("_FlowUVParam").x;
        fx.PauseFlow();
        Frame(0.1);
        Assert.Equal(moved, fx.material.GetVector("_FlowUVParam").x);
        fx.ResumeFlow();
        Frame(0.1);
        // Resuming continues from the held offset; a restart from zero would not exceed `moved`
        // after one equal frame.
        Assert.True(fx.material.GetVector("_FlowUVParam").x > moved);
    }

    /// <summary>
    /// The curve is read at elapsed time divided by `flowStopTime`, and its value is multiplied by
    /// `flowStrengthValue` into z: 0.6 * 0.2 = 0.12.
    /// </summary>
    [Fact]
    public void The_strength_curve_scales_the_flow_over_its_run()
    {
        var fx = Effect(f =>
        {
            f.flowTex = Tex("noise");
            f.flowStopTime = 1f;
            f.flowStrengthValue = 0.2f;
            f.flowStrengthCurve = AnimationCurve.Linear(0, 0, 1, 1);
        });
        Frame(0.1);
        for (var i = 0; i < 5; i++) Frame(0.1);
        // Six frames of flow (the first frame's included) of a one-second run: rate 0.6 on the linear curve.
        Assert.Equal(0.6f * 0.2f, fx.material!.GetVector("_FlowUVParam").z, 3);
    }

    [Fact]
    public void A_paused_game_clock_stops_the_flow_while_real_time_still_steps_the_tiles()
    {
        var fx = Effect(f => { f.tileCol = 4; f.tileRow = 1; f.seqValue = 0.1f; f.flowTex = Tex("noise"); f.flowuspeed = 1; });
        Frame(0.1);
        Frame(0.1);
        var flow = fx.material!.GetVector("_FlowUVParam").x;
        Time.timeScale = 0f;
        var before = fx.tile;
        // Two frames, because rounding may leave one 0.1 s frame just short of the 0.1 s period.
        // At most two steps on four tiles cannot lap back to the starting tile.
        Frame(0.1);
        Frame(0.1);
        Assert.NotEqual(before, fx.tile);
        Assert.Equal(flow, fx.material.GetVector("_FlowUVParam").x);
    }

    /// <summary>
    /// One tile and no flow texture leave nothing to update. The script is still enabled after
    /// waking, since it decides this in its first frame; a second column is enough to keep it
    /// running.
    /// </summary>
    [Fact]
    public void Nothing_to_animate_switches_the_script_off_on_its_first_frame()
    {
        var fx = Effect(_ => { });
        Assert.True(fx.enabled);
        Frame();
        Assert.False(fx.enabled);
        var animated = Effect(f => f.tileCol = 2);
        Frame();
        Assert.True(animated.enabled);
    }

    [Fact]
    public void Bad_tile_counts_show_the_whole_sheet_without_failing_a_frame()
    {
        // Zero columns make a tile count of 0, which would throw if used as an integer divisor, so
        // the script has to catch this before picking a tile.
        var fx = Effect(f => { f.tileCol = 0; f.tileRow = 3; f.seqValue = 0.01f; });
        for (var i = 0; i < 5; i++) Frame();
        Assert.Equal(Full, UVTile(fx));
        Assert.Empty(errors);
    }

    [Fact]
    public void Without_a_renderer_the_script_does_nothing_and_says_so_once()
    {
        // Built by hand because `Effect` adds a renderer. Reset and the queue call must both cope
        // with a null material, and the single warning has to cover waking, the frames and both
        // calls.
        var so = new SceneObject("bare");
        var fx = so.AddComponent<EffectMaterialScript>();
        fx.tileCol = 2;
        for (var i = 0; i < 3; i++) Frame();
        fx.ResetEffectMaterialScript();
        fx.SetUIRenderQueue(1);
        Assert.Null(fx.material);
        Assert.Single(warnings, w => w.Contains("no renderer"));
        Assert.Empty(errors);
    }

    [Fact]
    public void Reset_restarts_the_delay_but_not_a_finished_game_clock_sequence()
    {
        var fx = Effect(f => { f.tileCol = 2; f.tileRow = 1; f.seqValue = 0.1f; f.once = true; f.delay = 0.2f; });
        // Twelve frames of 0.1 s outlast the 0.2 s delay and the two tiles, so the sequence has
        // ended before the reset.
        for (var i = 0; i < 12; i++) Frame(0.1);
        fx.ResetEffectMaterialScript();
        // Reset makes the effect transparent immediately. The next 0.1 s frame is shorter than the
        // restarted 0.2 s delay, so the alpha is still 0 after it.
        Assert.Equal(0f, fx.material!.color.a);
        Assert.False(fx.bDelayEnd);
        var endedBefore = fx.bUvAnimEnd;
        Frame(0.1);
        Assert.Equal(0f, fx.material.color.a);
        Assert.Equal(endedBefore, fx.bUvAnimEnd);
    }

    /// <summary>
    /// Prebuilt material files are named by this key, so a change to the record's content, order or
    /// format would leave existing files unfound. The textures are created anew here, so the key
    /// cannot depend on object identity; a missing mask or flow texture is valid input.
    /// </summary>
    [Theory]
    [InlineData("fx_glow", null, null, BlendMode.Additive, "F97971E68D349926EB3DA90B99554299")]
    [InlineData("fx_glow", "mask_ring", "noise", BlendMode.AlphaBlend, "239C1809DC6461AAF60F082F7AC627E9")]
    public void The_prebuilt_material_key_is_the_digest_of_the_fixed_record(string main, string? mask, string? flow, BlendMode blend, string key)
    {
        var fx = Effect(f =>
        {
            f.mainTex = Tex(main);
            f.maskTex = mask is null ? null : Tex(mask);
            f.flowTex = flow is null ? null : Tex(flow);
            f.blend = blend;
        });
        Assert.Equal(key, fx.MaterialKey());
    }

    [Fact]
    public void A_prebuilt_material_replaces_the_own_one_and_survives_the_script()
    {
        var folder = Path.Combine(Path.GetTempPath(), "fx-res-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Path.Combine(folder, "AutoMaterial"));
        // The resource folder is global to the engine, so it is remembered here and put back in
        // the finally block even when an assertion fails.
        var before = Kiln.Resources.folder;
        try
        {
            Kiln.Resources.SetFolder(folder);
            var fx = Effect(f => { f.mainTex = Tex("fx_glow"); f.blend = BlendMode.Additive; f.tileCol = 2; });
            var own = fx.material;
            fx.UpdateMaterialForce();
            // No file matches the key yet, and the forced update then keeps the script's own
            // material.
            Assert.Same(own, fx.material);

            File.WriteAllText(Path.Combine(folder, "AutoMaterial", fx.MaterialKey() + ".mat.json"), """{ "shader": "Kiln/Effect Additive" }""");
            Kiln.Resources.SetFolder(folder);
            fx.UpdateMaterialForce();
            var shared = fx.material!;
            Assert.NotSame(own, shared);
            Assert.Same(shared, fx.GetComponent<Renderer>()!.sharedMaterial);
            // Loading the same path returns the same instance, so other effects with this key
            // would share it.
            Assert.Same(shared, Kiln.Resources.Load<Material>("AutoMaterial/" + fx.MaterialKey()));
            Frame();
            EngineObject.Destroy(fx);
            // Destruction takes effect with the frame, so the check has to come after it.
            Frame();
            // Tests the engine's own notion of alive: a destroyed object converts to false
            // although the C# reference is not null.
            Assert.True(shared, "destroying the script destroyed the shared prebuilt material");
        }
        finally
        {
            Kiln.Resources.SetFolder(before);
            Directory.Delete(folder, true);
        }
    }


    [Fact]
    public void An_effect_template_from_a_layout_wakes_with_its_designer_values()
    {
        var sheet = Tex("fx_sheet");
        const string json = """
            { "kiln": "layout", "version": 1, "root": { "name": "fx", "components": [
              { "type": "Kiln.MeshRenderer" },
              { "type": "Shell.Effects.EffectMaterialScript", "fields": {
                  "AlphaBlendShader": { "shader": "Kiln/Effect" },
                  "AdditiveShader": { "shader": "Kiln/Effect Additive" },
                  "blend": "Additive", "layer": "UI", "seqType": "FixedFrame",
                  "mainTex": { "asset": "fx_sheet" },
                  "tileCol": 4, "tileRow": 2, "seqValue": 5, "brightness": 2,
                  "color": [1, 0.5, 0.25, 1],
                  "flowStrengthCurve": { "keys": [[0, 1, 0, 0], [1, 1, 0, 0]] } } } ] } }
            """;
        // The resolver hands out the sheet only for its exact name and for a requested type that
        // can hold a `Texture2D`; anything else resolves to null.
        var template = Layout.ReadTemplate(json, (n, t) => n == "fx_sheet" && t.IsAssignableFrom(typeof(Texture2D)) ? sheet : null);
        var fx = EngineObject.Instantiate(template).GetComponent<EffectMaterialScript>()!;
        Frame();
        var m = fx.material!;
        Assert.Equal("Kiln/Effect Additive", m.shader.name);
        Assert.Same(sheet, m.GetTexture("_MainTex"));
        Assert.Equal(4001, m.renderQueue);
        Assert.Equal(2f, m.GetFloat("_Brightness"));
        // The fixed frame 5 on the 4 by 2 sheet gives (0.25, 0, 0.25, 0.5).
        Assert.Equal(TileVector(5, 4, 2), UVTile(fx));
        // Both keys have the value 1 with flat tangents, so the midpoint is 1 too; the default
        // empty curve would give 0.
        Assert.Equal(1f, fx.flowStrengthCurve.Evaluate(0.5f));
    }
}

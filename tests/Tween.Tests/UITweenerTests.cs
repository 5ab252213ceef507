using Kiln;

namespace Tween.Tests;

public class UITweenerTests : TweenTest
{
    /// <summary>
    /// The expected values follow closed forms: EaseIn is 1 - cos(v·π/2), so 0.25 gives 0.07612,
    /// and EaseOut is sin(v·π/2). EaseInOut is v - sin(2πv)/2π, so 0.25 gives 0.25 - 0.159155 =
    /// 0.090845. BounceOut mirrors BounceIn as 1 - BounceIn(1 - v): at 0.5 that is 1 - 0.765625 =
    /// 0.234375.
    /// </summary>
    public static TheoryData<UITweener.Method, float, float> Easings => new()
    {
        { UITweener.Method.Linear, 0f, 0f }, { UITweener.Method.Linear, 0.25f, 0.25f }, { UITweener.Method.Linear, 0.5f, 0.5f }, { UITweener.Method.Linear, 1f, 1f },
        { UITweener.Method.EaseIn, 0f, 0f }, { UITweener.Method.EaseIn, 0.25f, 0.07612f }, { UITweener.Method.EaseIn, 0.5f, 0.292893f }, { UITweener.Method.EaseIn, 1f, 1f },
        { UITweener.Method.EaseOut, 0f, 0f }, { UITweener.Method.EaseOut, 0.25f, 0.382683f }, { UITweener.Method.EaseOut, 0.5f, 0.707107f }, { UITweener.Method.EaseOut, 1f, 1f },
        { UITweener.Method.EaseInOut, 0f, 0f }, { UITweener.Method.EaseInOut, 0.25f, 0.090845f }, { UITweener.Method.EaseInOut, 0.5f, 0.5f }, { UITweener.Method.EaseInOut, 1f, 1f },
        { UITweener.Method.BounceIn, 0f, 0f }, { UITweener.Method.BounceIn, 0.25f, 0.473031f }, { UITweener.Method.BounceIn, 0.5f, 0.765625f }, { UITweener.Method.BounceIn, 1f, 1f },
        { UITweener.Method.BounceOut, 0f, 0f }, { UITweener.Method.BounceOut, 0.25f, 0.027345f }, { UITweener.Method.BounceOut, 0.5f, 0.234375f }, { UITweener.Method.BounceOut, 1f, 1f },
    };

    [Theory]
    [MemberData(nameof(Easings))]
    public void Every_easing_method_gives_its_value_at_zero_quarter_half_and_one(UITweener.Method method, float v, float expected)
    {
        Assert.Equal(expected, UITweener.Ease(method, v), 4);
    }

    [Fact]
    public void The_first_bounce_branch_uses_its_own_constant_and_overshoots_one_at_its_end()
    {
        Assert.Equal(7.5685f * 0.36f * 0.36f, UITweener.Ease(UITweener.Method.BounceIn, 0.36f), 5);
        Assert.True(UITweener.Ease(UITweener.Method.BounceIn, 0.3636359f) > 1f);
    }

    [Fact]
    public void A_curve_shapes_the_eased_factor()
    {
        var curve = new AnimationCurve(new Keyframe(0f, 0f), new Keyframe(1f, 2f));
        Assert.Equal(2f, UITweener.Ease(UITweener.Method.Linear, 1f, curve), 4);
    }

    private static RecordingTween NewTween(UITweener.Style style, float duration = 1f)
    {
        var go = new SceneObject("t");
        var t = go.AddComponent<RecordingTween>();
        t.style = style;
        t.duration = duration;
        return t;
    }

    public static TheoryData<UITweener.Style, float[]> Styles => new()
    {
        // A quarter per frame: loop drops the whole part past 1, ping-pong reflects at 1 and again at 0.
        { UITweener.Style.Loop, new[] { 0.25f, 0.5f, 0.75f, 1f, 0.25f, 0.5f } },
        { UITweener.Style.PingPong, new[] { 0.25f, 0.5f, 0.75f, 1f, 0.75f, 0.5f, 0.25f, 0f, 0.25f, 0.5f } },
    };

    [Theory]
    [MemberData(nameof(Styles))]
    public void Loop_and_PingPong_cross_one_and_zero_as_their_style_says(UITweener.Style style, float[] expected)
    {
        var t = NewTween(style);
        for (var i = 0; i < expected.Length; i++) Frame();
        Assert.Equal(expected, t.samples.Select(s => s.factor).ToArray());
        Assert.All(t.samples, s => Assert.False(s.finished));
        Assert.True(t.enabled);
    }

    [Fact]
    public void A_once_tween_ends_with_a_finished_sample_at_one_then_disables_and_calls_its_callback_once()
    {
        var t = NewTween(UITweener.Style.Once);
        var calls = 0;
        t.onFinished = () => calls++;
        for (var i = 0; i < 8; i++) Frame();
        Assert.Equal((1f, true), t.samples[^1]);
        Assert.Equal(1, t.samples.Count(s => s.finished));
        Assert.False(t.enabled);
        Assert.Equal(1, calls);
        Assert.Null(t.onFinished);
    }

    [Fact]
    public void A_hook_that_re_enables_its_tween_suppresses_the_finish_until_the_last_leg()
    {
        var t = NewTween(UITweener.Style.Once);
        t.reenableOnFinish = 1;
        var calls = 0;
        t.onFinished = () => calls++;
        for (var i = 0; i < 5; i++) Frame();
        Assert.Equal(0, calls);
        Assert.True(t.enabled);
        for (var i = 0; i < 5; i++) Frame();
        Assert.Equal(1, calls);
        Assert.Equal(2, t.samples.Count(s => s.finished));
    }

    public class Receiver : ScriptBehaviour
    {
        public UITweener? got;

        /// <summary>
        /// Reached by name through callWhenFinished, so renaming it means changing the "Done"
        /// string as well.
        /// </summary>
        public void Done(UITweener t) => got = t;
    }

    [Fact]
    public void The_receiver_gets_the_message_with_the_tween_and_current_is_set_meanwhile()
    {
        var t = NewTween(UITweener.Style.Once, 0.25f);
        var r = new SceneObject("r").AddComponent<Receiver>();
        t.eventReceiver = r.sceneObject;
        t.callWhenFinished = "Done";
        UITweener? seen = null;
        t.onFinished = () => seen = UITweener.current;
        Frame();
        Frame();
        Assert.Same(t, r.got);
        Assert.Same(t, seen);
        Assert.Null(UITweener.current);
    }

    [Fact]
    public void The_delay_holds_the_factor_until_it_has_passed()
    {
        var t = NewTween(UITweener.Style.Once);
        t.delay = 0.6f;
        Frame();
        Frame();
        Frame();
        Assert.Empty(t.samples);
        Frame();
        Assert.Single(t.samples);
    }

    [Theory]
    [InlineData(true, 0)]
    [InlineData(false, 2)]
    public void Under_a_time_scale_of_zero_only_an_unscaled_tween_moves(bool scaled, int expectedSamples)
    {
        var t = NewTween(UITweener.Style.Loop);
        t.useScaledTime = scaled;
        Time.timeScale = 0f;
        Frame();
        Frame();
        Assert.Equal(expectedSamples, t.samples.Count(s => s.factor > 0f));
    }

    [Fact]
    public void Begin_resets_timing_and_style_but_keeps_delay_easing_and_callback()
    {
        var go = new SceneObject("b");
        var t = go.AddComponent<RecordingTween>();
        t.style = UITweener.Style.PingPong;
        t.method = UITweener.Method.EaseOut;
        t.delay = 0.5f;
        t.callWhenFinished = "Done";
        Action cb = () => { };
        t.onFinished = cb;
        t.enabled = false;
        var again = UITweener.Begin<RecordingTween>(go, 2f);
        Assert.Same(t, again);
        Assert.Equal(UITweener.Style.Once, t.style);
        Assert.Equal(UITweener.Method.EaseOut, t.method);
        Assert.Equal(0.5f, t.delay);
        Assert.Same(cb, t.onFinished);
        Assert.Null(t.callWhenFinished);
        Assert.Equal(0.5f, t.amountPerDelta);
        Assert.True(t.enabled);
    }

    [Fact]
    public void PlayReverse_runs_back_from_one_and_ResetToBeginning_starts_at_one_for_a_reverse_tween()
    {
        var t = NewTween(UITweener.Style.Once);
        t.tweenFactor = 1f;
        t.PlayReverse();
        Assert.Equal(Direction.Reverse, t.direction);
        Frame();
        Assert.True(t.samples[^1].factor < 1f);
        t.ResetToBeginning();
        Assert.Equal((1f, false), t.samples[^1]);
    }

    [Fact]
    public void Toggle_turns_a_tween_that_has_moved_back()
    {
        var t = NewTween(UITweener.Style.Once);
        Frame();
        t.Toggle();
        Assert.Equal(Direction.Reverse, t.direction);
        t.tweenFactor = 0f;
        t.Toggle();
        Assert.Equal(Direction.Forward, t.direction);
    }

    [Fact]
    public void Amount_per_second_follows_the_duration_and_keeps_its_sign()
    {
        var t = NewTween(UITweener.Style.Once, 4f);
        Assert.Equal(0.25f, t.amountPerDelta);
        t.PlayReverse();
        t.duration = 0.5f;
        Assert.Equal(-2f, t.amountPerDelta);
        t.duration = 0f;
        Assert.Equal(-1000f, t.amountPerDelta);
    }

    [Fact]
    public void Ending_at_once_shows_the_end_now_and_runs_a_callback_set_afterwards_at_the_next_frame()
    {
        var go = new SceneObject("s");
        var s = TweenScale.Begin(go, 0f, new Vector3(2f, 2f, 2f))!;
        Assert.Equal(new Vector3(2f, 2f, 2f), go.transform.localScale);
        Assert.False(s.enabled);
        var calls = 0;
        s.onFinished = () => calls++;
        Frame();
        Assert.Equal(1, calls);
        Frame();
        Assert.Equal(1, calls);
    }
}

using Kiln;
using Kiln.UI;

namespace Tween.Tests;

public class StockTweenTests : TweenTest
{
    [Fact]
    public void Rotation_interpolates_angle_by_angle_or_spherically_along_the_short_arc()
    {
        var go = new SceneObject("r");
        var t = TweenRotation.Begin(go, 1f, Quaternion.Euler(0f, 350f, 0f))!;
        t.tweenFactor = 0.5f;
        t.Sample(0.5f, false);
        Assert.Equal(175f, go.transform.localEulerAngles.y, 2);
        t.quaternionLerp = true;
        t.Sample(0.5f, false);
        Assert.Equal(355f, go.transform.localEulerAngles.y, 2);
    }

    [Fact]
    public void Position_scale_alpha_colour_fov_and_slider_reach_their_ends()
    {
        var go = new SceneObject("p");
        go.AddComponent<RectTransform>();
        var group = go.AddComponent<CanvasGroup>();
        var cam = new SceneObject("c").AddComponent<Camera>();
        var slider = new SceneObject("s");
        slider.AddComponent<RectTransform>();
        var sl = slider.AddComponent<Slider>();
        TweenPosition.Begin(go, 0.5f, new Vector3(10f, 0f, 0f));
        TweenScale.Begin(go, 0.5f, new Vector3(3f, 3f, 3f));
        TweenAlpha.Begin(go, 0.5f, 0.2f);
        TweenFOV.Begin(cam.sceneObject, 0.5f, 30f);
        TweenSlider.Begin(slider, 0.5f, 0.7f);
        for (var i = 0; i < 4; i++) Frame();
        Assert.Equal(new Vector3(10f, 0f, 0f), go.transform.localPosition);
        Assert.Equal(new Vector3(3f, 3f, 3f), go.transform.localScale);
        Assert.Equal(0.2f, group.alpha, 4);
        Assert.Equal(30f, cam.fieldOfView, 4);
        Assert.Equal(0.7f, sl.value, 4);
    }

    [Fact]
    public void Colour_tints_a_graphic()
    {
        var go = new SceneObject("g");
        go.AddComponent<RectTransform>();
        var img = go.AddComponent<Image>();
        TweenColor.Begin(go, 0f, Color.red);
        Assert.Equal(Color.red, img.color);
    }

    [Fact]
    public void Begin_without_a_SceneObject_logs_an_error_and_gives_nothing()
    {
        var errors = new List<string>();
        LogCallback cb = (m, _, type) => { if (type == LogType.Error) errors.Add(m); };
        Debug.logMessageReceived += cb;
        try
        {
            Assert.Null(UITweener.Begin<TweenScale>(null, 1f));
        }
        finally
        {
            Debug.logMessageReceived -= cb;
        }

        Assert.Single(errors);
    }
}

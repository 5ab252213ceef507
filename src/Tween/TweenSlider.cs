/*
 * Drives a slider's value through the interpolation and cached lookup of ComponentFloatTween;
 * without a slider, reads give 0 and writes do nothing.
 */
using Kiln;
using Kiln.UI;

namespace Tween;

/// <summary>The value of the slider on the same object.</summary>
public class TweenSlider : ComponentFloatTween<Slider>
{
    /// <summary>
    /// Sets both ends to 1, so playing without setting them holds the slider at 1.
    /// </summary>
    public TweenSlider() : base(1f)
    {
    }

    public Slider? cachedSlider => cachedTarget;

    public override float value
    {
        get => cachedSlider is { } s ? s.value : 0f;
        set
        {
            if (cachedSlider is { } s) s.value = value;
        }
    }

    public static TweenSlider? Begin(SceneObject go, float duration, float to) => BeginTo<TweenSlider>(go, duration, to);
}

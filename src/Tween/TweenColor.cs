/*
 * Animates all four colour channels, alpha included, by passing each eased factor from UITweener
 * through OnUpdate into value. The first access to value settles whether a graphic or a renderer
 * receives the colour. With neither present, reads give white and writes are ignored.
 */
using Kiln;
using Kiln.UI;

namespace Tween;

/// <summary>Tints a UI graphic, else a renderer on the same object.</summary>
public class TweenColor : UITweener
{
    public Color from = Color.white;
    public Color to = Color.white;

    private Graphic? graphic;
    private Renderer? rendererTarget;
    private bool cached;

    private void Cache()
    {
        cached = true;
        graphic = GetComponent<Graphic>();
        if (graphic is null) rendererTarget = GetComponent<Renderer>();
    }

    public Color value
    {
        get
        {
            if (!cached) Cache();
            if (graphic is not null) return graphic.color;
            return rendererTarget is not null ? rendererTarget.color : Color.white;
        }
        set
        {
            if (!cached) Cache();
            if (graphic is not null) graphic.color = value;
            else if (rendererTarget is not null) rendererTarget.color = value;
        }
    }

    /// <summary>
    /// Unclamped because easing can overshoot: BounceIn at 0.3636 gives about 1.0006, which lands
    /// slightly past the end colour instead of being cut off.
    /// </summary>
    protected override void OnUpdate(float factor, bool isFinished) => value = Color.LerpUnclamped(from, to, factor);

    public static TweenColor? Begin(SceneObject go, float duration, Color color) =>
        BeginWith<TweenColor>(go, duration, c =>
        {
            c.from = c.value;
            c.to = color;
        });

    public override void SetStartToCurrentValue() => from = value;

    public override void SetEndToCurrentValue() => to = value;
}

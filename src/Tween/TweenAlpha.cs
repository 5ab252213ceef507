/*
 * Animates opacity between two ends: UITweener hands each eased factor to OnUpdate, which
 * interpolates and writes the result through value to a single target. That target is picked on
 * the first read or write of value and kept from then on. Begin takes the alpha found at that
 * moment as the start, so a new fade carries on from the current opacity.
 */
using Kiln;
using Kiln.UI;

namespace Tween;

/// <summary>Fades a canvas group, else a UI graphic, else a renderer on the same object.</summary>
public class TweenAlpha : UITweener
{
    public float from = 1f;
    public float to = 1f;

    private CanvasGroup? group;
    private Graphic? graphic;
    private Renderer? rendererTarget;
    private bool cached;

    /// <summary>
    /// The flag is set even when nothing is found, so the search runs once and a component added
    /// later is not picked up; value then reads 1 and writes do nothing.
    /// </summary>
    private void Cache()
    {
        cached = true;
        group = GetComponent<CanvasGroup>();
        if (group is null) graphic = GetComponent<Graphic>();
        if (group is null && graphic is null) rendererTarget = GetComponent<Renderer>();
    }

    public float value
    {
        get
        {
            if (!cached) Cache();
            if (group is not null) return group.alpha;
            if (graphic is not null) return graphic.color.a;
            return rendererTarget is not null ? rendererTarget.color.a : 1f;
        }
        set
        {
            if (!cached) Cache();
            if (group is not null)
            {
                group.alpha = value;
            }
            else if (graphic is not null)
            {
                // Only the alpha of the local is changed before the whole colour is assigned back,
                // which keeps red, green and blue.
                var c = graphic.color;
                c.a = value;
                graphic.color = c;
            }
            else if (rendererTarget is not null)
            {
                var c = rendererTarget.color;
                c.a = value;
                rendererTarget.color = c;
            }
        }
    }

    protected override void OnUpdate(float factor, bool isFinished) => value = Mathf.LerpUnclamped(from, to, factor);

    public static TweenAlpha? Begin(SceneObject go, float duration, float alpha) =>
        BeginWith<TweenAlpha>(go, duration, c =>
        {
            c.from = c.value;
            c.to = alpha;
        });

    public override void SetStartToCurrentValue() => from = value;

    public override void SetEndToCurrentValue() => to = value;
}

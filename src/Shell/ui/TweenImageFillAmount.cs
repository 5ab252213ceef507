using Kiln;
using Kiln.UI;
using Tween;

namespace Shell.UI;

/// <summary>The fill amount of the UI image on the same object.</summary>
public class TweenImageFillAmount : UITweener
{
    public float from = 1f;
    public float to = 1f;

    private Image? cachedImage;

    public Image? image => cachedImage ??= GetComponent<Image>();

    public float value
    {
        get => image is { } i ? i.fillAmount : 0f;
        set
        {
            if (image is { } i) i.fillAmount = value;
        }
    }

    protected override void OnUpdate(float factor, bool isFinished) => value = Mathf.Lerp(from, to, factor);

    public static TweenImageFillAmount? Begin(SceneObject go, float time, float value) =>
        BeginWith<TweenImageFillAmount>(go, time, c =>
        {
            c.from = c.value;
            c.to = value;
        });

    public override void SetStartToCurrentValue() => from = value;

    public override void SetEndToCurrentValue() => to = value;
}

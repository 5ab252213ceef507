using Kiln;

namespace Tween;

/// <summary>The field of view of the camera on the same object.</summary>
public class TweenFOV : ComponentFloatTween<Camera>
{
    public TweenFOV() : base(45f)
    {
    }

    public Camera? cachedCamera => cachedTarget;

    public override float value
    {
        // Without a camera this reads 0, which Begin would then store as from.
        get => cachedCamera is { } c ? c.fieldOfView : 0f;
        set
        {
            if (cachedCamera is { } c) c.fieldOfView = value;
        }
    }

    public static TweenFOV? Begin(SceneObject go, float duration, float to) => BeginTo<TweenFOV>(go, duration, to);
}

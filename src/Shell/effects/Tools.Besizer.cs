using Kiln;
using Shell.Effects;

namespace Shell.Services;

public static partial class Tools
{
    /// <summary>Takes or adds the curved flight on <paramref name="obj"/>, aims it at <paramref name="target"/> and starts it.</summary>
    public static Besizer? AddBesizer(SceneObject? obj, float speed, float angle, SceneObject? target, Action? onFinished)
    {
        if (obj is null || !obj) return null;
        var b = obj.GetComponent<Besizer>() ?? obj.AddComponent<Besizer>();
        b.speed = speed;
        b.angelmodu = angle;
        b.target = target;
        b.onFinished = onFinished;
        b.Play();
        return b;
    }
}

using System.Collections;
using Kiln;

namespace Shell.Effects;

/// <summary>
/// Flies its object to <see cref="target"/> and calls <see cref="onFinished"/> once on arrival. The flight starts
/// tilted by up to <see cref="angelmodu"/> degrees off the straight line and straightens as it closes in, which draws
/// an arc onto the target.
/// </summary>
public class Besizer : ScriptBehaviour
{
    public Action? onFinished;
    public SceneObject? target;
    public float speed = 10f;
    public float distanceToTarget;
    public bool move = true;
    public float angelmodu = 30f;

    [NonSerialized] private Coroutine? flight;

    public void Play()
    {
        if (target is null || !target)
        {
            EffectLog.Once(this, "target", $"Besizer '{name}': no target; the flight does not start");
            move = false;
            return;
        }

        // A second Play replaces the running flight: two routines would double the speed and race for the callback.
        if (flight is not null) StopCoroutine(flight);
        distanceToTarget = Vector3.Distance(transform.position, target.transform.position);
        move = true;
        flight = StartCoroutine(Fly());
    }

    private IEnumerator Fly()
    {
        while (move)
        {
            if (target is null || !target)
            {
                EffectLog.Once(this, "lost", $"Besizer '{name}': the target was destroyed in flight; it stops where it is");
                move = false;
                break;
            }

            var t = transform;
            var p = t.position;
            var q = target.transform.position;
            var d = Vector3.Distance(p, q);
            if (d > 0f) t.right = q - p;
            // An object that starts on the target has no distance to scale the tilt by: it flies straight.
            var near = distanceToTarget > 0f ? Mathf.Min(1f, d / distanceToTarget) : 0f;
            var a = Mathf.Clamp(near * angelmodu, -42f, 42f);
            var e = t.localEulerAngles;
            t.localEulerAngles = new Vector3(e.x, e.y, e.z + a);
            t.Translate(Vector3.right * Mathf.Min(speed * Time.deltaTime, d), Space.Self);
            if (d < 0.1f)
            {
                move = false;
                var done = onFinished;
                onFinished = null;
                done?.Invoke();
                break;
            }

            yield return null;
        }

        flight = null;
    }
}

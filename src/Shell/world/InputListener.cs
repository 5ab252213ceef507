using Kiln;
using Kiln.UI;

namespace Shell.World;

/// <summary>
/// World taps and one-finger swipes from raw touches, for scripts. A touch that begins over UI goes to
/// <see cref="onUIClick"/> only. The first finger down is tracked: it swipes once it has moved more than
/// <see cref="fingerActionSensitivity"/> pixels (5 % of the screen width), and taps when it lifts without a swipe.
/// A second finger that goes down meanwhile taps at once. At most <see cref="maxCount"/> touches are examined a frame.
/// On the desktop the mouse's left button is touch 0; the second touch comes from Kiln's touch chord.
/// </summary>
public sealed class InputListener : ScriptBehaviour
{
    public const int FINGER_STATE_NULL = 0;
    public const int FINGER_STATE_TOUCH = 1;
    public const int FINGER_STATE_ADD = 2;
    private const int NoFinger = -1000;

    public Action<SceneObject, float, float, float>? onClick;

    [NonSerialized]
    public Camera? mainCamera;

    public Action? onUIClick;
    public Action<int, int>? onGuesture;
    public float fingerActionSensitivity = Screen.width * 0.05f;
    public float fingerBeginX;
    public float fingerBeginY;
    public int fingerTouchState = FINGER_STATE_NULL;
    public int maxCount = 2;
    public int fingerID = NoFinger;

    protected override void Start()
    {
        mainCamera = Camera.main;
        fingerActionSensitivity = Screen.width * 0.05f;
    }

    protected override void Update()
    {
        var n = Math.Min(Input.touchCount, maxCount);
        for (var i = 0; i < n; i++)
        {
            var touch = Input.GetTouch(i);
            switch (touch.phase)
            {
                case TouchPhase.Began:
                    Began(touch);
                    break;
                case TouchPhase.Moved:
                    if (touch.fingerId == fingerID && fingerTouchState == FINGER_STATE_TOUCH) Moved(touch);
                    break;
                case TouchPhase.Ended:
                case TouchPhase.Canceled:
                    if (touch.fingerId == fingerID) Ended(touch);
                    break;
            }
        }
    }

    private void Began(Touch touch)
    {
        if (EventSystem.current is { } es && es.IsPointerOverGameObject(touch.fingerId))
        {
            onUIClick?.Invoke();
            return;
        }

        if (fingerID == NoFinger)
        {
            fingerID = touch.fingerId;
            if (fingerTouchState == FINGER_STATE_NULL)
            {
                fingerTouchState = FINGER_STATE_TOUCH;
                fingerBeginX = touch.position.x;
                fingerBeginY = touch.position.y;
            }
        }
        else
        {
            Tap(touch.position);
        }
    }

    private void Moved(Touch touch)
    {
        var dx = touch.position.x - fingerBeginX;
        var dy = touch.position.y - fingerBeginY;
        if (dx * dx + dy * dy <= fingerActionSensitivity * fingerActionSensitivity) return;
        fingerTouchState = FINGER_STATE_ADD;
        if (Math.Abs(dx) > Math.Abs(dy)) onGuesture?.Invoke(dx > 0 ? 1 : -1, 0);
        else onGuesture?.Invoke(0, dy > 0 ? 1 : -1);
    }

    private void Ended(Touch touch)
    {
        if (fingerTouchState != FINGER_STATE_ADD) Tap(touch.position);
        fingerTouchState = FINGER_STATE_NULL;
        fingerID = NoFinger;
    }

    private void Tap(Vector2 position)
    {
        var cam = mainCamera ? mainCamera : Camera.main;
        if (onClick is null || !cam) return;
        if (!Physics.Raycast(cam!.ScreenPointToRay(new Vector3(position.x, position.y, 0f)), out var hit, float.PositiveInfinity)) return;
        onClick(hit.collider!.sceneObject, hit.point.x, hit.point.y, hit.point.z);
    }
}

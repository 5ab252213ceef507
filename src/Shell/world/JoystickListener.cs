using Kiln;
using Kiln.UI;
using Shell.Services;

namespace Shell.World;

/// <summary>
/// An on-screen joystick on a UI rectangle: a press or drag gives the direction from the rectangle's centre to the
/// pointer, reported as a unit vector (its length is not reported); the knob (<see cref="arrow"/>) follows the
/// pointer but never leaves the ring of radius <see cref="distance"/>, and goes back to the centre on release.
/// </summary>
public sealed class JoystickListener : ScriptBehaviour, IPointerDownHandler, IPointerUpHandler, IDragHandler
{
    [NonSerialized]
    public RectTransform? touchRectTransform;

    public Vector2 center;
    public Vector2 point;
    public RectTransform? arrow;
    public float distance = 100f;
    public Action<Vector2>? onJoystickUpdate;
    public Action? onJoystickEnd;

    [NonSerialized]
    public Camera? m_camera;

    protected override void Awake()
    {
        m_camera = Camera.main;
        touchRectTransform = transform as RectTransform;
        if (touchRectTransform is null)
        {
            Log.logError("JoystickListener 必须挂在带有 RectTransform 的 UI 节点上");
            Destroy(this);
            return;
        }

        var r = touchRectTransform.rect;
        center = new Vector2(r.x + r.width / 2f, r.y + r.height / 2f);
    }

    public void OnPointerDown(PointerEventData eventData) => Follow(eventData);

    public void OnDrag(PointerEventData eventData) => Follow(eventData);

    public void OnPointerUp(PointerEventData eventData)
    {
        if (arrow) arrow!.anchoredPosition = Vector2.zero;
        onJoystickEnd?.Invoke();
    }

    private void Follow(PointerEventData eventData)
    {
        if (touchRectTransform is null || eventData is null) return;
        if (!RectTransformUtility.ScreenPointToLocalPointInRectangle(touchRectTransform, eventData.position, eventData.pressEventCamera, out var local)) return;
        point = local;
        var direction = point - center;
        var length = direction.magnitude;
        if (arrow) arrow!.anchoredPosition = length <= distance || length == 0f ? direction : direction * (distance / length);
        if (onJoystickUpdate is { } update && length > 0f && float.IsFinite(length)) update(direction / length);
    }
}

/*
 * Drives an orbit camera in which input changes wanted values and each Update eases the shown ones
 * toward them. Update first moves the target, then reads mouse and keys, then places the pivot
 * above the target and the camera behind the pivot. Mouse and wheel are ignored while the pointer
 * is over UI, but keys are not. LockTarget suppresses clicks and, while lockWSAD is set, arrow
 * movement.
 */
using Kiln;
using Kiln.UI;

namespace Shell.World;

/// <summary>
/// A free-look orbit rig for inspecting and recording scenes: the arrow keys move the orbited point, the left mouse
/// button drags the view, the numeric keypad turns, zooms and offsets it, the wheel zooms. Angles and distance are
/// smoothed toward what was asked. A press released within 0.22 s of real time is a click (<see cref="onClick"/>)
/// unless the rig is locked onto a target. The component sits on the rig's pivot; <see cref="cam"/> is its child.
/// </summary>
public sealed class CameraRec : ScriptBehaviour
{
    private const float ClickSeconds = 0.22f;

    public Action? onClick;
    public Transform? target;
    public Transform? cam;
    public Vector3 offset = Vector3.zero;
    public float sensitivity = 5f;
    public float wsadsensitivity = 0.2f;
    /// <summary>
    /// Wanted yaw and pitch in degrees; the two Cur fields hold the smoothed values actually shown.
    /// </summary>
    public float cameraRotSide;
    public float cameraRotUp;
    public float cameraRotSideCur;
    public float cameraRotUpCur;
    public float distance = 10f;
    public bool mouseDown;
    public float downTime;
    public bool locked;
    public bool lockWSAD = true;
    public float yDelta;
    public float hOffset;
    public float vOffset;

    protected override void Start()
    {
        var e = transform.eulerAngles;
        cameraRotSide = cameraRotSideCur = e.y;
        // Euler angles are read as 0 to 360, but pitch is eased with a plain Lerp, so it must be
        // signed: 350 becomes -10 and does not swing the long way round.
        cameraRotUp = cameraRotUpCur = e.x > 180f ? e.x - 360f : e.x;
        if (cam) distance = -cam!.localPosition.z;
    }

    /// <summary>Null unlocks; a target locks the rig and carries the orbited point to it over 0.5 s.</summary>
    public void LockTarget(Transform? target)
    {
        if (!target)
        {
            locked = false;
            return;
        }

        locked = true;
        // While a target is set, Update copies its position to the rig each frame, so the tween
        // has to move the target's object; without one it moves the rig itself.
        var pivot = this.target ? this.target!.sceneObject : sceneObject;
        global::Tween.TweenPosition.Begin(pivot, 0.5f, target!.position, true);
    }

    protected override void Update()
    {
        var dt = Time.deltaTime;
        Move();
        var overUi = EventSystem.current is { } es && es.IsPointerOverGameObject();
        if (!overUi) Mouse();
        Keys();
        // LerpAngle takes the short way across 0/360. At a frame time of 0.02 s both angles close
        // 10 % of their gap.
        cameraRotSideCur = Mathf.LerpAngle(cameraRotSideCur, cameraRotSide, dt * 5f);
        cameraRotUpCur = Mathf.Lerp(cameraRotUpCur, cameraRotUp, dt * 5f);
        // Zoom is proportional: an axis value of 0.1 takes a distance of 10 to 9.
        if (!overUi) distance *= 1f - Input.GetAxis("Mouse ScrollWheel");
        if (target) transform.position = target!.position + new Vector3(0f, 1.2f, 0f);
        transform.rotation = Quaternion.Euler(cameraRotUpCur, cameraRotSideCur, 0f);
        if (!cam) return;
        // The current distance is read back from the camera's local z. At 0.02 s it closes 40 % of
        // the gap, so 10 heading for 5 becomes 8.
        var d = Mathf.Lerp(-cam!.localPosition.z, distance, dt * 20f);
        cam.localPosition = new Vector3(0f, yDelta, -d);
        // Sets world rotation, replacing what the pivot passes down; hOffset shifts pitch and
        // vOffset shifts yaw.
        cam.rotation = Quaternion.Euler(cameraRotUpCur - hOffset, cameraRotSideCur - vOffset, 0f);
    }

    private void Move()
    {
        if ((locked && lockWSAD) || !target) return;
        // With the view tilted down, the horizontal part of up points forward, which keeps arrow
        // movement level.
        var up = transform.up;
        up.y = 0f;
        up = up.normalized;
        var right = transform.right;
        right.y = 0f;
        right = right.normalized;
        var sum = Vector3.zero;
        if (Input.GetKey(KeyCode.UpArrow)) sum += up;
        if (Input.GetKey(KeyCode.DownArrow)) sum -= up;
        if (Input.GetKey(KeyCode.LeftArrow)) sum -= right;
        if (Input.GetKey(KeyCode.RightArrow)) sum += right;
        sum *= wsadsensitivity;
        if (sum != Vector3.zero) target!.position += sum;
    }

    private void Mouse()
    {
        if (Input.GetMouseButtonDown(0))
        {
            downTime = Time.realtimeSinceStartup;
            mouseDown = true;
        }
        else if (Input.GetMouseButtonUp(0))
        {
            // A press begun over UI never sets mouseDown, so releasing it elsewhere is no click.
            // Movement is not checked: a quick drag also counts.
            if (mouseDown && !locked && Time.realtimeSinceStartup - downTime < ClickSeconds) onClick?.Invoke();
            mouseDown = false;
        }
        else if (mouseDown && Input.GetMouseButton(0))
        {
            cameraRotSide += Input.GetAxis("Mouse X") * sensitivity;
            cameraRotUp -= Input.GetAxis("Mouse Y") * sensitivity;
        }
    }

    private void Keys()
    {
        // Copied so that the plus and minus keys affect the other steps only from the next frame.
        // At 5, a turn key adds 0.5 degrees a frame and a zoom key changes distance by 0.5 %.
        var s = sensitivity;
        if (Input.GetKey(KeyCode.Keypad8)) cameraRotUp += s * 0.1f;
        if (Input.GetKey(KeyCode.Keypad5)) cameraRotUp -= s * 0.1f;
        if (Input.GetKey(KeyCode.Keypad4)) cameraRotSide += s * 0.1f;
        if (Input.GetKey(KeyCode.Keypad6)) cameraRotSide -= s * 0.1f;
        if (Input.GetKey(KeyCode.Keypad7)) distance *= 1f - s * 0.001f;
        if (Input.GetKey(KeyCode.Keypad9)) distance *= 1f + s * 0.001f;
        if (Input.GetKey(KeyCode.Keypad1)) vOffset += s * 0.05f;
        if (Input.GetKey(KeyCode.Keypad3)) vOffset -= s * 0.05f;
        if (Input.GetKey(KeyCode.Keypad2)) hOffset += s * 0.05f;
        if (Input.GetKey(KeyCode.Keypad0)) hOffset -= s * 0.05f;
        if (Input.GetKey(KeyCode.KeypadPlus)) sensitivity *= 1.01f;
        if (Input.GetKey(KeyCode.KeypadMinus)) sensitivity *= 0.99f;
        if (Input.GetKey(KeyCode.KeypadMultiply)) wsadsensitivity *= 1.01f;
        if (Input.GetKey(KeyCode.KeypadDivide)) wsadsensitivity *= 0.99f;
        if (Input.GetKey(KeyCode.PageUp)) yDelta += wsadsensitivity;
        if (Input.GetKey(KeyCode.PageDown)) yDelta -= wsadsensitivity;
        // Resets only the camera offsets; angles, distance and both sensitivities stay.
        if (Input.GetKey(KeyCode.Delete))
        {
            yDelta = 0f;
            hOffset = 0f;
            vOffset = 0f;
        }
    }
}

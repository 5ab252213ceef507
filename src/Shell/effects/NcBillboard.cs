using Kiln;

namespace Shell.Effects;

/// <summary>
/// Keeps an effect facing the camera that is rendering it, with an optional turn for the effect's front axis and a
/// spin or a random fixed roll. Without a rendering camera (the effect is invisible) it does nothing per frame.
/// </summary>
public class NcBillboard : ScriptBehaviour
{
    public enum AXIS_TYPE
    {
        AXIS_FORWARD = 0,
        AXIS_BACK = 1,
        AXIS_RIGHT = 2,
        AXIS_LEFT = 3,
        AXIS_UP = 4,
        AXIS_DOWN = 5,
    }

    public enum ROTATION
    {
        NONE = 0,
        RND = 1,
        ROTATE = 2,
    }

    public enum AXIS
    {
        X = 0,
        Y = 1,
        Z = 2,
    }

    public bool m_bCameraLookAt;
    public bool m_bFixedObjectUp;
    public bool m_bFixedStand;
    public AXIS_TYPE m_FrontAxis = AXIS_TYPE.AXIS_FORWARD;
    public ROTATION m_RatationMode = ROTATION.NONE;
    public AXIS m_RatationAxis = AXIS.Z;
    public float m_fRotationValue = 180f;
    public float m_fRndValue;
    public Camera? m_camera;

    // Facing the camera sets the whole rotation each frame, so a spin by the frame's share alone would never add
    // up: the turn so far is kept here and applied after facing.
    [NonSerialized] private float spun;

    protected override void OnEnable()
    {
        m_fRndValue = Kiln.Random.Range(0f, 360f);
        if (enabled) Update();
    }

    private void OnBecameVisible()
    {
        var cam = Camera.current;
        if (cam is not null && cam && cam.hideFlags == HideFlags.None) m_camera = cam;
    }

    private void OnBecameInvisible()
    {
        var cam = Camera.current;
        if (cam is null || (cam && cam.hideFlags == HideFlags.None)) m_camera = null;
    }

    protected override void Update()
    {
        var cam = m_camera;
        if (cam is null) return;
        if (!cam)
        {
            // The camera went away while the effect still counted as visible to it.
            m_camera = null;
            return;
        }

        var t = transform;
        var faced = !m_bFixedStand;
        if (m_bFixedStand)
        {
            var e = t.rotation.eulerAngles;
            t.rotation = Quaternion.Euler(0f, e.y, e.z);
        }
        else
        {
            var ct = cam.transform;
            var up = m_bFixedObjectUp ? t.up : ct.up;
            if (m_bCameraLookAt) t.LookAt(ct.position, up);
            else t.LookAt(t.position + ct.rotation * Vector3.back, up);
        }

        switch (m_FrontAxis)
        {
            case AXIS_TYPE.AXIS_BACK: t.Rotate(t.up, 180f, Space.World); break;
            case AXIS_TYPE.AXIS_RIGHT: t.Rotate(t.up, 270f, Space.World); break;
            case AXIS_TYPE.AXIS_LEFT: t.Rotate(t.up, 90f, Space.World); break;
            case AXIS_TYPE.AXIS_UP: t.Rotate(t.right, 90f, Space.World); break;
            case AXIS_TYPE.AXIS_DOWN: t.Rotate(t.right, 270f, Space.World); break;
        }

        if (m_RatationMode == ROTATION.ROTATE)
        {
            var step = Time.deltaTime * m_fRotationValue;
            spun = (spun + step) % 360f;
            t.Rotate(Axis(m_RatationAxis), faced ? spun : step, Space.Self);
        }
        else if (m_RatationMode == ROTATION.RND)
        {
            t.localRotation *= Quaternion.AngleAxis(m_fRndValue, Axis(m_RatationAxis));
        }
    }

    private static Vector3 Axis(AXIS a) => a switch
    {
        AXIS.X => Vector3.right,
        AXIS.Y => Vector3.up,
        _ => Vector3.forward,
    };
}

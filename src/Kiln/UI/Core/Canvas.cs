namespace Kiln.UI;

/// <summary>
/// The root of a UI tree. A root canvas covers the screen: its rectangle is the screen size divided by
/// <see cref="scaleFactor"/>, so children lay out in reference units. Overlay canvases map one scaled unit to
/// <see cref="scaleFactor"/> pixels; camera canvases sit <see cref="planeDistance"/> in front of
/// <see cref="worldCamera"/> and are projected by it. Canvases draw in increasing <see cref="sortingOrder"/>
/// (ties: the order they were enabled); inside a canvas, children draw after their parents, in sibling order.
/// </summary>
[RequireComponent(typeof(RectTransform))]
public sealed class Canvas : UIBehaviour
{
    internal static readonly List<Canvas> active = new();
    private static int enableCounter;

    private RenderMode m_RenderMode = RenderMode.ScreenSpaceOverlay;
    private float m_ScaleFactor = 1f;
    private int m_SortingOrder;
    [NonSerialized]
    internal int enableOrder;

    /// <summary>The graphics this canvas drew in the last frame, in drawing order (what its raycaster tests).</summary>
    [NonSerialized]
    internal readonly List<Graphic> drawnGraphics = new();

    /// <summary>Raised once per frame before the canvases are drawn (after the layout and graphic rebuilds).</summary>
    public static event Action? willRenderCanvases;

    // A root canvas is placed once a frame, before drawing; one switched into or out of its camera's view is placed
    // again at once, so that points converted before the next drawing (a tap in the same frame) land where it now is.
    public RenderMode renderMode
    {
        get => m_RenderMode;
        set
        {
            if (m_RenderMode == value) return;
            m_RenderMode = value;
            PlaceAgain();
        }
    }

    /// <summary>The camera of a camera-mode canvas (a camera canvas without one behaves as an overlay).</summary>
    public Camera? worldCamera
    {
        get => m_WorldCamera;
        set
        {
            if (ReferenceEquals(m_WorldCamera, value)) return;
            m_WorldCamera = value;
            PlaceAgain();
        }
    }

    private Camera? m_WorldCamera;

    public float planeDistance
    {
        get => m_PlaneDistance;
        set
        {
            if (m_PlaneDistance == value) return;
            m_PlaneDistance = value;
            PlaceAgain();
        }
    }

    private float m_PlaneDistance = 100f;

    private void PlaceAgain()
    {
        if (isRootCanvas) PlaceRoot();
    }

    public int sortingOrder
    {
        get => m_SortingOrder;
        set => m_SortingOrder = value;
    }

    public bool overrideSorting { get; set; }

    public int sortingLayerID { get; set; }

    public string sortingLayerName { get; set; } = "Default";

    public bool pixelPerfect { get; set; }

    public float referencePixelsPerUnit { get; set; } = 100f;

    /// <summary>Pixels per canvas unit of a root screen-space canvas (set by a canvas scaler).</summary>
    [NotInLayout]
    public float scaleFactor
    {
        get => isRootCanvas ? m_ScaleFactor : rootCanvas.scaleFactor;
        set
        {
            if (value <= 0f || float.IsNaN(value)) throw new ArgumentOutOfRangeException(nameof(value), "scale factor must be positive");
            m_ScaleFactor = value;
        }
    }

    public bool isRootCanvas => ParentCanvas() is null;

    public Canvas rootCanvas
    {
        get
        {
            var c = this;
            for (var p = c.ParentCanvas(); p is not null; p = p.ParentCanvas()) c = p;
            return c;
        }
    }

    /// <summary>The canvas's area on the screen in pixels.</summary>
    public Rect pixelRect
    {
        get
        {
            var cam = eventCamera;
            return cam is not null ? cam.pixelRect : new Rect(0f, 0f, Screen.width, Screen.height);
        }
    }

    /// <summary>The camera pointer events on this canvas are resolved with: null for overlay canvases.</summary>
    public Camera? eventCamera
    {
        get
        {
            var root = rootCanvas;
            return root.m_RenderMode == RenderMode.ScreenSpaceOverlay ? null : root.worldCamera ? root.worldCamera : null;
        }
    }

    /// <summary>The order of the last frame's drawing, across canvases.</summary>
    [field: NonSerialized]
    public int renderOrder { get; internal set; }

    private Canvas? ParentCanvas()
    {
        for (var p = transform.parent; p is not null; p = p.parent)
        {
            var c = p.sceneObject.GetComponent<Canvas>();
            if (c is not null && c.isActiveAndEnabled) return c;
        }

        return null;
    }

    internal override void InternalEnable()
    {
        enableOrder = ++enableCounter;
        if (!active.Contains(this)) active.Add(this);
        UISystem.EnsureHooked();
        base.InternalEnable();
    }

    internal override void InternalDisable(bool deactivated)
    {
        active.Remove(this);
        drawnGraphics.Clear();
        base.InternalDisable(deactivated);
    }

    /// <summary>Runs the pending layout and graphic rebuilds now.</summary>
    public static void ForceUpdateCanvases() => UISystem.UpdateCanvases();

    internal static void RaiseWillRender() => willRenderCanvases?.Invoke();

    /// <summary>Places a root canvas over the screen or in front of its camera.</summary>
    [NonSerialized]
    private float placedScale = float.NaN;

    internal void PlaceRoot()
    {
        var rt = (RectTransform)transform;
        if (placedScale != m_ScaleFactor)
        {
            // Texts rasterise for the screen size they show at: a new scale needs new glyphs.
            if (!float.IsNaN(placedScale))
            {
                foreach (var t in GetComponentsInChildren<Text>()) t.FontTextureChanged();
            }

            placedScale = m_ScaleFactor;
        }

        if (m_RenderMode == RenderMode.WorldSpace) return;
        var cam = m_RenderMode == RenderMode.ScreenSpaceCamera && worldCamera ? worldCamera : null;
        var pr = cam is not null ? cam.pixelRect : new Rect(0f, 0f, Screen.width, Screen.height);
        var s = m_ScaleFactor;
        var size = new Vector2(pr.width / s, pr.height / s);
        SetIfChanged(rt, size);
        if (cam is null)
        {
            var pos = new Vector3(pr.x + pr.width * 0.5f, pr.y + pr.height * 0.5f, 0f);
            if (rt.anchoredPosition3D != pos) rt.anchoredPosition3D = pos;
            if (rt.localRotation != Quaternion.identity) rt.localRotation = Quaternion.identity;
            var scale = new Vector3(s, s, s);
            if (rt.localScale != scale) rt.localScale = scale;
            return;
        }

        // The canvas fills the camera's view at the plane distance: world units per canvas unit follow from the view height.
        var ct = cam.transform;
        var d = planeDistance;
        var worldHeight = cam.orthographic ? cam.orthographicSize * 2f : 2f * d * MathF.Tan(cam.fieldOfView * Mathf.Deg2Rad * 0.5f);
        var k = size.y > 0f ? worldHeight / size.y : 1f;
        var centre = ct.position + ct.forward * d;
        if (rt.position != centre) rt.position = centre;
        if (rt.rotation != ct.rotation) rt.rotation = ct.rotation;
        var ws = new Vector3(k, k, k);
        if (rt.localScale != ws) rt.localScale = ws;
    }

    private static void SetIfChanged(RectTransform rt, Vector2 size)
    {
        if (rt.anchorMin != Vector2.zero) rt.anchorMin = Vector2.zero;
        if (rt.anchorMax != Vector2.zero) rt.anchorMax = Vector2.zero;
        if (rt.pivot != new Vector2(0.5f, 0.5f)) rt.pivot = new Vector2(0.5f, 0.5f);
        if (rt.sizeDelta != size) rt.sizeDelta = size;
    }

    /// <summary>Screen position (pixels, bottom-left origin) of a world point drawn by this canvas.</summary>
    internal Vector2 WorldToScreen(Vector3 world, Camera? cam)
    {
        if (cam is null) return new Vector2(world.x, world.y);
        var s = cam.WorldToScreenPoint(world);
        return new Vector2(s.x, s.y);
    }
}

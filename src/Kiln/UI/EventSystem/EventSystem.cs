/*
 * Runs the UI input loop and owns the selection. Enabled systems sit in a static list whose last
 * entry is current, and only that one does work in Update: it settles on a module, adding a
 * StandaloneInputModule if it has none, then calls UpdateModule and Process. RaycastAll gathers
 * hits from the active raycasters and sorts them. Selection changes go through
 * SetSelectedGameObject, which sends deselect and then select and refuses nested calls.
 */
namespace Kiln.UI;

/// <summary>
/// Routes input to the UI: each frame its input module turns pointer and key input into events on the objects the
/// raycasters find. Keeps the selected object. <see cref="current"/> is the last one enabled.
/// </summary>
public class EventSystem : UIBehaviour
{
    private static readonly List<EventSystem> Systems = new();
    private static readonly Comparison<RaycastResult> Comparer = RaycastComparer;
    [NonSerialized]
    private SceneObject? m_CurrentSelected;
    [NonSerialized]
    private bool selectionGuard;
    [NonSerialized]
    private BaseEventData? dummyData;

    public static EventSystem? current
    {
        get => Systems.Count > 0 ? Systems[^1] : null;
        // Removing and adding again moves the system to the end of the list, which makes it
        // current; null is ignored.
        set
        {
            if (value is null) return;
            Systems.Remove(value);
            Systems.Add(value);
        }
    }

    public bool sendNavigationEvents { get; set; } = true;

    /// <summary>How far (pixels) a pressed pointer moves before it counts as a drag.</summary>
    public int pixelDragThreshold { get; set; } = 10;

    public SceneObject? firstSelectedGameObject { get; set; }

    public SceneObject? currentSelectedGameObject => m_CurrentSelected;

    [field: NonSerialized]
    public BaseInputModule? currentInputModule { get; private set; }

    public bool alreadySelecting => selectionGuard;

    public bool isFocused { get; internal set; } = true;

    private BaseEventData baseEventDataCache => dummyData ??= new BaseEventData(this);

    public void SetSelectedGameObject(SceneObject? selected) => SetSelectedGameObject(selected, baseEventDataCache);

    public void SetSelectedGameObject(SceneObject? selected, BaseEventData? pointer)
    {
        if (selectionGuard)
        {
            Debug.LogError("Attempting to select " + selected + " while already selecting an object.");
            return;
        }

        if (selected is not null && !selected) selected = null;
        if (ReferenceEquals(selected, m_CurrentSelected)) return;
        // A handler that selects something from OnSelect or OnDeselect re-enters this method; the
        // guard turns that call away with an error, and finally lifts it even after an exception.
        selectionGuard = true;
        try
        {
            pointer ??= baseEventDataCache;
            // The field changes between the two events: OnDeselect handlers still read the old
            // object as selected, OnSelect handlers the new one.
            ExecuteEvents.Execute(m_CurrentSelected, pointer, ExecuteEvents.deselectHandler);
            m_CurrentSelected = selected;
            ExecuteEvents.Execute(m_CurrentSelected, pointer, ExecuteEvents.selectHandler);
        }
        finally
        {
            selectionGuard = false;
        }
    }

    /// <summary>Every hit under the pointer, best first: canvases higher in sorting order, then the graphic drawn last.</summary>
    public void RaycastAll(PointerEventData eventData, List<RaycastResult> raycastResults)
    {
        raycastResults.Clear();
        var all = BaseRaycaster.all;
        for (var i = 0; i < all.Count; i++)
        {
            var r = all[i];
            if (r is null || !r || !r.IsActive()) continue;
            r.Raycast(eventData, raycastResults);
        }

        raycastResults.Sort(Comparer);
    }

    /// <summary>
    /// A negative result puts lhs first. Comparing rhs to lhs sorts larger values first: with
    /// sorting orders 5 and 2, 2.CompareTo(5) is negative, so 5 leads. Distance and index compare
    /// lhs to rhs, so smaller comes first.
    /// </summary>
    private static int RaycastComparer(RaycastResult lhs, RaycastResult rhs)
    {
        if (!ReferenceEquals(lhs.module, rhs.module))
        {
            var lc = lhs.module!.eventCamera;
            var rc = rhs.module!.eventCamera;
            // Camera depth decides only when both raycasters have a camera; otherwise the
            // comparison moves on to the priorities.
            if (lc is not null && rc is not null && lc.depth != rc.depth) return rc.depth.CompareTo(lc.depth);
            if (lhs.module.sortOrderPriority != rhs.module.sortOrderPriority) return rhs.module.sortOrderPriority.CompareTo(lhs.module.sortOrderPriority);
            if (lhs.module.renderOrderPriority != rhs.module.renderOrderPriority) return rhs.module.renderOrderPriority.CompareTo(lhs.module.renderOrderPriority);
        }

        if (lhs.sortingLayer != rhs.sortingLayer) return rhs.sortingLayer.CompareTo(lhs.sortingLayer);
        if (lhs.sortingOrder != rhs.sortingOrder) return rhs.sortingOrder.CompareTo(lhs.sortingOrder);
        // Depths count only between hits that share a root raycaster; others fall through to
        // distance.
        if (lhs.depth != rhs.depth && ReferenceEquals(lhs.module!.rootRaycaster, rhs.module!.rootRaycaster)) return rhs.depth.CompareTo(lhs.depth);
        if (lhs.distance != rhs.distance) return lhs.distance.CompareTo(rhs.distance);
        // List.Sort is not stable, so index settles the remaining ties.
        return lhs.index.CompareTo(rhs.index);
    }

    /// <summary>Whether the mouse (or, with a finger id, that touch) is over a UI element.</summary>
    public bool IsPointerOverGameObject() => IsPointerOverGameObject(-1);

    public bool IsPointerOverGameObject(int pointerId) => currentInputModule is not null && currentInputModule.IsPointerOverGameObject(pointerId);

    protected override void OnEnable()
    {
        Systems.Remove(this);
        Systems.Add(this);
        UpdateModules();
    }

    /// <summary>
    /// The module is dropped as well as deactivated, so UpdateModules activates it afresh after the
    /// next enable.
    /// </summary>
    protected override void OnDisable()
    {
        currentInputModule?.DeactivateModule();
        currentInputModule = null;
        Systems.Remove(this);
    }

    protected override void Start()
    {
        if (firstSelectedGameObject is not null) SetSelectedGameObject(firstSelectedGameObject);
    }

    /// <summary>
    /// Returns early unless the active module changed, so calling it every frame does not activate
    /// the module again. The old module is deactivated before the new one is activated.
    /// </summary>
    public void UpdateModules()
    {
        var m = GetComponent<BaseInputModule>();
        if (m is not null && !m.isActiveAndEnabled) m = null;
        if (ReferenceEquals(m, currentInputModule)) return;
        currentInputModule?.DeactivateModule();
        currentInputModule = m;
        m?.ActivateModule();
    }

    protected override void Update()
    {
        if (!ReferenceEquals(current, this)) return;
        UpdateModules();
        if (currentInputModule is null)
        {
            // A bare event system still works: it brings its standard module.
            AddComponent<StandaloneInputModule>();
            // Picks the added module up at once, so it can already run in this frame.
            UpdateModules();
        }

        currentInputModule?.UpdateModule();
        currentInputModule?.Process();
    }

    private T AddComponent<T>() where T : Component => sceneObject.AddComponent<T>();

    public override string ToString() => $"<b>Selected:</b>{currentSelectedGameObject}";

    internal static void ResetAll() => Systems.Clear();
}

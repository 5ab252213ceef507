namespace Kiln.UI;

/// <summary>
/// Base of the controls: tracks whether the pointer is inside, pressed, and whether the control is selected, and
/// shows the resulting state by tinting its target graphic. A control is interactable only when it is itself and
/// every canvas group above it (up to one that ignores its parents) allows it.
/// </summary>
public class Selectable : UIBehaviour, IPointerDownHandler, IPointerUpHandler, IPointerEnterHandler, IPointerExitHandler, ISelectHandler, IDeselectHandler
{
    public enum Transition
    {
        None = 0,
        ColorTint = 1,
        SpriteSwap = 2,
        Animation = 3,
    }

    protected enum SelectionState
    {
        Normal = 0,
        Highlighted = 1,
        Pressed = 2,
        Selected = 3,
        Disabled = 4,
    }

    private static readonly List<Selectable> Selectables = new();

    private bool m_Interactable = true;
    [NonSerialized]
    private bool groupsAllowInteraction = true;
    private ColorBlock m_Colors = ColorBlock.defaultColorBlock;
    private Graphic? m_TargetGraphic;
    private Transition m_Transition = Transition.ColorTint;

    public static Selectable[] allSelectablesArray => Selectables.ToArray();

    public static int allSelectableCount => Selectables.Count;

    internal static void ResetAll() => Selectables.Clear();

    public Transition transition
    {
        get => m_Transition;
        set
        {
            m_Transition = value;
            OnSetProperty();
        }
    }

    public ColorBlock colors
    {
        get => m_Colors;
        set
        {
            m_Colors = value;
            OnSetProperty();
        }
    }

    /// <summary>The graphic the colour transition tints.</summary>
    public Graphic? targetGraphic
    {
        get => m_TargetGraphic;
        set
        {
            m_TargetGraphic = value;
            OnSetProperty();
        }
    }

    public bool interactable
    {
        get => m_Interactable;
        set
        {
            if (m_Interactable == value) return;
            m_Interactable = value;
            if (!m_Interactable && EventSystem.current is { } es && ReferenceEquals(es.currentSelectedGameObject, sceneObject)) es.SetSelectedGameObject(null);
            OnSetProperty();
        }
    }

    [NotInLayout]
    public Image? image
    {
        get => m_TargetGraphic as Image;
        set => m_TargetGraphic = value;
    }

    [field: NonSerialized]
    protected bool isPointerInside { get; private set; }

    [field: NonSerialized]
    protected bool isPointerDown { get; private set; }

    [field: NonSerialized]
    protected bool hasSelection { get; private set; }

    protected SelectionState currentSelectionState
    {
        get
        {
            if (!IsInteractable()) return SelectionState.Disabled;
            if (isPointerDown) return SelectionState.Pressed;
            if (hasSelection) return SelectionState.Selected;
            if (isPointerInside) return SelectionState.Highlighted;
            return SelectionState.Normal;
        }
    }

    public virtual bool IsInteractable() => groupsAllowInteraction && m_Interactable;

    protected override void Awake()
    {
        m_TargetGraphic ??= GetComponent<Graphic>();
    }

    protected internal override void OnCanvasGroupChanged()
    {
        var allow = true;
        for (var t = transform; t is not null; t = t.parent)
        {
            var g = t.sceneObject.GetComponent<CanvasGroup>();
            if (g is null || !g.isActiveAndEnabled) continue;
            if (!g.interactable) allow = false;
            if (g.ignoreParentGroups || !allow) break;
        }

        if (allow == groupsAllowInteraction) return;
        groupsAllowInteraction = allow;
        OnSetProperty();
    }

    protected override void OnEnable()
    {
        if (!Selectables.Contains(this)) Selectables.Add(this);
        OnCanvasGroupChanged();
        if (EventSystem.current is { } es && ReferenceEquals(es.currentSelectedGameObject, sceneObject)) hasSelection = true;
        isPointerDown = false;
        DoStateTransition(currentSelectionState, true);
    }

    protected override void OnDisable()
    {
        Selectables.Remove(this);
        InstantClearState();
    }

    protected virtual void InstantClearState()
    {
        isPointerInside = false;
        isPointerDown = false;
        hasSelection = false;
        if (m_Transition == Transition.ColorTint && m_TargetGraphic is not null && m_TargetGraphic) m_TargetGraphic.CrossFadeColor(Color.white, 0f, true, true);
    }

    private void OnSetProperty() => DoStateTransition(currentSelectionState, false);

    protected virtual void DoStateTransition(SelectionState state, bool instant)
    {
        if (!sceneObject.activeInHierarchy || m_Transition != Transition.ColorTint) return;
        var c = state switch
        {
            SelectionState.Highlighted => m_Colors.highlightedColor,
            SelectionState.Pressed => m_Colors.pressedColor,
            SelectionState.Selected => m_Colors.selectedColor,
            SelectionState.Disabled => m_Colors.disabledColor,
            _ => m_Colors.normalColor,
        };
        if (m_TargetGraphic is null || !m_TargetGraphic) return;
        m_TargetGraphic.CrossFadeColor(c * m_Colors.colorMultiplier, instant ? 0f : m_Colors.fadeDuration, true, true);
    }

    protected void EvaluateAndTransitionToSelectionState() => DoStateTransition(currentSelectionState, false);

    public virtual void Select()
    {
        var es = EventSystem.current;
        if (es is null || es.alreadySelecting) return;
        es.SetSelectedGameObject(sceneObject);
    }

    public virtual void OnPointerDown(PointerEventData eventData)
    {
        if (eventData.button != PointerEventData.InputButton.Left) return;
        if (IsInteractable() && EventSystem.current is { } es) es.SetSelectedGameObject(sceneObject, eventData);
        isPointerDown = true;
        EvaluateAndTransitionToSelectionState();
    }

    public virtual void OnPointerUp(PointerEventData eventData)
    {
        if (eventData.button != PointerEventData.InputButton.Left) return;
        isPointerDown = false;
        EvaluateAndTransitionToSelectionState();
    }

    public virtual void OnPointerEnter(PointerEventData eventData)
    {
        isPointerInside = true;
        EvaluateAndTransitionToSelectionState();
    }

    public virtual void OnPointerExit(PointerEventData eventData)
    {
        isPointerInside = false;
        EvaluateAndTransitionToSelectionState();
    }

    public virtual void OnSelect(BaseEventData eventData)
    {
        hasSelection = true;
        EvaluateAndTransitionToSelectionState();
    }

    public virtual void OnDeselect(BaseEventData eventData)
    {
        hasSelection = false;
        EvaluateAndTransitionToSelectionState();
    }
}

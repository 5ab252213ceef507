/*
 * Gathers pointer, selection and interactability changes into a few flags, which
 * currentSelectionState reduces to one state and DoStateTransition displays on the target graphic.
 * Event handlers and property setters follow that same path. Enabled controls are also kept in a
 * shared static list, which directional navigation searches for the next one to select. OnEnable
 * and OnDisable maintain the list and reset the flags, so an override has to call the base method
 * to stay navigable.
 */
namespace Kiln.UI;

/// <summary>
/// Base of the controls: tracks whether the pointer is inside, pressed, and whether the control is selected, and
/// shows the resulting state by tinting its target graphic. A control is interactable only when it is itself and
/// every canvas group above it (up to one that ignores its parents) allows it.
/// </summary>
public class Selectable : UIBehaviour, IPointerDownHandler, IPointerUpHandler, IPointerEnterHandler, IPointerExitHandler, ISelectHandler, IDeselectHandler, IMoveHandler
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

    /// <summary>
    /// Holds controls between OnEnable and OnDisable, in the order they were enabled. That order
    /// settles ties in FindSelectable, where the earlier entry wins.
    /// </summary>
    private static readonly List<Selectable> Selectables = new();

    private bool m_Interactable = true;
    /// <summary>
    /// Cached result of the walk over parent canvas groups, so IsInteractable does not climb the
    /// hierarchy on each call. OnCanvasGroupChanged refreshes it.
    /// </summary>
    [NonSerialized]
    private bool groupsAllowInteraction = true;
    private ColorBlock m_Colors = ColorBlock.defaultColorBlock;
    private Graphic? m_TargetGraphic;
    private Transition m_Transition = Transition.ColorTint;
    private SpriteState m_SpriteState;
    private Navigation m_Navigation = Navigation.defaultNavigation;

    /// <summary>
    /// Returns a copy, so a caller may enable or disable controls while looping over it.
    /// </summary>
    public static Selectable[] allSelectablesArray => Selectables.ToArray();

    public static int allSelectableCount => Selectables.Count;

    /// <summary>
    /// Empties the list without disabling anything; a control that stays enabled returns to it only
    /// at its next OnEnable.
    /// </summary>
    internal static void ResetAll() => Selectables.Clear();

    public Transition transition
    {
        get => m_Transition;
        set
        {
            if (m_Transition == value) return;
            // The old transition's look must not linger under the new one.
            ClearTransitionLook();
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

    /// <summary>Where the arrow keys take the selection from this control.</summary>
    public Navigation navigation
    {
        get => m_Navigation;
        set => m_Navigation = value;
    }

    /// <summary>The sprites a sprite-swap transition shows per state; the image's own sprite shows while normal or when one is unset.</summary>
    public SpriteState spriteState
    {
        get => m_SpriteState;
        set
        {
            m_SpriteState = value;
            OnSetProperty();
        }
    }

    /// <summary>The graphic the transition tints, or whose sprite it swaps when it is an image.</summary>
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
            // A control that stops being interactable gives up the selection. The flag is already
            // changed by now, so a deselect event arriving during this call evaluates to Disabled.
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

    /// <summary>
    /// The order of the tests is the priority when several flags are set: a control that is both
    /// selected and under the pointer shows Selected, and a disabled one shows Disabled even while
    /// pressed.
    /// </summary>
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

    /// <summary>
    /// Does not test whether the control is active; callers that care, such as MayDrag, check
    /// IsActive as well.
    /// </summary>
    public virtual bool IsInteractable() => groupsAllowInteraction && m_Interactable;

    /// <summary>Whether a pointer event may move a dragged control (a slider's or a scrollbar's handle): the control is
    /// live and the left button is the one held.</summary>
    private protected bool MayDrag(PointerEventData eventData) =>
        IsActive() && IsInteractable() && eventData.button == PointerEventData.InputButton.Left;

    protected override void Awake()
    {
        // Fills in a graphic from the same object only when none has been assigned.
        m_TargetGraphic ??= GetComponent<Graphic>();
    }

    /// <summary>
    /// Recomputes whether the canvas groups from this object upward allow interaction. Disabled
    /// groups are skipped. A group's own setting counts before its ignoreParentGroups flag ends the
    /// walk, so an interactable group with that flag shields the control from a blocking group
    /// higher up, while a blocking group blocks either way.
    /// </summary>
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

        // Without a change there is nothing to show, and a running fade is not started again.
        if (allow == groupsAllowInteraction) return;
        groupsAllowInteraction = allow;
        OnSetProperty();
    }

    protected override void OnEnable()
    {
        if (!Selectables.Contains(this)) Selectables.Add(this);
        // Groups or parents may have changed while the control was disabled, so the cached answer
        // is renewed before the state is evaluated below.
        OnCanvasGroupChanged();
        // OnDisable cleared hasSelection, but the event system may still hold this object as
        // selected, so the flag is restored from there.
        if (EventSystem.current is { } es && ReferenceEquals(es.currentSelectedGameObject, sceneObject)) hasSelection = true;
        isPointerDown = false;
        // Instant, so an appearing control shows its state at once instead of fading into it.
        DoStateTransition(currentSelectionState, true);
    }

    protected override void OnDisable()
    {
        Selectables.Remove(this);
        InstantClearState();
    }

    /// <summary>
    /// Forgets pointer and selection flags and removes the transition's look. The flags are reset
    /// directly, without a transition for each, because the graphic is to return to its plain
    /// appearance rather than to the colour of the normal state.
    /// </summary>
    protected virtual void InstantClearState()
    {
        isPointerInside = false;
        isPointerDown = false;
        hasSelection = false;
        ClearTransitionLook();
    }

    private void ClearTransitionLook()
    {
        if (m_TargetGraphic is null || !m_TargetGraphic) return;
        // A white tint over zero seconds cancels the colour transition at once; for sprite swap,
        // clearing the override brings back the image's own sprite.
        if (m_Transition == Transition.ColorTint) m_TargetGraphic.CrossFadeColor(Color.white, 0f, true, true);
        else if (m_Transition == Transition.SpriteSwap && m_TargetGraphic is Image img) img.overrideSprite = null;
    }

    private void OnSetProperty() => DoStateTransition(currentSelectionState, false);

    /// <summary>
    /// Displays a state on the target graphic according to the transition kind. Nothing happens
    /// while the object is inactive or has no live graphic; OnEnable applies the current state when
    /// the control comes back.
    /// </summary>
    protected virtual void DoStateTransition(SelectionState state, bool instant)
    {
        if (!sceneObject.activeInHierarchy || m_TargetGraphic is null || !m_TargetGraphic) return;
        switch (m_Transition)
        {
            case Transition.ColorTint:
            {
                var c = state switch
                {
                    SelectionState.Highlighted => m_Colors.highlightedColor,
                    SelectionState.Pressed => m_Colors.pressedColor,
                    SelectionState.Selected => m_Colors.selectedColor,
                    SelectionState.Disabled => m_Colors.disabledColor,
                    _ => m_Colors.normalColor,
                };
                // With fadeDuration 0.1 an ordinary change takes 0.1 seconds, while an instant one
                // passes 0.
                m_TargetGraphic.CrossFadeColor(c * m_Colors.colorMultiplier, instant ? 0f : m_Colors.fadeDuration, true, true);
                break;
            }

            // Applies only when the target is an Image; any other graphic is left alone. Null, for
            // the normal state or an unset sprite, shows the image's own sprite.
            case Transition.SpriteSwap when m_TargetGraphic is Image img:
                img.overrideSprite = state switch
                {
                    SelectionState.Highlighted => m_SpriteState.highlightedSprite,
                    SelectionState.Pressed => m_SpriteState.pressedSprite,
                    SelectionState.Selected => m_SpriteState.selectedSprite,
                    SelectionState.Disabled => m_SpriteState.disabledSprite,
                    _ => null,
                };
                break;
        }
    }

    protected void EvaluateAndTransitionToSelectionState() => DoStateTransition(currentSelectionState, false);

    public virtual void Select()
    {
        var es = EventSystem.current;
        // Ignores requests made while the event system is in the middle of changing the selection,
        // so a select or deselect handler cannot start a nested change through this method.
        if (es is null || es.alreadySelecting) return;
        es.SetSelectedGameObject(sceneObject);
    }

    public virtual void OnPointerDown(PointerEventData eventData)
    {
        if (eventData.button != PointerEventData.InputButton.Left) return;
        // Selecting comes before the pressed flag, so the last transition of the press is the one
        // to Pressed, even if OnSelect has started one to Selected. A control that is not
        // interactable is not selected, and its state remains Disabled although the flag is set.
        if (IsInteractable() && EventSystem.current is { } es) es.SetSelectedGameObject(sceneObject, eventData);
        isPointerDown = true;
        EvaluateAndTransitionToSelectionState();
    }

    public virtual void OnPointerUp(PointerEventData eventData)
    {
        if (eventData.button != PointerEventData.InputButton.Left) return;
        // Cleared wherever the pointer is released; the state then falls back to Selected,
        // Highlighted or Normal, depending on the other flags.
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

    public virtual void OnMove(AxisEventData eventData)
    {
        var next = eventData.moveDir switch
        {
            MoveDirection.Left => FindSelectableOnLeft(),
            MoveDirection.Right => FindSelectableOnRight(),
            MoveDirection.Up => FindSelectableOnUp(),
            MoveDirection.Down => FindSelectableOnDown(),
            _ => null,
        };
        // An explicit navigation target comes back unfiltered, so it may be destroyed or inactive.
        // In that case, or with no target, the selection stays where it is.
        if (next is not null && next && next.IsActive()) eventData.selectedObject = next.sceneObject;
    }

    public virtual Selectable? FindSelectableOnLeft() => FindOnAxis(Navigation.Mode.Horizontal, m_Navigation.selectOnLeft, Vector3.left);

    public virtual Selectable? FindSelectableOnRight() => FindOnAxis(Navigation.Mode.Horizontal, m_Navigation.selectOnRight, Vector3.right);

    public virtual Selectable? FindSelectableOnUp() => FindOnAxis(Navigation.Mode.Vertical, m_Navigation.selectOnUp, Vector3.up);

    public virtual Selectable? FindSelectableOnDown() => FindOnAxis(Navigation.Mode.Vertical, m_Navigation.selectOnDown, Vector3.down);

    /// <summary>
    /// Explicit mode returns the assigned target, even when it is null, and never searches. Other
    /// modes search only if they include the requested axis, so a purely horizontal control ignores
    /// up and down. The direction is turned with the control, so left means its own left.
    /// </summary>
    private Selectable? FindOnAxis(Navigation.Mode axis, Selectable? explicitTarget, Vector3 localDir)
    {
        if (m_Navigation.mode == Navigation.Mode.Explicit) return explicitTarget;
        return (m_Navigation.mode & axis) != 0 ? FindSelectable(transform.rotation * localDir) : null;
    }

    /// <summary>
    /// The control the selection moves to in world direction <paramref name="dir"/>: among the other active,
    /// interactable, navigable controls ahead of this one's edge, the one that is most nearly straight ahead and close
    /// (the distance along the direction over the square of the distance). With wrap-around on a one-axis mode and none
    /// ahead, the one farthest behind.
    /// </summary>
    public Selectable? FindSelectable(Vector3 dir)
    {
        // A zero direction has no heading to search along and cannot be normalized.
        if (dir.sqrMagnitude < 1e-12f) return null;
        dir = dir.normalized;
        var localDir = Quaternion.Inverse(transform.rotation) * dir;
        // Distances are measured from this control's edge to the centres of the others, so a wide
        // control does not favour neighbours by its own width.
        var from = transform.TransformPoint(EdgePoint(this, localDir));
        var wrap = m_Navigation.wrapAround && m_Navigation.mode is Navigation.Mode.Horizontal or Navigation.Mode.Vertical;
        // Below any score a control ahead can get, since those are positive; the first one found
        // is therefore accepted.
        var best = -1f;
        var farthest = 0f;
        Selectable? bestPick = null;
        Selectable? wrapPick = null;
        for (var i = 0; i < Selectables.Count; i++)
        {
            var sel = Selectables[i];
            // The list may hold destroyed entries as far as this loop is concerned, so each is
            // tested before use. Mode None takes a control out of the search as a target as well
            // as a starting point.
            if (ReferenceEquals(sel, this) || !sel || !sel.IsInteractable() || sel.m_Navigation.mode == Navigation.Mode.None) continue;
            var to = sel.transform.TransformPoint(sel.transform is RectTransform rt ? (Vector3)rt.rect.center : Vector3.zero);
            var v = to - from;
            var dot = Vector3.Dot(dir, v);
            // Beside or behind. This also catches a centre lying exactly on the starting point, so
            // the squared distance used for the score below is never zero.
            if (dot <= 0f)
            {
                // In a row A, B, C, moving right from C finds nothing ahead, and A, the farthest
                // back, becomes the wrap target.
                if (wrap && -dot > farthest)
                {
                    farthest = -dot;
                    wrapPick = sel;
                }

                continue;
            }

            // An offset of 100 straight ahead scores 100 / 10000 = 0.01, and 50 straight ahead
            // scores 0.02. An offset of 50 ahead and 50 sideways scores 50 / 5000 = 0.01, so it
            // only ties with the control twice as far ahead.
            var score = dot / v.sqrMagnitude;
            if (score > best)
            {
                best = score;
                bestPick = sel;
            }
        }

        // Wrapping is a fallback: a control ahead, however poor its score, is preferred.
        return bestPick ?? wrapPick;
    }

    /// <summary>Where a ray from the rectangle's centre in <paramref name="dir"/> leaves it, in its local space.</summary>
    private static Vector3 EdgePoint(Selectable s, Vector3 dir)
    {
        if (s.transform is not RectTransform rt) return Vector3.zero;
        var r = rt.rect;
        // Scales the direction until its larger component is 1 or -1, then multiplies by half the
        // width and height, which puts the point on the border. For a 100 by 40 rectangle, (0.6,
        // 0.8) becomes (0.75, 1) and lands at (37.5, 20) from the centre; the sides' proportions
        // stretch the angle.
        var scale = Mathf.Max(Mathf.Abs(dir.x), Mathf.Abs(dir.y));
        // A direction with no part in the rectangle's plane points at no edge, so the centre is
        // used and the division is avoided.
        if (scale <= 0f) return r.center;
        var d = new Vector2(dir.x / scale, dir.y / scale);
        return new Vector2(r.center.x + d.x * r.width * 0.5f, r.center.y + d.y * r.height * 0.5f);
    }
}

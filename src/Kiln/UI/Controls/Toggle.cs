/*
 * Keeps an on/off flag and, when grouped, settles each change with the group. User input passes
 * InternalToggle, which checks interactability, while code sets isOn directly; both reach Set,
 * where the group may adjust the flag before the fade and the callback. Registration follows
 * activity: OnDisable leaves the group's list and OnEnable rejoins it.
 */
namespace Kiln.UI;

/// <summary>
/// An on/off control: a click or submit flips <see cref="isOn"/> and raises <see cref="onValueChanged"/>; the
/// <see cref="graphic"/> (a check mark) shows while on. In a group, turning one on turns the others off.
/// </summary>
public class Toggle : Selectable, IPointerClickHandler, ISubmitHandler, ICanvasElement
{
    public enum ToggleTransition
    {
        None = 0,
        Fade = 1,
    }

    public class ToggleEvent : UIEvent<bool>
    {
    }

    private ToggleGroup? m_Group;
    private bool m_IsOn;

    public ToggleTransition toggleTransition { get; set; } = ToggleTransition.Fade;

    public Graphic? graphic { get; set; }

    [field: NonSerialized]
    [NotInLayout]
    public ToggleEvent onValueChanged { get; set; } = new();

    public ToggleGroup? group
    {
        get => m_Group;
        set
        {
            SetToggleGroup(value, true);
            PlayEffect(true);
        }
    }

    public bool isOn
    {
        get => m_IsOn;
        set => Set(value, true);
    }

    public void SetIsOnWithoutNotify(bool value) => Set(value, false);

    private void Set(bool value, bool sendCallback)
    {
        if (m_IsOn == value) return;
        m_IsOn = value;
        if (m_Group is not null && m_Group && m_Group.isActiveAndEnabled && IsActive())
        {
            // Turning off the last toggle of a group that forbids it puts the flag back to true,
            // and listeners still get a callback, with true. The flag must be set before
            // NotifyToggleOn: the others consult AnyTogglesOn while turning off and would switch
            // themselves back on if this one did not count yet.
            if (m_IsOn || (!m_Group.AnyTogglesOn() && !m_Group.allowSwitchOff))
            {
                m_IsOn = true;
                m_Group.NotifyToggleOn(this, sendCallback);
            }
        }

        PlayEffect(toggleTransition == ToggleTransition.None);
        if (sendCallback) onValueChanged.Invoke(m_IsOn);
    }

    private void SetToggleGroup(ToggleGroup? newGroup, bool setMemberValue)
    {
        m_Group?.UnregisterToggle(this);
        // OnEnable and OnDisable pass false, so m_Group survives a disable and the toggle can
        // rejoin the same group.
        if (setMemberValue) m_Group = newGroup;
        if (newGroup is not null && newGroup && IsActive()) newGroup.RegisterToggle(this);
        // The newcomer was appended last, so if another toggle is already on, the newcomer is the
        // one turned off.
        if (newGroup is not null && newGroup && isOn && IsActive()) newGroup.EnsureValidState();
    }

    private void PlayEffect(bool instant)
    {
        if (graphic is null || !graphic) return;
        graphic.CrossFadeAlpha(m_IsOn ? 1f : 0f, instant ? 0f : 0.1f, true);
    }

    private void InternalToggle()
    {
        if (!IsActive() || !IsInteractable()) return;
        isOn = !isOn;
    }

    public virtual void OnPointerClick(PointerEventData eventData)
    {
        if (eventData.button != PointerEventData.InputButton.Left) return;
        InternalToggle();
    }

    public virtual void OnSubmit(BaseEventData eventData) => InternalToggle();

    public virtual void Rebuild(CanvasUpdate executing)
    {
    }

    public virtual void LayoutComplete()
    {
    }

    public virtual void GraphicUpdateComplete()
    {
    }

    protected override void OnEnable()
    {
        base.OnEnable();
        SetToggleGroup(m_Group, false);
        PlayEffect(true);
    }

    protected override void OnDisable()
    {
        SetToggleGroup(null, false);
        base.OnDisable();
    }

    Transform ICanvasElement.transform => transform;
}

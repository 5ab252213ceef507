using Kiln;
using Kiln.UI;

namespace Shell.UI;

/// <summary>
/// A toggle that shows one of two child elements (one while off, one while on) and applies a click after
/// <see cref="delay"/> seconds. In an <see cref="ActiveToggleGroup"/> it is one of a radio set. A toggle joins its
/// group whenever it becomes active, so a group given while the toggle was inactive is still joined: otherwise the
/// first click on it would ask a group that never heard of it.
/// </summary>
public class ActiveToggle : UIBehaviour, IPointerClickHandler, ISubmitHandler, ICanvasElement
{
    public bool interactable = true;
    public Graphic? normalState;
    public Graphic? selectedState;
    public float delay = 0.15f;

    [SerializeField]
    private ActiveToggleGroup? m_Group;

    public Toggle.ToggleEvent onValueChanged = new();

    [SerializeField]
    private bool m_IsOn;

    public ActiveToggleGroup? group
    {
        get => m_Group;
        set
        {
            m_Group = value;
            if (Application.isPlaying)
            {
                SetToggleGroup(m_Group, true);
                PlayEffect();
            }
        }
    }

    public bool isOn
    {
        get => m_IsOn;
        set => Set(value, true);
    }

    public void SetOn() => Set(true, true);

    protected override void Awake() => SetToggleGroup(m_Group, false);

    protected override void OnEnable()
    {
        if (m_Group && !m_Group!.IsRegistered(this)) SetToggleGroup(m_Group, false);
        PlayEffect();
    }

    protected override void Start() => PlayEffect();

    private void SetToggleGroup(ActiveToggleGroup? newGroup, bool setMemberValue)
    {
        var old = m_Group;
        if (m_Group) m_Group!.UnregisterToggle(this);
        if (setMemberValue) m_Group = newGroup;
        if (newGroup && IsActive()) newGroup!.RegisterToggle(this);
        if (newGroup && newGroup != old && m_IsOn && IsActive()) newGroup!.NotifyToggleOn(this);
    }

    internal void Set(bool value, bool sendCallback)
    {
        if (m_IsOn == value) return;
        m_IsOn = value;
        if (m_Group && IsActive())
        {
            if (m_IsOn || (!m_Group!.AnyTogglesOn() && !m_Group.allowSwitchOff))
            {
                m_IsOn = true;
                m_Group!.NotifyToggleOn(this);
            }
        }

        PlayEffect();
        if (sendCallback) onValueChanged.Invoke(m_IsOn);
    }

    private void PlayEffect()
    {
        if (normalState) normalState!.sceneObject.SetActive(!m_IsOn);
        if (selectedState) selectedState!.sceneObject.SetActive(m_IsOn);
    }

    public void OnPointerClick(PointerEventData eventData)
    {
        if (eventData.button != PointerEventData.InputButton.Left) return;
        if (delay > 0f) Invoke(nameof(InternalToggle), delay);
        else InternalToggle();
    }

    public void OnSubmit(BaseEventData eventData) => InternalToggle();

    public void InternalToggle()
    {
        if (!IsActive() || !interactable) return;
        Set(!m_IsOn, true);
    }

    public void Rebuild(CanvasUpdate executing)
    {
        if (executing == CanvasUpdate.Prelayout) onValueChanged.Invoke(m_IsOn);
    }

    public void LayoutComplete()
    {
    }

    public void GraphicUpdateComplete()
    {
    }
}

namespace Kiln.UI;

/// <summary>The data every event-system event carries: the event system, the selected object, and whether a handler used it.</summary>
public class BaseEventData
{
    private readonly EventSystem? m_EventSystem;

    public BaseEventData(EventSystem? eventSystem)
    {
        m_EventSystem = eventSystem;
    }

    public bool used { get; private set; }

    public EventSystem? eventSystem => m_EventSystem;

    public BaseInputModule? currentInputModule => m_EventSystem?.currentInputModule;

    public SceneObject? selectedObject
    {
        get => m_EventSystem?.currentSelectedGameObject;
        set => m_EventSystem?.SetSelectedGameObject(value, this);
    }

    public void Use() => used = true;

    public virtual void Reset() => used = false;
}

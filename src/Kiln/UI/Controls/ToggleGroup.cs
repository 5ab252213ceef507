/*
 * Keeps a list of registered toggles and enforces the single choice among them. Toggle.Set calls
 * NotifyToggleOn, which switches the others off through their own setters, so control passes back
 * and forth between the two classes. A toggle must be registered before it notifies, or the
 * membership check throws.
 */
namespace Kiln.UI;

/// <summary>A radio group: at most one of its toggles is on (exactly one unless <see cref="allowSwitchOff"/>).</summary>
public class ToggleGroup : UIBehaviour
{
    [NonSerialized]
    private readonly List<Toggle> m_Toggles = new();

    public bool allowSwitchOff { get; set; }

    private void ValidateToggleIsInGroup(Toggle toggle)
    {
        if (toggle is null || !m_Toggles.Contains(toggle)) throw new ArgumentException($"Toggle {toggle} is not part of ToggleGroup {this}");
    }

    public void NotifyToggleOn(Toggle toggle, bool sendCallback = true)
    {
        ValidateToggleIsInGroup(toggle);
        // Iterates over a copy because a callback may register or unregister toggles, and changing
        // the live list would break its enumeration.
        foreach (var t in m_Toggles.ToArray())
        {
            if (ReferenceEquals(t, toggle)) continue;
            if (sendCallback) t.isOn = false;
            else t.SetIsOnWithoutNotify(false);
        }
    }

    public void UnregisterToggle(Toggle toggle) => m_Toggles.Remove(toggle);

    public void RegisterToggle(Toggle toggle)
    {
        if (!m_Toggles.Contains(toggle)) m_Toggles.Add(toggle);
    }

    /// <summary>Turns the first toggle on when none is and switching off is not allowed; keeps only the first of several on.</summary>
    public void EnsureValidState()
    {
        if (!allowSwitchOff && !AnyTogglesOn() && m_Toggles.Count != 0)
        {
            m_Toggles[0].isOn = true;
            NotifyToggleOn(m_Toggles[0]);
        }

        Toggle? first = null;
        foreach (var t in m_Toggles)
        {
            if (!t.isOn) continue;
            if (first is null) first = t;
            else t.isOn = false;
        }
    }

    public bool AnyTogglesOn() => m_Toggles.Exists(t => t.isOn);

    /// <summary>
    /// Evaluated lazily over the live list, so the result follows later changes; copy it before
    /// switching or registering toggles.
    /// </summary>
    public IEnumerable<Toggle> ActiveToggles() => m_Toggles.Where(t => t.isOn);

    public Toggle? GetFirstActiveToggle() => m_Toggles.FirstOrDefault(t => t.isOn);

    public void SetAllTogglesOff(bool sendCallback = true)
    {
        var old = allowSwitchOff;
        // Without this, Toggle.Set would turn the last toggle back on. Restoring the old setting
        // does not pick a new one; that waits for EnsureValidState.
        allowSwitchOff = true;
        foreach (var t in m_Toggles.ToArray())
        {
            if (sendCallback) t.isOn = false;
            else t.SetIsOnWithoutNotify(false);
        }

        allowSwitchOff = old;
    }

    protected override void Start() => EnsureValidState();

    protected override void OnEnable() => EnsureValidState();
}

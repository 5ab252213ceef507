/*
 * Keeps the toggles that register themselves in one list and lets a toggle that turns on switch
 * the others off. A toggle sets its own state first and then calls NotifyToggleOn, which turns off
 * the rest and reports the index. Indexes follow registration order, so they shift when a toggle
 * leaves or joins again.
 */
using Kiln;
using Kiln.UI;

namespace Shell.UI;

/// <summary>A radio group over <see cref="ActiveToggle"/>s that reports the index of the toggle turned on (not the initial one).</summary>
public class ActiveToggleGroup : UIBehaviour
{
    public Action<int>? onValueChanged;

    [SerializeField]
    private bool m_AllowSwitchOff;

    [NonSerialized]
    private readonly List<ActiveToggle> m_Toggles = new();

    /// <summary>
    /// The toggle last notified as on; a repeat notification from it is not reported.
    /// </summary>
    [NonSerialized]
    private ActiveToggle? m_lastToggle;

    public bool allowSwitchOff
    {
        get => m_AllowSwitchOff;
        set => m_AllowSwitchOff = value;
    }

    public int Selected
    {
        get
        {
            for (var i = 0; i < m_Toggles.Count; i++)
            {
                if (m_Toggles[i].isOn) return i;
            }

            return -1;
        }
        set
        {
            if (value >= 0 && value < m_Toggles.Count)
            {
                m_Toggles[value].Set(true, true);
                return;
            }

            // Any out-of-range index, such as -1, asks the current toggle to go off. Without
            // allowSwitchOff an active toggle turns itself back on.
            var cur = Selected;
            if (cur >= 0) m_Toggles[cur].Set(false, true);
            m_lastToggle = null;
        }
    }

    protected override void Start()
    {
        var cur = Selected;
        if (cur >= 0) m_lastToggle = m_Toggles[cur];
    }

    internal bool IsRegistered(ActiveToggle toggle) => m_Toggles.Contains(toggle);

    public void NotifyToggleOn(ActiveToggle toggle)
    {
        if (toggle is null || !m_Toggles.Contains(toggle))
        {
            throw new ArgumentException(string.Format("Toggle {0} is not part of ToggleGroup {1}", toggle, this));
        }

        for (var i = 0; i < m_Toggles.Count; i++)
        {
            // The notifying toggle is already on, so AnyTogglesOn holds and these toggles stay off
            // instead of turning themselves back on.
            if (!ReferenceEquals(m_Toggles[i], toggle)) m_Toggles[i].Set(false, true);
        }

        if (onValueChanged is not null && !ReferenceEquals(toggle, m_lastToggle)) onValueChanged(m_Toggles.IndexOf(toggle));
        m_lastToggle = toggle;
    }

    public void RegisterToggle(ActiveToggle toggle)
    {
        if (!m_Toggles.Contains(toggle)) m_Toggles.Add(toggle);
    }

    public void UnregisterToggle(ActiveToggle toggle) => m_Toggles.Remove(toggle);

    public bool AnyTogglesOn()
    {
        foreach (var t in m_Toggles)
        {
            if (t.isOn) return true;
        }

        return false;
    }

    public IEnumerable<ActiveToggle> ActiveToggles()
    {
        var on = new List<ActiveToggle>();
        foreach (var t in m_Toggles)
        {
            if (t.isOn) on.Add(t);
        }

        return on;
    }

    public void SetAllTogglesOff()
    {
        var old = m_AllowSwitchOff;
        // Without this, the last active toggle to go off would find none on and switch itself back
        // on.
        m_AllowSwitchOff = true;
        for (var i = 0; i < m_Toggles.Count; i++)
        {
            m_Toggles[i].Set(false, true);
        }

        m_AllowSwitchOff = old;
    }

    public ActiveToggle? GetToggle(int index) => index >= 0 && index < m_Toggles.Count ? m_Toggles[index] : null;
}

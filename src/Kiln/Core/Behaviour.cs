namespace Kiln;

/// <summary>A component that can be switched on and off.</summary>
public class Behaviour : Component
{
    private bool isEnabled = true;

    /// <summary>Switching it fires the enabled / disabled events when the scene object is active in the hierarchy.</summary>
    public bool enabled
    {
        get => isEnabled;
        set
        {
            if (isEnabled == value) return;
            isEnabled = value;
            var so = ownerOrNull;
            if (isDestroyed || so is null || !so.activeInHierarchy || !awoken) return;
            if (value) BecameLive();
            else BecameDead(false);
        }
    }

    internal override bool enabledFlag => isEnabled;

    /// <summary>Cloning: sets the flag before the copy is live, without events.</summary>
    internal void SetEnabledRaw(bool value) => isEnabled = value;

    /// <summary>Enabled, live, and its enable event has run.</summary>
    public bool isActiveAndEnabled => isEnabled && enableNotified && !isDestroyed;
}

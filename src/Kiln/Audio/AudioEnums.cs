/*
 * Settings AudioSource stores; AudioMixer.Rolloff turns the rolloff mode into gain.
 */
namespace Kiln;

public enum AudioRolloffMode
{
    Logarithmic = 0,
    Linear = 1,
    /// <summary>
    /// Without a customRolloff curve, gain is min / distance until maxDistance.
    /// </summary>
    Custom = 2,
}

public enum AudioVelocityUpdateMode
{
    Auto = 0,
    Fixed = 1,
    Dynamic = 2,
}

namespace Kiln;

/// <summary>The ears of the scene: 3D sources are heard from the first enabled listener's place and facing.</summary>
public sealed class AudioListener : Behaviour
{
    private static float masterVolume = 1;

    /// <summary>The volume of everything heard (0..1).</summary>
    public static float volume
    {
        get => masterVolume;
        set => masterVolume = Mathf.Clamp01(value);
    }

    /// <summary>While true, every source holds where it is.</summary>
    public static bool pause { get; set; }

    internal static readonly List<AudioListener> live = new();

    internal static AudioListener? current => live.Count > 0 ? live[0] : null;

    internal override void InternalEnable() => live.Add(this);

    internal override void InternalDisable(bool deactivated) => live.Remove(this);

    [System.Runtime.CompilerServices.ModuleInitializer]
    internal static void RegisterSystem() => PlayerLoop.Register(new EngineSystem("audio listener", 43, Reset));

    internal static void Reset()
    {
        live.Clear();
        masterVolume = 1;
        pause = false;
    }
}

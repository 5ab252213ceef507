namespace Kiln;

public enum FullScreenMovieControlMode
{
    Full = 0,
    Minimal = 1,
    CancelOnInput = 2,
    Hidden = 3,
}

/// <summary>Things a phone does: vibrate (a desktop has no motor: logged only) and play a movie over everything.</summary>
public static class Handheld
{
    /// <summary>How many times <see cref="Vibrate"/> was called (a desktop cannot vibrate; tests read this).</summary>
    public static int vibrations { get; private set; }

    public static void Vibrate()
    {
        vibrations++;
        Debug.Log("vibrate (no vibration motor on this device)");
    }

    /// <summary>
    /// Plays the movie at <paramref name="path"/> full-screen on <paramref name="bgColor"/> (default black), above the
    /// scene, with its sound track when it has one, until it ends; <see cref="FullScreenMovieControlMode.CancelOnInput"/>
    /// also ends it at a key, click or touch (no mode draws controls on a desktop). The path must lie below the package or the data folder; anything else is refused with a
    /// logged error and false.
    /// </summary>
    public static bool PlayFullScreenMovie(string path, Color? bgColor = null, FullScreenMovieControlMode controlMode = FullScreenMovieControlMode.Hidden) =>
        MoviePlayer.Play(path, bgColor ?? Color.black, controlMode);

    [System.Runtime.CompilerServices.ModuleInitializer]
    internal static void RegisterSystem() => PlayerLoop.Register(new EngineSystem("handheld", 46, Reset));

    internal static void Reset() => vibrations = 0;
}

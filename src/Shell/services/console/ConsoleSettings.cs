using Kiln;

namespace Shell.Services;

/// <summary>
/// The debug console's settings, set by the app's configuration before the console is built. The password is
/// compared and never logged or shown; the password field masks what is typed.
/// </summary>
public static class ConsoleSettings
{
    /// <summary>The console password.</summary>
    public static string password = "lumiko@318";

    /// <summary>The unlock gesture: the number of moving fingers at each of its steps.</summary>
    public static int[] touchPattern = [2, 5, 1];

    /// <summary>The keyboard shortcut that asks for the password on a desktop, which has no five-finger touch:
    /// modifiers joined by '+' before a key name of <see cref="KeyCode"/> ("Ctrl+Shift+F11"); empty for none.
    /// Not F12: the window library takes F12 for its own screenshots and Ctrl+F12 for its GIF recorder, which
    /// would write files into the current folder beside every console unlock.</summary>
    public static string shortcut = "Ctrl+Shift+F11";

    /// <summary>Parses a shortcut; false when it names no key.</summary>
    public static bool TryParseShortcut(string? text, out KeyCode key, out bool ctrl, out bool shift, out bool alt)
    {
        key = KeyCode.None;
        ctrl = shift = alt = false;
        if (string.IsNullOrWhiteSpace(text)) return false;
        var parts = text.Split('+', StringSplitOptions.TrimEntries | StringSplitOptions.RemoveEmptyEntries);
        if (parts.Length == 0) return false;
        for (var i = 0; i < parts.Length - 1; i++)
        {
            switch (parts[i].ToLowerInvariant())
            {
                case "ctrl":
                case "control":
                    ctrl = true;
                    break;
                case "shift":
                    shift = true;
                    break;
                case "alt":
                    alt = true;
                    break;
                default:
                    return false;
            }
        }

        return Enum.TryParse(parts[^1], true, out key) && key != KeyCode.None && Enum.IsDefined(key);
    }
}

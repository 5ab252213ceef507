using Kiln;

namespace Shell.Services;

/// <summary>Watches the console's keyboard shortcut every frame (a key press lasts one frame, shorter than the console's refresh).</summary>
public class ConsoleKeys : ScriptBehaviour
{
    private string? parsedFrom;
    private KeyCode key;
    private bool ctrl, shift, alt, valid;

    protected override void Update()
    {
        var s = ConsoleSettings.shortcut;
        if (!ReferenceEquals(s, parsedFrom))
        {
            parsedFrom = s;
            valid = ConsoleSettings.TryParseShortcut(s, out key, out ctrl, out shift, out alt);
        }

        if (!valid || !Input.GetKeyDown(key)) return;
        if (ctrl && !(Input.GetKey(KeyCode.LeftControl) || Input.GetKey(KeyCode.RightControl))) return;
        if (shift && !(Input.GetKey(KeyCode.LeftShift) || Input.GetKey(KeyCode.RightShift))) return;
        if (alt && !(Input.GetKey(KeyCode.LeftAlt) || Input.GetKey(KeyCode.RightAlt))) return;
        OutPutPanel.ins.OnShortcut();
    }
}

/*
 * Unlocking takes two steps: CheckGesture, polled from Update while the window is hidden, or
 * OnShortcut opens the password panel, then ConfirmPassword calls ShowLog, which sets pswok. Once
 * pswok is set the gesture is ignored and the shortcut toggles the window instead.
 * ShowPasswordPanel stamps showpswtime, which CancelPassword reads.
 */
using Kiln;
using Kiln.UI;

namespace Shell.Services;

/// <summary>Unlocking the debug console: the touch gesture or the desktop shortcut, then the password.</summary>
public partial class OutPutPanel
{
    private void CheckGesture()
    {
        if (pswok || touchpsw.Length == 0) return;
        var count = Input.touchCount;
        for (var i = 0; i < count; i++)
        {
            // A count stands only while all touches are moving; one resting or new finger makes it
            // 0.
            if (Input.GetTouch(i).phase != TouchPhase.Moved)
            {
                count = 0;
                break;
            }
        }

        if (count == lastCount) return;
        // Zero is remembered too, so a pause between strokes lets one count be entered twice: 2,
        // 0, 2 records 2, 2.
        lastCount = count;
        if (count == 0) return;
        var now = Time.realtimeSinceStartup;
        if (now - lastInputTime > 3f) inputPos = 0;
        inputPassword[inputPos++] = count;
        lastInputTime = now;
        if (inputPos < touchpsw.Length) return;
        inputPos = 0;
        for (var i = 0; i < touchpsw.Length; i++)
        {
            if (inputPassword[i] != touchpsw[i]) return;
        }

        ShowPasswordPanel();
    }

    /// <summary>The desktop's way to the password panel (or, once unlocked, to the window).</summary>
    internal void OnShortcut()
    {
        if (!inited) return;
        if (pswok)
        {
            ShowWindow(!frame || !frame!.activeSelf);
            return;
        }

        if (frame && frame!.activeSelf) return;
        ShowPasswordPanel();
    }

    private void ShowPasswordPanel()
    {
        Show("pswpanel", true);
        showpswtime = Time.realtimeSinceStartup;
        if (pswField is not null)
        {
            pswField.text = "";
            pswField.ActivateInputField();
        }
    }

    private void ConfirmPassword()
    {
        var typed = pswField?.text ?? "";
        if (pswField is not null) pswField.text = "";
        if (string.Equals(typed, ConsoleSettings.password, StringComparison.Ordinal)) ShowLog();
        Show("pswpanel", false);
    }

    private void CancelPassword()
    {
        // Clicks in the first 5 seconds are ignored: opened at 10, a click at 15 does nothing, one
        // at 16 closes.
        if (Time.realtimeSinceStartup - showpswtime <= 5f) return;
        if (pswField is not null) pswField.text = "";
        Show("pswpanel", false);
    }
}

namespace Kiln;

/// <summary>Where copied text lives: the desktop's clipboard in the window, the process's own otherwise.</summary>
public interface IClipboard
{
    string text { get; set; }
}

/// <summary>
/// The text clipboard the input field's copy, cut and paste and <see cref="GUIUtility.systemCopyBuffer"/> use. The
/// window backend puts the desktop's clipboard here while it is open; without it, a clipboard inside the process.
/// </summary>
public static class Clipboard
{
    private sealed class InProcess : IClipboard
    {
        public string text { get; set; } = "";
    }

    private static readonly InProcess local = new();

    /// <summary>The desktop's clipboard, set by a backend that has one (null: the in-process one).</summary>
    public static IClipboard? system { get; set; }

    public static string text
    {
        get
        {
            try
            {
                return (system ?? local).text ?? "";
            }
            catch (Exception e)
            {
                Debug.LogWarning("clipboard: could not read: " + e.Message);
                return "";
            }
        }
        set
        {
            try
            {
                (system ?? local).text = value ?? "";
            }
            catch (Exception e)
            {
                Debug.LogWarning("clipboard: could not write: " + e.Message);
            }
        }
    }
}

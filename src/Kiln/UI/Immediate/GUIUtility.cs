namespace Kiln;

public static class GUIUtility
{
    /// <summary>The text on the clipboard (the desktop's in the window).</summary>
    public static string systemCopyBuffer
    {
        get => Clipboard.text;
        set => Clipboard.text = value;
    }
}

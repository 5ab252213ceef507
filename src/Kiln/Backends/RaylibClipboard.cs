using Raylib_cs;

namespace Kiln;

/// <summary>The desktop clipboard through the window (GLFW); only valid while the window is open.</summary>
internal sealed class RaylibClipboard : IClipboard
{
    public string text
    {
        get => Raylib.GetClipboardText_() ?? "";
        set => Raylib.SetClipboardText(value);
    }
}

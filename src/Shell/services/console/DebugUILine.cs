using Kiln;

namespace Shell.Services;

/// <summary>An editor-time outline of the UI graphics that catch pointer input. There is no scene view at run time,
/// so it does nothing there.</summary>
public class DebugUILine : ScriptBehaviour
{
    private static readonly Vector3[] fourCorners = new Vector3[4];

    internal static Vector3[] corners => fourCorners;
}

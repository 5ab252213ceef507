namespace Qel;

/// <summary>How the script host sees the engine's objects: a destroyed engine object compares equal to null.</summary>
internal static class EngineObjects
{
    internal static bool IsDestroyed(object obj) => false;

    internal static bool IsDestroyedSceneObject(object obj) => false;
}

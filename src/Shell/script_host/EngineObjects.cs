using Kiln;

namespace Qel;

/// <summary>How the script host sees the engine's objects: a destroyed engine object compares equal to null.</summary>
internal static class EngineObjects
{
    internal static bool IsDestroyed(object obj) => obj is EngineObject eo && eo == null;

    internal static bool IsDestroyedSceneObject(object obj) => obj is SceneObject so && so == null;
}

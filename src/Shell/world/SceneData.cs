using Kiln;

namespace Shell.World;

/// <summary>
/// The designer's record of a map scene: its size in map pixels, where units start, whether the scene draws with
/// depth. On creation it becomes <see cref="instance"/> and tells <see cref="onAwake"/>, so the script that loaded
/// the scene can build the map from it.
/// </summary>
public sealed class SceneData : ScriptBehaviour
{
    public static Action? onAwake;
    public static SceneData? instance;

    public short width;
    public short height;
    public Vector3 defaultPos;
    public bool enableDepth;

    protected override void Awake()
    {
        instance = this;
        onAwake?.Invoke();
    }

    protected override void OnDestroy()
    {
        if (instance == this) instance = null;
    }
}

using Kiln;

namespace Shell.Services;

/// <summary>A name and the scene object it names, set in a layout.</summary>
[Serializable]
public class ObjectPair
{
    public string Name = "";
    public SceneObject? Value;
}

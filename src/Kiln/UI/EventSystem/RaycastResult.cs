namespace Kiln.UI;

/// <summary>One hit of a pointer raycast: the object, the raycaster that found it, and the keys it is sorted by.</summary>
public struct RaycastResult
{
    private SceneObject? m_SceneObject;

    public SceneObject? sceneObject
    {
        readonly get => m_SceneObject;
        set => m_SceneObject = value;
    }

    public BaseRaycaster? module;
    public float distance;
    public float index;
    public int depth;
    public int sortingLayer;
    public int sortingOrder;
    public Vector3 worldPosition;
    public Vector3 worldNormal;
    public Vector2 screenPosition;
    public int displayIndex;

    public readonly bool isValid => module is not null && m_SceneObject is not null && m_SceneObject;

    public void Clear() => this = default;

    public override readonly string ToString() => isValid ? $"Name: {m_SceneObject!.name}\nmodule: {module}\ndistance: {distance}\ndepth: {depth}\nsortingOrder: {sortingOrder}" : "";
}

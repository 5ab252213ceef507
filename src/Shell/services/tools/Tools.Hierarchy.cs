using System.Text;
using Kiln;

namespace Shell.Services;

// Walking and reshaping the scene hierarchy.
public static partial class Tools
{
    /// <summary>Destroys every child scene object, last child first (the end of the list first keeps indices valid
    /// for whatever a child's destroy handler looks up).</summary>
    public static void ClearChildren(Transform trans)
    {
        for (var i = trans.childCount - 1; i >= 0; i--) EngineObject.Destroy(trans.GetChild(i).sceneObject);
    }

    /// <summary>The object's name, then "/" and each ancestor's name up to the root: child first ("button/panel/canvas").</summary>
    public static string GetHierarchy(SceneObject obj)
    {
        var t = obj.transform.parent;
        if (t is null) return obj.name;
        var sb = new StringBuilder(obj.name);
        for (; t is not null; t = t.parent) sb.Append('/').Append(t.sceneObject.name);
        return sb.ToString();
    }

    /// <summary>The descendant at the relative path <paramref name="name"/> ("a/b/c"), or null.</summary>
    public static SceneObject? GetChild(SceneObject parent, string name) => Find(parent?.transform, name)?.sceneObject;

    /// <summary>The descendant at the relative path <paramref name="name"/> ("a/b/c"), or null.</summary>
    public static Transform? GetChild(Transform parent, string name) => Find(parent, name);

    /// <summary>The component of <paramref name="type"/> on the descendant at <paramref name="name"/>; null when the path finds nothing.</summary>
    public static Component? GetChildElement(SceneObject parent, Type type, string name) => Find(parent?.transform, name)?.GetComponent(type);

    /// <summary>The component of <paramref name="type"/> on the descendant at <paramref name="name"/>; null when the path finds nothing.</summary>
    public static Component? GetChildElement(Transform parent, Type type, string name) => Find(parent, name)?.GetComponent(type);

    private static Transform? Find(Transform? parent, string? name) => parent is null || name is null ? null : parent.Find(name);

    /// <summary>Re-parents <paramref name="child"/>; with <paramref name="worldStay"/> it keeps its world placement, otherwise its local values.</summary>
    public static void SetSceneObjectParent(SceneObject? parent, SceneObject child, bool worldStay) => child.transform.SetParent(parent?.transform, worldStay);

    /// <summary>Re-parents <paramref name="child"/> under the transform <paramref name="parent"/> (null: to the scene's root).</summary>
    public static void SetParent(Transform? parent, Transform child, bool worldStay) => child.SetParent(parent, worldStay);

    /// <summary>A copy of <paramref name="template"/> (with its whole tree) under <paramref name="parent"/>.</summary>
    public static SceneObject Instantiate(SceneObject template, Transform? parent, bool worldPositionStays) =>
        EngineObject.Instantiate(template, parent, worldPositionStays);

    /// <summary>Resets, for each flag set, local position to zero, local rotation to identity, local scale to one.</summary>
    public static void NormalizeSceneObject(SceneObject obj, bool position, bool rotation, bool scale) => NormalizeTransform(obj.transform, position, rotation, scale);

    /// <summary>Resets, for each flag set, local position to zero, local rotation to identity, local scale to one.</summary>
    public static void NormalizeTransform(Transform trans, bool position, bool rotation, bool scale)
    {
        if (position) trans.localPosition = Vector3.zero;
        if (rotation) trans.localRotation = Quaternion.identity;
        if (scale) trans.localScale = Vector3.one;
    }

    /// <summary>Gives <paramref name="a"/> the size delta of <paramref name="b"/>.</summary>
    public static void CopyRectTransformSize(RectTransform a, RectTransform b) => a.sizeDelta = b.sizeDelta;
}

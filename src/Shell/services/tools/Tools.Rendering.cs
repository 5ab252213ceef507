using Kiln;
using Kiln.UI;
using Qel;
using Shell.World;

namespace Shell.Services;

// Renderers, vector arrays, animators and the UI components scripts add.
public static partial class Tools
{
    /// <summary>Sets the sorting order of every renderer under <paramref name="root"/>, inactive ones included.</summary>
    public static void SetSortingOrder(SceneObject root, int order)
    {
        foreach (var r in root.GetComponentsInChildren<Renderer>(true)) r.sortingOrder = order;
    }

    /// <summary>Puts the scene object of every renderer under <paramref name="root"/>, inactive ones included, on <paramref name="layer"/>.</summary>
    public static void SetRendererLayer(SceneObject root, int layer)
    {
        foreach (var r in root.GetComponentsInChildren<Renderer>(true)) r.sceneObject.layer = layer;
    }

    public static void GetRenderBounds(Renderer renderer, Agent<Bounds> bounds) => bounds.target = renderer.bounds;

    public static void GetRenderBoundsSize(Renderer renderer, Agent<Vector3> size) => size.target = renderer.bounds.size;

    /// <summary>The colour property <paramref name="name"/> of <paramref name="material"/> ("_Color", "_TintColor").</summary>
    public static void GetMaterialColor(Material material, string name, Agent<Color> color) => color.target = material.GetColor(name);

    // Arrays --------------------------------------------------------------------------------------------------------

    public static void GetVector2GroupItem(Vector2[] list, int index, Agent<Vector2> v) => v.target = list[index];

    public static void GetVector3GroupItem(Vector3[] list, int index, Agent<Vector3> v) => v.target = list[index];

    // Animation -----------------------------------------------------------------------------------------------------

    /// <summary>False unless the animator is active and enabled; otherwise whether the current state of <paramref name="layer"/> is named <paramref name="name"/>.</summary>
    public static bool isAnimatorPlaying(Animator animator, int layer, string name) =>
        animator && animator.isActiveAndEnabled && animator.GetCurrentAnimatorStateInfo(layer).IsName(name);

    /// <summary>Seconds of the first clip of the animator's controller named exactly <paramref name="animName"/>; -1 when there is none.</summary>
    public static float GetAnimLength(Animator animator, string animName)
    {
        if (!animator || animator.runtimeAnimatorController is not { } controller) return -1f;
        foreach (var clip in controller.animationClips)
            if (clip && string.Equals(clip.name, animName, StringComparison.Ordinal)) return clip.length;
        return -1f;
    }

    // Components ----------------------------------------------------------------------------------------------------

    /// <summary>Adds a rectangular UI clipping mask.</summary>
    public static RectMask2D Add2DRectMask(SceneObject obj) => obj.AddComponent<RectMask2D>();

    /// <summary>Adds the UI pointer raycaster (a canvas needs one to receive pointer events).</summary>
    public static GraphicRaycaster AddGraphicRaycaster(SceneObject obj) => obj.AddComponent<GraphicRaycaster>();

    /// <summary>The UI pointer raycaster of <paramref name="obj"/>, or null.</summary>
    public static GraphicRaycaster? GetGraphicRaycaster(SceneObject obj) => obj.GetComponent<GraphicRaycaster>();

    /// <summary>Adds the invisible element that only catches pointer input.</summary>
    public static UIRaycaster AddUIRaycaster(SceneObject obj) => obj.AddComponent<UIRaycaster>();
}

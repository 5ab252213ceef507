/*
 * Copies UI rectangle values between a RectTransform and its caller, one property per call.
 * Readers return nothing: they store the value in the target of the Agent passed in, while writers
 * assign a whole vector at once. The methods that take a scene object resolve its rectangle
 * through Rect on each call and then use the same property, so an object with a plain transform
 * fails there before anything is read or written. No state is kept between calls.
 */
using Kiln;
using Qel;

namespace Shell.Services;

// UI rectangle values, by rectangle and by the scene object that carries one.
public static partial class Tools
{
    /// <summary>
    /// Overwrites whatever v.target held, so a caller that reuses one agent for several reads must
    /// use each value before the next read.
    /// </summary>
    public static void GetAnchoredPosition(RectTransform rect, Agent<Vector2> v) => v.target = rect.anchoredPosition;

    /// <summary>
    /// Replaces both components; to move along one axis, read the position first, change that
    /// component and pass the whole vector back.
    /// </summary>
    public static void SetAnchoredPosition(RectTransform rect, Vector2 v) => rect.anchoredPosition = v;

    public static void GetAnchoredPosition3D(RectTransform rect, Agent<Vector3> v) => v.target = rect.anchoredPosition3D;

    public static void SetAnchoredPosition3D(RectTransform rect, Vector3 v) => rect.anchoredPosition3D = v;

    /// <summary>The rectangle's laid-out width and height (not its size delta).</summary>
    public static void GetRectSize(RectTransform rect, Agent<Vector2> v)
    {
        // One reading supplies both numbers, so width and height belong to the same layout state.
        var r = rect.rect;
        v.target = new Vector2(r.width, r.height);
    }

    public static void GetAnchorMax(RectTransform rect, Agent<Vector2> v) => v.target = rect.anchorMax;

    public static void SetAnchorMax(RectTransform rect, Vector2 v) => rect.anchorMax = v;

    public static void GetAnchorMin(RectTransform rect, Agent<Vector2> v) => v.target = rect.anchorMin;

    public static void SetAnchorMin(RectTransform rect, Vector2 v) => rect.anchorMin = v;

    public static void GetOffsetMax(RectTransform rect, Agent<Vector2> v) => v.target = rect.offsetMax;

    public static void SetOffsetMax(RectTransform rect, Vector2 v) => rect.offsetMax = v;

    public static void GetOffsetMin(RectTransform rect, Agent<Vector2> v) => v.target = rect.offsetMin;

    public static void SetOffsetMin(RectTransform rect, Vector2 v) => rect.offsetMin = v;

    public static void GetPivot(RectTransform rect, Agent<Vector2> v) => v.target = rect.pivot;

    public static void SetPivot(RectTransform rect, Vector2 v) => rect.pivot = v;

    /// <summary>
    /// Pairs with SetSizeDelta, which uses the same property; a value from GetRectSize is the
    /// laid-out size and need not restore the rectangle when passed to that setter.
    /// </summary>
    public static void GetSizeDelta(RectTransform rect, Agent<Vector2> v) => v.target = rect.sizeDelta;

    public static void SetSizeDelta(RectTransform rect, Vector2 v) => rect.sizeDelta = v;

    // By scene object --------------------------------------------------------------------------------------------

    /// <summary>The object's UI rectangle; a plain transform is a script mistake worth a clear message, not a cast error.</summary>
    private static RectTransform Rect(SceneObject obj) =>
        obj.transform as RectTransform ?? throw new ArgumentException($"'{obj.name}' has no UI rectangle (RectTransform)");

    /// <summary>
    /// Rect runs before the store, so when it throws, v.target keeps its earlier value.
    /// </summary>
    public static void GetSceneObjectAnchoredPosition(SceneObject obj, Agent<Vector2> v) => v.target = Rect(obj).anchoredPosition;

    public static void SetSceneObjectAnchoredPosition(SceneObject obj, Vector2 v) => Rect(obj).anchoredPosition = v;

    public static void GetSceneObjectAnchoredPosition3D(SceneObject obj, Agent<Vector3> v) => v.target = Rect(obj).anchoredPosition3D;

    public static void SetSceneObjectAnchoredPosition3D(SceneObject obj, Vector3 v) => Rect(obj).anchoredPosition3D = v;

    /// <summary>
    /// Delegates to GetRectSize, so a change to how the size is measured there changes this result
    /// too.
    /// </summary>
    public static void GetSceneObjectRectSize(SceneObject obj, Agent<Vector2> v) => GetRectSize(Rect(obj), v);

    public static void GetSceneObjectAnchorMax(SceneObject obj, Agent<Vector2> v) => v.target = Rect(obj).anchorMax;

    public static void SetSceneObjectAnchorMax(SceneObject obj, Vector2 v) => Rect(obj).anchorMax = v;

    public static void GetSceneObjectAnchorMin(SceneObject obj, Agent<Vector2> v) => v.target = Rect(obj).anchorMin;

    public static void SetSceneObjectAnchorMin(SceneObject obj, Vector2 v) => Rect(obj).anchorMin = v;

    public static void GetSceneObjectOffsetMax(SceneObject obj, Agent<Vector2> v) => v.target = Rect(obj).offsetMax;

    public static void SetSceneObjectOffsetMax(SceneObject obj, Vector2 v) => Rect(obj).offsetMax = v;

    public static void GetSceneObjectOffsetMin(SceneObject obj, Agent<Vector2> v) => v.target = Rect(obj).offsetMin;

    public static void SetSceneObjectOffsetMin(SceneObject obj, Vector2 v) => Rect(obj).offsetMin = v;

    public static void GetSceneObjectPivot(SceneObject obj, Agent<Vector2> v) => v.target = Rect(obj).pivot;

    public static void SetSceneObjectPivot(SceneObject obj, Vector2 v) => Rect(obj).pivot = v;

    public static void GetSceneObjectSizeDelta(SceneObject obj, Agent<Vector2> v) => v.target = Rect(obj).sizeDelta;

    /// <summary>
    /// The counterpart of GetSceneObjectSizeDelta, not of GetSceneObjectRectSize.
    /// </summary>
    public static void SetSceneObjectSizeDelta(SceneObject obj, Vector2 v) => Rect(obj).sizeDelta = v;
}

/*
 * Works out what size a rectangle asks for from the enabled ILayoutElement components on its
 * object. The axis methods choose width or height, the named ones choose the property, and the
 * lookup ends in GetLayoutProperty, which settles competing values by priority and then by size.
 */
namespace Kiln.UI;

/// <summary>Reads the layout sizes of an element from the layout elements on its object (highest priority wins).</summary>
public static class LayoutUtility
{
    public static float GetMinSize(RectTransform rect, int axis) => axis == 0 ? GetMinWidth(rect) : GetMinHeight(rect);

    public static float GetPreferredSize(RectTransform rect, int axis) => axis == 0 ? GetPreferredWidth(rect) : GetPreferredHeight(rect);

    public static float GetFlexibleSize(RectTransform rect, int axis) => axis == 0 ? GetFlexibleWidth(rect) : GetFlexibleHeight(rect);

    public static float GetMinWidth(RectTransform rect) => GetLayoutProperty(rect, static e => e.minWidth, 0f);

    /// <summary>
    /// The minimum is a floor for the preferred size: min 80 and preferred 50 give 80. Layout
    /// groups rely on this when they interpolate from min to preferred.
    /// </summary>
    public static float GetPreferredWidth(RectTransform rect) =>
        Mathf.Max(GetLayoutProperty(rect, static e => e.minWidth, 0f), GetLayoutProperty(rect, static e => e.preferredWidth, 0f));

    public static float GetFlexibleWidth(RectTransform rect) => GetLayoutProperty(rect, static e => e.flexibleWidth, 0f);

    public static float GetMinHeight(RectTransform rect) => GetLayoutProperty(rect, static e => e.minHeight, 0f);

    public static float GetPreferredHeight(RectTransform rect) =>
        Mathf.Max(GetLayoutProperty(rect, static e => e.minHeight, 0f), GetLayoutProperty(rect, static e => e.preferredHeight, 0f));

    public static float GetFlexibleHeight(RectTransform rect) => GetLayoutProperty(rect, static e => e.flexibleHeight, 0f);

    public static float GetLayoutProperty(RectTransform? rect, Func<ILayoutElement, float> property, float defaultValue) =>
        GetLayoutProperty(rect, property, defaultValue, out _);

    /// <summary>
    /// The source stays null when no component gave a value.
    /// </summary>
    public static float GetLayoutProperty(RectTransform? rect, Func<ILayoutElement, float> property, float defaultValue, out ILayoutElement? source)
    {
        source = null;
        if (rect is null) return 0f;
        var min = defaultValue;
        var maxPriority = int.MinValue;
        var comps = rect.sceneObject.components;
        for (var i = 0; i < comps.Count; i++)
        {
            if (comps[i] is not ILayoutElement layoutComp) continue;
            if (comps[i] is Behaviour b && !b.isActiveAndEnabled) continue;
            var priority = layoutComp.layoutPriority;
            if (priority < maxPriority) continue;
            var prop = property(layoutComp);
            // Skipped before maxPriority is raised, so an unset element does not hide a lower one:
            // -1 at priority 1 and 120 at priority 0 give 120.
            if (prop < 0f) continue;
            // A higher priority replaces even a larger value: 50 at priority 1 beats 120 at
            // priority 0.
            if (priority > maxPriority)
            {
                min = prop;
                maxPriority = priority;
                source = layoutComp;
            }
            else if (prop > min)
            {
                // At the same priority the larger value wins, and on equal values the earlier
                // component stays the source.
                min = prop;
                source = layoutComp;
            }
        }

        return min;
    }
}

/*
 * Holds what input modules share: a reused event data object, a search for the first raycast hit
 * with an object, and hover tracking. EventSystem calls ActivateModule when it takes a module up,
 * UpdateModule and then Process each frame, and DeactivateModule when it lets go.
 * HandlePointerExitAndEnter keeps pointerEnter and hovered in step with the events sent, so pass
 * the same data object for a pointer each time.
 */
namespace Kiln.UI;

/// <summary>Base of the input modules an event system runs each frame.</summary>
[RequireComponent(typeof(EventSystem))]
public abstract class BaseInputModule : UIBehaviour
{
    [NonSerialized]
    protected readonly List<RaycastResult> m_RaycastResultCache = new();
    [NonSerialized]
    private EventSystem? m_EventSystem;
    [NonSerialized]
    private BaseEventData? m_BaseEventData;

    protected EventSystem eventSystem => m_EventSystem ??= GetComponent<EventSystem>()!;

    public abstract void Process();

    public virtual void UpdateModule()
    {
    }

    public virtual void ActivateModule()
    {
    }

    public virtual void DeactivateModule()
    {
    }

    public virtual bool IsPointerOverGameObject(int pointerId) => false;

    /// <summary>
    /// Hands out one cached object with its used flag cleared, so the result holds only until the
    /// next call.
    /// </summary>
    protected virtual BaseEventData GetBaseEventData()
    {
        m_BaseEventData ??= new BaseEventData(eventSystem);
        m_BaseEventData.Reset();
        return m_BaseEventData;
    }

    protected static RaycastResult FindFirstRaycast(List<RaycastResult> candidates)
    {
        for (var i = 0; i < candidates.Count; i++)
        {
            if (candidates[i].sceneObject is not null) return candidates[i];
        }

        return default;
    }

    /// <summary>
    /// Climbs from g1 and, at each step, from g2, so the first match is the nearest shared
    /// ancestor, possibly g1 or g2 itself.
    /// </summary>
    private static SceneObject? FindCommonRoot(SceneObject? g1, SceneObject? g2)
    {
        if (g1 is null || g2 is null) return null;
        for (var t1 = g1.transform; t1 is not null; t1 = t1.parent)
        {
            for (var t2 = g2.transform; t2 is not null; t2 = t2.parent)
            {
                if (ReferenceEquals(t1, t2)) return t1.sceneObject;
            }
        }

        return null;
    }

    /// <summary>Sends exit to what the pointer left and enter to what it came over, up to their common parent.</summary>
    protected void HandlePointerExitAndEnter(PointerEventData currentPointerData, SceneObject? newEnterTarget)
    {
        // A destroyed object is a non-null reference that tests false; made null here, it needs
        // just a null check below.
        if (newEnterTarget is not null && !newEnterTarget) newEnterTarget = null;
        // Without both an old and a new target there is no common parent to stop at, so everything
        // in hovered gets its exit.
        if (newEnterTarget is null || currentPointerData.pointerEnter is null || !currentPointerData.pointerEnter)
        {
            var hovered = currentPointerData.hovered;
            for (var i = 0; i < hovered.Count; i++) ExecuteEvents.Execute(hovered[i], currentPointerData, ExecuteEvents.pointerExitHandler);
            hovered.Clear();
            if (newEnterTarget is null)
            {
                currentPointerData.pointerEnter = null;
                return;
            }
        }

        if (ReferenceEquals(currentPointerData.pointerEnter, newEnterTarget) && currentPointerData.pointerEnter) return;
        // Moving from Panel/A to Panel/B gives Panel: A gets exit, B gets enter, and Panel, still
        // under the pointer, gets neither.
        var commonRoot = FindCommonRoot(currentPointerData.pointerEnter, newEnterTarget);
        if (currentPointerData.pointerEnter is not null && currentPointerData.pointerEnter)
        {
            for (var t = currentPointerData.pointerEnter.transform; t is not null; t = t.parent)
            {
                if (commonRoot is not null && ReferenceEquals(commonRoot.transform, t)) break;
                ExecuteEvents.Execute(t.sceneObject, currentPointerData, ExecuteEvents.pointerExitHandler);
                currentPointerData.hovered.Remove(t.sceneObject);
            }
        }

        currentPointerData.pointerEnter = newEnterTarget;
        for (var t = newEnterTarget.transform; t is not null && !ReferenceEquals(t.sceneObject, commonRoot); t = t.parent)
        {
            ExecuteEvents.Execute(t.sceneObject, currentPointerData, ExecuteEvents.pointerEnterHandler);
            currentPointerData.hovered.Add(t.sceneObject);
        }
    }
}

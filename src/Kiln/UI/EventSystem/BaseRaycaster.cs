/*
 * Keeps the static list that EventSystem.RaycastAll walks: enabling adds a raycaster, disabling
 * removes it. Subclasses append their hits in Raycast, and the priorities and rootRaycaster feed
 * the sorting of those hits.
 */
namespace Kiln.UI;

/// <summary>Base of the components that find what a pointer is over; enabled raycasters are asked in turn.</summary>
public abstract class BaseRaycaster : UIBehaviour
{
    internal static readonly List<BaseRaycaster> all = new();

    public abstract void Raycast(PointerEventData eventData, List<RaycastResult> resultAppendList);

    public abstract Camera? eventCamera { get; }

    /// <summary>Sorting priority between raycasters (larger first).</summary>
    public virtual int sortOrderPriority => int.MinValue;

    public virtual int renderOrderPriority => int.MinValue;

    public BaseRaycaster? rootRaycaster
    {
        get
        {
            BaseRaycaster? root = null;
            // The walk goes on to the top instead of stopping at a match, so the highest active
            // raycaster wins, which may be this one.
            for (var t = transform; t is not null; t = t.parent)
            {
                var r = t.sceneObject.GetComponent<BaseRaycaster>();
                if (r is not null && r.isActiveAndEnabled) root = r;
            }

            return root;
        }
    }

    protected override void OnEnable()
    {
        // One entry each, so hits are not gathered twice.
        if (!all.Contains(this)) all.Add(this);
    }

    protected override void OnDisable() => all.Remove(this);

    public override string ToString() => $"Name: {sceneObject.name}\neventCamera: {eventCamera}\nsortOrderPriority: {sortOrderPriority}\nrenderOrderPriority: {renderOrderPriority}";
}

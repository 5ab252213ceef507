namespace Kiln.UI;

/// <summary>
/// Base of every UI component. Adds the hooks the UI system calls when a rectangle changes size, when the parent or
/// the canvas hierarchy changes, and when a canvas group changes.
/// </summary>
public abstract class UIBehaviour : ScriptBehaviour
{
    public virtual bool IsActive() => isActiveAndEnabled;

    public bool IsDestroyed() => !this;

    [NonSerialized]
    internal bool isTracked;
    [NonSerialized]
    internal Vector2 trackedSize;

    internal override void InternalEnable()
    {
        base.InternalEnable();
        if (!isDestroyed) UISystem.Track(this);
    }

    internal override void InternalDisable(bool deactivated)
    {
        UISystem.Untrack(this);
        base.InternalDisable(deactivated);
    }

    /// <summary>The rectangle this component sits on changed size.</summary>
    protected internal virtual void OnRectTransformDimensionsChange()
    {
    }

    protected internal virtual void OnCanvasGroupChanged()
    {
    }

    protected internal virtual void OnCanvasHierarchyChanged()
    {
    }
}

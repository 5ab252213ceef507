namespace Kiln.UI;

/// <summary>
/// Group settings for a subtree: the alpha multiplies the colour of every graphic below; a group that does not block
/// raycasts lets pointer events through to what lies behind; a group that is not interactable disables the
/// selectables below. <see cref="ignoreParentGroups"/> stops the effect of groups further up.
/// </summary>
public sealed class CanvasGroup : UIBehaviour, ICanvasRaycastFilter
{
    private float m_Alpha = 1f;
    private bool m_Interactable = true;
    private bool m_BlocksRaycasts = true;
    private bool m_IgnoreParentGroups;

    public float alpha
    {
        get => m_Alpha;
        set => m_Alpha = Mathf.Clamp01(value);
    }

    public bool interactable
    {
        get => m_Interactable;
        set
        {
            if (m_Interactable == value) return;
            m_Interactable = value;
            Notify();
        }
    }

    public bool blocksRaycasts
    {
        get => m_BlocksRaycasts;
        set => m_BlocksRaycasts = value;
    }

    public bool ignoreParentGroups
    {
        get => m_IgnoreParentGroups;
        set
        {
            if (m_IgnoreParentGroups == value) return;
            m_IgnoreParentGroups = value;
            Notify();
        }
    }

    public bool IsRaycastLocationValid(Vector2 sp, Camera? eventCamera) => m_BlocksRaycasts;

    private void Notify()
    {
        if (!sceneObject) return;
        foreach (var b in GetComponentsInChildren<UIBehaviour>()) b.OnCanvasGroupChanged();
    }

    protected override void OnEnable() => Notify();

    protected override void OnDisable() => Notify();
}

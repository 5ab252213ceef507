namespace Kiln.UI;

/// <summary>Base of mesh effects: refills the graphic on its object when the effect is enabled or disabled.</summary>
public abstract class BaseMeshEffect : UIBehaviour, IMeshModifier
{
    [NonSerialized]
    private Graphic? m_Graphic;

    protected Graphic? graphic => m_Graphic ??= GetComponent<Graphic>();

    public abstract void ModifyMesh(VertexHelper vh);

    protected override void OnEnable() => Refresh();

    protected override void OnDisable() => Refresh();

    private void Refresh()
    {
        var g = graphic;
        if (g is not null && g) g.SetVerticesDirty();
    }
}

namespace Kiln.UI;

/// <summary>A component beside a graphic that changes the graphic's mesh after each fill.</summary>
public interface IMeshModifier
{
    void ModifyMesh(VertexHelper vh);
}

namespace Kiln.UI;

/// <summary>The blinking caret of a focused input field, or its selection, drawn over its text.</summary>
internal sealed class InputCaret : MaskableGraphic
{
    internal InputField? owner;

    protected override void OnPopulateMesh(VertexHelper vh)
    {
        vh.Clear();
        if (owner is null || !owner || owner.label is not { } label) return;
        // A selection replaces the caret and does not blink.
        if (owner.SelectionShown(out var start, out var end))
        {
            label.AddSelectionQuads(vh, start, end, owner.selectionColor);
            return;
        }

        if (!owner.CaretVisible) return;
        var index = owner.inputType == InputField.InputType.Password ? owner.caretPosition : owner.caretPosition;
        if (!label.TryGetCaret(index, out var bottom, out var h)) return;
        // The caret's rectangle covers the label exactly, so label space is its space.
        var c = (Color32)(owner.customCaretColor ? owner.caretColor : label.color);
        var w = Math.Max(1, owner.caretWidth);
        vh.AddVert(new Vector3(bottom.x, bottom.y), c, Vector2.zero);
        vh.AddVert(new Vector3(bottom.x, bottom.y + h), c, Vector2.zero);
        vh.AddVert(new Vector3(bottom.x + w, bottom.y + h), c, Vector2.zero);
        vh.AddVert(new Vector3(bottom.x + w, bottom.y), c, Vector2.zero);
        vh.AddTriangle(0, 1, 2);
        vh.AddTriangle(2, 3, 0);
    }
}

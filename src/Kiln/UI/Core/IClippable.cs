/*
 * Passes a mask's rectangle to its targets; with validRect false, no rectangle applies.
 */
namespace Kiln.UI;

/// <summary>Something a rectangle mask clips.</summary>
public interface IClippable
{
    RectTransform rectTransform { get; }

    void RecalculateClipping();

    void Cull(Rect clipRect, bool validRect);

    void SetClipRect(Rect value, bool validRect);
}

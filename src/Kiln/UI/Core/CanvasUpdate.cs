namespace Kiln.UI;

/// <summary>The rebuild stages a canvas element goes through before a canvas is drawn, in this order.</summary>
public enum CanvasUpdate
{
    Prelayout = 0,
    Layout = 1,
    PostLayout = 2,
    PreRender = 3,
    LatePreRender = 4,
    MaxUpdateValue = 5,
}

/// <summary>Something that rebuilds itself in the canvas update stages (layouts, graphics, controls).</summary>
public interface ICanvasElement
{
    void Rebuild(CanvasUpdate executing);

    Transform transform { get; }

    void LayoutComplete();

    void GraphicUpdateComplete();

    bool IsDestroyed();
}

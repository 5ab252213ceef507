namespace Kiln.UI;

/// <summary>A component that tells layouts how big its rectangle wants to be. Width is computed before height.</summary>
public interface ILayoutElement
{
    void CalculateLayoutInputHorizontal();

    void CalculateLayoutInputVertical();

    float minWidth { get; }

    float preferredWidth { get; }

    float flexibleWidth { get; }

    float minHeight { get; }

    float preferredHeight { get; }

    float flexibleHeight { get; }

    /// <summary>Among several layout elements on one object, the highest priority that gives a value (not negative) wins.</summary>
    int layoutPriority { get; }
}

/// <summary>A component that sets rectangles: its own (a self controller) or its children's (a layout group).</summary>
public interface ILayoutController
{
    void SetLayoutHorizontal();

    void SetLayoutVertical();
}

/// <summary>A layout controller that places its children.</summary>
public interface ILayoutGroup : ILayoutController
{
}

/// <summary>A layout controller that sizes its own rectangle.</summary>
public interface ILayoutSelfController : ILayoutController
{
}

/// <summary>An element that layout groups skip.</summary>
public interface ILayoutIgnorer
{
    bool ignoreLayout { get; }
}

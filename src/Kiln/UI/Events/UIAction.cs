namespace Kiln.UI;

/// <summary>A listener of a UI event without argument. Its own type, so bindings can tell UI listeners from plain actions.</summary>
public delegate void UIAction();

/// <summary>A listener of a UI event with one argument.</summary>
public delegate void UIAction<in T0>(T0 arg0);

using Kiln;

namespace Qel;

/// <summary>
/// Turns script callbacks (as delegates) into the event objects of the engine's UI controls, and converts the
/// list types of the dropdown wrappers. Assigning an event property from script replaces the control's event by
/// a new one whose only listener is the callback; reading one back is not supported and gives null.
/// </summary>
/// <remarks>
/// One builder per event kind, each a line over <see cref="MakeEvent{TEvent, TListener}"/>, e.g.
/// <c>public static Button.ButtonClickedEvent Get_ButtonClickedEvent(UIAction a) =&gt; MakeEvent&lt;Button.ButtonClickedEvent, UIAction&gt;(a, static (e, l) =&gt; e.AddListener(l));</c>
/// and its reverse <c>public static UIAction? Get_UIAction(Button.ButtonClickedEvent e) =&gt; Reverse&lt;UIAction&gt;(e);</c>
/// </remarks>
public static partial class ClassAgentFactory
{
    /// <summary>A new event of kind <typeparamref name="TEvent"/> with <paramref name="listener"/> (when not null) as its only listener.</summary>
    public static TEvent MakeEvent<TEvent, TListener>(TListener? listener, Action<TEvent, TListener> addListener)
        where TEvent : new()
        where TListener : Delegate
    {
        var e = new TEvent();
        if (listener is not null) addListener(e, listener);
        return e;
    }

    /// <summary>Events cannot be read back as a script callback: logs "error" and gives null.</summary>
    public static TDelegate? Reverse<TDelegate>(object? ev) where TDelegate : Delegate
    {
        Debug.LogError("error");
        return null;
    }

    public static List<string>? Dropdown_StringArray2StringList(string[]? array) => array is null ? null : new List<string>(array);

    public static string[]? Dropdown_StringList2StringArray(List<string>? list) => list?.ToArray();
}

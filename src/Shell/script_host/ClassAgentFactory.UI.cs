/*
 * Builds the event objects that stand in for a UI control's own when a script assigns a callback.
 * Each builder fixes the pair of event type and listener type, then leaves the work to MakeEvent,
 * which creates the event and attaches the listener through the lambda it is given. A null
 * listener skips that step, so the result is an event that calls nothing.
 */
using Kiln;
using Kiln.UI;

namespace Qel;

// The event kinds of the engine's UI controls: assigning one from script replaces the control's event by a new
// one whose only listener is the script callback.
public static partial class ClassAgentFactory
{
    /// <summary>
    /// Both type arguments are spelled out because the untyped lambda parameters give the compiler
    /// nothing to infer the event type from; the static lambda captures nothing, as MakeEvent
    /// passes it the event and the listener.
    /// </summary>
    public static UIEvent Get_UIEvent(UIAction listener) => MakeEvent<UIEvent, UIAction>(listener, static (e, l) => e.AddListener(l));
    public static Button.ButtonClickedEvent Get_ButtonClickedEvent(UIAction listener) => MakeEvent<Button.ButtonClickedEvent, UIAction>(listener, static (e, l) => e.AddListener(l));
    public static Slider.SliderEvent Get_SliderEvent(UIAction<float> listener) => MakeEvent<Slider.SliderEvent, UIAction<float>>(listener, static (e, l) => e.AddListener(l));
    public static Scrollbar.ScrollEvent Get_ScrollEvent(UIAction<float> listener) => MakeEvent<Scrollbar.ScrollEvent, UIAction<float>>(listener, static (e, l) => e.AddListener(l));
    public static ScrollRect.ScrollRectEvent Get_ScrollRectEvent(UIAction<Vector2> listener) => MakeEvent<ScrollRect.ScrollRectEvent, UIAction<Vector2>>(listener, static (e, l) => e.AddListener(l));
    public static InputField.OnChangeEvent Get_OnChangeEvent(UIAction<string> listener) => MakeEvent<InputField.OnChangeEvent, UIAction<string>>(listener, static (e, l) => e.AddListener(l));
    public static InputField.SubmitEvent Get_SubmitEvent(UIAction<string> listener) => MakeEvent<InputField.SubmitEvent, UIAction<string>>(listener, static (e, l) => e.AddListener(l));
    public static Dropdown.DropdownEvent Get_DropdownEvent(UIAction<int> listener) => MakeEvent<Dropdown.DropdownEvent, UIAction<int>>(listener, static (e, l) => e.AddListener(l));
    public static Toggle.ToggleEvent Get_ToggleEvent(UIAction<bool> listener) => MakeEvent<Toggle.ToggleEvent, UIAction<bool>>(listener, static (e, l) => e.AddListener(l));
}

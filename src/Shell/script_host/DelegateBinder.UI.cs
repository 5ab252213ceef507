/*
 * Makes script functions usable as UI listeners and as the input field's validator. The factories
 * go through Make, which yields null for a non-function, and differ in how the lambda hands its
 * arguments to FunctionAgent.Call.
 */
using Kiln;
using Kiln.UI;

namespace Qel;

// Callbacks of the engine's UI: its actions (the listeners of UI events) and the input field's validation.
public static partial class DelegateBinder
{
    public static UIAction? Get_Kiln_UI_UIAction(IntPtr ctx, int i) => Make<UIAction>(ctx, i, a => () => a.Call());
    public static UIAction<bool>? Get_Kiln_UI_UIAction_bool(IntPtr ctx, int i) => Make<UIAction<bool>>(ctx, i, a => v => a.Call(v));
    public static UIAction<float>? Get_Kiln_UI_UIAction_float(IntPtr ctx, int i) => Make<UIAction<float>>(ctx, i, a => v => a.Call(v));
    public static UIAction<int>? Get_Kiln_UI_UIAction_int(IntPtr ctx, int i) => Make<UIAction<int>>(ctx, i, a => v => a.Call(v));
    public static UIAction<string>? Get_Kiln_UI_UIAction_string(IntPtr ctx, int i) => Make<UIAction<string>>(ctx, i, a => v => a.Call(v));
    public static UIAction<Vector2>? Get_Kiln_UI_UIAction_Kiln_Vector2(IntPtr ctx, int i) => Make<UIAction<Vector2>>(ctx, i, a => v => a.Call(new Agent<Vector2>(v)));

    /// <summary>
    /// Here the script's result matters: it must be a number, which AsChar cuts to a character
    /// code, so 65.9 becomes 65, 'A'.
    /// </summary>
    public static InputField.OnValidateInput? Get_Kiln_UI_InputField_OnValidateInput(IntPtr ctx, int i) =>
        Make<InputField.OnValidateInput>(ctx, i, a => (text, index, added) => AsChar(a.Call(text, index, added)));
}

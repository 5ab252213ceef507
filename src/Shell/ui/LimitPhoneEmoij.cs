using Kiln;
using Kiln.UI;

namespace Shell.UI;

/// <summary>
/// Keeps characters outside the basic plane (emoji above all) out of an input field. The field validates one
/// UTF-16 unit at a time and the hook keeps no state between calls, so each surrogate half becomes a U+FFFD: an
/// emoji typed shows as two of them.
/// </summary>
public class LimitPhoneEmoij : ScriptBehaviour
{
    public InputField? input;

    protected override void Start()
    {
        input = GetComponent<InputField>();
        if (input is not null) input.onValidateInput = onValidateInput;
    }

    public char onValidateInput(string text, int charIndex, char addedChar) => char.IsSurrogate(addedChar) ? '\uFFFD' : addedChar;
}

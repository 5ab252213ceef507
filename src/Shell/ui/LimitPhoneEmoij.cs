using Kiln;
using Kiln.UI;

namespace Shell.UI;

/// <summary>
/// Keeps characters outside the basic plane (emoji above all) out of an input field: each becomes one U+FFFD.
/// The field validates one UTF-16 unit at a time, so the high half of a pair is replaced and its low half dropped;
/// a stray half on its own is replaced.
/// </summary>
public class LimitPhoneEmoij : ScriptBehaviour
{
    public InputField? input;
    private bool replacedHighHalf;

    protected override void Start()
    {
        input = GetComponent<InputField>();
        if (input is not null) input.onValidateInput = onValidateInput;
    }

    public char onValidateInput(string text, int charIndex, char addedChar)
    {
        if (char.IsHighSurrogate(addedChar))
        {
            replacedHighHalf = true;
            return '\uFFFD';
        }

        if (char.IsLowSurrogate(addedChar))
        {
            var paired = replacedHighHalf;
            replacedHighHalf = false;
            return paired ? '\0' : '\uFFFD';
        }

        replacedHighHalf = false;
        return addedChar;
    }
}

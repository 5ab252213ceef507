/*
 * Turns key state, typed characters and pointer events into edits of one string, m_Text, and two
 * UTF-16 indices into it, the caret and the selection anchor. Selection by the event system opens
 * a session through ActivateInputField, OnUpdateSelected applies each frame's input, and
 * DeactivateInputField closes it; m_AllowInput marks the session as open. Text changes end in
 * UpdateLabel, which pushes the string or its mask into the Text component. LateUpdate creates an
 * InputCaret under that component, which reads CaretVisible, label and SelectionShown back from
 * the field when it draws.
 */
namespace Kiln.UI;

/// <summary>
/// A text entry box. Selecting it (a press, or <see cref="ActivateInputField"/>) focuses it; while focused it takes the
/// window's character input (so any script, Chinese included, arrives as typed), editing keys and Return. Every typed
/// character passes <see cref="onValidateInput"/> (or the built-in validation) one UTF-16 unit at a time; a zero
/// character is dropped. Changes raise <see cref="onValueChanged"/>; leaving the field raises <see cref="onEndEdit"/>.
/// </summary>
public class InputField : Selectable, IUpdateSelectedHandler, IPointerClickHandler, ISubmitHandler, ICanvasElement, IBeginDragHandler, IDragHandler, IEndDragHandler
{
    /// <summary>
    /// The text passed in already lacks any selected part, and charIndex is a position in that
    /// shortened text, from 0 to its length inclusive. Returning a different character substitutes
    /// it.
    /// </summary>
    public delegate char OnValidateInput(string text, int charIndex, char addedChar);

    public enum ContentType
    {
        Standard = 0,
        Autocorrected = 1,
        IntegerNumber = 2,
        DecimalNumber = 3,
        Alphanumeric = 4,
        Name = 5,
        EmailAddress = 6,
        Password = 7,
        Pin = 8,
        Custom = 9,
    }

    public enum InputType
    {
        Standard = 0,
        AutoCorrect = 1,
        Password = 2,
    }

    public enum CharacterValidation
    {
        None = 0,
        Integer = 1,
        Decimal = 2,
        Alphanumeric = 3,
        Name = 4,
        EmailAddress = 5,
    }

    public enum LineType
    {
        SingleLine = 0,
        MultiLineSubmit = 1,
        MultiLineNewline = 2,
    }

    public class SubmitEvent : UIEvent<string>
    {
    }

    public class OnChangeEvent : UIEvent<string>
    {
    }

    private string m_Text = "";
    private Text? m_TextComponent;
    private ContentType m_ContentType = ContentType.Standard;
    // The caret is the selection's moving end (its focus); the anchor is where the selection started. Equal: no selection.
    [NonSerialized]
    private int m_CaretPosition;
    [NonSerialized]
    private int m_SelectAnchor;
    /// <summary>
    /// Decided once when a drag begins, so a drag started with another button or on an unfocused
    /// field never selects, even if focus arrives midway.
    /// </summary>
    [NonSerialized]
    private bool m_DragSelecting;
    [NonSerialized]
    private bool m_AllowInput;
    /// <summary>
    /// Stays set after the session ends and is cleared by the next activation, so an onEndEdit
    /// listener can still read wasCanceled.
    /// </summary>
    [NonSerialized]
    private bool m_WasCanceled;
    /// <summary>
    /// The text as it stood when the field gained focus; Escape rolls back to it.
    /// </summary>
    [NonSerialized]
    private string originalText = "";
    /// <summary>
    /// Unscaled time at which the current blink cycle began. Moving the caret or typing resets it,
    /// so the caret shows solid right after either.
    /// </summary>
    [NonSerialized]
    private float blinkStart;
    /// <summary>
    /// Null until the first LateUpdate with the field focused; afterwards the object is kept and
    /// reused between sessions.
    /// </summary>
    [NonSerialized]
    private InputCaret? caret;

    public Text? textComponent
    {
        get => m_TextComponent;
        set
        {
            m_TextComponent = value;
            UpdateLabel();
        }
    }

    public Graphic? placeholder { get; set; }

    public string text
    {
        get => m_Text;
        set => SetText(value, true);
    }

    public void SetTextWithoutNotify(string input) => SetText(input, false);

    /// <summary>
    /// Truncation comes before the comparison: with a limit of 3 and "abc" held, assigning "abcd"
    /// is cut to "abc", counts as no change and raises nothing. The limit counts UTF-16 units. The
    /// characters are not validated here.
    /// </summary>
    private void SetText(string? value, bool sendCallback)
    {
        value ??= "";
        if (characterLimit > 0 && value.Length > characterLimit) value = value[..characterLimit];
        // Also ends the recursion when an onValueChanged listener writes the same text back.
        if (string.Equals(m_Text, value, StringComparison.Ordinal)) return;
        m_Text = value;
        // Both ends are only clamped, not moved to the end: a caret at 5 in "hello" lands at 2
        // when the text becomes "hi", and stays at 5 when the text grows. This must precede the
        // callback, whose listeners may read the positions.
        m_CaretPosition = Math.Min(m_CaretPosition, m_Text.Length);
        m_SelectAnchor = Math.Min(m_SelectAnchor, m_Text.Length);
        // Raised before the label is refreshed, so if a listener changes the text again, the
        // UpdateLabel below still draws the latest value.
        if (sendCallback) onValueChanged.Invoke(m_Text);
        UpdateLabel();
    }

    public ContentType contentType
    {
        get => m_ContentType;
        // A preset overwrites both inputType and characterValidation, so individual values for
        // those have to be assigned after it.
        set
        {
            m_ContentType = value;
            (inputType, characterValidation) = value switch
            {
                ContentType.IntegerNumber or ContentType.Pin => (InputType.Standard, CharacterValidation.Integer),
                ContentType.DecimalNumber => (InputType.Standard, CharacterValidation.Decimal),
                ContentType.Alphanumeric => (InputType.Standard, CharacterValidation.Alphanumeric),
                ContentType.Name => (InputType.Standard, CharacterValidation.Name),
                ContentType.EmailAddress => (InputType.Standard, CharacterValidation.EmailAddress),
                ContentType.Password => (InputType.Password, CharacterValidation.None),
                _ => (InputType.Standard, CharacterValidation.None),
            };
            // Pin shares the integer arm above for its validation, then gets masked like a
            // password.
            if (value == ContentType.Pin) inputType = InputType.Password;
            UpdateLabel();
        }
    }

    public InputType inputType { get; set; } = InputType.Standard;

    public CharacterValidation characterValidation { get; set; } = CharacterValidation.None;

    public LineType lineType { get; set; } = LineType.SingleLine;

    public bool multiLine => lineType != LineType.SingleLine;

    /// <summary>The most characters the field holds; 0 for no limit.</summary>
    public int characterLimit { get; set; }

    /// <summary>
    /// Blocks typing, pasting and deleting, while caret movement, selection and Copy keep working.
    /// Assigning text from code still changes it.
    /// </summary>
    public bool readOnly { get; set; }

    public char asteriskChar { get; set; } = '*';

    public float caretBlinkRate { get; set; } = 0.85f;

    public int caretWidth { get; set; } = 1;

    public Color caretColor { get; set; } = new(50f / 255f, 50f / 255f, 50f / 255f, 1f);

    /// <summary>
    /// When false, caretColor is ignored and the caret takes the label's colour.
    /// </summary>
    public bool customCaretColor { get; set; }

    public Color selectionColor { get; set; } = new(168f / 255f, 206f / 255f, 1f, 192f / 255f);

    public bool shouldHideMobileInput { get; set; }

    /// <summary>The per-character hook: gets the text, the insertion index and the character; returns the character to insert (0 drops it).</summary>
    [field: NonSerialized]
    [NotInLayout]
    public OnValidateInput? onValidateInput { get; set; }

    [field: NonSerialized]
    [NotInLayout]
    public OnChangeEvent onValueChanged { get; set; } = new();

    [field: NonSerialized]
    [NotInLayout]
    public SubmitEvent onEndEdit { get; set; } = new();

    /// <summary>
    /// Raised by Return or keypad Enter, except when lineType is MultiLineNewline, and ahead of
    /// onEndEdit, while the field is still focused.
    /// </summary>
    [field: NonSerialized]
    [NotInLayout]
    public SubmitEvent onSubmit { get; set; } = new();

    public bool isFocused => m_AllowInput;

    public bool wasCanceled => m_WasCanceled;

    /// <summary>Where the caret stands; setting it drops any selection.</summary>
    [NotInLayout]
    public int caretPosition
    {
        get => m_CaretPosition;
        set
        {
            // The length itself is a valid position: the caret sits between characters, so three
            // characters have four positions, 0 to 3.
            m_CaretPosition = m_SelectAnchor = Math.Clamp(value, 0, m_Text.Length);
            CaretMoved();
        }
    }

    /// <summary>The fixed end of the selection (where it was started).</summary>
    [NotInLayout]
    public int selectionAnchorPosition
    {
        get => m_SelectAnchor;
        set
        {
            m_SelectAnchor = Math.Clamp(value, 0, m_Text.Length);
            CaretMoved();
        }
    }

    /// <summary>The moving end of the selection, where the caret is.</summary>
    [NotInLayout]
    public int selectionFocusPosition
    {
        get => m_CaretPosition;
        set
        {
            m_CaretPosition = Math.Clamp(value, 0, m_Text.Length);
            CaretMoved();
        }
    }

    private bool selectionActive => m_SelectAnchor != m_CaretPosition;

    private int selectionStart => Math.Min(m_SelectAnchor, m_CaretPosition);

    /// <summary>
    /// Exclusive: anchor 5 and caret 2 select the characters at 2, 3 and 4, whichever way the
    /// selection was dragged.
    /// </summary>
    private int selectionEnd => Math.Max(m_SelectAnchor, m_CaretPosition);

    private void CaretMoved()
    {
        blinkStart = Time.unscaledTime;
        caret?.SetVerticesDirty();
    }

    /// <summary>Moves the caret; with <paramref name="shift"/> the selection's anchor stays where it was.</summary>
    private void MoveCaret(int to, bool shift)
    {
        // The clamp lets callers overshoot: MoveLeft at the start passes -1 and stays at 0.
        m_CaretPosition = Math.Clamp(to, 0, m_Text.Length);
        if (!shift) m_SelectAnchor = m_CaretPosition;
        CaretMoved();
    }

    public void MoveTextEnd(bool shift) => MoveCaret(m_Text.Length, shift);

    public void MoveTextStart(bool shift) => MoveCaret(0, shift);

    public void MoveLeft(bool shift)
    {
        // Without shift, a selection collapses to its start rather than moving past it.
        if (selectionActive && !shift)
        {
            MoveCaret(selectionStart, false);
            return;
        }

        var p = m_CaretPosition - 1;
        // Here p indexes the character being stepped over. If it is the low half of a surrogate
        // pair, the caret goes before the high half too, so it does not stop inside the pair: for
        // "a" plus one pair, caret 3 gives p = 2, then 1.
        if (p > 0 && char.IsLowSurrogate(m_Text[p]) && char.IsHighSurrogate(m_Text[p - 1])) p--;
        MoveCaret(p, shift);
    }

    public void MoveRight(bool shift)
    {
        if (selectionActive && !shift)
        {
            MoveCaret(selectionEnd, false);
            return;
        }

        var p = m_CaretPosition + 1;
        // The mirror case: p is the landing position, and if it falls between the halves of a pair
        // it moves on by one. At the end of the text p exceeds the length, the test fails before
        // indexing, and MoveCaret clamps it.
        if (p < m_Text.Length && char.IsLowSurrogate(m_Text[p]) && char.IsHighSurrogate(m_Text[p - 1])) p++;
        MoveCaret(p, shift);
    }

    public void SelectAll()
    {
        m_SelectAnchor = 0;
        m_CaretPosition = m_Text.Length;
        CaretMoved();
    }

    public void ActivateInputField()
    {
        if (m_TextComponent is null || !IsActive() || !IsInteractable()) return;
        // Only the first call of a session records the rollback text and sends the caret to the
        // end; a click on a field already focused leaves both alone.
        if (!m_AllowInput)
        {
            originalText = m_Text;
            m_WasCanceled = false;
            m_AllowInput = true;
            m_CaretPosition = m_SelectAnchor = m_Text.Length;
            blinkStart = Time.unscaledTime;
        }

        // Selecting the object leads to OnSelect and back into this method, so m_AllowInput has to
        // be set by now. The alreadySelecting test avoids starting a second selection when this
        // call itself comes from OnSelect.
        if (EventSystem.current is { } es && !ReferenceEquals(es.currentSelectedGameObject, sceneObject) && !es.alreadySelecting) es.SetSelectedGameObject(sceneObject);
        UpdateLabel();
    }

    public void DeactivateInputField()
    {
        // Return and Escape clear the selection, which can arrive here through OnDeselect, and
        // then call this directly as well. The guard makes the second call do nothing, so
        // onEndEdit is raised once; the direct call still ends the session when there is no event
        // system.
        if (!m_AllowInput) return;
        m_AllowInput = false;
        // The rollback precedes onEndEdit so that its listeners get the restored text. It raises
        // onValueChanged as well if the text had changed.
        if (m_WasCanceled) SetText(originalText, true);
        onEndEdit.Invoke(m_Text);
        UpdateLabel();
    }

    public override void OnSelect(BaseEventData eventData)
    {
        base.OnSelect(eventData);
        ActivateInputField();
    }

    public override void OnDeselect(BaseEventData eventData)
    {
        DeactivateInputField();
        base.OnDeselect(eventData);
    }

    /// <summary>A press places the caret at the character under the pointer; with shift held it extends the selection.</summary>
    public override void OnPointerDown(PointerEventData eventData)
    {
        // Must run first: a press that selects the field activates it and puts the caret at the
        // end, and only then can the pointer position below override that.
        base.OnPointerDown(eventData);
        if (eventData.button != PointerEventData.InputButton.Left || !m_AllowInput) return;
        if (TryIndexAt(eventData, out var index)) MoveCaret(index, ShiftHeld);
    }

    public virtual void OnBeginDrag(PointerEventData eventData)
    {
        m_DragSelecting = eventData.button == PointerEventData.InputButton.Left && m_AllowInput;
    }

    public virtual void OnDrag(PointerEventData eventData)
    {
        // Only the caret end follows the pointer; the anchor stays where the press put it.
        if (m_DragSelecting && m_AllowInput && TryIndexAt(eventData, out var index)) MoveCaret(index, true);
    }

    public virtual void OnEndDrag(PointerEventData eventData) => m_DragSelecting = false;

    private bool TryIndexAt(PointerEventData eventData, out int index)
    {
        index = 0;
        if (m_TextComponent is null || !m_TextComponent) return false;
        // The hit test works in the label's local space, so the screen point is converted first; a
        // failed conversion leaves the caret where it was.
        if (!RectTransformUtility.ScreenPointToLocalPointInRectangle(m_TextComponent.rectTransform, eventData.position, eventData.pressEventCamera, out var local)) return false;
        index = Math.Min(m_TextComponent.GetCharacterIndexFromPosition(local), m_Text.Length);
        return true;
    }

    private static bool ShiftHeld => Input.GetKey(KeyCode.LeftShift) || Input.GetKey(KeyCode.RightShift);

    private static bool CommandHeld =>
        Input.GetKey(KeyCode.LeftControl) || Input.GetKey(KeyCode.RightControl) || Input.GetKey(KeyCode.LeftCommand) || Input.GetKey(KeyCode.RightCommand);

    public virtual void OnPointerClick(PointerEventData eventData)
    {
        if (eventData.button != PointerEventData.InputButton.Left) return;
        ActivateInputField();
    }

    /// <summary>
    /// Only focuses the field. The onSubmit event comes from OnUpdateSelected instead.
    /// </summary>
    public virtual void OnSubmit(BaseEventData eventData)
    {
        if (!IsActive() || !IsInteractable()) return;
        if (!isFocused) ActivateInputField();
    }

    /// <summary>Runs while the field is selected: takes this frame's typed characters and editing keys.</summary>
    public virtual void OnUpdateSelected(BaseEventData eventData)
    {
        if (!m_AllowInput) return;
        // Characters are taken before the keys below, so text typed in the same frame as Return is
        // part of what gets submitted.
        var typed = Input.inputString;
        for (var i = 0; i < typed.Length; i++)
        {
            var c = typed[i];
            // For the other line types the break is dropped here, and Return is handled as a key
            // further down.
            if (c == '\n' || c == '\r')
            {
                if (lineType == LineType.MultiLineNewline) Append('\n');
                continue;
            }

            // Control characters such as backspace can appear in the typed string; deletion is
            // driven by the key checks below, so they must not be inserted as text.
            if (c < ' ' || c == '\u007f') continue;
            Append(c);
        }

        if (Input.GetKeyDown(KeyCode.Backspace)) Backspace();
        if (Input.GetKeyDown(KeyCode.Delete)) ForwardDelete();
        var shift = ShiftHeld;
        if (Input.GetKeyDown(KeyCode.LeftArrow)) MoveLeft(shift);
        if (Input.GetKeyDown(KeyCode.RightArrow)) MoveRight(shift);
        if (Input.GetKeyDown(KeyCode.Home)) MoveTextStart(shift);
        if (Input.GetKeyDown(KeyCode.End)) MoveTextEnd(shift);
        if (Input.GetKeyDown(KeyCode.A) && CommandHeld) SelectAll();
        if (Input.GetKeyDown(KeyCode.C) && CommandHeld) Copy();
        if (Input.GetKeyDown(KeyCode.X) && CommandHeld) Cut();
        if (Input.GetKeyDown(KeyCode.V) && CommandHeld) Paste();
        if ((Input.GetKeyDown(KeyCode.Return) || Input.GetKeyDown(KeyCode.KeypadEnter)) && lineType != LineType.MultiLineNewline)
        {
            // Runs while the field is still focused, so listeners see the session open; onEndEdit
            // follows from the deactivation.
            onSubmit.Invoke(m_Text);
            EventSystem.current?.SetSelectedGameObject(null, eventData);
            DeactivateInputField();
        }

        if (Input.GetKeyDown(KeyCode.Escape))
        {
            // Must be set before the deselection, which can already run DeactivateInputField,
            // where the flag decides on the rollback.
            m_WasCanceled = true;
            EventSystem.current?.SetSelectedGameObject(null, eventData);
            DeactivateInputField();
        }

        eventData.Use();
    }

    /// <summary>Inserts one character at the caret after validation (what typing does); it replaces a selection.</summary>
    public void Append(char input)
    {
        if (readOnly) return;
        var start = Math.Clamp(selectionStart, 0, m_Text.Length);
        // The selection is removed in a copy first, so a full field can still have part of it
        // replaced: with a limit of 5 and "ell" selected in "hello", typing "a" works on "ho" and
        // gives "hao" with the caret at 2. A refused character leaves the text and selection
        // untouched.
        var without = selectionActive ? m_Text.Remove(start, Math.Min(selectionEnd, m_Text.Length) - start) : m_Text;
        if (characterLimit > 0 && without.Length >= characterLimit) return;
        // The hook replaces the built-in validation; the two are not combined.
        if (onValidateInput is not null) input = onValidateInput(without, start, input);
        else if (characterValidation != CharacterValidation.None) input = Validate(without, start, input);
        if (input == '\0') return;
        m_Text = without.Insert(start, input.ToString());
        // Text and both positions are settled before onValueChanged, so a listener sees them
        // consistent.
        m_CaretPosition = m_SelectAnchor = start + 1;
        blinkStart = Time.unscaledTime;
        onValueChanged.Invoke(m_Text);
        UpdateLabel();
    }

    public void Append(string input)
    {
        if (input is null) return;
        // Each character is validated against the result of the previous ones, and each accepted
        // one raises onValueChanged separately.
        foreach (var c in input) Append(c);
    }

    // A password field's text never leaves it through the clipboard.
    private bool mayCopy => inputType != InputType.Password;

    /// <summary>Puts the selected text on the clipboard (not from a password field).</summary>
    public void Copy()
    {
        if (!selectionActive || !mayCopy) return;
        Clipboard.text = m_Text.Substring(selectionStart, Math.Min(selectionEnd, m_Text.Length) - selectionStart);
    }

    /// <summary>Copies the selection, then removes it (a read-only field only copies).</summary>
    public void Cut()
    {
        // Repeats Copy's conditions because Copy returns silently: without them a masked selection
        // would be deleted though nothing reached the clipboard.
        if (!selectionActive || !mayCopy) return;
        Copy();
        if (!readOnly) DeleteSelection();
    }

    /// <summary>Types the clipboard's text at the caret, through the same validation and limit as typing.</summary>
    public void Paste()
    {
        if (readOnly) return;
        var clip = Clipboard.text;
        if (clip.Length == 0) return;
        foreach (var c in clip)
        {
            if (c == '\n' || c == '\r')
            {
                // Dropping the carriage return makes a CR LF pair insert one line break. In other
                // line types both vanish, so two pasted lines are joined.
                if (lineType == LineType.MultiLineNewline && c == '\n') Append('\n');
                continue;
            }

            if (c < ' ' || c == '\u007f') continue;
            Append(c);
        }
    }

    /// <summary>
    /// Returns true if it removed something, which tells the delete keys that their press is spent.
    /// It does not check readOnly; callers do so first.
    /// </summary>
    private bool DeleteSelection()
    {
        if (!selectionActive) return false;
        var start = selectionStart;
        m_Text = m_Text.Remove(start, selectionEnd - start);
        m_CaretPosition = m_SelectAnchor = start;
        onValueChanged.Invoke(m_Text);
        UpdateLabel();
        return true;
    }

    private void Backspace()
    {
        // The order matters: readOnly has to be tested before DeleteSelection, which changes the
        // text as part of the condition.
        if (readOnly || DeleteSelection() || m_CaretPosition <= 0) return;
        // Removes a surrogate pair as a whole, since deleting one half would leave an invalid
        // character behind.
        var n = m_CaretPosition >= 2 && char.IsLowSurrogate(m_Text[m_CaretPosition - 1]) && char.IsHighSurrogate(m_Text[m_CaretPosition - 2]) ? 2 : 1;
        m_Text = m_Text.Remove(m_CaretPosition - n, n);
        m_CaretPosition -= n;
        m_SelectAnchor = m_CaretPosition;
        onValueChanged.Invoke(m_Text);
        UpdateLabel();
    }

    private void ForwardDelete()
    {
        if (readOnly || DeleteSelection() || m_CaretPosition >= m_Text.Length) return;
        // Takes both halves of a pair after the caret. The caret index stays put because the
        // following text slides up to it.
        var n = m_CaretPosition + 1 < m_Text.Length && char.IsHighSurrogate(m_Text[m_CaretPosition]) && char.IsLowSurrogate(m_Text[m_CaretPosition + 1]) ? 2 : 1;
        m_Text = m_Text.Remove(m_CaretPosition, n);
        onValueChanged.Invoke(m_Text);
        UpdateLabel();
    }

    /// <summary>The built-in validation of <see cref="characterValidation"/>: the character to insert, or 0 to refuse it.</summary>
    protected char Validate(string text, int pos, char ch)
    {
        // Judges one character against the text without the selection, for typing and pasting
        // alike.
        switch (characterValidation)
        {
            case CharacterValidation.Integer:
                if (ch is >= '0' and <= '9') return ch;
                // A minus is accepted only at the very start and only once: "5" can become "-5",
                // but a second minus is refused.
                if (ch == '-' && pos == 0 && !text.StartsWith('-')) return ch;
                return '\0';
            case CharacterValidation.Decimal:
                if (ch is >= '0' and <= '9') return ch;
                if (ch == '-' && pos == 0 && !text.StartsWith('-')) return ch;
                // One point is allowed anywhere, and it is the full stop whatever the culture.
                if (ch == '.' && !text.Contains('.')) return ch;
                return '\0';
            case CharacterValidation.Alphanumeric:
                return ch is >= 'A' and <= 'Z' or >= 'a' and <= 'z' or >= '0' and <= '9' ? ch : '\0';
            case CharacterValidation.Name:
                if (char.IsLetter(ch))
                {
                    // Case is forced on the inserted letter only: "john smith" typed in order
                    // becomes "John Smith". An apostrophe does not start a word, so "O'Brien"
                    // becomes "O'brien".
                    var startOfWord = pos == 0 || text[pos - 1] == ' ';
                    return startOfWord ? char.ToUpperInvariant(ch) : char.ToLowerInvariant(ch);
                }

                // Refuses a leading space and one directly after another.
                if (ch == ' ' && pos > 0 && text[pos - 1] != ' ') return ch;
                if (ch == '\'' && !text.Contains('\'')) return ch;
                return '\0';
            case CharacterValidation.EmailAddress:
                if (ch is >= 'A' and <= 'Z' or >= 'a' and <= 'z' or >= '0' and <= '9') return ch;
                // A second at sign falls through to the list below, which does not contain it, and
                // is refused.
                if (ch == '@' && !text.Contains('@')) return ch;
                return "!#$%&'*+-/=?^_`{|}~.".Contains(ch) ? ch : '\0';
            default:
                return ch;
        }
    }

    private void UpdateLabel()
    {
        if (m_TextComponent is null || !m_TextComponent) return;
        // Tags in typed text must show literally; parsing them would also put the label's
        // characters out of step with m_Text.
        m_TextComponent.supportRichText = false;
        // The mask has one character per UTF-16 unit, so positions in the label equal positions in
        // m_Text and the caret, selection and pointer hits need no conversion.
        var shown = inputType == InputType.Password ? new string(asteriskChar, m_Text.Length) : m_Text;
        m_TextComponent.text = shown;
        if (placeholder is not null && placeholder) placeholder.enabled = m_Text.Length == 0;
        caret?.SetVerticesDirty();
    }

    protected override void OnEnable()
    {
        base.OnEnable();
        UpdateLabel();
    }

    protected override void OnDisable()
    {
        // Clearing the flag directly means a later DeactivateInputField returns at its guard, so
        // disabling causes neither a rollback nor onEndEdit.
        m_AllowInput = false;
        base.OnDisable();
    }

    protected override void LateUpdate()
    {
        if (m_TextComponent is null || !m_TextComponent) return;
        if (caret is null || !caret)
        {
            // The caret object is made only once the field has been focused.
            if (!m_AllowInput) return;
            var go = new SceneObject(m_TextComponent.name + " Input Caret");
            go.AddComponent<RectTransform>();
            go.transform.SetParent(m_TextComponent.transform, false);
            var rt = (RectTransform)go.transform;
            // Stretched anchors with zero size and offset keep the caret's rectangle equal to the
            // label's at any size, which InputCaret relies on to use label coordinates unchanged.
            rt.anchorMin = Vector2.zero;
            rt.anchorMax = Vector2.one;
            rt.sizeDelta = Vector2.zero;
            rt.anchoredPosition = Vector2.zero;
            caret = go.AddComponent<InputCaret>();
            caret.owner = this;
            // The overlay lies over the text, so it must not catch presses meant for the field.
            caret.raycastTarget = false;
        }

        // Local coordinates are measured from the pivot, so the two pivots must agree or the caret
        // is drawn offset. Checked every frame because the label's pivot can change.
        var lp = m_TextComponent.rectTransform.pivot;
        if (caret.rectTransform.pivot != lp) caret.rectTransform.pivot = lp;
        // Blinking depends on time alone and raises no event, so the mesh is requested anew each
        // frame.
        caret.SetVerticesDirty();
    }

    internal bool CaretVisible
    {
        get
        {
            if (!m_AllowInput) return false;
            // Zero or less means a steady caret, and also keeps the division below valid.
            if (caretBlinkRate <= 0f) return true;
            var period = 1f / caretBlinkRate;
            // Shown for the first half of each cycle: at a rate of 0.85 the period is about 1.18
            // seconds, so the caret is on for about 0.59 and then off as long.
            return (Time.unscaledTime - blinkStart) % period < period * 0.5f;
        }
    }

    internal Text? label => m_TextComponent;

    /// <summary>
    /// False for an empty range or an unfocused field, in which case InputCaret goes on to consider
    /// the caret instead.
    /// </summary>
    internal bool SelectionShown(out int start, out int end)
    {
        start = selectionStart;
        end = Math.Min(selectionEnd, m_Text.Length);
        return m_AllowInput && end > start;
    }

    /// <summary>
    /// Nothing is deferred to the canvas rebuild, as UpdateLabel writes to the label immediately.
    /// </summary>
    public virtual void Rebuild(CanvasUpdate update)
    {
    }

    public virtual void LayoutComplete()
    {
    }

    public virtual void GraphicUpdateComplete()
    {
    }

    /// <summary>
    /// Needed after changing inputType or asteriskChar directly, since those setters do not refresh
    /// the label.
    /// </summary>
    public void ForceLabelUpdate() => UpdateLabel();

    Transform ICanvasElement.transform => transform;
}

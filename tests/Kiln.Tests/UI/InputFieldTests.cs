/*
 * Checks the input field through simulated pointer, text and key input: focus, caret, selection,
 * validation, password masking, blinking and the clipboard. Each test builds its scene with
 * NewField and clicks the field, because typing has no effect without focus. Type, Keys and
 * Command queue input and run frames so that the field handles it before the test goes on. The
 * results are read from the field, from its label and from the meshes of the overlay under the
 * label.
 */
using Kiln.UI;

namespace Kiln.Tests.UI;

public class InputFieldTests : UITest
{
    /// <summary>
    /// Collects each value the field reports, in order. The test framework makes a new instance for
    /// each test, so it starts empty.
    /// </summary>
    private readonly List<string> changes = new();
    /// <summary>
    /// Set by NewField, so it is null until that has run.
    /// </summary>
    private EventSystem es = null!;

    /// <summary>
    /// The 300 × 40 field lies in the middle of the 800 × 600 screen with its label 10 px inside
    /// the left edge. The fixed-width font lets tests work out caret positions from pixel counts.
    /// </summary>
    private InputField NewField()
    {
        es = NewEventSystem();
        var canvas = NewCanvas();
        var bg = NewGraphic<Image>("field", canvas.transform, Vector2.zero, new Vector2(300, 40));
        var label = NewGraphic<Text>("label", bg.transform, Vector2.zero, new Vector2(280, 30));
        label.font = MonoFont();
        var field = bg.sceneObject.AddComponent<InputField>();
        field.textComponent = label;
        field.onValueChanged.AddListener(changes.Add);
        Frame();
        return field;
    }

    private void Click(Vector2 at)
    {
        Pointer(at, true);
        Pointer(at, false);
    }

    /// <summary>
    /// Simulated text is only handled when a frame runs, so the frame belongs to the call.
    /// </summary>
    private void Type(string s)
    {
        Input.SimulateText(s);
        Frame();
    }

    [Fact]
    public void A_click_focuses_and_typing_inserts_at_the_caret()
    {
        var field = NewField();
        // The field has no focus yet, so this must be lost and not appear after the click.
        Type("ignored");
        Assert.Equal("", field.text);
        Click(new Vector2(400, 300));
        Assert.True(field.isFocused);
        Type("中文ab");
        Assert.Equal("中文ab", field.text);
        Assert.Equal("中文ab", field.textComponent!.text);
        // Moves the caret from 4 to 3, so X lands between a and b, and Backspace then removes that
        // X.
        Input.SimulateKeyPress(KeyCode.LeftArrow);
        Frame();
        Type("X");
        Assert.Equal("中文aXb", field.text);
        Input.SimulateKeyPress(KeyCode.Backspace);
        Frame();
        Assert.Equal("中文ab", field.text);
        // One report per inserted or removed character, even when several arrive in one frame;
        // moving the caret reports nothing.
        Assert.Equal(new[] { "中", "中文", "中文a", "中文ab", "中文aXb", "中文ab" }, changes);
    }

    // The label's text starts 260 px from the left of the screen and every glyph is 10 px wide.
    [Theory]
    [InlineData(263f, 0)]
    [InlineData(276f, 2)]
    [InlineData(299f, 4)]
    [InlineData(319f, 6)]
    [InlineData(500f, 6)]
    public void A_click_places_the_caret_at_the_nearer_side_of_the_character(float x, int caret)
    {
        var field = NewField();
        Click(new Vector2(400, 300));
        Type("abcdef");
        // With glyphs 10 px wide, x = 276 is 16 px into the text, past the middle of the second
        // character at 15, so the caret goes to 2. At 263 it is only 3 px in and goes to 0, and
        // beyond the text it stops at 6.
        Click(new Vector2(x, 305));
        Assert.Equal(caret, field.caretPosition);
        Assert.Equal(caret, field.selectionAnchorPosition);
        // Typing shows that the reported caret is also the place where text goes in.
        Type("X");
        Assert.Equal("abcdef".Insert(caret, "X"), field.text);
    }

    /// <summary>
    /// Runs a short key script against the focused field. The letters with a meaning cannot be
    /// typed through it, and S must be followed by another character, or the index runs past the
    /// end.
    /// </summary>
    private void Keys(string script)
    {
        // One token at a time: "<" ">" arrows, "H" Home, "E" End, "B" Backspace, "D" Delete, "A" select all (with
        // control), a leading "S" holds shift; any other character is typed.
        for (var i = 0; i < script.Length; i++)
        {
            // S is only a prefix: the index moves on to the key it belongs to, so "S<" is handled
            // in one pass.
            var shift = script[i] == 'S';
            if (shift) i++;
            var key = script[i] switch
            {
                '<' => KeyCode.LeftArrow,
                '>' => KeyCode.RightArrow,
                'H' => KeyCode.Home,
                'E' => KeyCode.End,
                'B' => KeyCode.Backspace,
                'D' => KeyCode.Delete,
                'A' => KeyCode.A,
                _ => KeyCode.None,
            };
            if (key == KeyCode.None)
            {
                Type(script[i].ToString());
                continue;
            }

            if (shift) Input.SimulateKeyDown(KeyCode.LeftShift);
            // Select all is control with A, so the modifier must be down before the key press and
            // stay down through the frame.
            if (key == KeyCode.A) Input.SimulateKeyDown(KeyCode.LeftControl);
            Input.SimulateKeyPress(key);
            Frame();
            Input.SimulateKeyUp(KeyCode.LeftShift);
            Input.SimulateKeyUp(KeyCode.LeftControl);
            // A frame with the keys up, so pressing the same key again is a new press.
            Frame();
        }
    }

    /// <summary>
    /// In "S&lt;S&lt;z" the anchor stays at 6 while the focus moves to 4, so z replaces "ef" and
    /// the caret ends at 5. In "S&lt;S&lt;S&lt;&lt;-" the selection runs from 6 to 3 and the plain
    /// left arrow only collapses it to its left end, so the dash goes in at 3. A plain right arrow
    /// collapses to the right end in the same way.
    /// </summary>
    [Theory]
    [InlineData("S<S<z", "abcdz", 5)]
    [InlineData("HS>S>B", "cdef", 0)]
    [InlineData("HS>S>S<D", "bcdef", 0)]
    [InlineData("Az", "z", 1)]
    [InlineData("S<S<S<<-", "abc-def", 4)]
    [InlineData("S<S<S<>>", "abcdef", 6)]
    [InlineData("HSEz", "z", 1)]
    public void Shifted_moves_select_and_editing_replaces_the_selection(string keys, string text, int caret)
    {
        var field = NewField();
        Click(new Vector2(400, 300));
        Type("abcdef");
        Keys(keys);
        Assert.Equal(text, field.text);
        // Anchor and focus must meet again, as a leftover selection would be replaced by the next
        // key.
        Assert.Equal((caret, caret), (field.selectionAnchorPosition, field.selectionFocusPosition));
    }

    [Fact]
    public void Dragging_selects_and_the_selection_is_drawn_over_its_characters()
    {
        var field = NewField();
        Click(new Vector2(400, 300));
        Type("abcdef");
        Pointer(new Vector2(271, 305), true);
        // Moves in steps of 13 px with the button held, to 275, 288 and 301. The press at 11 px
        // into the text gives anchor 1 and the end at 41 px gives focus 4.
        for (var x = 275; x <= 301; x += 13) Pointer(new Vector2(x, 305));
        Pointer(new Vector2(301, 305), false);
        Assert.Equal((1, 4), (field.selectionAnchorPosition, field.selectionFocusPosition));

        Frame();
        var overlay = field.textComponent!.transform.GetChild(0).GetComponent<Graphic>()!;
        var m = overlay.workerMesh;
        // A selection within one line is a single quad.
        Assert.Equal(4, m.vertexCount);
        // Characters 1 to 3 of a label whose rectangle starts at x = -140 in its own space.
        Near(-130f, m.GetVertex(0).position.x);
        Near(-100f, m.GetVertex(2).position.x);

        // Replaces "bcd" as typing over any selection does, and leaves the caret behind the new
        // character.
        Type("_");
        Assert.Equal("a_ef", field.text);
        Assert.Equal(2, field.caretPosition);
    }

    [Fact]
    public void Validation_hook_sees_text_index_and_char_and_may_replace_or_drop()
    {
        var field = NewField();
        var seen = new List<(string, int, char)>();
        // The returned character is what goes in, and '\0' means insert nothing. The hook runs
        // once per UTF-16 unit, so the emoji arrives as two halves and each is replaced on its
        // own.
        field.onValidateInput = (text, index, c) =>
        {
            seen.Add((text, index, c));
            if (char.IsSurrogate(c)) return '\uFFFD';
            return c == 'x' ? '\0' : char.ToUpperInvariant(c);
        };
        Click(new Vector2(400, 300));
        Type("ax😀b");
        Assert.Equal("A\uFFFD\uFFFDB", field.text);
        Assert.Equal(("", 0, 'a'), seen[0]);
        Assert.Equal(("A", 1, 'x'), seen[1]);
        // The index is still 1 because the dropped x took no place, so the hook sees the text as
        // built so far, not as typed.
        Assert.Equal(("A", 1, '\uD83D'), seen[2]);
        Assert.Equal(("A\uFFFD", 2, '\uDE00'), seen[3]);
        Assert.Equal(5, seen.Count);
    }

    [Theory]
    [InlineData(InputField.ContentType.IntegerNumber, 0, "-12a.3-", "-123")]
    [InlineData(InputField.ContentType.DecimalNumber, 0, "1.2.3x", "1.23")]
    [InlineData(InputField.ContentType.Alphanumeric, 0, "a b_c9中", "abc9")]
    [InlineData(InputField.ContentType.Standard, 3, "abcdef", "abc")]
    public void Built_in_validation_and_limit(InputField.ContentType type, int limit, string typed, string expected)
    {
        var field = NewField();
        field.contentType = type;
        // Zero means no limit, as the first three cases show. A character that fails is skipped
        // and the rest still go in: "1.2.3x" loses its second point and the x and becomes "1.23",
        // and a minus counts only at the start.
        field.characterLimit = limit;
        Click(new Vector2(400, 300));
        Type(typed);
        Assert.Equal(expected, field.text);
    }

    [Fact]
    public void Return_ends_the_edit_and_passwords_are_masked()
    {
        var field = NewField();
        var ended = new List<string>();
        field.onEndEdit.AddListener(ended.Add);
        field.contentType = InputField.ContentType.Password;
        Click(new Vector2(400, 300));
        Type("pw");
        // Only the label is masked; the end-of-edit event below still carries the real text.
        Assert.Equal("**", field.textComponent!.text);
        Input.SimulateKeyPress(KeyCode.Return);
        Frame();
        Assert.False(field.isFocused);
        Assert.Equal(new[] { "pw" }, ended);
        // Return also clears the selection in the event system, so text typed afterwards has no
        // receiver.
        Assert.Null(es.currentSelectedGameObject);
        Type("more");
        Assert.Equal("pw", field.text);
    }

    [Fact]
    public void The_caret_blinks_after_the_last_character()
    {
        var field = NewField();
        Click(new Vector2(400, 300));
        Type("abc");
        Frame();
        var caret = field.textComponent!.GetComponentInChildren<MaskableGraphic>(true);
        var caretGraphic = field.textComponent.transform.GetChild(0).sceneObject.GetComponent<Graphic>()!;
        Assert.Equal(4, caretGraphic.workerMesh.vertexCount);
        var r = field.textComponent.rectTransform.rect;
        // Three characters of 10 px put the caret 30 px from the left edge of the label.
        Near(r.xMin + 30, caretGraphic.workerMesh.GetVertex(0).position.x);
        // Half a blink period later it is hidden.
        PlayerLoop.Step(30, 0.02);
        // The caret hides by emptying its mesh, not by removing its object.
        Assert.Equal(0, caretGraphic.workerMesh.vertexCount);
        _ = caret;
    }
    /// <summary>
    /// Control is held while the key is handled and released for a further frame, so the next
    /// command counts as a new press.
    /// </summary>
    private void Command(KeyCode key)
    {
        Input.SimulateKeyDown(KeyCode.LeftControl);
        Input.SimulateKeyPress(key);
        Frame();
        Input.SimulateKeyUp(KeyCode.LeftControl);
        Frame();
    }

    /// <summary>
    /// Every case starts from a full selection. In the cut and double paste case "ab" is cut, the
    /// first paste puts it back with the caret behind it, and the second adds to it, giving "abab".
    /// Filters act on what enters the field, so the clipboard keeps its line breaks and rejected
    /// characters.
    /// </summary>
    public static IEnumerable<object[]> ClipboardCases() => new[]
    {
        // what, field setup, clipboard before, start text, keys (after select-all), text after, clipboard after
        new object[] { "copy leaves the text", "", "", "中文ab", new[] { KeyCode.C }, "中文ab", "中文ab" },
        new object[] { "cut takes the text away", "", "", "hello", new[] { KeyCode.X }, "", "hello" },
        new object[] { "paste replaces the selection", "", "pasted", "old", new[] { KeyCode.V }, "pasted", "pasted" },
        new object[] { "cut then paste twice", "", "", "ab", new[] { KeyCode.X, KeyCode.V, KeyCode.V }, "abab", "ab" },
        new object[] { "a single-line field drops the pasted line breaks", "", "one\r\ntwo", "", new[] { KeyCode.V }, "onetwo", "one\r\ntwo" },
        new object[] { "the character limit holds for pasting", "limit3", "abcdef", "", new[] { KeyCode.V }, "abc", "abcdef" },
        new object[] { "validation holds for pasting", "integer", "12ab3", "", new[] { KeyCode.V }, "123", "12ab3" },
        new object[] { "a password never reaches the clipboard", "password", "before", "secret", new[] { KeyCode.C, KeyCode.X }, "secret", "before" },
        new object[] { "a read-only field copies but keeps its text", "readonly", "", "fixed", new[] { KeyCode.X, KeyCode.V }, "fixed", "fixed" },
    };

    [Theory]
    [MemberData(nameof(ClipboardCases))]
    public void Copy_cut_and_paste_go_through_the_clipboard(string what, string setup, string before, string start, KeyCode[] keys, string after, string clipboard)
    {
        var field = NewField();
        // An empty setup matches no case and leaves the field as NewField made it.
        switch (setup)
        {
            case "limit3": field.characterLimit = 3; break;
            case "integer": field.contentType = InputField.ContentType.IntegerNumber; break;
            case "password": field.contentType = InputField.ContentType.Password; break;
            case "readonly": field.readOnly = true; break;
        }

        field.text = start;
        // The clipboard is shared by all cases, so each sets it first and does not see what the
        // last one left.
        GUIUtility.systemCopyBuffer = before;
        Click(new Vector2(400, 300));
        // With an empty start text this selects nothing, and a paste is then a plain insertion.
        Command(KeyCode.A);
        foreach (var k in keys) Command(k);
        // Compared by hand so that a failure names the case.
        Assert.True(after == field.text, $"{what}: text '{field.text}', expected '{after}'");
        Assert.True(clipboard == GUIUtility.systemCopyBuffer, $"{what}: clipboard '{GUIUtility.systemCopyBuffer}', expected '{clipboard}'");
    }
}

using Kiln.UI;

namespace Kiln.Tests.UI;

public class InputFieldTests : UITest
{
    private readonly List<string> changes = new();
    private EventSystem es = null!;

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

    private void Type(string s)
    {
        Input.SimulateText(s);
        Frame();
    }

    [Fact]
    public void AClickFocusesAndTypingInsertsAtTheCaret()
    {
        var field = NewField();
        Type("ignored");
        Assert.Equal("", field.text);
        Click(new Vector2(400, 300));
        Assert.True(field.isFocused);
        Type("中文ab");
        Assert.Equal("中文ab", field.text);
        Assert.Equal("中文ab", field.textComponent!.text);
        Input.SimulateKeyPress(KeyCode.LeftArrow);
        Frame();
        Type("X");
        Assert.Equal("中文aXb", field.text);
        Input.SimulateKeyPress(KeyCode.Backspace);
        Frame();
        Assert.Equal("中文ab", field.text);
        Assert.Equal(new[] { "中", "中文", "中文a", "中文ab", "中文aXb", "中文ab" }, changes);
    }

    [Fact]
    public void ValidationHookSeesTextIndexAndCharAndMayReplaceOrDrop()
    {
        var field = NewField();
        var seen = new List<(string, int, char)>();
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
        Assert.Equal(("A", 1, '\uD83D'), seen[2]);
        Assert.Equal(("A\uFFFD", 2, '\uDE00'), seen[3]);
        Assert.Equal(5, seen.Count);
    }

    [Theory]
    [InlineData(InputField.ContentType.IntegerNumber, 0, "-12a.3-", "-123")]
    [InlineData(InputField.ContentType.DecimalNumber, 0, "1.2.3x", "1.23")]
    [InlineData(InputField.ContentType.Alphanumeric, 0, "a b_c9中", "abc9")]
    [InlineData(InputField.ContentType.Standard, 3, "abcdef", "abc")]
    public void BuiltInValidationAndLimit(InputField.ContentType type, int limit, string typed, string expected)
    {
        var field = NewField();
        field.contentType = type;
        field.characterLimit = limit;
        Click(new Vector2(400, 300));
        Type(typed);
        Assert.Equal(expected, field.text);
    }

    [Fact]
    public void ReturnEndsTheEditAndPasswordsAreMasked()
    {
        var field = NewField();
        var ended = new List<string>();
        field.onEndEdit.AddListener(ended.Add);
        field.contentType = InputField.ContentType.Password;
        Click(new Vector2(400, 300));
        Type("pw");
        Assert.Equal("**", field.textComponent!.text);
        Input.SimulateKeyPress(KeyCode.Return);
        Frame();
        Assert.False(field.isFocused);
        Assert.Equal(new[] { "pw" }, ended);
        Assert.Null(es.currentSelectedGameObject);
        Type("more");
        Assert.Equal("pw", field.text);
    }

    [Fact]
    public void TheCaretBlinksAfterTheLastCharacter()
    {
        var field = NewField();
        Click(new Vector2(400, 300));
        Type("abc");
        Frame();
        var caret = field.textComponent!.GetComponentInChildren<MaskableGraphic>(true);
        var caretGraphic = field.textComponent.transform.GetChild(0).sceneObject.GetComponent<Graphic>()!;
        Assert.Equal(4, caretGraphic.workerMesh.vertexCount);
        var r = field.textComponent.rectTransform.rect;
        Near(r.xMin + 30, caretGraphic.workerMesh.GetVertex(0).position.x);
        // Half a blink period later it is hidden.
        PlayerLoop.Step(30, 0.02);
        Assert.Equal(0, caretGraphic.workerMesh.vertexCount);
        _ = caret;
    }
}

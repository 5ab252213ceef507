/*
 * Builds a canvas with a filled image, slider, text and input field, writes it with Layout.Write,
 * reads it back with Layout.ReadTemplate and compares the two trees. Values must come back equal,
 * while references between controls must point at objects inside the copy. The original stays
 * alive beside the copy, so the end of the test can show that changing one does not raise events
 * on the other.
 */
using Kiln.UI;

namespace Kiln.Tests.UI;

/// <summary>UI made in a layout file: the controls' settings survive writing and reading, and the copy works.</summary>
public class UILayoutTests : UITest
{
    [Fact]
    public void Controls_round_trip_through_a_layout()
    {
        var canvas = NewCanvas();
        var img = NewGraphic<Image>("slider", canvas.transform, new Vector2(10, 20), new Vector2(200, 30));
        img.color = new Color(0.5f, 0.25f, 1f, 1f);
        img.type = Image.Type.Filled;
        img.fillMethod = Image.FillMethod.Horizontal;
        img.fillAmount = 0.4f;
        img.raycastTarget = false;
        var fill = NewGraphic<Image>("fill", img.transform, Vector2.zero, Vector2.zero);
        var slider = img.sceneObject.AddComponent<Slider>();
        slider.fillRect = fill.rectTransform;
        // The maximum is raised before the value is set, so that 7 lies within the range when it
        // is assigned.
        slider.maxValue = 10;
        slider.wholeNumbers = true;
        slider.value = 7;
        var label = NewGraphic<Text>("label", canvas.transform, Vector2.zero, new Vector2(100, 30));
        label.text = "你好"; // the input field below replaces it with its own text
        label.fontSize = 22;
        label.alignment = TextAnchor.MiddleRight;
        label.horizontalOverflow = HorizontalWrapMode.Overflow;
        var field = NewGraphic<Image>("field", canvas.transform, Vector2.zero, new Vector2(100, 30)).sceneObject.AddComponent<InputField>();
        field.textComponent = label;
        field.characterLimit = 12;
        field.text = "abc";
        var group = canvas.sceneObject.AddComponent<CanvasGroup>();
        group.alpha = 0.5f;
        canvas.GetComponent<Canvas>()!.sortingOrder = 3;

        var json = Layout.Write(canvas.sceneObject);
        var copy = Layout.ReadTemplate(json);
        // Runs with both trees alive, so the copied controls have been through a frame before they
        // are compared.
        Frame();

        var cImg = copy.transform.Find("slider")!.sceneObject.GetComponent<Image>()!;
        Assert.Equal(img.color, cImg.color);
        // The floats are compared without a tolerance, so the written text must keep enough digits
        // to restore 0.4f exactly.
        Assert.Equal((Image.Type.Filled, Image.FillMethod.Horizontal, 0.4f, false), (cImg.type, cImg.fillMethod, cImg.fillAmount, cImg.raycastTarget));
        var cSlider = cImg.GetComponent<Slider>()!;
        Assert.Equal((10f, true, 7f), (cSlider.maxValue, cSlider.wholeNumbers, cSlider.value));
        // The reference must lead to the copy's own child; one still pointing at the original fill
        // would have equal settings but fail this identity check.
        Assert.Same(copy.transform.Find("slider/fill"), cSlider.fillRect);
        var cLabel = copy.transform.Find("label")!.sceneObject.GetComponent<Text>()!;
        // The label holds "abc" because the field wrote its text into it before saving, so both
        // controls must agree after reading.
        Assert.Equal(("abc", 22, TextAnchor.MiddleRight, HorizontalWrapMode.Overflow), (cLabel.text, cLabel.fontSize, cLabel.alignment, cLabel.horizontalOverflow));
        var cField = copy.transform.Find("field")!.sceneObject.GetComponent<InputField>()!;
        Assert.Equal((12, "abc"), (cField.characterLimit, cField.text));
        Assert.Same(cLabel, cField.textComponent);
        Assert.Equal(0.5f, copy.GetComponent<CanvasGroup>()!.alpha);
        Assert.Equal(3, copy.GetComponent<Canvas>()!.sortingOrder);
        // The copy has its own events.
        var hits = 0;
        cSlider.onValueChanged.AddListener(_ => hits++);
        // The original moves from 7 to 2, a real change, so a listener list shared with the copy
        // would raise the count.
        slider.value = 2;
        Assert.Equal(0, hits);
    }
}

/*
 * Runs the UI controls through simulated input and checks their values, events and visuals:
 * sliders, buttons, toggles, scroll views, dropdowns and cloned controls. Most tests build a
 * canvas, run a frame, then send pointer or key input and look at the result. Pointer presses with
 * true, releases with false and only moves when the flag is left out, and its effect can be
 * checked as soon as it returns. The canvas centre lies at screen point (400, 300), so a graphic's
 * screen position is that point plus its offset.
 */
using Kiln.UI;

namespace Kiln.Tests.UI;

public class ControlTests : UITest
{
    [Fact]
    public void Slider_follows_the_pointer_and_reports_its_value()
    {
        NewEventSystem();
        var canvas = NewCanvas();
        var bg = NewGraphic<Image>("slider", canvas.transform, Vector2.zero, new Vector2(200, 20));
        // The fill and handle areas stretch over the whole slider, so the anchors the slider sets
        // on their children act as fractions of its full width.
        var area = NewRect("fillArea", bg.transform, Vector2.zero, Vector2.zero, Vector2.zero, Vector2.one);
        var fill = NewGraphic<Image>("fill", area, Vector2.zero, Vector2.zero);
        var handleArea = NewRect("handleArea", bg.transform, Vector2.zero, Vector2.zero, Vector2.zero, Vector2.one);
        var handle = NewGraphic<Image>("handle", handleArea, Vector2.zero, new Vector2(10, 0));
        var slider = bg.sceneObject.AddComponent<Slider>();
        slider.fillRect = fill.rectTransform;
        slider.handleRect = handle.rectTransform;
        slider.minValue = 0;
        slider.maxValue = 10;
        var values = new List<float>();
        slider.onValueChanged.AddListener(values.Add);
        Frame();

        // The slider covers 300 to 500 across the screen, so 350 is a quarter of the way: 0.25 of
        // the range 0 to 10 is 2.5. In the same way 450 gives 7.5, and 900 lies past the end and
        // is held at 10.
        Pointer(new Vector2(350, 300), true);
        Near(2.5f, slider.value);
        Pointer(new Vector2(450, 305));
        Near(7.5f, slider.value);
        Pointer(new Vector2(900, 305));
        Near(10f, slider.value);
        Pointer(new Vector2(900, 305), false);
        Near(new Vector2(1, 1), fill.rectTransform.anchorMax);
        // One report for each of the three changes; the release changes nothing and so adds none.
        Assert.Equal(3, values.Count);

        slider.wholeNumbers = true;
        // Whole numbers round the value to the nearest, so 3.6 is stored as 4 and raises the
        // fourth report.
        slider.value = 3.6f;
        Assert.Equal(4f, slider.value);
        // The silent setter raises no event, but the value and the visuals still move: 1 of 10
        // puts the anchors at 0.1.
        slider.SetValueWithoutNotify(1);
        Assert.Equal(4, values.Count);
        Near(0.1f, slider.normalizedValue);
        Near(new Vector2(0.1f, 1), fill.rectTransform.anchorMax);
        Near(new Vector2(0.1f, 0), handle.rectTransform.anchorMin);
    }

    [Fact]
    public void Buttons_click_through_real_input_only_when_interactable()
    {
        NewEventSystem();
        var canvas = NewCanvas();
        var img = NewGraphic<Image>("b", canvas.transform, Vector2.zero, new Vector2(100, 40));
        var button = img.sceneObject.AddComponent<Button>();
        var clicks = 0;
        button.onClick.AddListener(() => clicks++);
        Frame();
        Pointer(new Vector2(400, 300), true);
        Pointer(new Vector2(400, 300), false);
        Assert.Equal(1, clicks);

        // The group sits on the canvas, above the button, and blocks it although the button's own
        // flag is still on.
        var group = canvas.sceneObject.AddComponent<CanvasGroup>();
        group.interactable = false;
        Assert.False(button.IsInteractable());
        Pointer(new Vector2(400, 300), true);
        Pointer(new Vector2(400, 300), false);
        Assert.Equal(1, clicks);
        // The group is opened again first, so that only the button's own flag can stop the next
        // click.
        group.interactable = true;
        button.interactable = false;
        Pointer(new Vector2(400, 300), true);
        Pointer(new Vector2(400, 300), false);
        Assert.Equal(1, clicks);
    }

    [Fact]
    public void Press_tints_the_target_graphic_over_the_fade_duration()
    {
        NewEventSystem();
        var canvas = NewCanvas();
        var img = NewGraphic<Image>("b", canvas.transform, Vector2.zero, new Vector2(100, 40));
        img.sceneObject.AddComponent<Button>();
        Frame();
        Pointer(new Vector2(400, 300), true);
        // The tint fades in over time, so these frames let it arrive before the drawn colour is
        // read. The image is white, so the finished tint shows as the pressed colour itself.
        Frame();
        Frame();
        Frame();
        Frame();
        Frame();
        var pressed = ColorBlock.defaultColorBlock.pressedColor;
        var v = UISystem.drawList.colors[0];
        Assert.Equal((Color32)pressed, v);
    }

    [Fact]
    public void Sprite_swap_shows_each_states_sprite_and_falls_back_to_the_images_own()
    {
        NewEventSystem();
        var canvas = NewCanvas();
        var img = NewGraphic<Image>("b", canvas.transform, Vector2.zero, new Vector2(100, 40));
        // The four sprites have the same size and are told apart by reference, which is why the
        // checks use Same.
        var (normal, over, down, off) = (NewSprite(4, 4), NewSprite(4, 4), NewSprite(4, 4), NewSprite(4, 4));
        img.sprite = normal;
        var button = img.sceneObject.AddComponent<Button>();
        button.transition = Selectable.Transition.SpriteSwap;
        button.spriteState = new SpriteState { highlightedSprite = over, pressedSprite = down, disabledSprite = off };
        Frame();
        // With nothing swapped in, overrideSprite gives back the image's own sprite.
        Assert.Same(normal, img.overrideSprite);

        Pointer(new Vector2(400, 300));
        Assert.Same(over, img.overrideSprite);
        Pointer(new Vector2(400, 300), true);
        Assert.Same(down, img.overrideSprite);
        Pointer(new Vector2(400, 300), false);
        // Released and selected: no selected sprite is set, so the image shows its own.
        Assert.Same(normal, img.overrideSprite);
        // The swap happens in the setter itself; no frame runs before the check.
        button.interactable = false;
        Assert.Same(off, img.overrideSprite);
        Frame();
        // In sprite swap mode the disabled state must not tint the image as well, so its vertices
        // stay white.
        Assert.Equal(new Color32(255, 255, 255, 255), UISystem.drawList.colors[0]);

        // Switching to tinting drops the swapped sprite.
        button.transition = Selectable.Transition.ColorTint;
        Assert.Same(normal, img.overrideSprite);
    }

    // Four buttons in a grid: A B on top, C D below. Arrow keys move the selection from one to another.
    [Theory]
    [InlineData("", 'A', KeyCode.RightArrow, 'B')]
    [InlineData("", 'A', KeyCode.DownArrow, 'C')]
    [InlineData("", 'A', KeyCode.LeftArrow, 'A')]
    [InlineData("", 'D', KeyCode.UpArrow, 'B')]
    [InlineData("", 'D', KeyCode.LeftArrow, 'C')]
    [InlineData("B off", 'A', KeyCode.RightArrow, 'D')]
    [InlineData("A explicit right D", 'A', KeyCode.RightArrow, 'D')]
    [InlineData("A explicit right D", 'A', KeyCode.DownArrow, 'A')]
    [InlineData("B horizontal wrap", 'B', KeyCode.RightArrow, 'A')]
    [InlineData("B horizontal wrap", 'B', KeyCode.DownArrow, 'B')]
    [InlineData("no navigation events", 'A', KeyCode.RightArrow, 'A')]
    public void Arrow_keys_move_the_selection_to_the_neighbour_in_that_direction(string setup, char from, KeyCode key, char to)
    {
        var es = NewEventSystem();
        var canvas = NewCanvas();
        // The buttons are keyed by letter so that a test row can name its start and its target.
        var buttons = new Dictionary<char, Button>();
        foreach (var (name, pos) in new[] { ('A', new Vector2(-100, 50)), ('B', new Vector2(100, 50)), ('C', new Vector2(-100, -50)), ('D', new Vector2(100, -50)) })
            buttons[name] = NewGraphic<Image>(name.ToString(), canvas.transform, pos, new Vector2(80, 40)).sceneObject.AddComponent<Button>();
        // A setup of "" matches no case and leaves the plain grid with its default navigation.
        switch (setup)
        {
            case "B off":
                // A button that can't be used is skipped as a target, so going right from A finds
                // D, which also lies to the right though lower.
                buttons['B'].interactable = false;
                break;
            case "A explicit right D":
                // In explicit mode only the links that are set count. Down has none here, so that
                // key leaves the selection on A.
                buttons['A'].navigation = new Navigation { mode = Navigation.Mode.Explicit, selectOnRight = buttons['D'] };
                break;
            case "B horizontal wrap":
                // B has nothing on its right, so wrapping takes it to A at the other end.
                // Horizontal mode ignores the down key even though D lies below.
                buttons['B'].navigation = new Navigation { mode = Navigation.Mode.Horizontal, wrapAround = true };
                break;
            case "no navigation events":
                es.sendNavigationEvents = false;
                break;
        }

        Frame();
        // The object is selected before the key is pressed, because the move starts from the
        // current selection when the next frame handles the key.
        es.SetSelectedGameObject(buttons[from].sceneObject);
        Input.SimulateKeyPress(key);
        Frame();
        Assert.Same(buttons[to].sceneObject, es.currentSelectedGameObject);
    }

    [Fact]
    public void A_slider_steps_along_its_axis_and_a_focused_field_keeps_the_arrows()
    {
        var es = NewEventSystem();
        var canvas = NewCanvas();
        var slider = NewGraphic<Image>("slider", canvas.transform, Vector2.zero, new Vector2(200, 20)).sceneObject.AddComponent<Slider>();
        slider.maxValue = 10;
        var below = NewGraphic<Image>("below", canvas.transform, new Vector2(0, -100), new Vector2(200, 20)).sceneObject.AddComponent<Button>();
        var fieldBg = NewGraphic<Image>("field", canvas.transform, new Vector2(0, 100), new Vector2(200, 30));
        var label = NewGraphic<Text>("label", fieldBg.transform, Vector2.zero, new Vector2(180, 20));
        label.font = MonoFont();
        var field = fieldBg.sceneObject.AddComponent<InputField>();
        field.textComponent = label;
        Frame();

        // Each press gets a second frame without new key input, which keeps it apart from the next
        // one.
        void Press(KeyCode key)
        {
            Input.SimulateKeyPress(key);
            Frame();
            Frame();
        }

        es.SetSelectedGameObject(slider.sceneObject);
        Press(KeyCode.RightArrow);
        Press(KeyCode.RightArrow);
        Press(KeyCode.LeftArrow);
        // Two steps right and one left leave one step up from zero, and a step is 1 on this range
        // of 10.
        Near(1f, slider.value);
        // The slider is horizontal, so it uses left and right for its value and lets down move the
        // selection on.
        Press(KeyCode.DownArrow);
        Assert.Same(below.sceneObject, es.currentSelectedGameObject);

        // Selecting a field also focuses it at once. The slider lies below it and would be the
        // neighbour for the down key, but the focused field keeps the key.
        es.SetSelectedGameObject(field.sceneObject);
        Assert.True(field.isFocused);
        Press(KeyCode.DownArrow);
        Assert.Same(field.sceneObject, es.currentSelectedGameObject);
    }

    [Fact]
    public void ToggleGroup_keeps_one_on()
    {
        var canvas = NewCanvas();
        var group = canvas.sceneObject.AddComponent<ToggleGroup>();
        var toggles = Enumerable.Range(0, 3).Select(i =>
        {
            var t = NewGraphic<Image>("t" + i, canvas.transform, new Vector2(i * 50, 0), new Vector2(40, 40)).sceneObject.AddComponent<Toggle>();
            t.group = group;
            return t;
        }).ToArray();
        Frame();
        var log = new List<string>();
        for (var i = 0; i < 3; i++)
        {
            // A for loop has a single variable shared by its lambdas; without this copy the
            // listeners would log 3 for each toggle.
            var k = i;
            toggles[i].onValueChanged.AddListener(on => log.Add(k + ":" + on));
        }

        toggles[1].isOn = true;
        Assert.Equal(new[] { false, true, false }, toggles.Select(t => t.isOn));
        // Turning one toggle on makes the group turn the former one off, and that one reports it
        // as well, as the "1:False" entry shows.
        toggles[0].isOn = true;
        Assert.Equal(new[] { true, false, false }, toggles.Select(t => t.isOn));
        // The group refuses to lose its last active toggle until allowSwitchOff is set.
        toggles[0].isOn = false;
        Assert.True(toggles[0].isOn);
        group.allowSwitchOff = true;
        toggles[0].isOn = false;
        Assert.False(group.AnyTogglesOn());
        Assert.Contains("1:True", log);
        Assert.Contains("1:False", log);
        // A group accepts notices only about its own members; this new one has none, so the call
        // throws.
        Assert.Throws<ArgumentException>(() => new SceneObject("other").AddComponent<ToggleGroup>().NotifyToggleOn(toggles[0]));
    }

    /// <summary>
    /// Builds a vertical scroll view 200 high with content 1000 high. The content hangs from the
    /// view's top edge by its top pivot, so its anchored y is 0 at the top and 1000 - 200 = 800 at
    /// the bottom. No separate viewport is set. A frame runs before it returns, so callers can
    /// start with input straight away.
    /// </summary>
    private (ScrollRect view, RectTransform content) NewScrollView()
    {
        NewEventSystem();
        var canvas = NewCanvas();
        var viewImg = NewGraphic<Image>("view", canvas.transform, Vector2.zero, new Vector2(200, 200));
        viewImg.sceneObject.AddComponent<RectMask2D>();
        var content = NewRect("content", viewImg.transform, Vector2.zero, new Vector2(0, 1000), new Vector2(0, 1), new Vector2(1, 1), new Vector2(0.5f, 1));
        var view = viewImg.sceneObject.AddComponent<ScrollRect>();
        view.content = content;
        view.horizontal = false;
        for (var i = 0; i < 10; i++) NewGraphic<Image>("row" + i, content, new Vector2(0, -50 - i * 100), new Vector2(180, 90));
        Frame();
        return (view, content);
    }

    [Fact]
    public void Scroll_view_drags_then_coasts_and_reports_its_position()
    {
        var (view, content) = NewScrollView();
        var positions = new List<Vector2>();
        view.onValueChanged.AddListener(positions.Add);
        Near(1f, view.verticalNormalizedPosition);

        Pointer(new Vector2(400, 300), true);
        for (var i = 1; i <= 10; i++) Pointer(new Vector2(400, 300 + i * 20));
        // The pointer moved up 200 in ten steps. The tolerance accepts 178 to 202, since the
        // stretch used up before a drag starts may be missing.
        Near(200f - 10f, content.anchoredPosition.y, 12f);
        Pointer(new Vector2(400, 500), false);
        // Kept from just after the release, so that the check below measures only the coasting.
        var released = content.anchoredPosition.y;
        Assert.True(view.velocity.y > 100f, $"velocity {view.velocity.y}");
        for (var i = 0; i < 30; i++) Frame();
        Assert.True(content.anchoredPosition.y > released + 20f, "inertia carries it on");
        Assert.True(positions.Count > 10);
        // The position runs from 1 at the top to 0 at the bottom, so scrolling down lowers it: at
        // y 200 it would be 1 - 200 / 800 = 0.75.
        Assert.InRange(view.verticalNormalizedPosition, 0f, 0.99f);

        // Setting the position jumps straight to the bottom, at 800, and must leave no velocity
        // that could carry the content on.
        view.verticalNormalizedPosition = 0f;
        Near(800f, content.anchoredPosition.y, 0.05f);
        Assert.Equal(Vector2.zero, view.velocity);
    }

    [Fact]
    public void Elastic_view_springs_back_past_the_edge()
    {
        var (view, content) = NewScrollView();
        Pointer(new Vector2(400, 300), true);
        for (var i = 1; i <= 5; i++) Pointer(new Vector2(400, 300 - i * 40));
        // Pulled 200 down past the top edge, it follows less than the pointer.
        Assert.InRange(content.anchoredPosition.y, -190f, -1f);
        Pointer(new Vector2(400, 100), false);
        // After the release the view pulls itself back; these frames give it time to settle at the
        // edge.
        for (var i = 0; i < 100; i++) Frame();
        Near(0f, content.anchoredPosition.y, 0.5f);

        // The same downward pull in clamped mode must not move the content past the edge at all.
        view.movementType = ScrollRect.MovementType.Clamped;
        Pointer(new Vector2(400, 300), true);
        for (var i = 1; i <= 5; i++) Pointer(new Vector2(400, 300 - i * 40));
        Near(0f, content.anchoredPosition.y, 0.01f);
        Pointer(new Vector2(400, 100), false);
    }

    [Theory]
    [InlineData(ScrollRect.ScrollbarVisibility.Permanent, true, 200f, true, 200f)]
    [InlineData(ScrollRect.ScrollbarVisibility.AutoHide, true, 200f, false, 200f)]
    [InlineData(ScrollRect.ScrollbarVisibility.AutoHideAndExpandViewport, true, 175f, false, 200f)]
    public void Scrollbar_shows_and_makes_room_as_the_content_needs(ScrollRect.ScrollbarVisibility mode, bool tallShown, float tallWidth, bool shortShown, float shortWidth)
    {
        var canvas = NewCanvas();
        var viewGo = NewRect("view", canvas.transform, Vector2.zero, new Vector2(200, 200));
        var viewport = NewRect("viewport", viewGo, Vector2.zero, Vector2.zero, Vector2.zero, Vector2.one);
        // Stretched anchors with a delta of -50 make the viewport 200 - 50 = 150 wide, which is
        // the size it keeps unless the mode expands it.
        viewport.sizeDelta = new Vector2(-50, -50);
        var content = NewRect("content", viewport, Vector2.zero, new Vector2(0, 1000), new Vector2(0, 1), new Vector2(1, 1), new Vector2(0.5f, 1));
        var barRect = NewRect("bar", viewGo, Vector2.zero, new Vector2(20, 0), new Vector2(1, 0), new Vector2(1, 1), new Vector2(1, 1));
        var bar = barRect.sceneObject.AddComponent<Scrollbar>();
        bar.direction = Scrollbar.Direction.BottomToTop;
        var view = viewGo.sceneObject.AddComponent<ScrollRect>();
        view.content = content;
        view.viewport = viewport;
        view.horizontal = false;
        view.verticalScrollbar = bar;
        // In the expanding mode a visible bar takes its width of 20 plus this spacing, so the
        // viewport gets 200 - 25 = 175; with the bar hidden it gets the full 200.
        view.verticalScrollbarSpacing = 5;
        view.verticalScrollbarVisibility = mode;
        var expanding = mode == ScrollRect.ScrollbarVisibility.AutoHideAndExpandViewport;

        // The widths in the test rows matter only for the expanding mode; the other two modes are
        // held to 150.
        void Check(bool shown, float width)
        {
            Assert.Equal(shown, bar.sceneObject.activeSelf);
            // A viewport that is not expanded keeps the size its designer gave it.
            Near(expanding ? width : 150f, viewport.rect.width);
        }

        Frame();
        Frame();
        Check(tallShown, tallWidth);

        // Content 100 high fits into the viewport, so both hiding modes switch the bar's object
        // off.
        content.sizeDelta = new Vector2(0, 100);
        Frame();
        Frame();
        Check(shortShown, shortWidth);

        // The way back matters too: the view must bring back a bar whose own object is inactive.
        content.sizeDelta = new Vector2(0, 1000);
        Frame();
        Frame();
        Check(tallShown, tallWidth);
    }

    [Fact]
    public void Dropdown_shows_its_options_and_reports_the_choice()
    {
        NewEventSystem();
        var canvas = NewCanvas();
        var dd = NewGraphic<Image>("dd", canvas.transform, Vector2.zero, new Vector2(160, 30));
        var caption = NewGraphic<Text>("caption", dd.transform, Vector2.zero, new Vector2(150, 30));
        caption.font = MonoFont();
        // The pivot is at the template's top and 15 below the dropdown's centre, which is the
        // lower edge of a control 30 high. Its height of 90 has room for three rows of 30.
        var template = NewRect("template", dd.transform, new Vector2(0, -15), new Vector2(160, 90), pivot: new Vector2(0.5f, 1));
        var item = NewGraphic<Image>("item", template, new Vector2(0, 30), new Vector2(160, 30));
        item.sceneObject.AddComponent<Toggle>();
        var label = NewGraphic<Text>("label", item.transform, Vector2.zero, new Vector2(150, 30));
        label.font = MonoFont();
        // The template only serves as a pattern for the list, so it is inactive and its own item
        // takes no part on screen.
        template.sceneObject.SetActive(false);
        var dropdown = dd.sceneObject.AddComponent<Dropdown>();
        dropdown.template = template;
        dropdown.captionText = caption;
        dropdown.itemText = label;
        dropdown.AddOptions(new List<string> { "one", "two", "three" });
        var chosen = new List<int>();
        dropdown.onValueChanged.AddListener(chosen.Add);
        Frame();
        // The first option is shown without a choice being made, and it must raise no event: the
        // list of choices at the end holds only the 1.
        Assert.Equal("one", caption.text);

        Pointer(new Vector2(400, 300), true);
        Pointer(new Vector2(400, 300), false);
        Assert.True(dropdown.IsExpanded);
        // The opened list is a new object found by its name, and its labels must carry the option
        // texts in order.
        var items = SceneObject.Find("Dropdown List")!.GetComponentsInChildren<Text>().Select(t => t.text).ToArray();
        Assert.Equal(new[] { "one", "two", "three" }, items);
        // The second item sits one row under the first: its centre is 15 + 30 + 15 below the dropdown's centre.
        Frame();
        Pointer(new Vector2(400, 300 - 60), true);
        Pointer(new Vector2(400, 300 - 60), false);
        Frame();
        // The choice is reported once, by its zero-based index, and picking it also closes the
        // list.
        Assert.Equal(new[] { 1 }, chosen);
        Assert.Equal("two", caption.text);
        Assert.False(dropdown.IsExpanded);
    }

    [Fact]
    public void A_cloned_control_has_its_own_mesh_state_and_listeners()
    {
        NewEventSystem();
        var canvas = NewCanvas();
        var img = NewGraphic<Image>("b", canvas.transform, new Vector2(-100, 0), new Vector2(100, 40));
        var button = img.sceneObject.AddComponent<Button>();
        var original = 0;
        button.onClick.AddListener(() => original++);
        Frame();
        // With false the copy keeps its local placement, so it lands on top of the source and is
        // then moved to the right.
        var copy = EngineObject.Instantiate(img.sceneObject, canvas.transform, false);
        var copyImg = copy.GetComponent<Image>()!;
        ((RectTransform)copy.transform).anchoredPosition = new Vector2(100, 0);
        copyImg.color = Color.red;
        var copied = 0;
        copy.GetComponent<Button>()!.onClick.AddListener(() => copied++);
        Frame();
        // Each image needs its own mesh; with a shared one, the red of the copy would also show in
        // the source's vertices.
        Assert.NotSame(img.workerMesh, copyImg.workerMesh);
        Assert.Equal(new Color32(255, 255, 255, 255), img.workerMesh.GetVertex(0).color);
        Assert.Equal(new Color32(255, 0, 0, 255), copyImg.workerMesh.GetVertex(0).color);
        // The copy's centre is at 400 + 100 across. Only its own listener may run, since the one
        // added to the source in code is not carried over.
        Pointer(new Vector2(500, 300), true);
        Pointer(new Vector2(500, 300), false);
        Assert.Equal((0, 1), (original, copied));
    }
}

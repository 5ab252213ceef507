/*
 * Tests toggles that work as tabs in a group where one is on at a time. Group builds the scene,
 * settles it for a frame and returns a log shared by the toggles and the group, so a test can
 * check the order of notifications as well as the final state. Clicks go through a delay that the
 * tests either step through or set to 0.
 */
using Kiln;
using Kiln.UI;
using Shell.UI;

namespace Shell.Tests.UI;

[Collection("script host")]
public class ActiveToggleTests
{
    public ActiveToggleTests() => PlayerLoop.Reset(new ManualClock());

    /// <summary>
    /// A negative value for on leaves every toggle as it was created.
    /// </summary>
    private static (ActiveToggleGroup group, ActiveToggle[] toggles, List<string> log) Group(int n, int on)
    {
        var g = new SceneObject("tabs").AddComponent<ActiveToggleGroup>();
        var log = new List<string>();
        var toggles = new ActiveToggle[n];
        for (var i = 0; i < n; i++)
        {
            var go = new SceneObject("tab" + i);
            go.transform.SetParent(g.transform, false);
            var t = go.AddComponent<ActiveToggle>();
            // A for loop's variable is shared by its lambdas, so each listener needs its own copy
            // to log the right index.
            var k = i;
            t.onValueChanged.AddListener(v => log.Add($"t{k}={v}"));
            t.group = g;
            toggles[i] = t;
        }

        if (on >= 0) toggles[on].isOn = true;
        PlayerLoop.Step(0.02);
        g.onValueChanged = i => log.Add($"group={i}");
        // Drops the notifications caused by the setup, so the log holds only what the test itself
        // triggers.
        log.Clear();
        return (g, toggles, log);
    }

    [Fact]
    public void Selecting_the_first_of_three_turns_the_second_off_and_reports_once()
    {
        var (g, t, log) = Group(3, 1);
        Assert.Equal(1, g.Selected);
        g.Selected = 0;
        // The old toggle goes off first, then the group reports, and the new toggle's own listener
        // comes last.
        Assert.Equal(["t1=False", "group=0", "t0=True"], log);
        Assert.True(t[0].isOn);
        Assert.False(t[1].isOn);
        Assert.Equal(0, g.Selected);
    }

    [Fact]
    public void Without_switching_off_a_click_on_the_only_toggle_on_leaves_it_on()
    {
        var (_, t, _) = Group(1, 0);
        t[0].delay = 0;
        // With no delay the click takes effect at once, but the group refuses to be left with
        // nothing selected.
        t[0].InternalToggle();
        Assert.True(t[0].isOn);
    }

    [Fact]
    public void A_delayed_click_applies_after_the_delay_only_if_still_interactable()
    {
        var (g, t, _) = Group(2, 0);
        var click = new PointerEventData(null) { button = PointerEventData.InputButton.Left };
        t[1].OnPointerClick(click);
        // The two steps bracket the default delay: nothing at 0.1 s, applied by 0.16 s.
        PlayerLoop.Step(0.1);
        Assert.Equal(0, g.Selected);
        PlayerLoop.Step(0.06);
        Assert.Equal(1, g.Selected);

        t[0].OnPointerClick(click);
        // Interactability is checked when the delay ends, so a click already accepted is dropped.
        t[0].interactable = false;
        PlayerLoop.Step(0.2);
        Assert.Equal(1, g.Selected);
    }

    [Fact]
    public void A_toggle_given_its_group_while_inactive_still_joins_it()
    {
        var (g, t, log) = Group(1, 0);
        var go = new SceneObject("late");
        go.SetActive(false);
        var late = go.AddComponent<ActiveToggle>();
        late.group = g;
        go.SetActive(true);
        late.delay = 0;
        late.InternalToggle();
        Assert.True(late.isOn);
        Assert.False(t[0].isOn);
        // Joining on activation gives it index 1, after the existing toggle.
        Assert.Contains("group=1", log);
    }

    [Fact]
    public void The_shown_child_follows_the_state()
    {
        var go = new SceneObject("t");
        var t = go.AddComponent<ActiveToggle>();
        var normal = new SceneObject("off", typeof(RectTransform)).AddComponent<Image>();
        var selected = new SceneObject("on", typeof(RectTransform)).AddComponent<Image>();
        t.normalState = normal;
        t.selectedState = selected;
        t.isOn = true;
        Assert.Equal((false, true), (normal.sceneObject.activeSelf, selected.sceneObject.activeSelf));
        t.isOn = false;
        Assert.Equal((true, false), (normal.sceneObject.activeSelf, selected.sceneObject.activeSelf));
    }
}

/*
 * Checks the order in which pointer, drag and submit events reach objects, and how UIEvent treats
 * its listeners during a call. Pointers and Dragger are recording components that write their
 * events into one shared list, so the order across several objects can be compared as a whole.
 * Handler creates them and connects that list. The tests then play pointer input and compare the
 * list with the expected sequence.
 */
using Kiln.UI;

namespace Kiln.Tests.UI;

public class EventSequenceTests : UITest
{
    /// <summary>Writes every pointer event it gets as "name:Event", with the drag and click state for up.</summary>
    private class Pointers : UIBehaviour, IPointerDownHandler, IPointerUpHandler, IPointerClickHandler, IPointerEnterHandler, IPointerExitHandler
    {
        /// <summary>
        /// Has to be set before the first event arrives; Handler does so right after adding the
        /// component.
        /// </summary>
        public List<string> sink = null!;
        public PointerEventData? lastUp;

        public void OnPointerDown(PointerEventData e) => sink.Add(name + ":Down");

        public void OnPointerUp(PointerEventData e)
        {
            lastUp = e;
            // The flags are written out as text now, because the event object can change after
            // this call; lastUp keeps only a reference to it.
            sink.Add($"{name}:Up(click={e.eligibleForClick},drag={e.dragging})");
        }

        public void OnPointerClick(PointerEventData e) => sink.Add(name + ":Click");

        public void OnPointerEnter(PointerEventData e) => sink.Add(name + ":Enter");

        public void OnPointerExit(PointerEventData e) => sink.Add(name + ":Exit");
    }

    /// <summary>
    /// Adds the drag events to the plain pointer ones, so a Dragger can be both the pressed and the
    /// dragged object.
    /// </summary>
    private sealed class Dragger : Pointers, IInitializePotentialDragHandler, IBeginDragHandler, IDragHandler, IEndDragHandler
    {
        public readonly List<Vector2> deltas = new();

        public void OnInitializePotentialDrag(PointerEventData e) => sink.Add(name + ":InitDrag");

        public void OnBeginDrag(PointerEventData e) => sink.Add(name + ":BeginDrag");

        public void OnDrag(PointerEventData e)
        {
            deltas.Add(e.delta);
            // Drag events in a row are folded into one entry, so the sequence doesn't depend on
            // how many moves a drag has. The deltas still keep them all.
            if (sink.Count == 0 || sink[^1] != name + ":Drag") sink.Add(name + ":Drag");
        }

        public void OnEndDrag(PointerEventData e) => sink.Add(name + ":EndDrag");
    }

    private readonly List<string> events = new();

    private T Handler<T>(string name, Transform parent, Vector2 pos, Vector2 size) where T : Pointers
    {
        var img = NewGraphic<Image>(name, parent, pos, size);
        var h = img.sceneObject.AddComponent<T>();
        h.sink = events;
        return h;
    }

    [Fact]
    public void Tap_is_down_up_click_and_hover_is_enter_exit()
    {
        NewEventSystem();
        var canvas = NewCanvas();
        var b = Handler<Pointers>("b", canvas.transform, Vector2.zero, new Vector2(100, 100));
        Frame();
        Pointer(new Vector2(400, 300));
        Pointer(new Vector2(400, 300), true);
        // A release a few pixels away still counts as a click, and the press position stays where
        // the press began.
        Pointer(new Vector2(402, 301), false);
        Pointer(new Vector2(10, 10));
        Assert.Equal(new[] { "b:Enter", "b:Down", "b:Up(click=True,drag=False)", "b:Click", "b:Exit" }, events);
        Assert.Equal(new Vector2(400, 300), b.lastUp!.pressPosition);
        Assert.Null(b.lastUp.pressEventCamera);
    }

    [Fact]
    public void Release_elsewhere_is_no_click()
    {
        NewEventSystem();
        var canvas = NewCanvas();
        Handler<Pointers>("a", canvas.transform, new Vector2(-100, 0), new Vector2(100, 100));
        Handler<Pointers>("b", canvas.transform, new Vector2(100, 0), new Vector2(100, 100));
        Frame();
        Pointer(new Vector2(300, 300), true);
        // a covers 250 to 350 across and b 450 to 550, so the press lands on a and the release
        // over b. The release still goes to a, and neither gets a click.
        Pointer(new Vector2(500, 300));
        Pointer(new Vector2(500, 300), false);
        Assert.Contains("a:Down", events);
        Assert.Contains("a:Up(click=True,drag=False)", events);
        Assert.DoesNotContain("a:Click", events);
        Assert.DoesNotContain("b:Click", events);
        Assert.DoesNotContain("b:Down", events);
    }

    [Theory]
    [InlineData(5f, false)]
    [InlineData(40f, true)]
    public void A_press_inside_a_drag_handler_loses_its_click_only_once_the_drag_starts(float move, bool drags)
    {
        NewEventSystem();
        var canvas = NewCanvas();
        var scroll = Handler<Dragger>("scroll", canvas.transform, Vector2.zero, new Vector2(300, 300));
        var button = Handler<Pointers>("button", scroll.transform, Vector2.zero, new Vector2(100, 100));
        Frame();
        Pointer(new Vector2(400, 300), true);
        // The distance is covered in two moves: 2.5 and 5 stay below the drag threshold, while 20
        // is already past it.
        Pointer(new Vector2(400 + move / 2, 300));
        Pointer(new Vector2(400 + move, 300));
        Pointer(new Vector2(400 + move, 300), false);
        // Enter and exit events are left out, so that only the press, drag and click order is
        // compared.
        var seq = events.Where(e => !e.EndsWith("Enter") && !e.EndsWith("Exit")).ToArray();
        if (drags)
        {
            // The button hears its release as soon as the drag takes the press over, and no click follows.
            Assert.Equal(new[] { "button:Down", "scroll:InitDrag", "scroll:BeginDrag", "button:Up(click=True,drag=True)", "scroll:Drag", "scroll:EndDrag" }, seq);
            // Both moves must arrive as deltas, including the one that starts the drag: 20 + 20 =
            // 40, and half of that is 20.
            Assert.Equal(move / 2, scroll.deltas.Sum(d => d.x) / 2, 1);
        }
        else
        {
            // The potential drag is announced on the press, but without a real drag no begin or
            // end follows and the button keeps its click.
            Assert.Equal(new[] { "button:Down", "scroll:InitDrag", "button:Up(click=True,drag=False)", "button:Click" }, seq);
        }

        _ = button;
    }

    [Fact]
    public void Dragging_the_object_that_was_pressed_keeps_its_click()
    {
        NewEventSystem();
        var canvas = NewCanvas();
        Handler<Dragger>("d", canvas.transform, Vector2.zero, new Vector2(300, 300));
        Frame();
        Pointer(new Vector2(400, 300), true);
        // The pressed object is also the drag handler, so the drag takes nothing away from it: no
        // early release is sent, and the click comes between the release and the end of the drag.
        Pointer(new Vector2(440, 300));
        Pointer(new Vector2(440, 300), false);
        var seq = events.Where(e => !e.EndsWith("Enter") && !e.EndsWith("Exit")).ToArray();
        Assert.Equal(new[] { "d:Down", "d:InitDrag", "d:BeginDrag", "d:Drag", "d:Up(click=True,drag=True)", "d:Click", "d:EndDrag" }, seq);
    }

    [Fact]
    public void Submit_goes_to_the_selected_object()
    {
        var es = NewEventSystem();
        var canvas = NewCanvas();
        var img = NewGraphic<Image>("btn", canvas.transform, Vector2.zero, new Vector2(100, 100));
        var button = img.sceneObject.AddComponent<Button>();
        var clicks = 0;
        button.onClick.AddListener(() => clicks++);
        Frame();
        es.SetSelectedGameObject(button.sceneObject);
        // The key press goes to the selected object; the pointer is not used at all. The second
        // frame below shows that one press is not submitted twice.
        Input.SimulateKeyPress(KeyCode.Return);
        Frame();
        Frame();
        Assert.Equal(1, clicks);
    }

    [Fact]
    public void Listeners_may_remove_themselves_and_a_throwing_one_does_not_stop_the_others()
    {
        var ev = new UIEvent<int>();
        var got = new List<string>();
        // Declared before it is assigned because the lambda has to name itself in order to remove
        // itself.
        UIAction<int>? self = null;
        self = v =>
        {
            got.Add("self" + v);
            // Removes an entry while the event is still calling its listeners; the ones after it
            // must not be skipped, so "last1" has to follow "self1".
            ev.RemoveListener(self!);
        };
        ev.AddListener(self);
        ev.AddListener(_ => throw new InvalidOperationException("boom"));
        ev.AddListener(v => got.Add("last" + v));
        ev.Invoke(1);
        ev.Invoke(2);
        Assert.Equal(new[] { "self1", "last1", "last2" }, got);
        // The throwing listener runs in both calls, and its exception is logged each time instead
        // of reaching the caller.
        Assert.Equal(2, loggedErrors.Count);
        ev.RemoveAllListeners();
        ev.Invoke(3);
        // The count stays at 3 because no listener is left to hear the third call.
        Assert.Equal(3, got.Count);
    }
}

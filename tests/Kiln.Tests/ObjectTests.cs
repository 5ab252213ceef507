/*
 * Checks the life of scene objects and their components: destruction, component and path lookups,
 * cloning, and the swap of a Transform for a RectTransform. Frame, from the base class, advances
 * the engine, which is what carries out a deferred Destroy; DestroyImmediate takes effect without
 * it. The cloning tests fill a Holder with one field for each kind of data, clone its object, and
 * compare the copy with the source field by field. Errors the engine logs are read through
 * loggedErrors.
 */
using Kiln;

namespace Kiln.Tests;

public class ObjectTests : EngineTest
{
    /// <summary>
    /// A component whose fields each stand for one cloning rule: references inside and outside the
    /// cloned tree, collections, plain values, private fields, a delegate and nested objects. A new
    /// rule for Instantiate needs a field here and an assertion in the copy test.
    /// </summary>
    public class Holder : ScriptBehaviour
    {
        public SceneObject? target;
        public Holder? peer;
        public Transform? outside;
        public List<SceneObject> list = new();
        public SceneObject[] array = Array.Empty<SceneObject>();
        public int number;
        public string text = "";
        /// <summary>
        /// The attribute alone decides that this private field is cloned; notCopied, private
        /// without it, starts at its default in the clone.
        /// </summary>
        [SerializeField] private int hidden;
        private int notCopied;
        public Action? callback;
        /// <summary>
        /// Stays -1 until Awake runs and then holds the number Awake saw, which tells whether a
        /// clone's fields were filled in before its Awake.
        /// </summary>
        public int awakeSawNumber = -1;
        public List<int> numbers = new();
        public Settings settings = new();
        public Shared shared = new();

        public int Hidden { get => hidden; set => hidden = value; }
        public int NotCopied { get => notCopied; set => notCopied = value; }

        protected override void Awake() => awakeSawNumber = number;
    }

    /// <summary>
    /// Being serializable, this is cloned by value: the copy gets its own instance, and object
    /// references inside it are remapped too.
    /// </summary>
    [Serializable]
    public class Settings
    {
        public int level;
        public SceneObject? target;
        /// <summary>
        /// Skipped by cloning although public, so the copy keeps the empty list from its own
        /// initializer.
        /// </summary>
        [NonSerialized] public List<Action> runtimeListeners = new();
    }

    /// <summary>
    /// Has no Serializable attribute, so a clone points to the same instance as its source.
    /// </summary>
    public class Shared
    {
        public int value;
    }

    [Fact]
    public void Destroy_is_deferred_and_destroyed_objects_compare_equal_to_null()
    {
        var so = new SceneObject("a");
        var child = new SceneObject("child");
        child.transform.SetParent(so.transform);
        var h = child.AddComponent<Holder>();
        EngineObject.Destroy(so);
        // Destroy only marks the object; it stays alive and can be found until the frame has run.
        Assert.False(so == null);
        Assert.NotNull(SceneObject.Find("a"));

        Frame();
        // The variable still holds a reference: the overloaded comparison reports a destroyed
        // object as null. Destroying the parent takes its child and the child's component with it.
        Assert.True(so == null);
        Assert.True(child == null);
        Assert.True(h == null);
        Assert.False(so);
        Assert.True(so!.Equals(null));
        Assert.Null(SceneObject.Find("a"));
        Assert.Empty(SceneManager.GetActiveScene().GetRootSceneObjects());

        // Destroying twice or destroying null is harmless.
        EngineObject.Destroy(so);
        EngineObject.Destroy(null);
        EngineObject.DestroyImmediate(so);
        Frame();
        // Harmless also means silent: neither the repeated calls nor the null one may log an
        // error.
        Assert.Empty(loggedErrors);
    }

    [Fact]
    public void Delayed_destroy_waits_for_scaled_time()
    {
        var so = new SceneObject("late");
        EngineObject.Destroy(so, 0.1f);
        Frame(0.05);
        Assert.True(so);
        // The total is now 0.05 + 0.06 = 0.11 seconds, just past the 0.1 delay; the first frame
        // alone stayed short of it.
        Frame(0.06);
        Assert.False(so);
    }

    [Fact]
    public void Destroying_component_keeps_object_and_transform_cannot_be_destroyed()
    {
        var so = new SceneObject("a");
        var h = so.AddComponent<Holder>();
        EngineObject.DestroyImmediate(h);
        Assert.True(h == null);
        Assert.Null(so.GetComponent<Holder>());
        Assert.True(so);

        // An object can't exist without its transform, so the call is refused with a logged error
        // and both stay alive.
        EngineObject.DestroyImmediate(so.transform);
        Assert.True(so.transform);
        Assert.Contains(loggedErrors, e => e.Contains("Can't destroy Transform"));
    }

    [Fact]
    public void Component_queries_respect_hierarchy_and_activity()
    {
        var root = new SceneObject("root");
        var a = new SceneObject("a");
        var b = new SceneObject("b");
        a.transform.SetParent(root.transform);
        b.transform.SetParent(a.transform);
        // The tree is root > a > b with holders on root and b only, so a search starting at a has
        // to leave a to find one.
        var hb = b.AddComponent<Holder>();
        var hroot = root.AddComponent<Holder>();

        // Searches in both directions begin with the object itself, so root's own holder wins over
        // the one further down.
        Assert.Same(hroot, root.GetComponentInChildren<Holder>());
        Assert.Same(hb, a.GetComponentInChildren<Holder>());
        Assert.Same(hb, b.GetComponentInParent<Holder>());
        Assert.Same(hroot, a.GetComponentInParent<Holder>());
        Assert.Equal(2, root.GetComponentsInChildren<Holder>().Length);
        // Matches come nearest first, and asking for the base type finds derived components.
        Assert.Equal(new ScriptBehaviour[] { hb, hroot }, b.GetComponentsInParent<ScriptBehaviour>());
        Assert.Same(root.transform, root.GetComponent<Transform>());
        Assert.Same(hb, b.GetComponent(typeof(Holder)));

        // This also makes b inactive in the hierarchy, though b's own flag is unchanged, so
        // searches skip its holder unless inactive objects are asked for.
        a.SetActive(false);
        Assert.Null(a.GetComponentInChildren<Holder>());
        Assert.Same(hb, a.GetComponentInChildren<Holder>(includeInactive: true));
        Assert.Single(root.GetComponentsInChildren<Holder>());
        Assert.Equal(2, root.GetComponentsInChildren<Holder>(true).Length);
        // The search starts at b but passes over its inactive holder and climbs to root.
        Assert.Same(hroot, b.GetComponentInParent<Holder>());
        Assert.Same(hb, b.GetComponentInParent<Holder>(true));
    }

    /// <summary>
    /// A leading slash ties the path to a root object, so "/inner" finds nothing; without it the
    /// first name may sit at any depth. Inactive objects aren't found, whether switched off
    /// themselves or through a parent, and an empty path gives null.
    /// </summary>
    [Theory]
    [InlineData("/outputPanel", "outputPanel")]
    [InlineData("/outputPanel/inner/leaf", "leaf")]
    [InlineData("outputPanel", "outputPanel")]
    [InlineData("leaf", "leaf")]
    [InlineData("inner/leaf", "leaf")]
    [InlineData("/inner", null)]
    [InlineData("/outputPanel/missing", null)]
    [InlineData("/hidden", null)]
    [InlineData("hiddenChild", null)]
    [InlineData("", null)]
    public void Find_by_path(string path, string? expected)
    {
        var panel = new SceneObject("outputPanel");
        var inner = new SceneObject("inner");
        var leaf = new SceneObject("leaf");
        inner.transform.SetParent(panel.transform);
        leaf.transform.SetParent(inner.transform);
        var hidden = new SceneObject("hidden");
        new SceneObject("hiddenChild").transform.SetParent(hidden.transform);
        hidden.SetActive(false);

        // The ?. operator tests the bare reference, not the overloaded comparison, so a failed
        // search has to return a true null.
        Assert.Equal(expected, SceneObject.Find(path)?.name);
    }

    [Fact]
    public void Instantiate_copies_tree_and_remaps_internal_references()
    {
        // Stays outside the cloned tree, so references to it must survive unchanged while those to
        // root and child are redirected.
        var outsider = new SceneObject("outsider");
        var root = new SceneObject("root");
        var child = new SceneObject("child");
        child.transform.SetParent(root.transform);
        child.transform.localPosition = new Vector3(1, 2, 3);
        child.layer = 5;
        child.tag = "Item";
        var hr = root.AddComponent<Holder>();
        var hc = child.AddComponent<Holder>();
        hc.enabled = false;
        hr.target = child;
        hr.peer = hc;
        hr.outside = outsider.transform;
        hr.list.Add(child);
        hr.list.Add(outsider);
        hr.array = new[] { root, child };
        hr.number = 42;
        hr.text = "hello";
        hr.Hidden = 7;
        hr.NotCopied = 9;
        hr.callback = () => { };
        hr.numbers.Add(1);
        hr.settings.level = 3;
        hr.settings.target = child;
        hr.settings.runtimeListeners.Add(() => { });

        var copy = EngineObject.Instantiate(root);
        Assert.Equal("root(Clone)", copy.name);
        // The clone of child, which every reference to child inside the copy must now point to.
        var cc = copy.transform.GetChild(0).sceneObject;
        Assert.Equal("child", cc.name);
        Assert.NotSame(child, cc);
        Assert.Equal(new Vector3(1, 2, 3), cc.transform.localPosition);
        Assert.Equal(5, cc.layer);
        Assert.Equal("Item", cc.tag);

        var h = copy.GetComponent<Holder>()!;
        Assert.Same(cc, h.target);
        Assert.Same(cc.GetComponent<Holder>(), h.peer);
        Assert.False(h.peer!.enabled);
        Assert.Same(outsider.transform, h.outside);
        Assert.NotSame(hr.list, h.list);
        // The list is a new one, and remapping goes element by element: child becomes its clone,
        // the outsider stays.
        Assert.Equal(new[] { cc, outsider }, h.list);
        Assert.Equal(new[] { copy, cc }, h.array);
        Assert.Equal(42, h.number);
        // Awake saw 42, not 0, so it ran after the fields were copied.
        Assert.Equal(42, h.awakeSawNumber);
        Assert.Equal("hello", h.text);
        Assert.Equal(7, h.Hidden);
        Assert.Equal(0, h.NotCopied);
        Assert.Null(h.callback);
        Assert.NotSame(hr.numbers, h.numbers);
        Assert.Equal(new[] { 1 }, h.numbers);
        Assert.NotSame(hr.settings, h.settings);
        Assert.Equal(3, h.settings.level);
        Assert.Same(cc, h.settings.target);
        Assert.Empty(h.settings.runtimeListeners);
        Assert.Same(hr.shared, h.shared); // not serializable: shared, as designer data would not hold it

        // The original is untouched.
        Assert.Same(child, hr.target);
    }

    [Fact]
    public void Instantiate_component_under_parent_returns_the_copied_component()
    {
        var parent = new SceneObject("parent");
        parent.transform.position = new Vector3(10, 0, 0);
        var template = new SceneObject("t");
        template.transform.position = new Vector3(1, 0, 0);
        var h = template.AddComponent<Holder>();

        // Cloning a component clones its whole object and returns the matching component. Without
        // the third argument the local position is kept, so x = 1 under a parent at 10 lands at 11
        // in the world.
        var local = EngineObject.Instantiate(h, parent.transform);
        Assert.Same(parent.transform, local.transform.parent);
        Assert.Equal(new Vector3(11, 0, 0), local.transform.position);

        // Passing true keeps the world position instead, so the clone stays at x = 1.
        var world = EngineObject.Instantiate(h, parent.transform, true);
        Assert.Equal(new Vector3(1, 0, 0), world.transform.position);

        template.SetActive(false);
        // This marker is copied with the other fields. It survives in the inactive clone because
        // Awake waits for activation, and then gives way to the 3 that Awake reads.
        h.awakeSawNumber = -5;
        h.number = 3;
        var inactive = EngineObject.Instantiate(template);
        Assert.False(inactive.activeSelf);
        Assert.Equal(-5, inactive.GetComponent<Holder>()!.awakeSawNumber);
        inactive.SetActive(true);
        Assert.Equal(3, inactive.GetComponent<Holder>()!.awakeSawNumber);
    }

    [Fact]
    public void Adding_RectTransform_replaces_transform_keeping_hierarchy()
    {
        var parent = new SceneObject("p");
        var so = new SceneObject("ui");
        var child = new SceneObject("c");
        so.transform.SetParent(parent.transform);
        child.transform.SetParent(so.transform);
        so.transform.localPosition = new Vector3(3, 4, 5);

        // An object has one transform, so adding this type replaces it. The parent's child list
        // and the child's parent link must both move to the new instance, and the local position
        // carries over.
        var rt = so.AddComponent<RectTransform>();
        Assert.Same(rt, so.transform);
        Assert.Same(parent.transform, rt.parent);
        Assert.Same(rt, child.transform.parent);
        Assert.Same(rt, parent.transform.GetChild(0));
        Assert.Equal(new Vector3(3, 4, 5), rt.localPosition);
    }

    [Fact]
    public void Instantiate_copies_rect_transforms_under_a_new_parent()
    {
        var canvas = new SceneObject("canvas").AddComponent<RectTransform>();
        canvas.sizeDelta = new Vector2(800, 600);
        var template = new SceneObject("box").AddComponent<RectTransform>();
        template.anchorMin = new Vector2(0, 1);
        template.anchorMax = new Vector2(0, 1);
        template.pivot = new Vector2(0, 1);
        template.anchoredPosition = new Vector2(10, -20);
        template.sizeDelta = new Vector2(100, 50);
        new SceneObject("label").AddComponent<RectTransform>().SetParent(template, false);

        var copy = (RectTransform)EngineObject.Instantiate(template.sceneObject, canvas, false).transform;
        Assert.Equal(template.anchorMin, copy.anchorMin);
        Assert.Equal(template.pivot, copy.pivot);
        Assert.Equal(new Vector2(10, -20), copy.anchoredPosition);
        // The rect is measured from the pivot. With the pivot at the top left, the box runs 100 to
        // the right and 50 down, so y starts at -50.
        Assert.Equal(new Rect(0, -50, 100, 50), copy.rect);
        // The canvas is centred on its pivot, which puts its top-left corner at (-400, 300) before
        // the offset is added.
        Assert.Equal(new Vector3(-390, 280, 0), copy.localPosition); // top-left of the canvas, 10 right and 20 down
        Assert.IsType<RectTransform>(copy.GetChild(0));
    }
}

/*
 * Checks that Layout turns a tree of scene objects into JSON and back without losing values, inner
 * references or asset links, and that it refuses malformed text with a usable message. The usual
 * path is Layout.Write, then Layout.ReadTemplate, which gives an inert template, then Instantiate,
 * which makes a live copy whose events run. Assets are stored by name and found again through a
 * lookup callback given to ReadTemplate. Scene files take another route: Layout.BuildScene creates
 * live roots directly while a scene loads. ContentLayoutTests puts the repository's own prefab
 * files through the same read and instantiate steps.
 */
namespace Kiln.Tests.Assets;

public class LayoutTests : AssetTest
{
    /// <summary>
    /// Replaces the short type name "T" in the malformed layouts further down.
    /// </summary>
    private const string DesignerType = "Kiln.Tests.Assets.Designer";

    /// <summary>A panel with two children; the root's designer data points into the tree and at assets.</summary>
    private static (SceneObject root, Texture2D icon) BuildTree()
    {
        // The texture's name is its asset path, which is what the layout stores and what the
        // lookup later compares.
        var icon = new Texture2D(2, 2) { name = "assets/assetsources/ui/icon.png" };
        var root = new SceneObject("Panel");
        root.AddComponent<RectTransform>();
        root.layer = 5;
        var a = new SceneObject("btnOk");
        a.transform.SetParent(root.transform, false);
        a.transform.localPosition = new Vector3(1, 2, 3);
        var b = new SceneObject("label");
        b.transform.SetParent(root.transform, false);
        b.SetActive(false);
        var d = root.AddComponent<Designer>();
        var other = a.AddComponent<Designer>();
        // A disabled component and, above, an inactive object are included because both states
        // have to survive the round trip.
        other.enabled = false;
        d.count = 42;
        d.speed = 1.5f;
        // Text outside ASCII and embedded quotes exercise the escaping in both directions.
        d.title = "标题 \"quoted\"";
        d.flag = true;
        d.mood = Mood.Angry;
        d.offset = new Vector3(0.5f, -1, 2);
        d.tint = new Color(1, 0.5f, 0.25f, 0.75f);
        d.padding = new RectOffset(1, 2, 3, 4);
        d.curve = new AnimationCurve(new Keyframe(0, 0, 0, 1), new Keyframe(1, 2, 1, 0)) { postWrapMode = WrapMode.Loop };
        d.tags = new List<string> { "x", "y" };
        // Deliberately unsorted, so a change of order would show.
        d.numbers = new[] { 3, 1, 2 };
        d.objs = new List<NamedObject> { new() { Name = "ok", Value = a }, new() { Name = "label", Value = b } };
        d.named = new[] { new NamedNumber { Name = "speed", Value = 2.5 } };
        // These two point at components on child objects, a Transform and a Designer, whereas the
        // list above points at the scene objects themselves.
        d.target = b.transform;
        d.other = other;
        d.icon = icon;
        // Of the next four values only Hidden is stored, as a private field marked
        // [SerializeField]. The others are a [NonSerialized] field, a plain private field and a
        // delegate, and have to come back as their initial values.
        d.skipped = 9;
        d.Hidden = 0.125;
        d.NotSaved = 99;
        d.callback = () => { };
        return (root, icon);
    }

    [Fact]
    public void Written_layout_reads_back_as_a_template_and_instantiates_with_its_values()
    {
        var (tree, icon) = BuildTree();
        var json = Layout.Write(tree);
        // The lookup gets the stored name and the field's type, and answers only when a Texture2D
        // fits that type.
        var template = Layout.ReadTemplate(json, (n, t) => n == icon.name && t.IsAssignableFrom(typeof(Texture2D)) ? icon : null);

        // The template runs no events and belongs to no scene.
        var td = template.GetComponent<Designer>()!;
        // -1 is the field's initial value, so Awake has not run on the template.
        Assert.Equal(-1, td.countAtAwake);
        Assert.DoesNotContain(template, SceneManager.GetActiveScene().GetRootSceneObjects());

        var copy = EngineObject.Instantiate(template);
        var d = copy.GetComponent<Designer>()!;
        // Awake saw 42, which proves that the fields were filled before it ran.
        Assert.Equal(42, d.countAtAwake);
        Assert.Equal((42, 1.5f, "标题 \"quoted\"", true, Mood.Angry), (d.count, d.speed, d.title, d.flag, d.mood));
        Assert.Equal((new Vector3(0.5f, -1, 2), new Color(1, 0.5f, 0.25f, 0.75f)), (d.offset, d.tint));
        Assert.Equal((1, 2, 3, 4), (d.padding.left, d.padding.right, d.padding.top, d.padding.bottom));
        Assert.Equal(2f, d.curve!.Evaluate(1f));
        Assert.Equal(WrapMode.Loop, d.curve.postWrapMode);
        Assert.Equal(new[] { "x", "y" }, d.tags);
        Assert.Equal(new[] { 3, 1, 2 }, d.numbers);
        Assert.Equal(0.125, d.Hidden);
        // 0, 7 and null are what a new Designer starts with, not the 9, 99 and delegate set on the
        // source tree.
        Assert.Equal((0, 7, null), (d.skipped, d.NotSaved, (object?)d.callback));
        Assert.Same(icon, d.icon);
        Assert.Equal(("speed", 2.5), (d.named[0].Name, d.named[0].Value));

        // References inside the layout point into the copy, not the template.
        var ok = copy.transform.Find("btnOk")!.sceneObject;
        var label = copy.transform.Find("label")!.sceneObject;
        Assert.Equal(new[] { ("ok", ok), ("label", label) }, d.objs.Select(o => (o.Name, o.Value!)));
        Assert.Same(label.transform, d.target);
        // The reference has to lead to the component on the copy's own child; one that still led
        // to the template would fail here.
        Assert.Same(ok.GetComponent<Designer>(), d.other);
        Assert.False(d.other!.enabled);
        Assert.False(label.activeSelf);
        Assert.Equal(new Vector3(1, 2, 3), ok.transform.localPosition);
        Assert.IsType<RectTransform>(copy.transform);
        Assert.Equal(5, copy.layer);

        // Designer lists are the copy's own.
        d.objs.Clear();
        d.tags.Add("z");
        // The copy's lists were just emptied and extended, so a count of 2 in the template shows
        // that the lists are not shared.
        Assert.Equal(2, td.objs.Count);
        Assert.Equal(2, td.tags.Count);
    }

    [Fact]
    public void A_layout_written_from_an_instance_reads_back_the_same()
    {
        var (tree, _) = BuildTree();
        // The callback supplies the asset path for the writer. The template is then read without a
        // lookup, so its icon is null.
        var first = Layout.Write(tree, _ => "assets/assetsources/ui/icon.png");
        var again = Layout.Write(Layout.ReadTemplate(first), _ => "assets/assetsources/ui/icon.png");
        // The icon does not resolve without a lookup, so it is written as null the second time; all else is equal.
        Assert.Equal(first.Replace("{\n            \"asset\": \"assets/assetsources/ui/icon.png\"\n          }", "null"), again);
    }

    /// <summary>
    /// Covers forms that are easier to type by hand: a colour as a hex string, a vector with fewer
    /// numbers, an enum by number and infinity as a string. Unknown fields do not stop the read.
    /// The root also refers to id 9 before the child that carries it appears, so references cannot
    /// depend on the order in the file.
    /// </summary>
    [Fact]
    public void Hand_written_layout_with_short_forms()
    {
        var json = """
        {
          "kiln": "layout", "version": 1,
          // comments and trailing commas are fine in hand-written files
          "root": {
            "name": "Root",
            "components": [
              { "type": "Kiln.Tests.Assets.Designer", "id": 7, "fields": {
                  "tint": "#FF000080", "offset": [1, 2], "mood": 1, "speed": "Infinity",
                  "other": { "ref": 7 }, "target": { "ref": 9 }, "unknownField": 5,
                  "objs": [ { "Name": "child", "Value": { "ref": 9 } } ],
              } }
            ],
            "children": [ { "name": "child", "id": 9 } ]
          }
        }
        """;
        var t = Layout.ReadTemplate(json);
        var d = EngineObject.Instantiate(t).GetComponent<Designer>()!;
        // The last pair of hex digits is alpha, 0x80 = 128. Comparing as Color32 keeps float
        // rounding out of it.
        Assert.Equal(new Color32(255, 0, 0, 128), (Color32)d.tint);
        // Two numbers fill x and y and leave z at 0; a single number is refused, as a case below
        // shows.
        Assert.Equal(new Vector3(1, 2, 0), d.offset);
        Assert.Equal(Mood.Angry, d.mood);
        Assert.Equal(float.PositiveInfinity, d.speed);
        // Id 7 belongs to the component that holds the reference, so it points to itself.
        Assert.Same(d, d.other);
        // Id 9 is a scene object, yet a Transform field accepts it and receives that object's
        // transform. The same id in a SceneObject field, checked next, gives the object itself.
        Assert.Equal("child", d.target!.name);
        Assert.Same(d.target.sceneObject, d.objs[0].Value);
    }

    [Theory]
    [InlineData("not json", "not valid JSON")]
    [InlineData("""{ "root": { "name": "a" } }""", "not a layout file")]
    [InlineData("""{ "kiln": "layout", "version": 2, "root": { "name": "a" } }""", "version 2")]
    [InlineData("""{ "kiln": "layout" }""", "no \"root\"")]
    [InlineData("""{ "kiln": "layout", "root": { "id": 1 } }""", "root: a scene object needs a \"name\"")]
    [InlineData("""{ "kiln": "layout", "root": { "name": "a", "layer": 40 } }""", "root.layer: 40 is outside 0..31")]
    [InlineData("""{ "kiln": "layout", "root": { "name": "a", "components": [ { "type": "No.Such" } ] } }""", "root.components[0]: no component type 'No.Such'")]
    [InlineData("""{ "kiln": "layout", "root": { "name": "a", "components": [ { "type": "System.String" } ] } }""", "not a component type")]
    [InlineData("""{ "kiln": "layout", "root": { "name": "a", "components": [ { "type": "T", "fields": { "count": "many" } } ] } }""", "fields.count: expected a whole number, found the string \"many\"")]
    [InlineData("""{ "kiln": "layout", "root": { "name": "a", "components": [ { "type": "T", "fields": { "count": 1.5 } } ] } }""", "fields.count: expected a whole number")]
    [InlineData("""{ "kiln": "layout", "root": { "name": "a", "components": [ { "type": "T", "fields": { "mood": "Sad" } } ] } }""", "\"Sad\" is not a member of Mood")]
    [InlineData("""{ "kiln": "layout", "root": { "name": "a", "components": [ { "type": "T", "fields": { "offset": [1] } } ] } }""", "fields.offset: expected 2 to 3 numbers, found 1")]
    [InlineData("""{ "kiln": "layout", "root": { "name": "a", "components": [ { "type": "T", "fields": { "target": { "ref": 5 } } } ] } }""", "no object or component has id 5")]
    [InlineData("""{ "kiln": "layout", "root": { "name": "a", "id": 1, "children": [ { "name": "b", "components": [ { "type": "T", "fields": { "other": { "ref": 1 } } } ] } ] } }""", "id 1 is a SceneObject, not a Designer")]
    [InlineData("""{ "kiln": "layout", "root": { "name": "a", "id": 1, "children": [ { "name": "b", "id": 1 } ] } }""", "id 1 is used twice")]
    [InlineData("""{ "kiln": "layout", "root": { "name": "a", "components": [ { "type": "T", "fields": { "objs": [ { "Name": 3 } ] } } ] } }""", "fields.objs[0].Name: expected a string")]
    [InlineData("""{ "kiln": "layout", "root": { "name": "a", "components": [ { "type": "T", "fields": { "tint": "#12" } } ] } }""", "\"#12\" is not a colour")]
    [InlineData("""{ "kiln": "layout", "root": { "name": "a\ud800" } }""", "root.name: text that is not valid Unicode (a lone surrogate escape)")]
    [InlineData("""{ "kiln": "layout", "root": { "name": "a", "\udc00x": 1 } }""", "root: a key: text that is not valid Unicode")]
    [InlineData("""{ "kiln": "layout", "root": { "name": "a", "components": [ { "type": "T", "fields": { "title": "\ud800\ud800" } } ] } }""", "fields.title: text that is not valid Unicode")]
    [InlineData("""{ "kiln": 5, "root": { "name": "a" } }""", "not a layout file")]
    [InlineData("""{ "kiln": "layout", "version": 1.5, "root": { "name": "a" } }""", "layout version 1.5 is not one this engine reads")]
    [InlineData("""{ "kiln": "layout", "root": { "name": "a", "components": [ { "type": "" } ] } }""", "root.components[0]: no component type ''")]
    [InlineData("""{ "kiln": "layout", "root": { "name": "a", "components": [ { "type": "X, =bad" } ] } }""", "root.components[0]: no component type 'X, =bad'")]
    [InlineData("""{ "kiln": "layout", "root": { "name": "a", "components": [ { "type": "Kiln.Tests.Assets.HoldsPlain", "fields": { "pair": { "Name": "x" } } } ] } }""", "HoldsPlain.pair is of type PlainPair, which a layout cannot hold (a record class needs [Serializable])")]
    public void Bad_layouts_are_refused_with_where_and_what_and_leave_nothing_behind(string json, string reason)
    {
        // The match includes the space after the colon, so a row has to spell the type in just
        // this way to be expanded.
        json = json.Replace("\"type\": \"T\"", "\"type\": \"" + DesignerType + "\"");
        // Counted before and after, because a read that fails halfway could leave partly built
        // objects in the active scene.
        var before = SceneManager.GetActiveScene().rootCount;
        var e = Assert.Throws<LayoutException>(() => Layout.ReadTemplate(json, null, "ui/x.prefab"));
        Assert.Contains(reason, e.Message);
        // The third argument of ReadTemplate names the source and becomes the prefix of the
        // message.
        Assert.StartsWith("ui/x.prefab: ", e.Message);
        Assert.Equal(before, SceneManager.GetActiveScene().rootCount);
    }

    /// <summary>
    /// Pairs a dictionary, which the writer leaves out, with an ordinary field, to show that one
    /// unsupported field does not cost the component its other values.
    /// </summary>
    public class WithUnsupported : ScriptBehaviour
    {
        public Dictionary<string, int> lookup = new() { ["a"] = 1 };
        public int kept = 3;
    }

    [Fact]
    public void Engine_components_keep_their_properties_rect_transforms_their_anchors_and_unsupported_fields_are_skipped()
    {
        var tex = new Texture2D(1, 1) { name = "assets/assetsources/quad.png" };
        var root = new SceneObject("ui");
        var rt = root.AddComponent<RectTransform>();
        rt.anchorMin = new Vector2(0.25f, 0);
        rt.anchorMax = new Vector2(1, 0.5f);
        rt.pivot = new Vector2(0, 1);
        rt.sizeDelta = new Vector2(30, 40);
        rt.anchoredPosition = new Vector2(5, 6);
        var quad = root.AddComponent<QuadRenderer>();
        quad.size = new Vector2(2, 3);
        quad.sortingOrder = 4;
        quad.texture = tex;
        quad.color = Color.blue;
        var odd = root.AddComponent<WithUnsupported>();
        odd.kept = 8;

        var json = Layout.Write(root);
        Assert.DoesNotContain("lookup", json);
        var copy = EngineObject.Instantiate(Layout.ReadTemplate(json, (n, _) => n == tex.name ? tex : null));
        // The cast fails if the copy was given a plain Transform.
        var crt = (RectTransform)copy.transform;
        Assert.Equal((new Vector2(0.25f, 0), new Vector2(1, 0.5f), new Vector2(0, 1), new Vector2(30, 40), new Vector2(5, 6)),
            (crt.anchorMin, crt.anchorMax, crt.pivot, crt.sizeDelta, crt.anchoredPosition));
        var q = copy.GetComponent<QuadRenderer>()!;
        Assert.Equal((new Vector2(2, 3), 4, Color.blue), (q.size, q.sortingOrder, q.color));
        Assert.Same(tex, q.texture);
        // 8 was set on the source; 3 would mean that the field had only kept its initializer.
        Assert.Equal(8, copy.GetComponent<WithUnsupported>()!.kept);
    }

    [Fact]
    public void Unresolved_asset_reference_is_null_with_a_warning()
    {
        var json = """{ "kiln": "layout", "root": { "name": "a", "components": [ { "type": "Kiln.Tests.Assets.Designer", "fields": { "icon": { "asset": "assets/assetsources/missing.png" } } } ] } }""";
        // A lookup that finds nothing leaves the field null and logs a warning with the path, and
        // the read goes on. An unknown "ref" id, by contrast, is refused with an exception.
        var t = Layout.ReadTemplate(json, (_, _) => null);
        Assert.Null(t.GetComponent<Designer>()!.icon);
        Assert.Contains(Logged(LogType.Warning), w => w.Contains("assets/assetsources/missing.png"));
    }

    [Fact]
    public void Scene_file_builds_live_roots_in_the_loading_scene()
    {
        // The second root refers to an id declared in the first, so ids are shared across the
        // whole scene file and not kept per root.
        var json = """
        { "kiln": "scene", "version": 1, "roots": [
            { "name": "world", "id": 1 },
            { "name": "hud", "components": [ { "type": "Kiln.Tests.Assets.Designer", "fields": { "count": 3, "target": { "ref": 1 } } } ] }
        ] }
        """;
        // Registering only stores the callback; BuildScene runs as part of loading, so its objects
        // land in the scene being loaded. The frame step lets the load finish before anything is
        // checked.
        SceneManager.RegisterScene("built", () => Layout.BuildScene(json));
        SceneManager.LoadScene("built");
        Frame();
        var roots = SceneManager.GetActiveScene().GetRootSceneObjects();
        // The roots have to come out in the order in which the file lists them.
        Assert.Equal(new[] { "world", "hud" }, roots.Select(r => r.name));
        var d = roots[1].GetComponent<Designer>()!;
        // There is no template stage here, yet the fields are still set before Awake.
        Assert.Equal(3, d.countAtAwake);
        Assert.Same(roots[0].transform, d.target);
    }
}

public class ContentLayoutTests : AssetTest
{
    // Layouts that carry the shell's own components are read by the shell's tests.
    public static IEnumerable<object[]> ContentLayouts() =>
        Directory.EnumerateFiles(Path.Combine(Repo.Root, "content"), "*.prefab", SearchOption.AllDirectories)
            .Where(f => !File.ReadAllText(f).Contains("\"type\": \"Shell.", StringComparison.Ordinal))
            .Order(StringComparer.Ordinal).Select(f => new object[] { Path.GetRelativePath(Repo.Root, f) });

    /// <summary>
    /// Each prefab is its own case, named by its path relative to the repository, so a failure
    /// points straight at the file.
    /// </summary>
    [Theory]
    [MemberData(nameof(ContentLayouts))]
    public void The_demo_content_layouts_read_and_instantiate(string file)
    {
        var json = File.ReadAllText(Path.Combine(Repo.Root, file));
        // No asset is ever resolved, so the artwork need not be present. Missing assets only cause
        // warnings, which is why the check for logged errors below can still demand none.
        var template = Layout.ReadTemplate(json, (_, _) => null, file);
        var copy = EngineObject.Instantiate(template);
        Assert.False(string.IsNullOrEmpty(copy.name));
        Assert.Empty(loggedErrors);
    }
}

/*
 * Exercises the Tools helpers directly from C#: text and digest conversion, hierarchy lookups,
 * parenting, renderer sorting, animator queries and rectangle sizes. Each test builds its own
 * scene objects on the engine that EngineFixture resets, and calls Frame where the result depends
 * on the player loop having run. Two pieces of state outlive a single test: the static list in
 * DestroyOrder, which its test clears first, and the vibration counter in Tools, which its test
 * compares with the value read at the start.
 */
using System.Text;
using Kiln;
using Kiln.UI;
using Qel;
using Shell.Services;
using Shell.Tests.UI;

namespace Shell.Tests.Services;

/// <summary>The script utilities whose behaviour goes beyond one engine call, on the manual clock.</summary>
[Collection("script host")]
public sealed class ToolsTests : EngineFixture
{
    /// <summary>
    /// Parents with worldPositionStays false, so the child keeps its local placement and takes its
    /// world placement from the parent.
    /// </summary>
    private static SceneObject Child(string name, SceneObject parent)
    {
        var so = new SceneObject(name);
        so.transform.SetParent(parent.transform, false);
        return so;
    }

    public static TheoryData<string, string, string[]> Lines => new()
    {
        { "empty pieces between line feeds are dropped", "a\n\nb\n", ["a", "b"] },
        { "a carriage return stays in its piece", "a\r\nb", ["a\r", "b"] },
        { "only line feeds give nothing", "\n\n", [] },
        { "no bytes give nothing", "", [] },
        { "UTF-8 text is decoded", "第一行\n第二行", ["第一行", "第二行"] },
    };

    [Theory]
    [MemberData(nameof(Lines))]
    public void Bytes_split_into_lines_at_line_feeds_only(string what, string text, string[] expected)
    {
        // The row's description is passed as the assertion message, so a failure says which
        // splitting rule broke.
        Assert.True(expected.SequenceEqual(Tools.BytesToStringArray(Encoding.UTF8.GetBytes(text))), what);
    }

    [Theory]
    [InlineData("", "d41d8cd98f00b204e9800998ecf8427e")]
    [InlineData("abc", "900150983cd24fb0d6963f7d28e17f72")]
    [InlineData("中文", "a7bac2239fcdcb3a067903d8077c4a07")]
    public void Md5_is_the_lower_case_hex_digest_of_the_UTF8_bytes(string text, string hex)
    {
        Assert.Equal(hex, Tools.Md5(text));
    }

    [Fact]
    public void The_hierarchy_names_the_object_first_and_the_root_last_and_a_root_alone_has_no_separator()
    {
        var canvas = new SceneObject("canvas");
        var button = Child("button", Child("panel", canvas));
        // The walk goes upwards, so the parts read from leaf to root, the reverse of the path that
        // GetChild takes below.
        Assert.Equal("button/panel/canvas", Tools.GetHierarchy(button));
        Assert.Equal("canvas", Tools.GetHierarchy(canvas));
    }

    [Fact]
    public void A_child_is_found_by_its_relative_path_from_a_scene_object_or_a_transform()
    {
        var root = new SceneObject("root");
        var label = Child("label", Child("panel", root));
        label.AddComponent<Text>();
        Assert.Same(label, Tools.GetChild(root, "panel/label"));
        Assert.Same(label.transform, Tools.GetChild(root.transform, "panel/label"));
        Assert.Null(Tools.GetChild(root, "panel/missing"));
        // The cast picks the SceneObject overload, since a bare null would fit the Transform one
        // as well; a null root gives null and does not throw.
        Assert.Null(Tools.GetChild((SceneObject)null!, "panel"));
        Assert.IsType<Text>(Tools.GetChildElement(root, typeof(Text), "panel/label"));
        Assert.Null(Tools.GetChildElement(root.transform, typeof(Text), "panel/missing"));
        // Here the path resolves but the object carries a Text and no Image, so a missing
        // component gives null just as a missing child does.
        Assert.Null(Tools.GetChildElement(root, typeof(Image), "panel/label"));
    }

    private sealed class DestroyOrder : ScriptBehaviour
    {
        /// <summary>
        /// Static because each destroyed child has its own behaviour instance and the order across
        /// them is what counts.
        /// </summary>
        public static readonly List<string> seen = new();

        protected override void OnDestroy() => seen.Add(sceneObject.name);
    }

    [Fact]
    public void Clearing_children_destroys_every_child_from_the_last_to_the_first()
    {
        DestroyOrder.seen.Clear();
        var root = new SceneObject("root");
        foreach (var n in new[] { "c1", "c2", "c3" }) Child(n, root).AddComponent<DestroyOrder>();
        Tools.ClearChildren(root.transform);
        // OnDestroy records and childCount are read only after a frame has run, so the test does
        // not depend on destruction being immediate.
        Frame();
        Assert.Equal(["c3", "c2", "c1"], DestroyOrder.seen);
        Assert.Equal(0, root.transform.childCount);
    }

    /// <summary>
    /// The parent stands at x = 10 and the child at x = 1. Keeping the world placement gives a
    /// local x of 1 - 10 = -9; otherwise the local 1 is kept and the world x becomes 10 + 1 = 11.
    /// </summary>
    [Theory]
    [InlineData(true, 1f, -9f)]
    [InlineData(false, 11f, 1f)]
    public void Reparenting_keeps_the_world_placement_only_when_asked(bool worldStay, float worldX, float localX)
    {
        var parent = new SceneObject("parent");
        parent.transform.position = new Vector3(10, 0, 0);
        var child = new SceneObject("child");
        child.transform.position = new Vector3(1, 0, 0);
        Tools.SetSceneObjectParent(parent, child, worldStay);
        Assert.Equal(worldX, child.transform.position.x, 4);
        Assert.Equal(localX, child.transform.localPosition.x, 4);
        var other = new SceneObject("other");
        // A null parent is allowed and detaches the child, making it a root again.
        Tools.SetParent(null, child.transform, true);
        Assert.Null(child.transform.parent);
        Tools.SetParent(other.transform, child.transform, false);
        Assert.Same(other.transform, child.transform.parent);
    }

    [Theory]
    [InlineData(true, false, false)]
    [InlineData(false, true, false)]
    [InlineData(false, false, true)]
    [InlineData(true, true, true)]
    public void Normalizing_resets_only_the_flagged_values(bool position, bool rotation, bool scale)
    {
        var so = new SceneObject("x");
        var p = new Vector3(1, 2, 3);
        var r = Quaternion.Euler(0, 90, 0);
        var s = new Vector3(2, 2, 2);
        so.transform.localPosition = p;
        so.transform.localRotation = r;
        so.transform.localScale = s;
        Tools.NormalizeSceneObject(so, position, rotation, scale);
        Assert.Equal(position ? Vector3.zero : p, so.transform.localPosition);
        // Rotations are compared by the angle between them, with a small tolerance, because the
        // stored components may differ by rounding.
        Assert.True(Quaternion.Angle(rotation ? Quaternion.identity : r, so.transform.localRotation) < 0.01f);
        Assert.Equal(scale ? Vector3.one : s, so.transform.localScale);
    }

    [Fact]
    public void Sorting_order_and_layer_reach_every_renderer_below_the_root_inactive_ones_included()
    {
        var root = new SceneObject("root");
        var a = Child("a", root).AddComponent<QuadRenderer>();
        var hidden = Child("hidden", root);
        // Switched off before its child is added, so b sits below an inactive parent while being
        // active itself; a search restricted to active objects would miss it.
        hidden.SetActive(false);
        var b = Child("b", hidden).AddComponent<BoxRenderer>();
        var plain = Child("plain", root);
        Tools.SetSortingOrder(root, 42);
        Tools.SetRendererLayer(root, 5);
        Assert.Equal([42, 42], new[] { a.sortingOrder, b.sortingOrder });
        // The layer is written on objects that carry a renderer; plain has none and stays on layer
        // 0 although it lies below the same root.
        Assert.Equal([5, 5, 0], new[] { a.sceneObject.layer, b.sceneObject.layer, plain.layer });
    }

    /// <summary>
    /// Builds an animator with two states whose clips share the state names, idle added first, so
    /// idle is the one found playing after a frame. Enabled is set last, once the controller is in
    /// place.
    /// </summary>
    private static Animator Rig(bool enabled)
    {
        var c = new AnimatorController();
        c.AddState("idle", new AnimationClip { name = "idle", frameRate = 30 }.WithLength(1.5f));
        c.AddState("walk", new AnimationClip { name = "walk" }.WithLength(0.75f));
        var so = new SceneObject("rig");
        var animator = so.AddComponent<Animator>();
        animator.runtimeAnimatorController = c;
        animator.enabled = enabled;
        return animator;
    }

    [Fact]
    public void An_animator_plays_a_state_only_while_active_and_enabled_and_clip_lengths_are_found_by_exact_name()
    {
        var on = Rig(true);
        Frame();
        Assert.True(Tools.isAnimatorPlaying(on, 0, "idle"));
        Assert.False(Tools.isAnimatorPlaying(on, 0, "walk"));
        var off = Rig(false);
        Frame();
        Assert.False(Tools.isAnimatorPlaying(off, 0, "idle"));
        Assert.Equal(0.75f, Tools.GetAnimLength(on, "walk"), 4);
        // The name match is case-sensitive, and -1 marks a clip that was not found; an animator
        // without a controller gives the same -1.
        Assert.Equal(-1f, Tools.GetAnimLength(on, "Walk"));
        Assert.Equal(-1f, Tools.GetAnimLength(on, "run"));
        Assert.Equal(-1f, Tools.GetAnimLength(new SceneObject("bare").AddComponent<Animator>(), "idle"));
    }

    [Fact]
    public void The_rectangle_size_is_the_laid_out_size_and_a_plain_transform_is_refused_with_its_name()
    {
        var canvas = new SceneObject("canvas", typeof(RectTransform));
        var rt = (RectTransform)canvas.transform;
        rt.sizeDelta = new Vector2(200, 100);
        var child = new SceneObject("box", typeof(RectTransform));
        child.transform.SetParent(rt, false);
        var crt = (RectTransform)child.transform;
        // The anchors span the whole parent, so sizeDelta is added to the parent's size: 200 - 20
        // = 180 and 100 - 10 = 90.
        crt.anchorMin = Vector2.zero;
        crt.anchorMax = Vector2.one;
        crt.sizeDelta = new Vector2(-20, -10);
        var size = new Agent<Vector2>(default);
        Tools.GetSceneObjectRectSize(child, size);
        Assert.Equal(new Vector2(180, 90), size.target);
        Tools.CopyRectTransformSize(rt, crt);
        // The first argument receives the size, and what is copied is the raw sizeDelta (-20,
        // -10), not the laid-out 180 × 90.
        Assert.Equal(new Vector2(-20, -10), rt.sizeDelta);
        var e = Assert.Throws<ArgumentException>(() => Tools.GetSceneObjectPivot(new SceneObject("plain"), size));
        Assert.Contains("'plain'", e.Message);
    }

    [Fact]
    public void Vibrating_is_logged_once_however_often_it_is_called()
    {
        var lines = new List<string>();
        LogCallback onLog = (text, _, _) => { if (text.Contains("Vibrate")) lines.Add(text); };
        Debug.logMessageReceived += onLog;
        try
        {
            var before = Tools.vibrations;
            for (var i = 0; i < 3; i++) Tools.Vibrate();
            Assert.Equal(before + 3, Tools.vibrations);
            // The log line comes only with the first vibration of the process. If another test has
            // already vibrated, before is above zero and no line is expected here.
            Assert.True(lines.Count == (before == 0 ? 1 : 0), string.Join("\n", lines));
        }
        finally
        {
            // The event is static, so the handler must come off even when an assertion fails, or
            // it would keep collecting in later tests.
            Debug.logMessageReceived -= onLog;
        }
    }
}

/// <summary>
/// Gives an animation clip a length by adding two identical position keys, one at 0 and one at the
/// wanted second, so the clip lasts that long without moving anything, and returns the clip for
/// chaining.
/// </summary>
internal static class ClipLength
{
    public static AnimationClip WithLength(this AnimationClip clip, float seconds)
    {
        clip.SetTransformKeys("", TransformChannel.LocalPosition, [0f, seconds], [Vector4.zero, Vector4.zero]);
        return clip;
    }
}

/*
 * Checks how ElementsMapper resolves names and panel indices, on a small tree that Layout builds
 * afresh for each test. The cases cover duplicate names, names that are missing or differ in case,
 * indices out of range and clones.
 */
using Kiln;
using Shell.Services;

namespace Shell.Tests.Services;

[Collection("script host")]
public class ElementsMapperTests
{
    public ElementsMapperTests() => PlayerLoop.Reset(new ManualClock());

    /// <summary>
    /// "btn" is listed twice and a has two names. Both objects are children of the root, so cloning
    /// the root clones them too.
    /// </summary>
    private static (SceneObject root, ElementsMapper map, SceneObject a, SceneObject b) Layout()
    {
        var root = new SceneObject("layout");
        var a = new SceneObject("a");
        var b = new SceneObject("b");
        a.transform.SetParent(root.transform, false);
        b.transform.SetParent(root.transform, false);
        var map = root.AddComponent<ElementsMapper>();
        map.Elements.Add(new ObjectPair { Name = "btn", Value = a });
        map.Elements.Add(new ObjectPair { Name = "btn", Value = b });
        map.Elements.Add(new ObjectPair { Name = "first", Value = a });
        map.Panels.Add(a);
        return (root, map, a, b);
    }

    [Fact]
    public void Two_elements_of_one_name_resolve_to_the_later_and_later_list_changes_have_no_effect()
    {
        var (_, map, a, b) = Layout();
        Assert.Same(b, map.GetElement("btn"));
        Assert.Same(a, map.GetElement("first"));
        Assert.Null(map.GetElement("First"));
        // The lookups above have already fixed the name table, so an entry added now is not found.
        map.Elements.Add(new ObjectPair { Name = "added", Value = a });
        Assert.Null(map.GetElement("added"));
        Assert.Same(b.transform, map.GetElement<Transform>("btn"));
        Assert.Null(map.GetElement<Transform>("none"));
    }

    [Theory]
    [InlineData(0, true)]
    [InlineData(1, false)]
    [InlineData(-1, false)]
    public void Panels_are_found_by_index_below_the_count(int index, bool found)
    {
        var (_, map, a, _) = Layout();
        Assert.Equal(1, map.panelCount);
        // With one panel only index 0 finds it; 1 and -1 give null instead of throwing.
        Assert.Equal(found ? a : null, map.GetPanel(index));
    }

    [Fact]
    public void A_clone_of_a_layout_already_looked_up_finds_its_own_widgets()
    {
        var (root, map, _, _) = Layout();
        Assert.NotNull(map.GetElement("btn"));
        // The original was looked up first, so a table shared with the clone would return the
        // original's child, whose parent is not copy.
        var copy = EngineObject.Instantiate(root);
        var found = copy.GetComponent<ElementsMapper>()!.GetElement("btn");
        Assert.NotNull(found);
        Assert.Same(copy.transform, found!.transform.parent);
    }
}

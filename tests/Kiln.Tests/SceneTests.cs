/*
 * Checks how scenes are registered, resolved and loaded, and which objects live through a load. A
 * scene is a name with a function that builds its objects; a load is requested at once but carried
 * out by the next Frame(), so assertions come before and after that call. Destruction is seen
 * through a component that records its end.
 */
using Kiln;

namespace Kiln.Tests;

public class SceneTests : EngineTest
{
    public class Survivor : ScriptBehaviour
    {
        /// <summary>
        /// Static, so the entries outlive the destroyed components; it is cleared at the start of
        /// the test that reads it.
        /// </summary>
        public static List<string> events = new();

        protected override void OnDestroy() => events.Add("destroyed " + name);
    }

    [Fact]
    public void Loading_a_scene_destroys_all_but_survivors()
    {
        Survivor.events.Clear();
        SceneManager.RegisterScene("logo", () => new SceneObject("logoThing"));
        SceneManager.RegisterScene("root", () => new SceneObject("rootThing").AddComponent<Survivor>());
        var loaded = new List<string>();
        SceneManager.sceneLoaded += (s, _) => loaded.Add(s.name);

        SceneManager.LoadScene("logo");
        Assert.Null(SceneObject.Find("logoThing")); // loads happen at the end of the frame
        Frame();
        Assert.NotNull(SceneObject.Find("logoThing"));
        Assert.Equal("logo", SceneManager.GetActiveScene().name);

        var keep = new SceneObject("LoadingView");
        keep.AddComponent<Survivor>();
        var keptChild = new SceneObject("text");
        keptChild.transform.SetParent(keep.transform);
        EngineObject.DontDestroyOnLoad(keptChild); // marks the whole root
        var gone = new SceneObject("gone");
        gone.AddComponent<Survivor>();

        var op = SceneManager.LoadSceneAsync("root")!;
        Assert.False(op.isDone);
        Frame();
        Assert.True(op.isDone);
        Assert.True(gone == null);
        Assert.True(keep);
        Assert.NotNull(SceneObject.Find("/LoadingView/text"));
        Assert.Null(SceneObject.Find("logoThing"));
        Assert.NotNull(SceneObject.Find("rootThing"));
        // The kept object carries the same component, so a list with one entry also proves that it
        // was not destroyed.
        Assert.Equal(new[] { "destroyed gone" }, Survivor.events);
        Assert.Equal(new[] { "logo", "root" }, loaded);

        // Loading the same scene again makes fresh objects.
        var first = SceneObject.Find("rootThing");
        SceneManager.LoadScene("root");
        Frame();
        Assert.True(first == null);
        Assert.NotNull(SceneObject.Find("rootThing"));
        Assert.True(keep);
    }

    [Fact]
    public void Unknown_scene_is_reported_and_nothing_changes()
    {
        var so = new SceneObject("stay");
        // An unknown name gives null in place of an operation and an error in the log, without an
        // exception.
        Assert.Null(SceneManager.LoadSceneAsync("nope"));
        Frame();
        Assert.True(so);
        Assert.Contains(loggedErrors, e => e.Contains("nope"));
    }

    [Fact]
    public void Resolver_supplies_scenes_not_registered_in_code()
    {
        // Returning null means the resolver does not know the name; for a known one it returns the
        // builder function.
        SceneManager.AddSceneResolver(name => name == "map" ? () => new SceneObject("tile") : null);
        SceneManager.LoadScene("map");
        Frame();
        Assert.NotNull(SceneObject.Find("tile"));
        Assert.Equal("map", SceneManager.GetActiveScene().name);
    }

    [Fact]
    public void Additive_load_keeps_existing_objects()
    {
        SceneManager.RegisterScene("extra", () => new SceneObject("extraThing"));
        var so = new SceneObject("base");
        SceneManager.LoadScene("extra", LoadSceneMode.Additive);
        Frame();
        Assert.True(so);
        Assert.NotNull(SceneObject.Find("extraThing"));
        // The scene that holds "base" stays loaded and the added one is counted beside it.
        Assert.Equal(2, SceneManager.sceneCount);
        Assert.Equal("extra", SceneObject.Find("extraThing")!.scene.name);
    }
}

namespace Kiln;

/// <summary>
/// Scenes by name. A scene is defined by a build action (registered in code, or supplied by a resolver such as the
/// loader of scene layouts from content) that creates its objects. Loading is carried out at the end of the frame in
/// which it was asked for, after the frame's destroys: a single load destroys every object of the loaded scenes that
/// was not marked to survive (<see cref="EngineObject.DontDestroyOnLoad"/>), with their destroy events, then builds
/// the new scene, makes it the active one and raises <see cref="sceneLoaded"/>. Its objects start in the next frame.
/// </summary>
public static class SceneManager
{
    private static readonly Dictionary<string, (int index, Action build)> Registered = new(StringComparer.Ordinal);
    private static readonly List<string> BuildOrder = new();
    private static readonly List<Func<string, Action?>> Resolvers = new();
    private static readonly List<SceneData> Loaded = new();
    private static readonly List<PendingLoad> Pending = new();
    private static SceneData activeScene = new("Untitled", -1);
    private static SceneData? persistentScene;
    private static SceneData? buildingScene;

    private sealed class PendingLoad
    {
        public string name = "";
        public Action build = null!;
        public LoadSceneMode mode;
        public SceneLoadOperation op = null!;
    }

    static SceneManager()
    {
        Loaded.Add(activeScene);
    }

    public static event Action<Scene, LoadSceneMode>? sceneLoaded;

    public static event Action<Scene>? sceneUnloaded;

    public static event Action<Scene, Scene>? activeSceneChanged;

    /// <summary>Loaded scenes, not counting the scene of objects kept across loads.</summary>
    public static int sceneCount => Loaded.Count;

    public static int sceneCountInBuildSettings => BuildOrder.Count;

    /// <summary>Where new scene objects go: the scene being built during a load, else the active scene.</summary>
    internal static SceneData sceneForNewObjects => buildingScene ?? activeScene;

    /// <summary>Defines (or redefines) a scene in code; the build action creates its objects.</summary>
    public static void RegisterScene(string name, Action build)
    {
        if (string.IsNullOrEmpty(name)) throw new ArgumentException("a scene needs a name", nameof(name));
        ArgumentNullException.ThrowIfNull(build);
        if (Registered.TryGetValue(name, out var existing))
        {
            Registered[name] = (existing.index, build);
            return;
        }

        Registered[name] = (BuildOrder.Count, build);
        BuildOrder.Add(name);
    }

    /// <summary>Adds a source of scenes not registered in code (e.g. layouts in content); it answers null for names it does not know.</summary>
    public static void AddSceneResolver(Func<string, Action?> resolver) => Resolvers.Add(resolver);

    public static Scene GetActiveScene() => new(activeScene);

    public static bool SetActiveScene(Scene scene)
    {
        if (scene.data is null || !scene.data.isLoaded || ReferenceEquals(scene.data, persistentScene)) return false;
        var old = activeScene;
        activeScene = scene.data;
        if (!ReferenceEquals(old, activeScene)) activeSceneChanged?.Invoke(new Scene(old), scene);
        return true;
    }

    public static Scene GetSceneAt(int index) => new(Loaded[index]);

    public static Scene GetSceneByName(string name)
    {
        foreach (var s in Loaded)
        {
            if (s.name == name) return new Scene(s);
        }

        return default;
    }

    public static Scene GetSceneByBuildIndex(int buildIndex)
    {
        foreach (var s in Loaded)
        {
            if (s.buildIndex == buildIndex) return new Scene(s);
        }

        return default;
    }

    public static void LoadScene(string sceneName) => LoadScene(sceneName, LoadSceneMode.Single);

    public static void LoadScene(string sceneName, LoadSceneMode mode) => LoadSceneAsync(sceneName, mode);

    public static void LoadScene(int sceneBuildIndex) => LoadScene(NameAt(sceneBuildIndex));

    /// <summary>Asks for a scene load; null (with an error logged) when no scene has that name.</summary>
    public static AsyncOperation? LoadSceneAsync(string sceneName, LoadSceneMode mode = LoadSceneMode.Single)
    {
        var build = Resolve(sceneName);
        if (build is null)
        {
            Debug.LogError($"Scene '{sceneName}' couldn't be loaded because it has not been registered or its layout has not been loaded.");
            return null;
        }

        var op = new SceneLoadOperation();
        Pending.Add(new PendingLoad { name = sceneName, build = build, mode = mode, op = op });
        return op;
    }

    /// <summary>Unloads an additively loaded scene at the end of the frame, destroying its objects.</summary>
    public static AsyncOperation? UnloadSceneAsync(string sceneName)
    {
        var scene = GetSceneByName(sceneName);
        if (scene.data is null) return null;
        var op = new SceneLoadOperation();
        Pending.Add(new PendingLoad { name = sceneName, build = null!, mode = (LoadSceneMode)(-1), op = op });
        return op;
    }

    private static string NameAt(int buildIndex) =>
        (uint)buildIndex < (uint)BuildOrder.Count ? BuildOrder[buildIndex] : "#" + buildIndex;

    private static Action? Resolve(string name)
    {
        if (Registered.TryGetValue(name, out var entry)) return entry.build;
        foreach (var r in Resolvers)
        {
            var build = r(name);
            if (build is not null) return build;
        }

        // Scenes in loaded scene bundles and among the built-in resources.
        return SceneLayouts.Find(name);
    }

    internal static IEnumerable<SceneData> LoadedScenes()
    {
        for (var i = 0; i < Loaded.Count; i++) yield return Loaded[i];
        if (persistentScene is not null) yield return persistentScene;
    }

    internal static void MoveToDontDestroyOnLoad(SceneObject root)
    {
        persistentScene ??= new SceneData("DontDestroyOnLoad", -1);
        if (ReferenceEquals(root.sceneData, persistentScene)) return;
        root.sceneData?.roots.Remove(root);
        persistentScene.roots.Add(root);
        root.transform.SetSceneRecursive(persistentScene);
    }

    /// <summary>End of frame: carries out the loads asked for during the frame, in order.</summary>
    internal static void ProcessPendingLoads()
    {
        if (Pending.Count == 0) return;
        // Loads asked for by the new scenes' own events wait for the next frame.
        var batch = Pending.ToArray();
        Pending.Clear();
        foreach (var p in batch)
        {
            if ((int)p.mode == -1) Unload(p.name);
            else Load(p);
            p.op.Complete();
        }
    }

    private static void Load(PendingLoad p)
    {
        if (p.mode == LoadSceneMode.Single)
        {
            foreach (var scene in Loaded.ToArray()) UnloadData(scene);
            Loaded.Clear();
        }

        var index = Registered.TryGetValue(p.name, out var e) ? e.index : -1;
        var data = new SceneData(p.name, index);
        Loaded.Add(data);
        var old = activeScene;
        if (p.mode == LoadSceneMode.Single) activeScene = data;
        buildingScene = data;
        try
        {
            p.build();
        }
        catch (Exception ex)
        {
            Debug.LogException(ex);
        }
        finally
        {
            buildingScene = null;
        }

        if (p.mode == LoadSceneMode.Single)
        {
            Time.MarkLevelLoaded();
            if (!ReferenceEquals(old, activeScene)) activeSceneChanged?.Invoke(new Scene(old), new Scene(activeScene));
        }

        sceneLoaded?.Invoke(new Scene(data), p.mode);
    }

    private static void Unload(string name)
    {
        var scene = GetSceneByName(name).data;
        if (scene is null) return;
        UnloadData(scene);
        Loaded.Remove(scene);
        if (ReferenceEquals(scene, activeScene))
        {
            activeScene = Loaded.Count > 0 ? Loaded[0] : new SceneData("Untitled", -1);
            if (Loaded.Count == 0) Loaded.Add(activeScene);
        }
    }

    private static void UnloadData(SceneData scene)
    {
        DestroyRoots(scene);
        scene.isLoaded = false;
        sceneUnloaded?.Invoke(new Scene(scene));
    }

    /// <summary>Application end: destroys the objects of every scene, kept ones included, with their events.</summary>
    internal static void DestroyAllObjects()
    {
        foreach (var s in Loaded.ToArray()) UnloadForReset(s);
        if (persistentScene is not null) UnloadForReset(persistentScene);
    }

    internal static void Reset()
    {
        foreach (var s in Loaded.ToArray()) UnloadForReset(s);
        if (persistentScene is not null) UnloadForReset(persistentScene);
        Loaded.Clear();
        Pending.Clear();
        Registered.Clear();
        BuildOrder.Clear();
        Resolvers.Clear();
        persistentScene = null;
        buildingScene = null;
        activeScene = new SceneData("Untitled", -1);
        Loaded.Add(activeScene);
        sceneLoaded = null;
        sceneUnloaded = null;
        activeSceneChanged = null;
    }

    private static void UnloadForReset(SceneData scene)
    {
        DestroyRoots(scene);
        scene.isLoaded = false;
    }

    private static void DestroyRoots(SceneData scene)
    {
        // Taken off the list first: removing thousands of roots one by one from it would be quadratic.
        var roots = scene.roots.ToArray();
        scene.roots.Clear();
        foreach (var root in roots)
        {
            if (!root.isDestroyed) root.DestroyNow();
        }

        // Objects made by destroy events in this scene go too.
        while (scene.roots.Count > 0)
        {
            var late = scene.roots.ToArray();
            scene.roots.Clear();
            foreach (var root in late)
            {
                if (!root.isDestroyed) root.DestroyNow();
            }
        }
    }

    private sealed class SceneLoadOperation : AsyncOperation
    {
        internal void Complete() => Finish();
    }
}

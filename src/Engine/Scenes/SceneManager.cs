/*
 * Keeps a register of scene definitions, swaps the active scene for a newly built one, and
 * searches the objects of the loaded scenes. A load has two halves: LoadScene only records the
 * definition in pending, and ProcessPendingLoad later tears down the old scene and builds the new
 * one. LoadSceneNow and LoadAdHoc run both halves in one call. The persistent scene takes no part
 * in the swap, so objects moved there outlive it. The find and count methods are all visitors
 * passed to Walk, which covers the active scene first and then the persistent one.
 */
namespace Engine;

/// <summary>
/// Scenes by build index and name. Loading replaces the active scene at the end of the frame;
/// objects kept across loads live in a separate persistent scene.
/// </summary>
public sealed class SceneManager
{
    private readonly World world;
    private readonly Dictionary<int, SceneDefinition> byIndex = new();
    /// <summary>
    /// Ordinal keys make names case-sensitive: "Menu" and "menu" are two scenes.
    /// </summary>
    private readonly Dictionary<string, SceneDefinition> byName = new(StringComparer.Ordinal);
    /// <summary>
    /// Holds one request only; a later LoadScene before the swap replaces the earlier one.
    /// </summary>
    private SceneDefinition? pending;

    internal SceneManager(World world)
    {
        this.world = world;
        ActiveScene = new Scene(world, "Untitled", -1);
        PersistentScene = new Scene(world, "DontDestroyOnLoad", -1);
    }

    public Scene ActiveScene { get; private set; }
    public Scene PersistentScene { get; }

    /// <summary>Raised after a scene's objects are created and awake, before their first Start.</summary>
    public event Action<Scene>? SceneLoaded;
    /// <summary>Raised before the old scene's objects are destroyed.</summary>
    public event Action<Scene>? SceneUnloading;

    public bool IsLoadPending => pending != null;
    public IEnumerable<SceneDefinition> Definitions => byIndex.Values.OrderBy(d => d.BuildIndex);

    /// <summary>
    /// The two maps are written independently: after (1, "A") and then (1, "B"), index 1 gives B
    /// while the name "A" still finds the first definition. Registering the same index and name
    /// again replaces the entry without a warning.
    /// </summary>
    public void Register(SceneDefinition definition)
    {
        if (byIndex.TryGetValue(definition.BuildIndex, out var taken) && taken.Name != definition.Name)
            world.Log.Write(LogLevel.Warning, $"Build index {definition.BuildIndex} of scene '{taken.Name}' is taken over by '{definition.Name}'");
        byIndex[definition.BuildIndex] = definition;
        byName[definition.Name] = definition;
    }

    public void Register(int buildIndex, string name, Action<Scene> build) => Register(new SceneDefinition(buildIndex, name, build));

    public SceneDefinition? GetDefinition(int buildIndex) => byIndex.GetValueOrDefault(buildIndex);
    public SceneDefinition? GetDefinition(string name) => byName.GetValueOrDefault(name);

    /// <summary>Asks for a scene load at the end of the frame; unknown scenes are logged and ignored.</summary>
    public bool LoadScene(int buildIndex)
    {
        if (!byIndex.TryGetValue(buildIndex, out var def))
        {
            world.Log.Write(LogLevel.Error, $"Scene with build index {buildIndex} is not registered");
            return false;
        }
        // Nothing is destroyed yet, so the calling code can go on using its own scene's objects.
        // An unknown index returns earlier and leaves any previous request in place.
        pending = def;
        return true;
    }

    public bool LoadScene(string name)
    {
        if (!byName.TryGetValue(name, out var def))
        {
            world.Log.Write(LogLevel.Error, $"Scene '{name}' is not registered");
            return false;
        }
        pending = def;
        return true;
    }

    /// <summary>Loads a scene at once; hosts use it for the first scene, tests for setup.</summary>
    public void LoadSceneNow(int buildIndex)
    {
        if (LoadScene(buildIndex)) ProcessPendingLoad();
    }

    public void LoadSceneNow(string name)
    {
        if (LoadScene(name)) ProcessPendingLoad();
    }

    /// <summary>Builds an anonymous scene from code at once (tests, demos, tools).</summary>
    public Scene LoadAdHoc(string name, Action<Scene> build)
    {
        // Takes the place of any request still waiting. The definition never enters the maps, so
        // LoadScene cannot find it afterwards.
        pending = new SceneDefinition(-1, name, build);
        ProcessPendingLoad();
        return ActiveScene;
    }

    internal void ProcessPendingLoad()
    {
        var def = pending;
        if (def == null) return;
        // Cleared before any handler or builder runs, so a LoadScene made by one of them stays as
        // a new request instead of being wiped out here.
        pending = null;

        var old = ActiveScene;
        // Handlers run while the old scene is still ActiveScene and its objects still exist, which
        // is the last chance to read from them.
        SceneUnloading?.Invoke(old);
        world.DestroySceneNow(old);
        old.IsLoaded = false;

        var scene = new Scene(world, def.Name, def.BuildIndex);
        // Set before Build, so searches made by the builder look in the new scene and not in the
        // destroyed one.
        ActiveScene = scene;
        // Activation is held back while the builder runs, so objects do not wake in a half-built
        // scene. The scope closes before SceneLoaded, also when Build throws, though then the
        // event is not raised.
        using (world.SuspendActivation())
        {
            def.Build(scene);
        }
        SceneLoaded?.Invoke(scene);
    }

    internal void KeepAcrossLoads(SceneObject obj)
    {
        // A child belongs to its parent's tree and cannot change scene alone, so it is refused
        // with a warning and stays where it is.
        if (obj.Transform.Parent != null)
        {
            world.Log.Write(LogLevel.Warning, $"Only root objects can be kept across scene loads ('{obj.Name}')");
            return;
        }
        if (obj.scene == PersistentScene) return;
        obj.MoveToScene(PersistentScene);
    }

    internal IEnumerable<Scene> LoadedScenes
    {
        get
        {
            // The order matters to the searches for a single object: a match in the active scene
            // wins over one in the persistent scene.
            yield return ActiveScene;
            yield return PersistentScene;
        }
    }

    public SceneObject? FindByName(string name) => FindFirst(o => o.Name == name);
    public SceneObject? FindByTag(string tag) => FindFirst(o => o.Tag == tag);

    public List<SceneObject> FindAllByTag(string tag)
    {
        var list = new List<SceneObject>();
        // Returning false keeps the walk going, so all matches are gathered; returning true would
        // end it at the first.
        Walk(o => { if (o.Tag == tag) list.Add(o); return false; }, false);
        return list;
    }

    public T? FindObjectOfType<T>(bool includeInactive = false) where T : class
    {
        T? found = null;
        Walk(o =>
        {
            var c = o.GetComponent<T>();
            // The Enabled test applies to Behaviours only; a component of another type, or an
            // interface match that is not a Behaviour, passes.
            if (c == null || (!includeInactive && c is Behaviour { Enabled: false })) return false;
            found = c;
            return true;
        }, includeInactive);
        return found;
    }

    public List<T> FindObjectsOfType<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        var tmp = new List<T>();
        Walk(o =>
        {
            // One scratch list serves all the objects, emptied each time so that no component of
            // the previous object is counted again.
            tmp.Clear();
            o.GetComponents(tmp);
            foreach (var c in tmp)
                if (includeInactive || c is not Behaviour { Enabled: false }) list.Add(c);
            return false;
        }, includeInactive);
        return list;
    }

    /// <summary>Every object of the loaded scenes, depth first; inactive subtrees only when asked.</summary>
    public void Walk(Func<SceneObject, bool> visitStop, bool includeInactive)
    {
        foreach (var scene in LoadedScenes)
            for (int i = 0; i < scene.Roots.Count; i++)
                if (WalkFrom(scene.Roots[i], visitStop, includeInactive)) return;
    }

    private static bool WalkFrom(SceneObject o, Func<SceneObject, bool> visitStop, bool includeInactive)
    {
        // Returning false skips this object with its whole subtree, while the walk goes on with
        // its siblings.
        if (o.IsDestroyed || o.destroyPending) return false;
        // ActiveSelf is enough here: the walk comes down from the root, so an inactive ancestor
        // has already cut this branch off.
        if (!includeInactive && !o.ActiveSelf) return false;
        if (visitStop(o)) return true;
        var children = o.Transform.Children;
        for (int i = 0; i < children.Count; i++)
            if (WalkFrom(children[i].SceneObject, visitStop, includeInactive)) return true;
        return false;
    }

    private SceneObject? FindFirst(Func<SceneObject, bool> match)
    {
        SceneObject? found = null;
        Walk(o => { if (!match(o)) return false; found = o; return true; }, false);
        return found;
    }

    /// <summary>Number of live objects in the loaded scenes (soak checks watch it).</summary>
    public int CountObjects()
    {
        int n = 0;
        // Inactive objects count too, but those destroyed or waiting to be destroyed do not, since
        // WalkFrom drops them first.
        Walk(_ => { n++; return false; }, true);
        return n;
    }
}

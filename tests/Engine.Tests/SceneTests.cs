/*
 * Checks scene loading, survivors of a load, and templates with their copies. Scenes are
 * registered as builder methods under an index and a name, and a load runs the builder to fill the
 * new scene. Templates are object trees kept out of the scene: they are built detached, don't run,
 * and are brought to life through Instantiate. The tests compare what can be found in the scene,
 * before and after stepping frames, with what should have survived or been copied.
 */
using Engine;

public class SceneTests
{
    /// <summary>A persistent manager: the first copy survives loads, later copies destroy themselves.</summary>
    private sealed class Persistent : Behaviour
    {
        public static int Awakes;
        /// <summary>
        /// The search counts this copy too, so a count above 1 means an earlier one survived. The
        /// early return matters: a later copy must not mark itself as a survivor as well.
        /// </summary>
        protected override void Awake()
        {
            Awakes++;
            var others = SceneObject.FindObjectsOfType<Persistent>();
            if (others.Count > 1) { SceneObject.Destroy(SceneObject); return; }
            SceneObject.DontDestroyOnLoad(SceneObject);
        }
    }

    private static void BuildWithManager(Scene s)
    {
        new SceneObject("Manager").AddComponent<Persistent>();
        new SceneObject("Local");
    }

    [Fact]
    public void Scene_loads_replace_the_scene_at_frame_end_and_keep_survivors_once()
    {
        using var t = new TestWorld();
        var sm = t.World.Scenes;
        sm.Register(1, "MenuScene", BuildWithManager);
        sm.Register(2, "Game", BuildWithManager);
        var loaded = new List<string>();
        // TestWorld loads its own scene in its constructor, before this handler is attached, so
        // that load is missing from the list.
        sm.SceneLoaded += s => loaded.Add(s.Name);

        sm.LoadSceneNow("MenuScene");
        // Taken before the second load, because both scenes build an object called "Local" and a
        // later search could find the new one.
        var local = SceneObject.Find("Local")!;
        Assert.True(sm.LoadScene(2));
        Assert.Equal("MenuScene", sm.ActiveScene.Name); // deferred
        t.Frames(1);
        Assert.Equal("Game", sm.ActiveScene.Name);
        Assert.Equal(2, sm.ActiveScene.BuildIndex);
        Assert.True(local.IsDestroyed);
        // Gives the Destroy that the second Manager asked for in Awake another frame to take
        // effect before the survivors are counted.
        t.Frames(1);
        Assert.Single(SceneObject.FindObjectsOfType<Persistent>());
        Assert.Equal(new[] { "MenuScene", "Game" }, loaded);
    }

    [Fact]
    public void Unknown_scenes_are_logged_and_ignored()
    {
        using var t = new TestWorld();
        Assert.False(t.World.Scenes.LoadScene("Nowhere"));
        Assert.True(t.Host.HasLog("Scene 'Nowhere' is not registered", LogLevel.Error));
    }

    public sealed class Holder : Behaviour
    {
        public SceneObject? Target;
        public List<int> Numbers = new();
        public Dictionary<string, int> Runtime = new();
        public float Speed;
    }

    [Fact]
    public void Template_copies_are_named_after_it_remap_inner_references_and_share_no_state()
    {
        using var t = new TestWorld();
        t.World.Resources.RegisterTemplate("Things/Thing", () =>
        {
            var root = SceneObject.CreateDetached("ignored");
            var inner = SceneObject.CreateDetached("Inner");
            inner.Transform.SetParent(root.Transform);
            var h = root.AddComponent<Holder>();
            h.Target = inner;
            h.Numbers.Add(1);
            h.Speed = 3;
            return root;
        });
        var template = Resources.LoadTemplate("Things/Thing")!;
        Assert.Null(Resources.LoadTemplate("Things/Missing"));

        var a = SceneObject.Instantiate(template);
        var b = SceneObject.Instantiate(template);
        var ha = a.GetComponent<Holder>()!;
        // The copy is named after the last part of the registered path, whatever the builder
        // called its root.
        Assert.Equal("Thing", a.Name);
        // The reference must lead to the copy's own child; pointing at the template's child would
        // let copies change the template.
        Assert.Same(a.Transform.Find("Inner")!.SceneObject, ha.Target);
        Assert.Equal(3, ha.Speed);
        ha.Numbers.Add(2);
        ha.Runtime["k"] = 1;
        var hb = b.GetComponent<Holder>()!;
        // Only the first copy's list and dictionary were changed, so the second must still show
        // the template's single 1 and an empty dictionary.
        Assert.Equal(new[] { 1 }, hb.Numbers);
        Assert.Empty(hb.Runtime);
        Assert.True(template.IsTemplate);
    }

    [Fact]
    public void An_object_parented_under_a_template_leaves_the_scene_and_never_runs()
    {
        using var t = new TestWorld();
        var template = SceneObject.CreateDetached("Template");
        var part = new SceneObject("Part");
        var journal = new List<string>();
        // Parenting comes before AddComponent, so the recorder is added to an object that is
        // already part of a template.
        part.Transform.SetParent(template.Transform);
        var r = part.AddComponent<Recorder>();
        r.Journal = journal;
        r.Id = "part";
        t.Frames(2);

        Assert.True(part.IsTemplate);
        Assert.Null(SceneObject.Find("Part"));
        Assert.Empty(journal);
        var copy = SceneObject.Instantiate(template);
        t.Frames(1);
        Assert.NotNull(copy.Transform.Find("Part"));
        // One recorder is found, the copy's, since the search passes over the one in the template.
        Assert.Single(SceneObject.FindObjectsOfType<Recorder>());
    }
}

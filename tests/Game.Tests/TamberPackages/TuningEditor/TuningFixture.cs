/*
 * Builds the scene that the overlay tests share: a TuningSample with fields of many types,
 * optionally a ListOnly, and the installed overlay, on a headless host with a fixed seed. Tests
 * call Open, fetch a row by field name, edit it through Type and read the result from Sample. The
 * tables at the top decide which fields the overlay sees and in what order.
 */
using System.Numerics;
using Engine;
using TamberPackages.Tech;

/// <summary>Non-contiguous, so a dropdown position is not the value it stands for.</summary>
public enum Gait { Walk = 0, Trot = 5, Gallop = 9 }

/// <summary>A component with one field of every kind the overlay edits, and one it does not.</summary>
public sealed class TuningSample : Behaviour
{
    public string title = "hello";
    public float speed = 1f;
    public bool on = true;
    public int count = 3;
    public Color tint = new(0.95f, 0.08f, 0.05f, 0.9f);
    public Vector2 size = new(1.25f, 0.5f);
    public Vector3 offset = new(1.25f, 0.5f, 3f);
    public Vector4 corners = new(0.1f, 0.2f, 0.3f, 0.4f);
    public byte alpha = 10;
    public Gait gait = Gait.Trot;
    public float range = 2f;
    /// <summary>
    /// In the table although it has no widget, so that skipping an unsupported type gets tested.
    /// </summary>
    public List<int> laps = new();
    /// <summary>
    /// Kept out of the table, so it gets no row; tests raise it from a listener to count callbacks.
    /// </summary>
    public int callbacks;

    /// <summary>
    /// The order matters: tests reach settings by index, such as 1 for speed and 10 for range, and
    /// expect rows in this sequence. Range is the entry given limits, 0 to 10, which makes it a
    /// slider.
    /// </summary>
    public static readonly TunableTable<TuningSample> Table = new TunableTable<TuningSample>()
        .Add("title", c => c.title, (c, v) => c.title = v)
        .Add("speed", c => c.speed, (c, v) => c.speed = v)
        .Add("on", c => c.on, (c, v) => c.on = v)
        .Add("count", c => c.count, (c, v) => c.count = v)
        .Add("tint", c => c.tint, (c, v) => c.tint = v)
        .Add("size", c => c.size, (c, v) => c.size = v)
        .Add("offset", c => c.offset, (c, v) => c.offset = v)
        .Add("corners", c => c.corners, (c, v) => c.corners = v)
        .Add("alpha", c => c.alpha, (c, v) => c.alpha = v)
        .Add("gait", c => c.gait, (c, v) => c.gait = v)
        .Add("range", c => c.range, (c, v) => c.range = v, 0f, 10f)
        .Add("laps", c => c.laps, (c, v) => c.laps = v);
}

/// <summary>Only a field the overlay cannot edit.</summary>
public sealed class ListOnly : Behaviour
{
    public List<string> names = new();

    public static readonly TunableTable<ListOnly> Table = new TunableTable<ListOnly>().Add("names", c => c.names, (c, v) => c.names = v);
}

/// <summary>A scene with tunable samples and the overlay over it, on the headless host.</summary>
public sealed class TuningFixture : IDisposable
{
    public readonly HeadlessHost Host;
    public readonly InGameEditor Editor;
    public TuningSample Sample = null!;

    /// <summary>
    /// Runs once, before the first fixture is built, so both tables are registered before any
    /// overlay looks for them.
    /// </summary>
    static TuningFixture()
    {
        TunableTables.Register(TuningSample.Table);
        TunableTables.Register(ListOnly.Table);
    }

    public TuningFixture(Action<Scene>? more = null, bool listOnly = false, HalyardOptions? services = null)
    {
        Host = new HeadlessHost(new HostOptions { RethrowExceptions = true, LogToConsole = false, DataDirectory = TestData.NewFolder(), Seed = 1 });
        Host.World.MakeCurrent();
        if (services != null) Halyard.Install(Host.World, services);
        // Objects are created inside the load callback so that they belong to this scene, and the
        // additions passed in come after the sample. The overlay is installed once they exist.
        Host.World.Scenes.LoadAdHoc("Tuning", s =>
        {
            Sample = new SceneObject("Sample").AddComponent<TuningSample>();
            if (listOnly) new SceneObject("Lists").AddComponent<ListOnly>();
            more?.Invoke(s);
        });
        // Install returns null when the overlay data switches it off, which is not expected here.
        Editor = InGameEditor.Install(Host.World)!;
        Host.RunFrames(1);
    }

    public MembersEditor Members => Editor.mainMenu!.membersEditor!;

    public void Open()
    {
        Editor.OpenInGameEditor();
        Host.RunFrames(1);
    }

    /// <summary>
    /// The script is compared too, because another TuningSample in the scene has fields of the same
    /// names. Single throws if the row is missing or doubled.
    /// </summary>
    public ElementMember Row(string name) => Members.elementMembers.Single(m => m.Entry!.Name == name && m.scriptAccess!.script == Sample);

    /// <summary>Types into a row's text field and ends the edit, as a designer does.</summary>
    public void Type(InputField field, string text)
    {
        // The field is selected first so that the text arrives during an edit; ending that edit
        // makes the overlay read the text and write the field.
        UISystem.Of(Host.World).Router.Select(field.SceneObject);
        field.Text = text;
        field.DeactivateInputField();
    }

    public void Dispose() => Host.Dispose();
}

/*
 * Checks the singleton base class, the object pool and the list extension methods inside a
 * headless game host. A test opens a PackageHost, builds its objects in the LoadAdHoc callback,
 * then reads the static Instance or calls a method and compares results and logged messages.
 * Instance and the random source follow the open host, so a host must exist before those calls.
 * Several tests open a second host to show what does and does not carry over.
 */
using Engine;
using TamberPackages.Tech;

public class ProbeManager : SingletonMB<ProbeManager>
{
    public int Destroyed;
    protected override void OnDestroySpecific() => Destroyed++;
}

public class LongLivedProbeManager : SingletonMB<LongLivedProbeManager>
{
    /// <summary>
    /// Holds what KeepOnlyInstance returned in Awake: true for the instance that stays, false for a
    /// later copy that gets destroyed.
    /// </summary>
    public bool Survived;
    protected override void Awake() => Survived = KeepOnlyInstance();
}

public class PooledMarker : Behaviour
{
    public int Awakes;
    protected override void Awake() => Awakes++;
}

public class SingletonTests
{
    private const string Duplicate = "There is more than one manager of this type in this scene : ProbeManager";

    [Fact]
    public void Instance_finds_the_one_manager_caches_it_and_never_creates_one()
    {
        using var h = new PackageHost();
        // With no manager in the scene the lookup gives null, and the empty search on the next
        // line proves that it did not add one itself.
        Assert.Null(ProbeManager.Instance);
        Assert.Empty(SceneObject.FindObjectsOfType<ProbeManager>());

        h.World.Scenes.LoadAdHoc("One", _ => new SceneObject("m").AddComponent<ProbeManager>());
        var first = ProbeManager.Instance;
        Assert.NotNull(first);
        Assert.Same(first, ProbeManager.Instance);
        Assert.False(h.Logged(Duplicate));
    }

    [Fact]
    public void Two_managers_warn_once_per_search_and_one_of_them_is_returned()
    {
        using var h = new PackageHost();
        h.World.Scenes.LoadAdHoc("Two", _ =>
        {
            new SceneObject("a").AddComponent<ProbeManager>();
            new SceneObject("b").AddComponent<ProbeManager>();
        });
        var found = ProbeManager.Instance;
        _ = ProbeManager.Instance;
        // The manager created first is the one returned. Instance was read twice but one warning
        // is expected, because the second read uses the cached result instead of searching again.
        Assert.Equal("a", found!.Name);
        Assert.Equal(1, h.Host.Logs.Count(l => l.Message == Duplicate && l.Level == LogLevel.Warning));
    }

    [Fact]
    public void A_destroyed_instance_reads_as_none_and_runs_its_cleanup()
    {
        using var h = new PackageHost();
        ProbeManager? m = null;
        h.World.Scenes.LoadAdHoc("One", _ => m = new SceneObject("m").AddComponent<ProbeManager>());
        Assert.Same(m, ProbeManager.Instance);
        ProbeManager.SetActive(false);
        Assert.False(m!.SceneObject.ActiveSelf);
        m.SceneObject.SetActive(true);
        SceneObject.Destroy(m.SceneObject);
        // A frame runs before the checks so that the destruction has taken effect. The cached
        // reference must then read as null, not as the dead object.
        h.Frames(1);
        Assert.Equal(1, m.Destroyed);
        Assert.Null(ProbeManager.Instance);
    }

    [Fact]
    public void An_instance_from_a_finished_host_is_not_handed_to_the_next()
    {
        using (var h = new PackageHost())
        {
            h.World.Scenes.LoadAdHoc("One", _ => new SceneObject("m").AddComponent<ProbeManager>());
            Assert.NotNull(ProbeManager.Instance);
        }
        using var next = new PackageHost();
        Assert.Null(ProbeManager.Instance);
    }

    [Fact]
    public void The_duplicate_guard_keeps_the_first_across_loads_and_destroys_a_later_copy()
    {
        using var h = new PackageHost();
        LongLivedProbeManager? first = null, second = null;
        h.World.Scenes.LoadAdHoc("A", _ => first = new SceneObject("first").AddComponent<LongLivedProbeManager>());
        // Loading B must leave the manager from A alive. The copy in B wakes second, gets false
        // from KeepOnlyInstance and is gone after one frame.
        h.World.Scenes.LoadAdHoc("B", _ => second = new SceneObject("second").AddComponent<LongLivedProbeManager>());
        h.Frames(1);
        Assert.True(first!.Survived);
        Assert.False(first.IsDestroyed);
        Assert.False(second!.Survived);
        Assert.True(second.IsDestroyed);
        Assert.True(h.Logged("duplicate SingletonMB detected; destroying this one LongLivedProbeManager"));
        Assert.Same(first, LongLivedProbeManager.Instance);
    }
}

public class PoolTests
{
    private static Pool BuildPool(PackageHost h, bool expand, int amount = 2)
    {
        // The object name SmokePuff, not the path Effects/SmokePuff, is what the tests later pass
        // to GetPooledObject.
        h.World.Resources.RegisterTemplate("Effects/SmokePuff", () =>
        {
            var t = SceneObject.CreateDetached("SmokePuff");
            t.AddComponent<PooledMarker>();
            return t;
        });
        Pool? pool = null;
        h.World.Scenes.LoadAdHoc("Pool", _ =>
        {
            pool = new SceneObject("Pool").AddComponent<Pool>();
            // The item is added after AddComponent but still inside the scene callback. No frame
            // runs here, yet the copies exist once LoadAdHoc returns, so the list must be filled
            // before the callback ends.
            pool.itemsToPool.Add(new ObjectPoolItem { objectToPool = Resources.LoadTemplate("Effects/SmokePuff"), amountToPool = amount, shouldExpand = expand });
        });
        return pool!;
    }

    [Fact]
    public void Copies_are_made_at_creation_inactive_top_level_and_named_as_the_template()
    {
        using var h = new PackageHost();
        var pool = BuildPool(h, expand: false);
        Assert.Same(pool, Pool.Instance);
        Assert.Equal(2, pool.pooledObjects.Count);
        Assert.All(pool.pooledObjects, o =>
        {
            Assert.Equal("SmokePuff", o.Name);
            Assert.False(o.ActiveSelf);
            Assert.Null(o.Transform.Parent);
        });
    }

    [Fact]
    public void A_switched_off_object_returns_and_a_full_pool_expands_only_when_allowed()
    {
        using var h = new PackageHost();
        var pool = BuildPool(h, expand: false);
        // A copy counts as taken while it is active, so the caller has to switch it on. With both
        // copies active a third request gives null, and switching a off makes that same object
        // available again.
        var a = pool.GetPooledObject("SmokePuff")!;
        a.SetActive(true);
        var b = pool.GetPooledObject("SmokePuff")!;
        b.SetActive(true);
        Assert.NotSame(a, b);
        Assert.Null(pool.GetPooledObject("SmokePuff"));
        Assert.Null(pool.GetPooledObject("NoSuchEffect"));
        a.SetActive(false);
        Assert.Same(a, pool.GetPooledObject("SmokePuff"));

        using var h2 = new PackageHost();
        var growing = BuildPool(h2, expand: true, amount: 1);
        // The single copy is now in use, so the next request has to create one: the list grows
        // from 1 to 2 and the new copy arrives inactive.
        growing.GetPooledObject("SmokePuff")!.SetActive(true);
        var extra = growing.GetPooledObject("SmokePuff");
        Assert.NotNull(extra);
        Assert.False(extra!.ActiveSelf);
        Assert.Equal(2, growing.pooledObjects.Count);
    }

    [Fact]
    public void The_pool_of_a_closed_game_is_not_handed_to_the_next()
    {
        using (var h = new PackageHost()) BuildPool(h, expand: false);
        using var next = new PackageHost();
        Assert.Null(Pool.Instance);
    }
}

public class ExtensionMethodsListTests
{
    /// <summary>
    /// A positive offset moves elements towards the end and wraps: with 2, the 1 at index 0 lands
    /// at index 2 while 4 and 5 wrap to the front. A negative offset moves them the other way.
    /// </summary>
    [Theory]
    [InlineData(2, new[] { 4, 5, 1, 2, 3 })]
    [InlineData(-2, new[] { 3, 4, 5, 1, 2 })]
    [InlineData(0, new[] { 1, 2, 3, 4, 5 })]
    [InlineData(4, new[] { 2, 3, 4, 5, 1 })]
    [InlineData(-4, new[] { 5, 1, 2, 3, 4 })]
    public void Shift_rotates(int offset, int[] expected)
    {
        using var h = new PackageHost();
        var list = new List<int> { 1, 2, 3, 4, 5 };
        list.Shift(offset);
        Assert.Equal(expected, list);
    }

    /// <summary>
    /// The offset's size must stay below the count in both directions: 4 and -4 work for five
    /// elements, 5 and -7 are refused. The range messages give the bad index and then the count, so
    /// index 5 of 5 is already outside.
    /// </summary>
    [Theory]
    [InlineData("shift null", "Can't shift, the list is null")]
    [InlineData("shift 5 of 5", "Can't shift, the list does not have enough elements")]
    [InlineData("shift -7 of 5", "Can't shift, the list does not have enough elements")]
    [InlineData("shuffle null", "Can't shuffle, the list is null")]
    [InlineData("swap null", "Can't swap indexes, the list is null")]
    [InlineData("swap 1 5", "Can't swap indexes, the list is out of range : 5 > 5")]
    [InlineData("swap 9 0", "Can't swap indexes, the list is out of range : 9 > 5")]
    public void Bad_arguments_log_the_error_and_leave_the_list(string call, string error)
    {
        using var h = new PackageHost();
        var list = new List<int> { 1, 2, 3, 4, 5 };
        List<int>? none = null;
        switch (call)
        {
            case "shift null": none.Shift(1); break;
            case "shift 5 of 5": list.Shift(5); break;
            case "shift -7 of 5": list.Shift(-7); break;
            case "shuffle null": none.Shuffle(); break;
            case "swap null": none.Swap(0, 1); break;
            case "swap 1 5": list.Swap(1, 5); break;
            case "swap 9 0": list.Swap(9, 0); break;
        }
        Assert.Contains(error, h.Errors);
        Assert.Equal([1, 2, 3, 4, 5], list);
    }

    [Fact]
    public void Swap_exchanges_and_shuffle_keeps_the_elements_and_repeats_with_the_seed()
    {
        using var h = new PackageHost(seed: 42);
        var list = new List<int> { 1, 2, 3 };
        list.Swap(0, 2);
        Assert.Equal([3, 2, 1], list);

        var a = Enumerable.Range(0, 20).ToList();
        a.Shuffle();
        Assert.Equal(Enumerable.Range(0, 20), a.Order());
        Assert.NotEqual(Enumerable.Range(0, 20), a);
        using var again = new PackageHost(seed: 42);
        var b = Enumerable.Range(0, 20).ToList();
        b.Shuffle();
        // Equal seeds must give equal orders. The first host also ran Swap before its shuffle and
        // the second did not, so this holds only while Swap draws no random numbers.
        Assert.Equal(a, b);
    }

    [Fact]
    public void GetRandomValue_picks_every_element_and_nothing_from_an_empty_list()
    {
        using var h = new PackageHost();
        var list = new List<string> { "a", "b", "c" };
        // 200 draws from three elements make a missed one practically impossible, and the host's
        // fixed default seed keeps the outcome the same from run to run.
        var seen = Enumerable.Range(0, 200).Select(_ => list.GetRandomValue()).ToHashSet();
        Assert.Equal(["a", "b", "c"], seen.Order());
        // An empty list gives the default of its element type: null for string, 0 for int.
        Assert.Null(new List<string>().GetRandomValue());
        Assert.Equal(0, new List<int>().GetRandomValue());
    }
}

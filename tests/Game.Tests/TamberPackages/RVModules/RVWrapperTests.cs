/*
 * Checks how RVWrapper finds, shows and hides modules, and what it announces about it. The bench
 * collects the wrapper's start and end events as text in Starts and Ends, so a test compares whole
 * lists and thereby also catches extra or missing notifications. Starts and ends are raised within
 * the Show and Hide calls, which lets most checks run without advancing frames.
 */
using Engine;
using TamberPackages.Tech.RVModules;

public class RVWrapperTests
{
    /// <summary>
    /// The bench holds one module, so index 0 is the only valid one, and 1 and -1 sit just outside
    /// either end. A row gives a name or an index; a null name selects the index overload.
    /// </summary>
    [Theory]
    [InlineData("Nothing", null, "failed No RVModules find with the name Nothing")]
    [InlineData(null, 1, "failed No RVModules find with the index 1")]      // index = count
    [InlineData(null, -1, "failed No RVModules find with the index -1")]
    [InlineData("ProbeModule", null, "ok ProbeModule")]
    [InlineData(null, 0, "ok ProbeModule")]
    public void Showing_by_name_or_index_reports_its_start_and_an_unknown_one_shows_nothing(string? name, int? index, string expected)
    {
        using var b = new ModuleBench();
        if (name != null) b.Wrapper.ShowFromIGButton(name);
        else b.Wrapper.ShowFromIGButton(index!.Value);
        Assert.Equal([expected], b.Starts);
        // The expected text also decides the visibility checks: a failed lookup must leave both
        // wrapper and module off.
        bool shown = expected.StartsWith("ok", StringComparison.Ordinal);
        Assert.Equal(shown, b.Wrapper.VisibilityState);
        Assert.Equal(shown, b.Module.SceneObject.ActiveSelf);
        if (shown) Assert.Equal(RVWrapper.InGameButtonSource, b.Wrapper.OpenningSource);
    }

    /// <summary>
    /// Emptiness is reported ahead of the lookup: even index 0 yields the message about the list
    /// and not the one about an unknown index.
    /// </summary>
    [Fact]
    public void A_wrapper_without_modules_says_so()
    {
        using var b = new ModuleBench();
        b.Wrapper.rvModules.Clear();
        b.Wrapper.Show("ProbeModule");
        b.Wrapper.Show(0);
        Assert.Equal(["failed No RVModules in the RVWrapper list", "failed No RVModules in the RVWrapper list"], b.Starts);
    }

    [Fact]
    public void A_module_without_its_table_is_reported_and_left_out()
    {
        // Without data the component is still created, so the bench can subscribe to its events,
        // but the wrapper does not keep it in rvModules.
        using var b = new ModuleBench(withData: false);
        Assert.Empty(b.Wrapper.rvModules);
        Assert.True(b.W.Logged("Data is null. Make sure all the field of ProbeModule are filled", LogLevel.Error));
        b.Wrapper.Show("ProbeModule");
        Assert.False(b.Wrapper.VisibilityState);
    }

    /// <summary>
    /// Of three Hide calls, the one before any showing and the repeated one must stay silent, which
    /// leaves a single end notification.
    /// </summary>
    [Fact]
    public void Hide_with_nothing_shown_does_nothing()
    {
        using var b = new ModuleBench();
        b.Wrapper.Hide();
        b.Show();
        b.Wrapper.Hide();
        b.Wrapper.Hide();
        Assert.Equal(["ProbeModule"], b.Ends);
        Assert.Equal(RVModuleState.Hidden, b.Module.State);
    }

    [Fact]
    public void Showing_over_a_shown_module_hides_it_first_so_its_close_still_happens()
    {
        using var b = new ModuleBench();
        var states = new List<RVModuleState>();
        b.Module.StateChanged += states.Add;
        b.Show();
        b.Module.Play();
        b.Wrapper.Show("ProbeModule");
        Assert.Equal(["ok ProbeModule", "ok ProbeModule"], b.Starts);
        Assert.Equal(["ProbeModule"], b.Ends);
        // The order matters: Hidden closes the running showing before Idle opens the new one, so
        // listeners to the close are not skipped.
        Assert.Equal([RVModuleState.Playing, RVModuleState.Hidden, RVModuleState.Idle], states);
        Assert.True(b.Wrapper.VisibilityState);
        Assert.True(b.Module.SceneObject.ActiveSelf);
    }

    [Fact]
    public void The_menu_toggles_its_objects_and_the_canvas_manager_follows_the_notifications()
    {
        using var b = new ModuleBench();
        var menuObject = new SceneObject("Menu Thing");
        b.Wrapper.objectToToggle.Add(menuObject);
        var menuCanvas = new SceneObject("Menu Canvas");
        var manager = new SceneObject("CanvasManager").AddComponent<CanvasManager>();
        // The manager is wired by hand and shares the wrapper's own canvas. The menu object is in
        // the wrapper's list instead, so the two switch separate things on the same showing.
        manager._menuCanvas = menuCanvas;
        manager._rvCanvas = b.Wrapper.canvas;
        // Gives the new manager a frame before the first notification it has to follow.
        b.Frames(1);
        b.Show();
        Assert.False(menuObject.ActiveSelf);
        Assert.False(menuCanvas.ActiveSelf);
        Assert.True(b.Wrapper.canvas!.ActiveSelf);
        // a failed start over an open module leaves it on screen
        b.Wrapper.Show("Nothing");
        Assert.True(b.Wrapper.canvas!.ActiveSelf);
        b.Wrapper.Hide();
        Assert.True(menuObject.ActiveSelf);
        Assert.True(menuCanvas.ActiveSelf);
        Assert.False(b.Wrapper.canvas!.ActiveSelf);
        // gone with its scene: no notification reaches it
        SceneObject.Destroy(manager.SceneObject);
        b.Frames(1);
        menuCanvas.SetActive(false);
        b.Wrapper.Show("ProbeModule");
        Assert.False(menuCanvas.ActiveSelf);
    }
}

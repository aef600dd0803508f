using Engine;
using TamberPackages.Tech;

/// <summary>
/// A race with the tuning overlay open on its members tab, the first two groups unfolded and one field edited, as a
/// designer would leave it: for screenshots of the overlay (`--scene TuningShowcase`). It needs the overlay (Debug
/// builds, or --tuning); without it the race plays on and says why.
/// </summary>
public static class TuningShowcaseScene
{
    public const int BuildIndex = 99;
    public const string Name = "TuningShowcase";

    public static void Build(Scene scene)
    {
        RaceScene.Build(scene);
        new SceneObject("Tuning Showcase").AddComponent<TuningShowcase>();
    }
}

public sealed class TuningShowcase : Behaviour
{
    private int frames;

    protected override void Update()
    {
        // a few frames in, once the race's objects have started
        if (++frames < 3) return;
        Enabled = false;
        var editor = InGameEditor.Of(SceneObject.World!);
        if (editor == null)
        {
            Log.Warning("The tuning showcase needs the tuning overlay: run a Debug build or pass --tuning");
            return;
        }
        editor.OpenInGameEditor();
        var members = editor.mainMenu!.membersEditor!;
        foreach (var title in members.titles.Take(2)) title.SetOpen(true);
        var row = members.elementMembers.FirstOrDefault(m => m.variableType == ElementVariableType.slider && m.inputField != null);
        if (row == null) return;
        row.inputField!.Text = TunableValues.Number((row.Current() is float f ? f : 0f) + 1.5f);
        row.WriteInputField();
    }
}

/// <summary>
/// A race with the tuning launcher held over the hide area, the area shown with its logo up: for screenshots of
/// the drop-to-hide area (`--scene TuningHideArea`, with the overlay: Debug builds or --tuning).
/// </summary>
public static class TuningHideAreaScene
{
    public const int BuildIndex = 86;
    public const string Name = "TuningHideArea";

    public static void Build(Scene scene)
    {
        RaceScene.Build(scene);
        new SceneObject("Tuning Hide Area").AddComponent<TuningHideAreaShowcase>();
    }
}

public sealed class TuningHideAreaShowcase : Behaviour
{
    private int frames;

    protected override void Update()
    {
        if (++frames < 3) return;
        Enabled = false;
        if (InGameEditor.Of(SceneObject.World!)?.bubbleButton is not { } launcher)
        {
            Log.Warning("The hide-area showcase needs the tuning overlay: run a Debug build or pass --tuning");
            return;
        }
        // held just above the area, where the pointer is: it grows as a drag and the area comes up under it
        launcher.myRect!.AnchoredPosition = new System.Numerics.Vector2(0, -640);
        launcher.OnPointerDown(new PointerEventData { Position = Input.PointerPosition });
    }
}

using System.Numerics;
using Engine;
using TamberPackages.Tech.Buttons;
using TamberPackages.Tech.Times;
using static UiBuild;

/// <summary>
/// The kit's end views on a screen of their own (the game's end screen is the race screen's): the success view
/// shows at once with the offer group of the modules; F shows the failure view and S the success view again.
/// </summary>
public static class EndViewsScene
{
    public const string Name = "EndViews";
    public const int BuildIndex = 96;
    /// <summary>The groups the views draw from, under "Data/ButtonGroups/".</summary>
    public const string Groups = "ModuleOffer";

    public static void Build(Scene scene)
    {
        new SceneObject("LanguageScript").AddComponent<LanguageScript>();
        AnalyticsBootStrapper.Ensure();
        SoundManager.Ensure();
        ButtonGroupLooks.Register(scene.World);
        TimeManager.Ensure();

        var canvas = UI.Canvas("End Views", 10);
        Panel(canvas, "Backdrop", Color.Hex("#26324A"));
        BuildView<SuccessView>(canvas, "Success View", Texts.Get(10, "WIN!"), Texts.Get(9, "Victory"), Green);
        BuildView<FailureView>(canvas, "Failure View", Texts.Get(11, "OVER!"), Texts.Get(7, "Retry"), Red);
        canvas.SceneObject.AddComponent<EndViewsKit>();
    }

    private static T BuildView<T>(Canvas canvas, string name, string title, string subtitle, Color accent) where T : EndView<T>, new()
    {
        var root = Panel(canvas, name, Dim);
        var group = root.AddComponent<CanvasGroup>();
        Text(root.Transform, "Title", 540, 560, 1000, 220, title, 170, Gold);
        Text(root.Transform, "Subtitle", 540, 740, 900, 140, subtitle, 110, accent);

        var card = Rect(root.Transform, "Reward Card", 540, 1010, 620, 170, Ink.WithAlpha(0.6f), 85);
        PickupLooks.CoinIcon(card.Transform, "Coin", 120, 85, 100);
        Text(card.Transform, "Reward", 330, 85, 340, 140, "+30", 96, Gold);

        // the second way into the group's offer: the offer's picture on a round button beside the reward
        var iconButton = UI.Button(root.Transform.GetComponent<RectTransform>()!, "", new Vector2(150, 150), null, Purple, "Offer Icon");
        RectTransform.Of(iconButton.SceneObject).Place(new Vector2(0, 1), new Vector2(150, 150), new Vector2(930, -1010), new Vector2(0.5f, 0.5f));
        if (iconButton.GetComponent<Image>() is { } img)
        {
            img.CornerRadius = 75;
            img.PreserveAspect = true;
        }

        var controller = root.AddComponent<ButtonGroupController>();
        controller.groupSet = Groups;
        controller.parentButtonGroupVisual = root.Transform;
        var view = root.AddComponent<T>();
        view.m_Group = group;
        view.m_ButtonGroupController = controller;
        view.m_IconButton = iconButton;
        return view;
    }
}

/// <summary>Shows the success view at start and switches between the two views on F and S.</summary>
public sealed class EndViewsKit : Behaviour
{
    protected override void Start() => SuccessView.Instance?.Show();

    protected override void Update()
    {
        if (Input.GetKeyDown(Key.F)) Switch(FailureView.Instance, SuccessView.Instance);
        else if (Input.GetKeyDown(Key.S)) Switch(SuccessView.Instance, FailureView.Instance);
    }

    private static void Switch<TShow, THide>(TShow? show, THide? hide) where TShow : EndView<TShow> where THide : EndView<THide>
    {
        if (hide is { IsVisible: true }) hide.Hide();
        show?.Show();
    }
}

/*
 * Fills an empty scene with a small 3D backdrop and a canvas of sample widgets whose texts come
 * from a JSON resource. Build does the work in one pass and hands two parts to helpers:
 * BuildPrices for the price buttons and BuildPages for the swipeable row at the bottom. Two small
 * behaviours attached on the way act after the build: ShowcaseFocus starts editing in the text
 * field, and ShowcasePageHint turns the page row once. Widgets are placed by fixed offsets from
 * the panel's edges, so moving or resizing one means checking its neighbours' numbers.
 */
using System.Numerics;
using Engine;
using TamberPackages.Tech;
using TamberPackages.Tech.Items;

/// <summary>
/// A screen with one of each widget and a line in every interface language; it shows the toolkit and the fonts
/// working together and is what the window test photographs.
/// </summary>
public static class UIShowcaseScene
{
    public const string Name = "UIShowcase";
    public const int BuildIndex = 90;

    /// <summary>
    /// The initial values are what the screen shows when the JSON resource loads as null. The
    /// widgets then keep their English captions, but Lines stays empty and the language list has no
    /// rows.
    /// </summary>
    private sealed class ShowcaseText
    {
        public string Title = "Settings";
        public string Button = "Play";
        public string Toggle = "Vibration";
        public string Slider = "Volume";
        public List<Line> Lines = new();
    }

    private sealed class Line
    {
        public string Language = "English";
        public string Text = "";
    }

    public static void Build(Scene scene)
    {
        var texts = Resources.LoadJson<ShowcaseText>("UI/Showcase") ?? new ShowcaseText();

        // The camera stands 3 up and 8 back and looks at a point 1 above the ground, so the runner
        // at x 2.6 appears right of centre.
        var camObj = new SceneObject("Main Camera") { Tag = Camera.MainCameraTag };
        camObj.AddComponent<Camera>();
        camObj.Transform.Position = new Vector3(0, 3, -8);
        camObj.Transform.LookAt(new Vector3(0, 1, 0));
        var runner = new SceneObject("Runner");
        var shape = runner.AddComponent<ShapeRenderer>();
        shape.Shape = ShapeKind.Capsule;
        shape.Color = Color.Hex("#E63946");
        runner.Transform.LocalScale = new Vector3(0.8f, 1.8f, 0.8f);
        runner.Transform.Position = new Vector3(2.6f, 0.9f, 2);
        // The label follows the capsule through Target, and the offset of 1.4 lifts it from the
        // capsule's centre to above its head.
        var name = runner.AddComponent<WorldLabel>();
        name.Target = runner.Transform;
        name.Offset = new Vector3(0, 1.4f, 0);
        name.Text = "Mika";
        name.Background = new Color(0, 0, 0, 0.45f);

        var canvas = UI.Canvas("Showcase Canvas");
        // An alpha of 0.92 keeps the panel slightly see-through, so the 3D scene shows faintly
        // behind the widgets.
        var panel = UI.Panel(canvas, new Color(0.11f, 0.14f, 0.2f, 0.92f), 48, "Panel");
        panel.RectTransform.Stretch(40, 60, 40, 60);

        var title = UI.Label(panel, texts.Title, 96, Color.White);
        title.Style = FontStyle.Bold;
        title.SetOutline(Color.Hex("#0B0E14"), 4);
        title.RectTransform.Place(new Vector2(0.5f, 1), new Vector2(900, 140), new Vector2(0, -40));

        var play = UI.Button(panel, texts.Button, new Vector2(520, 100));
        play.RectTransform.Place(new Vector2(0.5f, 1), new Vector2(520, 100), new Vector2(0, -195));
        play.OnClick.AddListener(() => Log.Info("Play pressed"));

        var toggle = UI.Toggle(panel, texts.Toggle, new Vector2(420, 72), true);
        toggle.RectTransform.Place(new Vector2(0, 1), new Vector2(420, 72), new Vector2(70, -318));

        var volume = UI.Label(panel, texts.Slider, 44, Color.White, TextAnchor.MiddleRight);
        volume.RectTransform.Place(new Vector2(1, 1), new Vector2(200, 72), new Vector2(-390, -318));
        // The slider hangs 24 lower than its caption because it is 48 less tall, which puts both
        // on one centre line: 318 + 72 / 2 = 342 + 24 / 2 = 354.
        var slider = UI.Slider(panel, new Vector2(300, 24), 0, 1, 0.65f);
        slider.RectTransform.Place(new Vector2(1, 1), new Vector2(300, 24), new Vector2(-70, -342));

        var field = UI.InputField(panel, new Vector2(440, 96), "Name", ContentType.Standard);
        field.RectTransform.Place(new Vector2(0, 1), new Vector2(440, 96), new Vector2(70, -405));
        field.Text = "Runner 7";
        // editing from the start, so the caret shows in pictures
        panel.SceneObject.AddComponent<ShowcaseFocus>().Field = field;
        var dropdown = UI.Dropdown(panel, new Vector2(400, 96), ["Easy", "Normal", "Hard"], 1);
        dropdown.RectTransform.Place(new Vector2(1, 1), new Vector2(400, 96), new Vector2(-70, -405));

        BuildPrices(panel);

        // The list hangs from the panel's top while the pages stand on its bottom. On a 1920 high
        // canvas the panel is 1800 high, so the list ends at 630 + 860 = 1490 and the pages begin
        // at 1800 - 46 - 250 = 1504. A shorter canvas makes them overlap.
        var list = UI.ScrollList(panel, new Vector2(860, 860), true, 10);
        list.RectTransform.Place(new Vector2(0.5f, 1), new Vector2(860, 860), new Vector2(0, -630));
        foreach (var line in texts.Lines)
        {
            var row = UI.Image(list.Content!, new Color(1, 1, 1, 0.08f), new Vector2(0, 74), 14, line.Language);
            row.SceneObject.AddComponent<LayoutElement>().PreferredHeight = 74;
            var l = UI.Label(row, line.Text, 40, Color.White, TextAnchor.MiddleLeft);
            // The label takes its line's own language, not the player's current one, since the
            // list mixes languages on one screen.
            l.Language = line.Language;
            // With wrapping off, a long line stays in its 74 high row and shrinks from size 40
            // towards 20 to fit the width.
            l.Wrap = false;
            l.AutoSize = true;
            l.MinSize = 20;
            l.MaxSize = 40;
            l.RectTransform.Stretch(20, 0, 20, 0);
        }

        BuildPages(panel);
    }

    /// <summary>
    /// Price buttons over a wallet of 300 coins: one affordable, one locked (greyed) and a free one. The wallet and
    /// prices belong to the screen, not the player, so pressing them buys nothing and saves nothing.
    /// </summary>
    private static void BuildPrices(Image panel)
    {
        // A wallet of 300 covers the price of 250 but not 500, which is what brings out the
        // affordable and the locked look side by side.
        var wallet = new Currency { id = CurrencyManager.UnsetId, itemName = "Showcase Coins", icon = Sprite.Load("Sprites/coin"), currentAmount = 300 };
        (string name, double cost)[] prices = [("Affordable", 250), ("Locked", 500), ("Free", 0)];
        var row = UI.Element(panel, "Prices");
        row.Place(new Vector2(0.5f, 1), new Vector2(900, 100), new Vector2(0, -515));
        for (int i = 0; i < prices.Length; i++)
        {
            var payment = new PaymentCurrency { id = "showcase_" + prices[i].name, currency = wallet, cost = prices[i].cost, costMultiplier = 1.5f };
            // The centres fall at 150, 450 and 750, the middles of three equal parts of the 900
            // wide row; a width of 270 leaves gaps of 30. A fourth price would run off the row.
            var picker = PriceButtonLook.Build<PaymentPicker>(row, "Price " + prices[i].name, 150 + i * 300, 50, 270, 96);
            picker.Display(payment);
            // Copied inside the loop because the lambda runs later: the loop variable i is shared
            // by the three lambdas and would be 3 by then, past the end of prices.
            string shown = prices[i].name;
            picker.buttonPicker!.OnClick.AddListener(() => Log.Info($"Showcase price {shown} pressed"));
        }
    }

    /// <summary>
    /// A row of three swipeable pages along the bottom: the fills, the joystick, and a vertical list, with a dot
    /// per page under them.
    /// </summary>
    private static void BuildPages(Image panel)
    {
        // Create is asked for three pages, and the code below reaches them as children 0 to 2 of
        // Content. The tints, the dots and the loops repeat that count, so a new page needs a
        // change in each of them.
        var pages = ScrollRectSwipe.Create(panel, new Vector2(940, 250), 3, "Pages");
        pages.RectTransform.Place(new Vector2(0.5f, 0), new Vector2(940, 250), new Vector2(0, 46));
        var tints = new[] { Color.Hex("#2F80ED"), Color.Hex("#27AE60"), Color.Hex("#9B51E0") };
        for (int i = 0; i < 3; i++)
        {
            // The card goes in before the page's own content, so that content is drawn over it. It
            // takes no presses itself.
            var card = UI.Panel(pages.Content!.Transform.GetChild(i), tints[i] with { A = 0.22f }, 28, "Card");
            card.RectTransform.Stretch(8, 0, 8, 0);
            card.RaycastTarget = false;
        }

        var fills = pages.Content!.Transform.GetChild(0);
        var bar = UI.Image(fills, Color.Hex("#F2C94C"), new Vector2(560, 36), 18, "Progress");
        bar.Type = ImageType.Filled;
        bar.FillAmount = 0.7f;
        bar.RectTransform.Place(new Vector2(0, 0.5f), new Vector2(560, 36), new Vector2(50, 0));
        var ring = UI.Image(fills, Color.Hex("#56CCF2"), new Vector2(150, 150), 0, "Countdown");
        ring.Type = ImageType.Filled;
        ring.FillMethod = FillMethod.Radial360;
        ring.FillAmount = 0.62f;
        ring.RectTransform.Place(new Vector2(1, 0.5f), new Vector2(150, 150), new Vector2(-60, 0));

        var stick = UI.Joystick(pages.Content.Transform.GetChild(1), 200);
        stick.RectTransform.Place(new Vector2(0.5f, 0.5f), new Vector2(200, 200), Vector2.Zero);

        // a vertical list on a page: up and down scroll it, sideways turns the page
        var list = UI.ScrollList<ScrollRectSwipe>(pages.Content.Transform.GetChild(2), Vector2.Zero, true, 10, Color.Clear, "List");
        list.RectTransform.Stretch(24, 12, 24, 12);
        // Eight rows of 64 need at least 512, while the page shows 250 - 2 * 12 = 226, so the list
        // has something to scroll.
        for (int i = 1; i <= 8; i++)
        {
            var row = UI.Image(list.Content!, new Color(1, 1, 1, 0.1f), new Vector2(0, 64), 14, "Row " + i);
            row.SceneObject.AddComponent<LayoutElement>().PreferredHeight = 64;
            var l = UI.Label(row, i.ToString(System.Globalization.CultureInfo.InvariantCulture), 36, Color.White, TextAnchor.MiddleLeft);
            l.RectTransform.Stretch(24, 0, 24, 0);
        }

        var dots = new Image[3];
        for (int i = 0; i < 3; i++)
        {
            dots[i] = UI.Image(panel, Color.White, new Vector2(16, 16), 8, "Dot " + i);
            // The dots sit at -40, 0 and 40 from the middle and reach from 14 to 30 above the
            // panel's bottom, clear of the pages, which start at 46.
            dots[i].RectTransform.Place(new Vector2(0.5f, 0), new Vector2(16, 16), new Vector2((i - 1) * 40, 14), new Vector2(0.5f, 0));
            dots[i].RaycastTarget = false;
        }
        void Show(int page)
        {
            for (int i = 0; i < 3; i++) dots[i].Color = i == page ? Color.White : new Color(1, 1, 1, 0.3f);
        }
        // Called once by hand because OnPageChanged reports later changes, and without it the dots
        // would all be plain white at the start.
        Show(0);
        pages.OnPageChanged += Show;
        pages.OnPageChanged += page => Log.Info($"Showcase page {page}");
        pages.SceneObject.AddComponent<ShowcasePageHint>().Pages = pages;
    }
}

/// <summary>Slides the page row on to its middle page once, shortly after arrival, so the row reads as swipeable.</summary>
public sealed class ShowcasePageHint : Behaviour
{
    public ScrollRectSwipe? Pages;
    public float Delay = 0.5f;
    /// <summary>
    /// Seconds counted since Pages was set, in unscaled time, so a paused or slowed game doesn't
    /// hold the hint back.
    /// </summary>
    private float waited;
    private bool done;

    protected override void Update()
    {
        if (done || Pages == null) return;
        waited += Time.UnscaledDeltaTime;
        if (waited < Delay) return;
        // Set before the checks below, so the hint is given up for good if the player has already
        // moved the row, and can't turn a page later.
        done = true;
        // the player got there first
        if (Pages.CurrentPage != 0 || Pages.IsTurning || Pages.IsDragging) return;
        Pages.ChangePage(1, false);
    }
}

/// <summary>Puts the showcase's text field into editing once the screen runs.</summary>
public sealed class ShowcaseFocus : Behaviour
{
    public InputField? Field;

    /// <summary>
    /// Field is assigned after AddComponent returns, so the activation waits for Start. With no
    /// field set, nothing happens.
    /// </summary>
    protected override void Start() => Field?.ActivateInputField();
}

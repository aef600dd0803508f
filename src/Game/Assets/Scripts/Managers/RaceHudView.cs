using TamberPackages.Tech.RVModules;
using System.Globalization;
using Engine;
using TamberPackages.Tech.Buttons;
using static UiBuild;

/// <summary>
/// The race screen: builds its canvas from code and, every frame, shows what <see cref="RaceHud"/> says.
/// Buttons call the session; keys do the same for a keyboard (Escape pause, Enter continue, V video, R restart).
/// </summary>
public sealed class RaceHudView : Behaviour
{
    private RaceHud? hud;
    private readonly Dictionary<HudPanel, SceneObject> panels = new();
    private Label? title, countdown, hint, result, rank, victory, coins, currentGroup, nextGroup, skipTitle;
    private Image? progressFill, groupFill, nextGroupMarker;
    private Label? shakeLabel, lostHint;
    private Toggle? effectsToggle;
    private SettingsPanel? settings;
    private Image? hitFlash;
    private Label? hitText;
    // named animations the session asked for: target -> (clip, unscaled start time)
    private readonly Dictionary<string, (string clip, float start)> playing = new();
    private Button? continueButton;
    private ButtonGroupController? buttonGroup;
    private RaceHudPickups? pickups;
    private string? shownCoins;
    // the cards picked up towards the bonus room, in its cohort only
    private RectTransform? bonusStars;
    private Image? bonusBackground;
    private readonly List<BonusCollectedUI> bonusMarkers = new();
    private int shownMarkers = -1;
    private float markerPopStart = float.NegativeInfinity;

    public Canvas? Canvas { get; private set; }

    /// <summary>
    /// The listener goes in before Build, and LateUpdate is called by hand at the end so the new
    /// panels take on their flags at once instead of staying as built until the frame's own pass.
    /// </summary>
    protected override void Awake()
    {
        hud = GetComponent<RaceHud>();
        // Writing by key keeps one clip per target: a new request for the same target replaces the
        // old clip and restarts its time at zero.
        if (hud != null) hud.AnimationRequested += (target, clip) => playing[target] = (clip, Time.UnscaledTime);
        Build();
        LateUpdate();
    }

    private void Add(HudPanel panel, SceneObject o) => panels[panel] = o;

    /// <summary>The object that shows a panel, for whatever presses its buttons from outside (the soak's hands).</summary>
    public SceneObject? PanelObject(HudPanel panel) => panels.TryGetValue(panel, out var o) ? o : null;

    private void Build()
    {
        Canvas = UI.Canvas("Race Screen", 10);
        Canvas.Transform.SetParent(Transform, false);
        var root = Canvas;

        // always-there pieces whose visibility the session drives
        var game = Panel(root, "Game Panel");
        Add(HudPanel.Game, game);
        Add(HudPanel.ProgressBar, Box(game.Transform, "Progress", 540, 110, 760, 60).SceneObject);
        progressFill = Bar(panels[HudPanel.ProgressBar].Transform, "Progress Fill", 380, 30, 760, 44, Ink.WithAlpha(0.55f), Gold);
        var pause = Button(game.Transform, "Pause Button", 990, 110, 110, 110, "II", Ink.WithAlpha(0.8f), () => Gm?.PauseGame(true), 52);
        Add(HudPanel.PauseButton, pause.SceneObject);
        hint = Text(game.Transform, "Hint", 540, 1480, 980, 140, "", 76);
        Add(HudPanel.Explanation, hint.SceneObject);
        bonusStars = Box(game.Transform, "Bonus Stars", 250, 225, 360, 120);
        bonusBackground = Rect(bonusStars, "Bonus Background", 180, 60, 360, 120, Purple.WithAlpha(0.75f), 60);
        for (int i = 0; i < 3; i++) bonusMarkers.Add(BonusCollectedUI.Build(bonusStars, "Bonus Marker " + (i + 1), 70 + 110 * i, 60, 96));

        title = Text(root, "Title", 540, 300, 1000, 160, "", 120);
        Add(HudPanel.Title, title.SceneObject);

        var cd = Panel(root, "Countdown Panel");
        Add(HudPanel.Countdown, cd);
        countdown = Text(cd.Transform, "Countdown", 540, 820, 900, 320, "", 280, Gold);

        result = Text(root, "Result", 540, 800, 1000, 420, "", 170, Gold);
        result.LineSpacing = 0.9f;
        Add(HudPanel.Result, result.SceneObject);

        // what knocked the player's runner out: a red flash over the screen and the cause in words
        var hitPanel = Panel(root, "Hit Notice");
        Add(HudPanel.HitNotice, hitPanel);
        hitFlash = Rect(hitPanel.Transform, "Hit Flash", 540, 960, 1080, 1920, Red.WithAlpha(0f));
        hitText = Text(hitPanel.Transform, "Hit Text", 540, 700, 1000, 140, "", 84, Color.White);
        hitText.SetOutline(Color.Hex("#7A0010"), 6f);

        // the skip offer during the race
        var skip = Panel(root, "Skip Level Panel");
        Add(HudPanel.SkipLevel, skip);
        // a small card at the top right, under the progress bar: the watcher in the middle of the top and the
        // runner below stay in view while the offer is up
        Rect(skip.Transform, "Skip Card", 835, 262, 430, 150, Card, 32).RaycastTarget = true;
        skipTitle = Text(skip.Transform, "Skip Title", 800, 222, 330, 56, Texts.Get(21, "Skip level?"), 40, Ink);
        Button(skip.Transform, "Skip Watch", 835, 290, 360, 72, "\u25B6 " + Texts.Get(44, "Skip"), Purple, () => Gm?.WatchRewardAdd(), 38);
        Button(skip.Transform, "Skip Close", 1010, 212, 56, 56, "x", Ink.WithAlpha(0.7f), () => Gm?.ShowSkipIGPanel(false), 32);

        // the pause panel: resume, restart, back to the menu, settings and quit, with the two race switches
        var pausePanel = Panel(root, "Pause Panel", Dim);
        Add(HudPanel.Pause, pausePanel);
        var pt = pausePanel.Transform;
        Text(pt, "Paused", 540, 400, 900, 200, "II", 180);
        Localise(Button(pt, "Resume", 540, 640, 560, 140, "Continue", Green, () => Gm?.PauseGame(false), 64), 22);
        Localise(Button(pt, "Restart Race", 540, 800, 560, 120, "Restart", Blue, () => Gm?.RestartFromPause(), 52), 6);
        LocaliseExtra(Button(pt, "Menu", 540, 940, 560, 120, "Menu", Blue, () => Gm?.QuitToMenu(), 52), "menu");
        LocaliseExtra(Button(pt, "Settings", 540, 1080, 560, 120, "Settings", Blue, () => settings?.Open(), 52), "settings");
        LocaliseExtra(Button(pt, "Quit", 540, 1220, 560, 120, "Quit", Red, () => Gm?.QuitGame(), 52), "quit");
        var shake = Button(pt, "Screen Shake", 540, 1380, 560, 110, "", Ink.WithAlpha(0.6f), () => Gm?.ChangeScreenShakePreference(), 44);
        shakeLabel = LabelOf(shake);
        effectsToggle = Localise(Toggle(pt, "Effects", 560, 1520, 440, 90, "Effects", hud?.effectsToggle ?? true, on => Gm?.OnEffectSettingsChanged(on)), 41);
        settings = SettingsPanel.Build(pt);

        // the end screen
        var end = Panel(root, "End Game Panel", Dim);
        Add(HudPanel.EndGame, end);
        victory = Text(end.Transform, "Victory", 540, 640, 1000, 170, "", 130, Green);
        Add(HudPanel.Victory, victory.SceneObject);
        rank = Text(end.Transform, "Rank", 540, 820, 600, 220, "", 200, Gold);
        var coinPanel = Box(end.Transform, "Coin Panel", 540, 1010, 520, 120).SceneObject;
        Add(HudPanel.CoinPanel, coinPanel);
        Rect(coinPanel.Transform, "Coin Back", 260, 60, 520, 120, Ink.WithAlpha(0.6f), 60);
        var coinPicture = PickupLooks.CoinIcon(coinPanel.Transform, "Coin Picture", 90, 60, 84);
        coins = Text(coinPanel.Transform, "Coin Amount", 300, 60, 380, 110, "", 72, Gold);

        var normal = Panel(end.Transform, "Normal End Panel");
        Add(HudPanel.NormalEnd, normal);
        continueButton = Button(normal.Transform, "Next", 540, 1420, 620, 170, Texts.Get(8, "Next"), Green, Continue, 80);
        // the end screen's button group stands where "Next" stands
        buttonGroup = GetComponent<ButtonGroupController>() ?? SceneObject.FindObjectOfType<ButtonGroupController>();
        if (buttonGroup != null) buttonGroup.parentButtonGroupVisual ??= normal.Transform;
        Button(normal.Transform, "Restart", 540, 1610, 420, 110, Texts.Get(6, "Restart"), Ink.WithAlpha(0.7f), () => Gm?.OnRestartButtonPushed(), 50);
        // above the services' banner (from y 1820), which would cut these in half
        var noAds = Button(normal.Transform, "No Ads", 150, 1740, 240, 90, Texts.Get(50, "No ads"), Red, () => Gm?.OnPushingNoAdsButton(), 40);
        Add(HudPanel.NoAdsButton, noAds.SceneObject);
        // the skins button leads back to the menu's skin screen
        var skins = Button(normal.Transform, "Skins", 930, 1740, 240, 90, Texts.Get(39, "Skins"), Blue, () => { }, 40);
        skins.SceneObject.AddComponent<SkinsButton>();
        Add(HudPanel.SkinsButton, skins.SceneObject);
        // beside it, the way back to the menu's wheel (shown where the wheel is reachable)
        var wheelHolder = Box(normal.Transform, "Wheel Holder", 670, 1740, 240, 90);
        var wheel = wheelHolder.SceneObject.AddComponent<WheelButton>();
        wheel.button = Localise(Button(wheelHolder, "Wheel", 120, 45, 240, 90, "WHEEL OF CHANCE", Red, wheel.OnClick, 30), 28);
        var wheelLabel = LabelOf(wheel.button);
        wheelLabel.AutoSize = true;
        wheelLabel.MinSize = 14;
        wheelLabel.RectTransform.Stretch(10, 0, 10, 0);

        var lost = Panel(end.Transform, "Lost Panel");
        Add(HudPanel.Lost, lost);
        lostHint = Text(lost.Transform, "Lost Hint", 540, 1180, 980, 110, "", 60);
        var skipButton = Button(lost.Transform, "Skip Level", 540, 1420, 620, 170, "\u25B6 " + Texts.Get(44, "Skip"), Purple, () => Gm?.WatchRewardAdd(), 72);
        Add(HudPanel.SkipLevelButton, skipButton.SceneObject);
        Button(lost.Transform, "Retry", 540, 1610, 420, 110, Texts.Get(7, "Retry"), Ink.WithAlpha(0.7f), () => Gm?.RestartLevel(), 50);

        var bonus = Panel(end.Transform, "Bonus Panel");
        Add(HudPanel.Bonus, bonus);
        Button(bonus.Transform, "Triple Coins", 540, 1420, 620, 170, "\u25B6  x3", Purple, () => Gm?.WatchRewardAddTripleCoin(), 80);
        var gif = Rect(bonus.Transform, "Animated Gif", 540, 1230, 220, 140, Gold.WithAlpha(0.9f), 24);
        Add(HudPanel.AnimatedGif, gif.SceneObject);
        var noThanksBonus = Button(bonus.Transform, "No Thanks Bonus", 540, 1610, 420, 100, Texts.Get(45, "No, thanks"), Ink.WithAlpha(0.5f), () => Gm?.MakeNormalEndScreenAppear(), 44);
        Add(HudPanel.NoThanksBonus, noThanksBonus.SceneObject);

        var chest = Panel(root, "Chest Panel", Dim);
        Add(HudPanel.ChestOffer, chest);
        Rect(chest.Transform, "Chest", 540, 760, 360, 260, Color.Hex("#B5651D"), 40);
        Rect(chest.Transform, "Chest Lid", 540, 660, 380, 80, Color.Hex("#8B4513"), 30);
        Text(chest.Transform, "Chest Reward", 540, 1000, 700, 120, "+450", 100, Gold);
        Button(chest.Transform, "Open Chest", 540, 1420, 620, 170, "\u25B6 " + Texts.Get(46, "Open"), Purple, () => Gm?.WatchRewardVideoForChest(), 80);
        var noThanksChest = Button(chest.Transform, "No Thanks Chest", 540, 1610, 420, 100, Texts.Get(45, "No, thanks"), Ink.WithAlpha(0.5f), () => Gm?.CloseChestPanel(), 44);
        Add(HudPanel.NoThanksChest, noThanksChest.SceneObject);

        // the level-group bar shows before the race and on the end screen, over its backdrop
        var group = Box(root, "Level Group Bar", 540, 440, 760, 110);
        Add(HudPanel.LevelGroupBar, group.SceneObject);
        groupFill = Bar(group.Transform, "Group Fill", 380, 55, 560, 40, Ink.WithAlpha(0.55f), Green);
        Rect(group.Transform, "Current Marker", 60, 55, 100, 100, Green, 50);
        currentGroup = Text(group.Transform, "Current Group", 60, 55, 100, 100, "", 56);
        nextGroupMarker = Rect(group.Transform, "Next Marker", 700, 55, 100, 100, Color.White, 50);
        nextGroup = Text(group.Transform, "Next Group", 700, 55, 100, 100, "", 56, Ink);

        pickups = RaceHudPickups.Build(Canvas, SceneObject, coinPicture.Transform);
        LightFrame.Build(Canvas, SceneObject);

        // the no-ads button is there until it is pressed or the product is owned
        if (hud != null && !Halyard.IsPremium()) hud.Show(HudPanel.NoAdsButton);
    }

    /// <summary>
    /// Looked up on each use and not stored, so callers must allow for null.
    /// </summary>
    private static GameManager? Gm => GameManager.Instance;

    private void Continue()
    {
        var gm = Gm;
        if (gm == null) return;
        if (gm.endGameButtonGroup is { } g && g.GetButtonGroupVisual() != null) g.ContinueButtonClickedInvoker();
        else gm.GoToNextLevel();
    }

    /// <summary>"Next" stands under a module group (chest room, free chest) or when no group is up; a drawn group brings its own continue.</summary>
    private bool NextShown => buttonGroup == null || buttonGroup.GetButtonGroupVisual() == null || buttonGroup.ShowsModuleGroup;

    /// <summary>The button a person presses to go on: the drawn group's continue, or "Next" under a module group.</summary>
    public Button? ContinueButton()
    {
        if (buttonGroup?.GetButtonGroupVisual() is { } visual && !buttonGroup.ShowsModuleGroup) return visual.defaultButton?.button;
        return continueButton;
    }

    /// <summary>Enter: the drawn group's continue when it shows, otherwise "Next".</summary>
    private void PressContinue()
    {
        if (ContinueButton() is { } b && b.IsInteractable()) b.Click();
    }

    protected override void Update()
    {
        var gm = Gm;
        if (hud != null && gm != null) HandleKeys(gm);
    }

    // after every step and routine of the frame, so the next frame's presses meet what the session shows now
    protected override void LateUpdate()
    {
        var gm = Gm;
        if (hud == null || gm == null)
        {
            // the scene's first picture is drawn before the session starts: nothing shows until it says so
            foreach (var o in panels.Values) o.SetActive(false);
            return;
        }
        foreach (var (panel, o) in panels) o.SetActive(Visible(panel, gm));
        continueButton!.SceneObject.SetActive(NextShown);

        // the title's blank braille cell draws as nothing; the shipped fonts stand a space in for it
        title!.Text = hud.GetText(HudText.Title).Replace('\u2800', ' ');
        countdown!.Text = hud.GetText(HudText.Countdown);
        hint!.Text = hud.GetText(HudText.Explanation);
        result!.Text = hud.GetText(HudText.Result);
        rank!.Text = hud.GetText(HudText.Rank);
        victory!.Text = hud.GetText(HudText.Victory);
        hitText!.Text = hud.GetText(HudText.Hit);
        var coinText = hud.GetText(HudText.Coins);
        // joined only when the count changes: a new string every frame was garbage for nothing
        if (!ReferenceEquals(coinText, shownCoins)) { shownCoins = coinText; coins!.Text = "+" + coinText; }
        currentGroup!.Text = hud.GetText(HudText.CurrentGroup);
        nextGroup!.Text = hud.GetText(HudText.NextGroup);
        progressFill!.FillAmount = hud.progressMax <= 0 ? 0 : Math.Clamp(hud.progressValue / hud.progressMax, 0f, 1f);
        groupFill!.FillAmount = hud.levelGroupValue;
        nextGroupMarker!.Color = hud.nextGroupMarkerColor == Color.Black ? Color.White : hud.nextGroupMarkerColor;
        shakeLabel!.Text = ExtraTexts.Get(hud.screenShakeSprite == 1 ? "screen_shake_on" : "screen_shake_off");
        effectsToggle!.SetIsOnWithoutNotify(hud.effectsToggle);
        lostHint!.Text = hud.IsShown(HudPanel.Explanation) ? hud.GetText(HudText.Explanation) : "";
        pickups?.Sync(hud, gm);
        ShowBonusMarkers(gm);
        Animate();
    }

    /// <summary>The star counter: as many markers lit as cards held; the one just lit pops.</summary>
    private void ShowBonusMarkers(GameManager gm)
    {
        bool shown = gm.currentCohort == "bonus_room";
        bonusStars!.SceneObject.SetActive(shown);
        if (!shown) return;
        int on = Math.Clamp(hud!.bonusMarkersOn, 0, bonusMarkers.Count);
        if (shownMarkers >= 0 && on > shownMarkers) markerPopStart = Time.UnscaledTime;
        shownMarkers = on;
        for (int i = 0; i < bonusMarkers.Count; i++)
        {
            bonusMarkers[i].Show(i < on);
            float scale = 1f;
            if (i == on - 1)
            {
                float k = Math.Clamp((Time.UnscaledTime - markerPopStart) / 0.4f, 0f, 1f);
                scale = k < 0.6f ? 0.4f + 1.0f * EaseOut(k / 0.6f) : 1.4f - 0.4f * EaseOut((k - 0.6f) / 0.4f);
            }
            bonusMarkers[i].Transform.LocalScale = new System.Numerics.Vector3(scale, scale, 1f);
        }
    }

    /// <summary>Lit markers of the star counter (tests).</summary>
    public int BonusMarkersLit => bonusStars is { SceneObject.ActiveInHierarchy: true } ? bonusMarkers.Count(m => m.IsLit) : 0;

    /// <summary>The session's panel flags, narrowed to the phase each piece belongs to.</summary>
    private bool Visible(HudPanel panel, GameManager gm)
    {
        // The flag is necessary but not always enough. A title flag still set after the start
        // shows nothing, and the level group bar stays hidden in mid-race until the end screen is
        // up.
        bool shown = hud!.IsShown(panel);
        return panel switch
        {
            HudPanel.Title => shown && !gm.gameHasStarted,
            HudPanel.LevelGroupBar => shown && (!gm.gameHasStarted || hud.IsShown(HudPanel.EndGame)),
            HudPanel.Explanation => shown && hud.IsShown(HudPanel.Game),
            HudPanel.SkipLevel => shown && !gm.gameIsOver,
            HudPanel.Victory or HudPanel.CoinPanel => shown && hud.IsShown(HudPanel.EndGame),
            HudPanel.NoAdsButton => shown && !Halyard.IsPremium(),
            _ => shown,
        };
    }

    private void HandleKeys(GameManager gm)
    {
        if (Halyard.Runtime.HadModalThisFrame || TamberPackages.Tech.InGameEditor.HoldsGameKeys(gm.SceneObject.World)) return;
        bool enter = Input.GetKeyDown(Key.Enter), video = Input.GetKeyDown(Key.V), restart = Input.GetKeyDown(Key.R);
        if (!enter && !video && !restart) return;
        if (hud!.IsShown(HudPanel.SkipLevel) && !gm.gameIsOver) { if (video) gm.WatchRewardAdd(); return; }
        if (hud.IsShown(HudPanel.ChestOffer))
        {
            if (video) gm.WatchRewardVideoForChest();
            else if (enter && hud.IsShown(HudPanel.NoThanksChest)) gm.CloseChestPanel();
            return;
        }
        if (!hud.IsShown(HudPanel.EndGame)) return;
        // an offer open over the end screen has the keys to itself
        if (RVWrapper.IsShowing) return;
        if (hud.IsShown(HudPanel.Bonus))
        {
            if (video) gm.WatchRewardAddTripleCoin();
            else if (enter && hud.IsShown(HudPanel.NoThanksBonus)) gm.MakeNormalEndScreenAppear();
            return;
        }
        if (restart) gm.OnRestartButtonPushed();
        else if (hud.IsShown(HudPanel.NormalEnd) && enter) PressContinue();
        else if (hud.IsShown(HudPanel.Lost))
        {
            if (video && hud.IsShown(HudPanel.SkipLevelButton)) gm.WatchRewardAdd();
            else if (enter) gm.RestartLevel();
        }
    }

    // ---- the clips, evaluated on unscaled time so they play on while the race is paused ----

    private void Animate()
    {
        foreach (var (target, (clip, start)) in playing)
        {
            float t = Time.UnscaledTime - start;
            switch (target, clip)
            {
                case ("Title", "Appear"): Pop(title, t, 0.35f); break;
                case ("Victory", "Appear"): Pop(victory, t, 0.35f); break;
                case ("Result", "LongGo"): Pop(result, t, 0.6f); break;
                case ("Explanation", "Blink"):
                    if (hint != null) hint.Color = Color.White.WithAlpha(0.55f + 0.45f * MathF.Cos(t * MathF.PI * 2f));
                    break;
                case ("SkipLevel", "SlideIn"):
                    if (panels.TryGetValue(HudPanel.SkipLevel, out var skip))
                        RectTransform.Of(skip).AnchoredPosition = new System.Numerics.Vector2(0, -300f * (1f - EaseOut(t / 0.3f)));
                    break;
                case ("HitNotice", "Flash"):
                    if (hitFlash != null) hitFlash.Color = Red.WithAlpha(0.5f * (1f - Math.Clamp(t / 0.4f, 0f, 1f)));
                    Pop(hitText, t, 0.3f);
                    break;
                case ("BonusBackground", "ComeIn"):
                case ("BonusBackground", "ComeOut"):
                    if (bonusBackground != null)
                    {
                        // the plate swells and glows gold while a card comes in
                        float k = clip == "ComeIn" ? EaseOut(t / 0.3f) : 1f - EaseOut(t / 0.3f);
                        bonusBackground.Color = Color.Lerp(Purple.WithAlpha(0.75f), Gold.WithAlpha(0.9f), k);
                        bonusBackground.Transform.LocalScale = new System.Numerics.Vector3(1f + 0.12f * k, 1f + 0.12f * k, 1f);
                    }
                    break;
                case ("AnimatedGif", _):
                    if (panels.TryGetValue(HudPanel.AnimatedGif, out var gif))
                        gif.Transform.LocalScale = System.Numerics.Vector3.One * (1f + 0.08f * MathF.Sin(t * 6f));
                    break;
            }
        }
    }

    /// <summary>Grows from half size past full size and settles, over the given time.</summary>
    private static void Pop(Label? label, float t, float duration)
    {
        if (label == null) return;
        float k = Math.Clamp(t / duration, 0f, 1f);
        // Two eased pieces that meet at 1.15 when k is 0.7, so there is no jump. The scale is 0.5
        // at k = 0, about 0.99 at k = 0.35 and exactly 1 at k = 1, where the clamp above holds it.
        float scale = k < 0.7f ? 0.5f + 0.65f * EaseOut(k / 0.7f) : 1.15f - 0.15f * EaseOut((k - 0.7f) / 0.3f);
        label.Transform.LocalScale = new System.Numerics.Vector3(scale, scale, 1f);
    }

    private static float EaseOut(float x)
    {
        // The clamp matters because callers may pass times long past the end: the curve turns down
        // after 1, and x = 2 would give 0 again, sending the skip panel back to its start.
        x = Math.Clamp(x, 0f, 1f);
        return 1f - (1f - x) * (1f - x);
    }
}

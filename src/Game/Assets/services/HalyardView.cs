/*
 * Draws the service layer's state and sends the player's answers back to it. Awake builds every
 * panel once, and from then on panels are only shown, hidden or refilled. In each frame Update
 * turns key presses into calls on Halyard.Runtime, and LateUpdate then copies the runtime's state
 * into the panels, so the runtime holds the truth and the view keeps no dialog state of its own.
 * Buttons call the same runtime, and their effect shows at the next LateUpdate. The two teaser
 * panels also follow the TeasersChanged event, which can refresh them between frames.
 */
using System.Globalization;
using Engine;
using static UiBuild;

/// <summary>
/// The layer's screens over the game, on the top canvas: the sponsored break with its countdown ring, the store
/// confirmation, the consent banner and settings, and the cross-promotion and banner panels. Keys work too:
/// Escape closes a break or cancels, Enter confirms, S opens the consent settings, X dismisses the teasers.
/// </summary>
public sealed class HalyardView : Behaviour
{
    /// <summary>
    /// The name appears twice, on the cross-promotion card and inside the sponsored break, so both
    /// change with it.
    /// </summary>
    public const string TeaserGame = "Lantern Leap";
    /// <summary>The banner shows another of the house's games: one slot per game, never the card's twice.</summary>
    public const string BannerGame = "Cloud Hopper";

    /// <summary>
    /// Null until Awake has run. LateUpdate reads most of these with "!", so a new field it uses
    /// must be assigned before Awake's own call to LateUpdate.
    /// </summary>
    private SceneObject? breakPanel, storePanel, bannerPanel, settingsPanel, crossPromoPanel, adBanner, breakClose;
    private Label? breakTitle, breakCount, breakNote, storeProduct;
    private Toggle? adsToggle, analyticsToggle;
    private Image? breakRing;

    protected override void Awake()
    {
        var canvas = UI.Canvas("Services Screen", 1000);
        canvas.Transform.SetParent(Transform, false);
        var root = canvas;

        crossPromoPanel = Panel(root, "Cross Promo");
        Rect(crossPromoPanel.Transform, "Cross Promo Card", 540, 1500, 720, 200, Color.Hex("#3A0CA3"), 36).RaycastTarget = true;
        LanternIcon(crossPromoPanel.Transform, 290, 1500, 140);
        Text(crossPromoPanel.Transform, "Cross Promo Text", 600, 1470, 440, 70, ExtraTexts.Get("also_try"), 40, Color.Hex("#C8B6FF"), FontStyle.Regular);
        Text(crossPromoPanel.Transform, "Cross Promo Name", 600, 1535, 440, 80, TeaserGame, 56);
        Button(crossPromoPanel.Transform, "Cross Promo Close", 880, 1420, 70, 70, "x", Ink.WithAlpha(0.8f), () => Halyard.HideCrossPromo(), 38);

        adBanner = Panel(root, "Banner");
        // Positions are centres in a layout 1080 wide and 1920 high, with y growing downwards:
        // centre 1870 and height 100 put the strip from 1820 to 1920, along the bottom edge.
        Rect(adBanner.Transform, "Banner Strip", 540, 1870, 1080, 100, Color.Hex("#3A0CA3"), 0).RaycastTarget = true;
        CloudIcon(adBanner.Transform, 80, 1870, 80);
        Text(adBanner.Transform, "Banner Text", 540, 1870, 800, 80, ExtraTexts.Get("banner", BannerGame), 44);
        Button(adBanner.Transform, "Banner Close", 1020, 1870, 70, 70, "x", Ink.WithAlpha(0.8f), () => Halyard.Runtime.DismissBanner(), 38);

        breakPanel = Panel(root, "Sponsored Break", Color.Hex("#0B0F1E"));
        breakTitle = Text(breakPanel.Transform, "Break Title", 540, 260, 1000, 120, ExtraTexts.Get("sponsored_break"), 72);
        Rect(breakPanel.Transform, "Teaser", 540, 760, 760, 560, Color.Hex("#3A0CA3"), 48);
        LanternIcon(breakPanel.Transform, 540, 680, 260);
        Text(breakPanel.Transform, "Teaser Name", 540, 920, 700, 110, TeaserGame, 80);
        // A corner radius of 100, half the side of 200, rounds this square into a disc behind the
        // number.
        Rect(breakPanel.Transform, "Count Back", 540, 1260, 200, 200, Color.White.WithAlpha(0.12f), 100);
        // A bar 600 wide and 36 high, whatever the field's name suggests; LateUpdate sets how much
        // of it is filled.
        breakRing = Bar(breakPanel.Transform, "Countdown Bar", 540, 1420, 600, 36, Color.White.WithAlpha(0.15f), Gold);
        breakCount = Text(breakPanel.Transform, "Break Count", 540, 1260, 200, 160, "", 110, Gold);
        breakNote = Text(breakPanel.Transform, "Break Note", 540, 1530, 1000, 90, "", 48, null, FontStyle.Regular);
        breakClose = Button(breakPanel.Transform, "Break Close", 990, 110, 110, 110, "x", Color.White.WithAlpha(0.25f), () => Halyard.Runtime.CloseBreak(), 56).SceneObject;

        storePanel = Panel(root, "Store Dialog", Dim);
        Rect(storePanel.Transform, "Store Card", 540, 960, 860, 720, Card, 48).RaycastTarget = true;
        Text(storePanel.Transform, "Store Title", 540, 700, 760, 110, ExtraTexts.Get("store"), 80, Ink);
        storeProduct = Text(storePanel.Transform, "Store Product", 540, 860, 760, 160, "", 60, Ink, FontStyle.Regular);
        Button(storePanel.Transform, "Store Buy", 540, 1060, 520, 140, ExtraTexts.Get("buy"), Green, () => Halyard.Runtime.ConfirmPurchase(), 64);
        Button(storePanel.Transform, "Store Cancel", 540, 1210, 360, 100, ExtraTexts.Get("cancel"), Ink.WithAlpha(0.6f), () => Halyard.Runtime.CancelPurchase(), 44);

        bannerPanel = Panel(root, "Consent Banner", Dim);
        Rect(bannerPanel.Transform, "Consent Card", 540, 1500, 980, 620, Card, 48).RaycastTarget = true;
        Text(bannerPanel.Transform, "Consent Title", 540, 1290, 860, 100, ExtraTexts.Get("privacy_title"), 64, Ink);
        Text(bannerPanel.Transform, "Consent Text", 540, 1430, 860, 180,
            ExtraTexts.Get("privacy_text"), 42, Ink, FontStyle.Regular).Wrap = true;
        Button(bannerPanel.Transform, "Consent Accept", 540, 1610, 560, 130, ExtraTexts.Get("accept"), Green, () => Halyard.Runtime.AcceptConsent(), 60);
        Button(bannerPanel.Transform, "Consent Settings", 540, 1740, 400, 90, ExtraTexts.Get("settings"), Ink.WithAlpha(0.6f), () => Halyard.Runtime.OpenConsentSettings(), 44);

        settingsPanel = Panel(root, "Consent Settings", Dim);
        Rect(settingsPanel.Transform, "Settings Card", 540, 960, 900, 760, Color.Hex("#243B55"), 48).RaycastTarget = true;
        Text(settingsPanel.Transform, "Settings Title", 540, 680, 800, 100, ExtraTexts.Get("privacy_settings"), 64);
        // Flipping a toggle writes to the runtime at once, so the Save button below hands over no
        // values and only closes the dialog. The initial "true" is overwritten by the LateUpdate
        // call at the end of Awake.
        adsToggle = Toggle(settingsPanel.Transform, "Ads Toggle", 560, 860, 640, 90, ExtraTexts.Get("personalised_ads"), true, on => Halyard.Runtime.PersonalisedAds = on);
        analyticsToggle = Toggle(settingsPanel.Transform, "Analytics Toggle", 560, 1000, 640, 90, ExtraTexts.Get("analytics"), true, on => Halyard.Runtime.AnalyticsConsent = on);
        Button(settingsPanel.Transform, "Settings Save", 540, 1220, 480, 130, ExtraTexts.Get("save"), Green, () => Halyard.Runtime.CloseConsentDialog(), 60);
        // Brings all panels in line with the runtime now instead of at the end of the first frame.
        // It has to come after the last panel is built, since it dereferences every one of them.
        LateUpdate();
        teasersChanged = ShowTeasers;
        Halyard.Runtime.TeasersChanged += teasersChanged;
    }

    /// <summary>
    /// Holds the subscribed handler for OnDestroy; null means Awake never got as far as
    /// subscribing, and there is nothing to remove.
    /// </summary>
    private Action? teasersChanged;

    protected override void OnDestroy()
    {
        // Looks the runtime up as a service of this object's own world and does nothing when the
        // world or the service is gone. Without the removal, the runtime's event would keep
        // calling a destroyed view.
        if (teasersChanged != null && SceneObject.World?.GetService<HalyardRuntime>() is { } rt) rt.TeasersChanged -= teasersChanged;
    }

    /// <summary>
    /// Runs from LateUpdate and from the TeasersChanged event. A modal only hides the teasers: the
    /// runtime's shown flags are not touched here, so a teaser still flagged comes back once
    /// HasModal turns false.
    /// </summary>
    private void ShowTeasers()
    {
        var rt = Halyard.Runtime;
        crossPromoPanel?.SetActive(!rt.HasModal && rt.CrossPromoShown);
        adBanner?.SetActive(!rt.HasModal && rt.BannerShown);
    }

    /// <summary>The teaser game's icon, a lit paper lantern on a night-blue tile, drawn from shapes.</summary>
    private static void LanternIcon(Transform parent, float x, float y, float size)
    {
        // The shapes are measured for a tile of 140. At the break's size of 260, k is about 1.86
        // and the body's width of 74 becomes about 137. A new shape needs k on its offsets, sizes
        // and radius, or it drifts at other sizes.
        float k = size / 140f;
        Rect(parent, "Teaser Icon", x, y, size, size, Color.Hex("#14213D"), 30 * k);
        Rect(parent, "Lantern Glow", x, y + 6 * k, 110 * k, 110 * k, Color.Hex("#FFB703").WithAlpha(0.35f), 55 * k);
        Rect(parent, "Lantern Handle", x, y - 50 * k, 30 * k, 14 * k, Color.Hex("#E5E5E5"), 7 * k);
        Rect(parent, "Lantern Cap", x, y - 36 * k, 56 * k, 14 * k, Color.Hex("#9D0208"), 6 * k);
        Rect(parent, "Lantern Body", x, y + 6 * k, 74 * k, 70 * k, Color.Hex("#F72585"), 30 * k);
        Rect(parent, "Lantern Rib", x, y + 6 * k, 8 * k, 66 * k, Color.Hex("#FFD6E8"), 4 * k);
        Rect(parent, "Lantern Base", x, y + 46 * k, 56 * k, 12 * k, Color.Hex("#9D0208"), 6 * k);
        Rect(parent, "Lantern Tassel", x, y + 58 * k, 8 * k, 16 * k, Color.Hex("#FFB703"), 4 * k);
    }

    /// <summary>The banner game's icon: a white cloud on a sky tile.</summary>
    private static void CloudIcon(Transform parent, float x, float y, float size)
    {
        // Measured for a tile of 80, unlike the lantern's 140; the banner asks for exactly 80, so
        // k is 1 there.
        float k = size / 80f;
        Rect(parent, "Banner Icon", x, y, size, size, Color.Hex("#48CAE4"), 18 * k);
        Rect(parent, "Cloud Left", x - 14 * k, y + 6 * k, 30 * k, 24 * k, Color.White, 12 * k);
        Rect(parent, "Cloud Top", x + 2 * k, y - 4 * k, 32 * k, 32 * k, Color.White, 16 * k);
        Rect(parent, "Cloud Right", x + 16 * k, y + 6 * k, 28 * k, 22 * k, Color.White, 11 * k);
    }

    protected override void Update() => HandleKeys(Halyard.Runtime);

    // after every step of the frame, so the next frame's presses meet the dialogs as they stand now
    protected override void LateUpdate()
    {
        var rt = Halyard.Runtime;
        // An active break outranks the other dialogs: the store and consent panels below also
        // require b to be null, so a purchase or consent question stays pending in the runtime and
        // appears when the break ends.
        var b = rt.ActiveBreak;
        breakPanel!.SetActive(b != null);
        if (b != null)
        {
            bool rewarded = b.Kind == BreakKind.RewardedVideo;
            breakTitle!.Text = ExtraTexts.Get("sponsored_break");
            breakCount!.Text = b.SecondsShown.ToString(CultureInfo.InvariantCulture);
            // The bar drains as time runs out: 2 seconds left of 5 fill 0.4 of it. A duration of
            // zero or less gives an empty bar instead of a division by zero, and the clamp holds
            // overshoot within 0 to 1.
            breakRing!.FillAmount = b.Duration <= 0 ? 0 : Math.Clamp(b.Remaining / b.Duration, 0f, 1f);
            breakNote!.Text = ExtraTexts.Get(rewarded ? "break_reward_note" : "break_note");
            // Only a rewarded video gets the close button; its note differs from the other kinds'
            // as well.
            breakClose!.SetActive(rewarded);
        }
        storePanel!.SetActive(b == null && rt.PendingPurchase != null);
        if (rt.PendingPurchase is { } id)
        {
            // If the settings asset is missing, the comparison is with null and fails, so the
            // dialog falls back to the general text with the raw product id.
            bool noAds = id == Resources.Load<TamberSettings>("TamberSettings")?.NoAdsBundleId;
            storeProduct!.Text = noAds ? ExtraTexts.Get("store_no_ads") : ExtraTexts.Get("store_buy_item", id);
        }
        bannerPanel!.SetActive(b == null && rt.ConsentDialog == ConsentDialogKind.Banner);
        settingsPanel!.SetActive(b == null && rt.ConsentDialog == ConsentDialogKind.Settings);
        // Set without notifying, because the toggles' callbacks write to the runtime; this copy
        // must only flow from the runtime to the screen. It also makes changes by the A and N keys
        // visible.
        adsToggle!.SetIsOnWithoutNotify(rt.PersonalisedAds);
        analyticsToggle!.SetIsOnWithoutNotify(rt.AnalyticsConsent);
        ShowTeasers();
    }

    /// <summary>
    /// Gives the frame's keys to one dialog only, in the order break, purchase, consent, teasers.
    /// Each branch returns even when none of its keys was pressed, so Enter during a break cannot
    /// confirm a purchase waiting behind it.
    /// </summary>
    private static void HandleKeys(HalyardRuntime rt)
    {
        if (rt.ActiveBreak != null) { if (Input.GetKeyDown(Key.Escape)) rt.CloseBreak(); return; }
        if (rt.PendingPurchase != null)
        {
            // Enter is tested first, so with both keys pressed in one frame the purchase is
            // confirmed.
            if (Input.GetKeyDown(Key.Enter)) rt.ConfirmPurchase();
            else if (Input.GetKeyDown(Key.Escape)) rt.CancelPurchase();
            return;
        }
        switch (rt.ConsentDialog)
        {
            case ConsentDialogKind.Banner:
                if (Input.GetKeyDown(Key.Enter)) rt.AcceptConsent();
                else if (Input.GetKeyDown(Key.S)) rt.OpenConsentSettings();
                return;
            case ConsentDialogKind.Settings:
                // Separate tests, not a chain: A, N and Enter in the same frame all count, and
                // both switches change before the dialog closes.
                if (Input.GetKeyDown(Key.A)) rt.PersonalisedAds = !rt.PersonalisedAds;
                if (Input.GetKeyDown(Key.N)) rt.AnalyticsConsent = !rt.AnalyticsConsent;
                if (Input.GetKeyDown(Key.Enter)) rt.CloseConsentDialog();
                return;
        }
        // Reached only with no break, purchase or consent dialog open; one press dismisses both
        // teasers.
        if (Input.GetKeyDown(Key.X)) { rt.HideCrossPromo(); rt.DismissBanner(); }
    }
}

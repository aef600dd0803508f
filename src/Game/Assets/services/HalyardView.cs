using Engine;

/// <summary>
/// Shows the layer's breaks, dialogs and panels over the game and turns the player's answers into
/// runtime calls. Keys: Escape closes a break or cancels, Enter confirms, S opens the consent settings,
/// X dismisses the cross-promotion and the banner.
/// </summary>
public sealed class HalyardView : Behaviour
{
    private ScreenText? line1, line2, line3;

    protected override void Awake()
    {
        line1 = MakeLine("Halyard Line 1", 760, 84);
        line2 = MakeLine("Halyard Line 2", 900, 120);
        line3 = MakeLine("Halyard Line 3", 1080, 48);
    }

    private ScreenText MakeLine(string name, float y, float size)
    {
        var o = new SceneObject(name);
        o.Transform.SetParent(Transform, false);
        var t = o.AddComponent<ScreenText>();
        t.X = 540;
        t.Y = y;
        t.Size = size;
        t.Enabled = false;
        return t;
    }

    protected override void Update()
    {
        var rt = Halyard.Runtime;
        HandleKeys(rt);
        if (rt.ActiveBreak is { } b)
        {
            bool rewarded = b.Kind == BreakKind.RewardedVideo;
            Show("Sponsored break", rewarded ? $"Reward in {b.SecondsShown}" : b.SecondsShown.ToString(System.Globalization.CultureInfo.InvariantCulture),
                rewarded ? "Esc: close without the reward" : "");
        }
        else if (rt.PendingPurchase is { } id) Show("Store", $"Buy \"{id}\"?", "Enter: buy    Esc: cancel");
        else if (rt.ConsentDialog == ConsentDialogKind.Banner) Show("Your privacy", "We use data to show ads", "Enter: accept    S: settings");
        else if (rt.ConsentDialog == ConsentDialogKind.Settings)
            Show("Privacy settings", $"Ads {(rt.PersonalisedAds ? "on" : "off")} (A)  Analytics {(rt.AnalyticsConsent ? "on" : "off")} (N)", "Enter: close");
        else Show(null, null, rt.CrossPromoShown || rt.BannerShown ? "Also try our other games!  X: close" : null);
    }

    private static void HandleKeys(HalyardRuntime rt)
    {
        if (rt.ActiveBreak != null) { if (Input.GetKeyDown(Key.Escape)) rt.CloseBreak(); return; }
        if (rt.PendingPurchase != null)
        {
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
                if (Input.GetKeyDown(Key.A)) rt.PersonalisedAds = !rt.PersonalisedAds;
                if (Input.GetKeyDown(Key.N)) rt.AnalyticsConsent = !rt.AnalyticsConsent;
                if (Input.GetKeyDown(Key.Enter)) rt.CloseConsentDialog();
                return;
        }
        if (Input.GetKeyDown(Key.X)) { rt.HideCrossPromo(); rt.DismissBanner(); }
    }

    private void Show(string? a, string? b, string? c)
    {
        Set(line1, a);
        Set(line2, b);
        Set(line3, c);
    }

    private static void Set(ScreenText? t, string? text)
    {
        if (t == null) return;
        t.Enabled = !string.IsNullOrEmpty(text);
        if (text != null) t.Text = text;
    }
}

using System.Collections;
using System.Numerics;
using Engine;
using TamberPackages.Tech.Items;
using static UiBuild;

/// <summary>
/// The race screen's coin and key pieces: the coin counter the paid coins fly to, the burst that flies there
/// from the end screen's coin picture, the key row towards the chest room, and the notice label.
/// </summary>
public sealed class RaceHudPickups : Behaviour
{
    public CoinPanel? coinCounter;
    public CoinGenerator? generator;
    public Transform? burstSource;
    public SceneObject? counterObject;
    public SceneObject? keyRow;
    public InformationText? information;

    private bool counterStarted;
    private int countedTotal;
    private int seenBursts;

    /// <summary>Builds the pieces on the race canvas; the end screen's coin picture is where the coins start.</summary>
    public static RaceHudPickups Build(Canvas canvas, SceneObject owner, Transform coinPicture)
    {
        var p = owner.AddComponent<RaceHudPickups>();
        p.burstSource = coinPicture;

        // the key row, under the progress bar on the left
        var row = Box(canvas, "Key Row", 170, 215, 260, 90).SceneObject;
        Rect(row.Transform, "Key Back", 130, 45, 260, 90, Ink.WithAlpha(0.45f), 45);
        var keys = owner.GetComponent<KeyCounter>() ?? owner.AddComponent<KeyCounter>();
        keys.keyIcons.Clear();
        for (int i = 0; i < KeyCounter.DefaultSlots; i++)
        {
            var icon = Rect(row.Transform, "Key " + i, 50 + i * 80, 45, 76, 76, KeyCounter.Unlit);
            icon.Sprite = PickupLooks.KeySpriteAsset;
            keys.keyIcons.Add(icon);
        }
        keys.keyWonPopup = UiClips.Attach(row, UiClips.Panel);
        p.keyRow = row;

        // the coin counter at the top right, shown when coins are paid
        var counter = Box(canvas, "Coin Counter", 870, 230, 320, 100).SceneObject;
        Rect(counter.Transform, "Counter Back", 160, 50, 320, 100, Ink.WithAlpha(0.7f), 50);
        var icon0 = PickupLooks.CoinIcon(counter.Transform, "Counter Coin", 52, 50, 80);
        var label = Text(counter.Transform, "Counter Amount", 200, 50, 220, 90, "0", 64, Gold);
        var panel = counter.AddComponent<CoinPanel>();
        panel.goldText = label;
        panel.animator = UiClips.Attach(counter, UiClips.Panel);
        p.coinCounter = panel;
        p.counterObject = counter;

        // short notices in the middle of the screen
        var info = Box(canvas, "Information", 540, 560, 980, 130).SceneObject;
        var infoLabel = Text(info.Transform, "Information Text", 490, 65, 980, 130, "", 72);
        var it = info.AddComponent<InformationText>();
        it.informationLabel = infoLabel;
        it.animator = UiClips.Attach(info, UiClips.Panel);
        info.Transform.LocalScale = new Vector3(0, 0, 1);
        p.information = it;

        // the flying coins draw over everything else on the race screen
        var fx = UI.Element(canvas, "Coin Burst Layer").Stretch().SceneObject;
        var gen = UI.Element(fx.Transform, "Coin Generator");
        gen.Place(new Vector2(0, 0), Vector2.Zero, Vector2.Zero, new Vector2(0.5f, 0.5f));
        var generator = gen.SceneObject.AddComponent<CoinGenerator>();
        generator.coinPosition = icon0.Transform;
        p.generator = generator;
        if (GameManager.Instance is { } gm) gm.coinGenerator = generator;
        return p;
    }

    /// <summary>Called after the race screen has set what is shown this frame.</summary>
    public void Sync(RaceHud hud, GameManager gm)
    {
        if (keyRow != null) keyRow.SetActive(GeneralManager.Instance is { chestRoomAB: true } && !hud.IsShown(HudPanel.Pause));
        bool showCounter = hud.IsShown(HudPanel.CoinCounter) && hud.IsShown(HudPanel.EndGame);
        counterObject?.SetActive(showCounter);
        if (generator != null && burstSource != null && hud.IsShown(HudPanel.EndGame))
            generator.MoveTo(UIPoint.Get(burstSource));
        if (!showCounter || coinCounter == null || generator == null) return;
        if (!counterStarted)
        {
            counterStarted = true;
            countedTotal = CoinBalance(gm) - gm.coinAmountForLevel;
            coinCounter.currentlyDisplayed = true;
            coinCounter.InitCoinPanel(countedTotal);
            coinCounter.ComeIn();
        }
        // each burst's coins are counted as they land
        if (generator.bursts != seenBursts)
        {
            seenBursts = generator.bursts;
            StartRoutine(CountWhenLanded());
        }
    }

    private IEnumerator CountWhenLanded()
    {
        yield return new WaitForSeconds(0.66f);
        var gm = GameManager.Instance;
        if (gm == null || coinCounter == null) yield break;
        int balance = CoinBalance(gm);
        int delta = balance - countedTotal;
        countedTotal = balance;
        if (delta != 0) coinCounter.AddMoney(delta);
    }

    /// <summary>The coins the player holds: the coin currency's balance (the session's count without one).</summary>
    private static int CoinBalance(GameManager gm) =>
        CurrencyManager.Instance?.MainCurrency is { } coins ? (int)Math.Min(coins.currentAmount, int.MaxValue) : gm.currentCoinAmount;
}

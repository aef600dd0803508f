using System.Globalization;
using Engine;
using TamberPackages.Tech.Buttons;

/// <summary>
/// Draws the race screen from <see cref="RaceHud"/> with screen labels and maps keys to its buttons:
/// Escape pause, Enter continue / no thanks, V watch the offered video, R restart.
/// </summary>
public sealed class RaceHudView : Behaviour
{
    private RaceHud? hud;
    private readonly Dictionary<string, ScreenText> labels = new();

    protected override void Awake() => hud = GetComponent<RaceHud>();

    private ScreenText Label(string key, float y, float size, Color? color = null)
    {
        if (labels.TryGetValue(key, out var t)) return t;
        var o = new SceneObject("Label " + key);
        o.Transform.SetParent(Transform, false);
        t = o.AddComponent<ScreenText>();
        t.X = 540;
        t.Y = y;
        t.Size = size;
        t.Color = color ?? Color.White;
        labels[key] = t;
        return t;
    }

    private void Put(string key, bool show, string text, float y, float size, Color? color = null)
    {
        var t = Label(key, y, size, color);
        t.Enabled = show && !string.IsNullOrEmpty(text);
        t.Text = text;
    }

    protected override void Update()
    {
        var gm = GameManager.Instance;
        if (hud == null || gm == null) return;
        HandleKeys(gm);

        bool end = hud.IsShown(HudPanel.EndGame);
        bool racing = hud.IsShown(HudPanel.Game);
        Put("title", racing && !gm.gameHasStarted, hud.GetText(HudText.Title), 150, 96);
        Put("group", hud.IsShown(HudPanel.LevelGroupBar) && (!gm.gameHasStarted || end),
            $"{hud.GetText(HudText.CurrentGroup)} {Bar(hud.levelGroupValue, 8)} {hud.GetText(HudText.NextGroup)}", 270, 56);
        Put("countdown", hud.IsShown(HudPanel.Countdown), hud.GetText(HudText.Countdown), 760, 220, Color.Hex("#FFD166"));
        Put("hint", hud.IsShown(HudPanel.Explanation) && (racing || end), hud.GetText(HudText.Explanation), 1500, 60);
        Put("progress", hud.IsShown(HudPanel.ProgressBar) && racing,
            Bar(hud.progressMax <= 0 ? 0 : hud.progressValue / hud.progressMax, 20), 80, 48);
        Put("pause", hud.IsShown(HudPanel.Pause), "PAUSED  (Esc to resume)", 900, 80);
        Put("skip", hud.IsShown(HudPanel.SkipLevel) && racing, "Skip this level?  V: watch a video", 1700, 52);
        Put("result", hud.IsShown(HudPanel.Result), hud.GetText(HudText.Result).Replace('\n', ' '), 800, 150, Color.Hex("#FFD166"));
        Put("rank", end, hud.GetText(HudText.Rank), 520, 160);
        Put("victory", end && hud.IsShown(HudPanel.Victory), hud.GetText(HudText.Victory), 700, 110, Color.Hex("#06D6A0"));
        Put("coins", end && hud.IsShown(HudPanel.CoinPanel), "+" + hud.GetText(HudText.Coins) + " coins", 880, 70, Color.Hex("#FFD166"));
        Put("offer", end, OfferText(gm), 1200, 52);
        Put("chest", hud.IsShown(HudPanel.ChestOffer), "A chest! V: open it with a video" + (hud.IsShown(HudPanel.NoThanksChest) ? "   Enter: no thanks" : ""), 1000, 52);
    }

    private string OfferText(GameManager gm)
    {
        if (hud!.IsShown(HudPanel.Bonus))
            return "V: triple your coins" + (hud.IsShown(HudPanel.NoThanksBonus) ? "   Enter: no thanks" : "");
        if (hud.IsShown(HudPanel.NormalEnd)) return "Enter: continue   R: restart";
        if (hud.IsShown(HudPanel.Lost))
            return (hud.IsShown(HudPanel.SkipLevelButton) ? "V: skip the level   " : "") + "Enter: try again";
        return "";
    }

    private void HandleKeys(GameManager gm)
    {
        if (Halyard.Runtime.HadModalThisFrame) return;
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
        if (hud.IsShown(HudPanel.Bonus))
        {
            if (video) gm.WatchRewardAddTripleCoin();
            else if (enter && hud.IsShown(HudPanel.NoThanksBonus)) gm.MakeNormalEndScreenAppear();
            return;
        }
        if (restart) { gm.OnRestartButtonPushed(); return; }
        if (hud.IsShown(HudPanel.NormalEnd) && enter)
        {
            if (gm.endGameButtonGroup is { } group && group.shown != ButtonGroupKind.None) group.ContinueButtonClickedInvoker();
            else gm.GoToNextLevel();
        }
        else if (hud.IsShown(HudPanel.Lost))
        {
            if (video && hud.IsShown(HudPanel.SkipLevelButton)) gm.WatchRewardAdd();
            else if (enter) gm.RestartLevel();
        }
    }

    private static string Bar(float fraction, int cells)
    {
        int filled = (int)MathF.Round(Math.Clamp(fraction, 0f, 1f) * cells);
        return "[" + new string('#', filled) + new string('-', cells - filled) + "]";
    }
}

using Engine;

/// <summary>The race screen's panels and buttons that the session shows and hides.</summary>
public enum HudPanel
{
    Game, Title, Countdown, Explanation, ProgressBar, PauseButton, Pause, SkipLevel,
    EndGame, Result, Rank, Victory, SkipLevelButton, NormalEnd, Bonus, NoThanksBonus, AnimatedGif, Lost,
    ChestOffer, NoThanksChest, CoinPanel, CoinCounter, LevelGroupBar, BonusBackground, NoAdsButton, SkinsButton,
    /// <summary>What knocked the player's runner out, with a flash, until it runs again.</summary>
    HitNotice,
}

/// <summary>The race screen's labels.</summary>
public enum HudText { Title, Countdown, Explanation, Result, Rank, Victory, Coins, CurrentGroup, NextGroup, Hit }

/// <summary>
/// What the race screen shows, set by the session: which panels are up, their texts, the bars, and the
/// animations asked for. Views draw it and call the session back; tests read it.
/// </summary>
public sealed class RaceHud : Behaviour
{
    private readonly Dictionary<HudPanel, bool> shown = new();
    private readonly Dictionary<HudText, string> texts = new();
    private readonly List<(string target, string clip)> animations = new();

    public float progressMax = 1f;
    public float progressValue;
    public float levelGroupValue;
    public Color nextGroupMarkerColor = Color.White;
    /// <summary>Sprite index of the screen-shake button: 1 on, 0 off.</summary>
    public int screenShakeSprite = 1;
    public bool effectsToggle = true;
    /// <summary>How many bonus markers are switched on.</summary>
    public int bonusMarkersOn;

    public bool IsShown(HudPanel panel) => shown.TryGetValue(panel, out var v) && v;
    public void Show(HudPanel panel, bool value = true) => shown[panel] = value;
    public void Hide(HudPanel panel) => shown[panel] = false;

    public string GetText(HudText text) => texts.TryGetValue(text, out var v) ? v : "";
    public void SetText(HudText text, string value) => texts[text] = value;

    /// <summary>Asks for a named animation of a panel or label ("Blink", "SlideIn", "LongGo"...).</summary>
    public void Play(string target, string clip)
    {
        animations.Add((target, clip));
        AnimationRequested?.Invoke(target, clip);
    }

    public IReadOnlyList<(string target, string clip)> Animations => animations;
    public event Action<string, string>? AnimationRequested;
}

using System.Collections;
using Engine;

/// <summary>
/// The daily gift: one reward a day over seven days (coins, then a skin on the last day), ready 24 hours after the
/// last claim and doubled for a video. The day only advances on a claim, so a missed day never resets the cycle.
/// Its timing lives in the settings ("RewardDay", "LastRewardTime") and is read again at every menu load.
/// </summary>
public sealed class DailyPanelManager : Behaviour
{
    public const string RewardDayKey = "RewardDay";
    public const string LastRewardTimeKey = "LastRewardTime";
    public const string NotificationClearedKey = "DailyNotificationCleared";
    public const int Days = 7;
    public const float VideoPollSeconds = 1f;
    /// <summary>What the last day pays once every skin is owned.</summary>
    public const int DefaultNoMoreSkinReward = 5000;

    public readonly List<DailyButton> dailyButtons = new();
    public int currentDay = 1;
    public DateTime lastCollectedTime, nextCollectedTime;
    public SceneObject? claimButtonPanel, waitingPanel;
    public Label? timerText, timerButton;
    public SceneObject? skinImage, coinReplacementImage;
    public SceneObject? doubleRewardButtonABTest;
    public bool noMoreSkinToUnlock, watchingRewardVideo;
    public int noMoreSkinReward = DefaultNoMoreSkinReward;
    public MainMenuManager? mainMenuManager;
    public RandomSkinPanel? randomSkinPanel;

    private Routine? countdown, videoPoll;
    private bool started, ready;
    private int shownRevision = -1;

    /// <summary>Whether today's reward can be claimed.</summary>
    public bool IsReady => ready;
    public bool HasStarted => started;

    private MainMenuManager? Menu => mainMenuManager ?? MainMenuManager.Instance;

    // the start sequence waits for the menu's own start: it decides what is reachable and opens what was asked for
    protected override void Start() => StartRoutine(StartWhenMenuIsUp());

    private IEnumerator StartWhenMenuIsUp()
    {
        while (Menu is { HasStarted: false }) yield return null;
        Begin();
    }

    private void Begin()
    {
        started = true;
        var menu = Menu;
        if (randomSkinPanel?.skinPanelManager is { } skins)
        {
            skins.onNoMoreSkinToUnlock.Add(OnNoMoreSkinToUnlock);
            if (skins.IsInitialised && !skins.AreThereUnavailableSkinsLeft()) OnNoMoreSkinToUnlock();
        }

        currentDay = Settings.GetInt(RewardDayKey, 1);
        if (currentDay < 1 || currentDay > Days)
        {
            Log.Warning($"Daily gift: stored day {currentDay} is outside 1-{Days}; starting from day 1");
            currentDay = 1;
        }
        for (int i = 0; i < dailyButtons.Count; i++)
        {
            if (i + 1 < currentDay) dailyButtons[i].MarkAsClaimed();
            else dailyButtons[i].MarkAsUnclaimed();
        }
        DayButton(currentDay)?.MarkAsReadyToClaim();

        var now = SettingsDate.UtcNow;
        lastCollectedTime = GiftClock.ReadLast(LastRewardTimeKey, now);
        nextCollectedTime = GiftClock.After(lastCollectedTime, GiftClock.DailyWait);
        videoPoll = StartRoutine(GiftClock.Poll(VideoPollSeconds, ShowDoubleButton));

        if (now < nextCollectedTime) Wait();
        else
        {
            SetCurrentDailyReady();
            // not over the wheel asked for from the race, nor over the bonus room or any other panel
            bool wheelFirst = Settings.HasKey(CanvasManager.ShouldOpenWheelKey) || menu is { wheelMenuOpened: true } || TamberPackages.Tech.RVModules.RVWrapper.IsShowing
                // the cycle popup asked for on the command line stands in for this gift, as in its cohort
                || SceneObject.World?.GetService<MenuOpenRequest>() is { Panel: MenuOpenRequest.DailyRewardPanel };
            var general = GeneralManager.Instance;
            if (menu != null && menu.DailyReachable && !wheelFirst && general is { shouldOpenBonusRoom: false, showDailyMissions: true } && !menu.SomethingOverStart)
                menu.OpenDailyMenu(true);
        }
    }

    protected override void Update()
    {
        if (!started || shownRevision == LanguageScript.Revision) return;
        shownRevision = LanguageScript.Revision;
        foreach (var b in dailyButtons) b.RefreshTexts();
        if (ready) { if (timerButton != null) timerButton.Text = Texts.Get(27, "Ready!"); }
        else ShowRemaining();
    }

    private DailyButton? DayButton(int day) => day >= 1 && day <= dailyButtons.Count ? dailyButtons[day - 1] : null;

    private bool SkinDay => currentDay == Days && !AllSkinsOwned;

    private bool AllSkinsOwned => noMoreSkinToUnlock || randomSkinPanel?.skinPanelManager is { IsInitialised: true } s && !s.AreThereUnavailableSkinsLeft();

    public void SetCurrentDailyReady()
    {
        ready = true;
        claimButtonPanel?.SetActive(true);
        waitingPanel?.SetActive(false);
        ShowDoubleButton();
        if (timerButton != null) timerButton.Text = Texts.Get(27, "Ready!");
        if (!Settings.HasKey(NotificationClearedKey)) Menu?.SetDailyNotification(true);
    }

    private void Wait()
    {
        ready = false;
        claimButtonPanel?.SetActive(false);
        waitingPanel?.SetActive(true);
        StopRoutine(countdown);
        countdown = StartRoutine(GiftClock.Countdown(() => nextCollectedTime, ShowRemaining, () => { countdown = null; SetCurrentDailyReady(); }));
    }

    private void ShowRemaining()
    {
        string left = GiftClock.FormatRemaining(nextCollectedTime - SettingsDate.UtcNow);
        if (timerText != null) timerText.Text = Texts.Get(26, "Next reward in:") + " " + left;
        if (timerButton != null) timerButton.Text = left;
    }

    // the last day's skin cannot be doubled: the button would buy nothing
    private void ShowDoubleButton() => doubleRewardButtonABTest?.SetActive(!SkinDay && Halyard.IsRewardedVideoAvailable());

    /// <summary>Claims today's reward (the claim button passes false); nothing happens unless it is ready.</summary>
    public void ClaimReward(bool isDouble)
    {
        if (!ready || !started) return;
        var menu = Menu;
        int reward = DayButton(currentDay)?.GetRewardAmount() ?? 0;
        DayButton(currentDay)?.MarkAsClaimed();
        if (SkinDay) randomSkinPanel?.Activate(true);
        else menu?.AddMoney(isDouble ? reward * 2 : reward);

        currentDay++;
        if (currentDay > Days)
        {
            currentDay = 1;
            foreach (var b in dailyButtons) b.MarkAsUnclaimed();
        }
        DayButton(currentDay)?.MarkAsReadyToClaim();

        Settings.SetInt(RewardDayKey, currentDay);
        lastCollectedTime = SettingsDate.UtcNow;
        nextCollectedTime = GiftClock.After(lastCollectedTime, GiftClock.DailyWait);
        SettingsDate.Write(LastRewardTimeKey, lastCollectedTime);
        Settings.DeleteKey(NotificationClearedKey);
        Settings.Save();
        menu?.SetDailyNotification(false);
        Wait();
    }

    public void WatchRewardVideo()
    {
        if (!ready) return;
        watchingRewardVideo = true;
        Halyard.ShowRewardedVideo(OnRewardAddWatched, "daily_gift");
    }

    /// <summary>A video cut short changes nothing (the flag stays, as it was).</summary>
    public void OnRewardAddWatched(bool watchedTillTheEnd)
    {
        // a video that ends after the menu has gone has no panel to pay through
        if (!watchedTillTheEnd || !IsAttached) return;
        watchingRewardVideo = false;
        ClaimReward(true);
    }

    public void OnNoMoreSkinToUnlock()
    {
        noMoreSkinToUnlock = true;
        DayButton(Days)?.SetRewardAmount(noMoreSkinReward);
        skinImage?.SetActive(false);
        coinReplacementImage?.SetActive(true);
        ShowDoubleButton();
    }

    /// <summary>A day's coins (the tuning overlay and tests); the label follows.</summary>
    public void SetDayReward(int day, int amount)
    {
        if (DayButton(day) is not { } b) return;
        b.rewardAmount = Math.Max(0, amount);
        b.RefreshTexts();
    }

    public void SetNoMoreSkinReward(int amount)
    {
        noMoreSkinReward = Math.Max(0, amount);
        if (noMoreSkinToUnlock) DayButton(Days)?.SetRewardAmount(noMoreSkinReward);
    }

    public int DayReward(int day) => DayButton(day)?.rewardAmount ?? 0;
}

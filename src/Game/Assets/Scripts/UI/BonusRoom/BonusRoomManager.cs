using System.Collections;
using System.Numerics;
using Engine;
using TamberPackages.Tech;

/// <summary>
/// Runs the bonus room beside the menu stage: deals the rewards over the gift boxes, picks a box pressed through
/// the menu camera, greys a star per pick, and shows the rewards one at a time in pick order, each waiting for
/// its panel to close. After the third the room offers "Continue" when it was opened from a restart, and
/// otherwise turns the camera back to the runner.
/// </summary>
public sealed class BonusRoomManager : SingletonMB<BonusRoomManager>
{
    public const int Picks = 3;
    public const float SecondsBeforeReward = 1.5f;
    /// <summary>The boxes' own physics layer: presses test only it.</summary>
    public const int GiftLayer = 24;

    public SceneObject? bonusRoom, bubble, continueButton;
    public readonly List<BonusGift> bonusGifts = new();
    public List<int> possibleValueRewards = new();
    public readonly List<BonusCollectedUI> bonusCollectedUI = new();
    public int amountOfGiftsLeft = Picks;
    public readonly Queue<BonusGift> currentlyOpenedGift = new();
    public bool isWaitingForPlayerValidation;
    public bool noMoreSkinToUnlock;
    public int coinsForSkinWhenAllOwned = 1000;
    public MainMenuManager? mainMenuManager;
    public RandomSkinPanel? randomSkinPanel;
    public EventManager? eventManager;
    public GeneralManager? generalManager;
    /// <summary>The camera presses are cast from.</summary>
    public Camera? menuCamera;

    private Routine? rewardRoutine;
    private List<int>? dealable;
    private EventDelegate<ConfirmationClosedMenuEvent>? closedListener;
    private SkinPanelManager? listenedSkins;

    public bool IsOpen { get; private set; }
    /// <summary>The rewards shown so far since the room opened, in order: coins paid (a skin box counts as 0 when drawn).</summary>
    public List<int> ShownRewards { get; } = new();
    /// <summary>True once the last reward was closed and the room has ended (continue shown, or closed).</summary>
    public bool Finished { get; private set; }
    public bool ContinueShown => continueButton is { ActiveSelf: true };

    protected override void Start() => Ready();

    /// <summary>Finds its neighbours and checks the reward list, once; the menu may open the room before this starts.</summary>
    private void Ready()
    {
        mainMenuManager ??= MainMenuManager.Instance;
        generalManager ??= GeneralManager.Instance;
        randomSkinPanel ??= mainMenuManager?.layout?.RandomSkinPanel;
        var bus = eventManager ?? EventManager.Instance;
        if (closedListener == null && bus != null)
        {
            eventManager = bus;
            closedListener = _ => isWaitingForPlayerValidation = false;
            bus.AddListener(closedListener);
        }
        if (listenedSkins == null && mainMenuManager?.skinPanelManager is { } skins)
        {
            listenedSkins = skins;
            skins.onNoMoreSkinToUnlock.Add(OnNoMoreSkinToUnlock);
        }
        dealable ??= ValidRewards();
    }

    /// <summary>
    /// The rewards that can be dealt. A negative amount is dropped, and a list that does not match the boxes is
    /// reported: boxes left without a reward are hidden, so none pays a skin by accident (0 reads as a skin).
    /// </summary>
    private List<int> ValidRewards()
    {
        var valid = new List<int>();
        int negative = 0;
        foreach (var r in possibleValueRewards)
            if (r < 0) negative++;
            else valid.Add(r);
        if (negative > 0)
            Log.Warning($"Bonus room: {negative} negative reward(s) in the list; they are not dealt");
        if (possibleValueRewards.Count != bonusGifts.Count)
            Log.Warning($"Bonus room: {possibleValueRewards.Count} rewards for {bonusGifts.Count} boxes; boxes without a reward are hidden");
        return valid;
    }

    /// <summary>Deals from another list from the next opening on (the tuning overlay, tests); checked as at start.</summary>
    public void UseRewards(IEnumerable<int> rewards)
    {
        possibleValueRewards = new List<int>(rewards);
        dealable = ValidRewards();
    }

    protected override void OnDestroy()
    {
        if (closedListener != null) eventManager?.RemoveListener(closedListener);
        listenedSkins?.onNoMoreSkinToUnlock.Remove(OnNoMoreSkinToUnlock);
    }

    /// <summary>Opens the room and deals: each box in turn draws one of the rewards left, so they end up shuffled.</summary>
    public void Init()
    {
        Ready();
        StopRoutine(rewardRoutine);
        rewardRoutine = null;
        currentlyOpenedGift.Clear();
        isWaitingForPlayerValidation = false;
        ShownRewards.Clear();
        Finished = false;
        IsOpen = true;
        bonusRoom?.SetActive(true);
        continueButton?.SetActive(false);
        bubble?.SetActive(true);

        // dealt from a copy: a second opening deals the same rewards again
        var deck = new List<int>(dealable!);
        int dealt = 0;
        foreach (var gift in bonusGifts)
        {
            gift.bonusRoomManager = this;
            gift.ResetOnStep();
            if (deck.Count == 0)
            {
                gift.SceneObject.SetActive(false);
                continue;
            }
            int i = GameRandom.Range(0, deck.Count);
            gift.SetReward(deck[i]);
            deck.RemoveAt(i);
            dealt++;
        }
        amountOfGiftsLeft = Math.Min(Picks, dealt);
        for (int i = 0; i < bonusCollectedUI.Count; i++)
        {
            bonusCollectedUI[i].ActivateBonus();
            // stars no pick can spend are out from the start
            if (i >= amountOfGiftsLeft) bonusCollectedUI[i].Show(false);
        }
        if (amountOfGiftsLeft == 0) rewardRoutine = StartRoutine(RewardRoutine());
    }

    /// <summary>The room is put away (the menu closes it); whatever was waiting stops.</summary>
    public void Close()
    {
        IsOpen = false;
        StopRoutine(rewardRoutine);
        rewardRoutine = null;
        currentlyOpenedGift.Clear();
        isWaitingForPlayerValidation = false;
        bonusRoom?.SetActive(false);
    }

    public bool CanANewGiftBePicked() => IsOpen && amountOfGiftsLeft > 0;
    public void ValidationBoutonPushed() => isWaitingForPlayerValidation = false;
    public void OnNoMoreSkinToUnlock() => noMoreSkinToUnlock = true;

    /// <summary>A press that no interface element took: the box under it, seen from the menu camera, is picked.</summary>
    public void OnPress(Vector2 screen)
    {
        if (!IsOpen || GiftAt(screen) is not { } gift) return;
        gift.OnGiftTouched();
    }

    /// <summary>The box a screen point shows, if any.</summary>
    public BonusGift? GiftAt(Vector2 screen)
    {
        var cam = menuCamera ?? Camera.Main;
        if (cam == null) return null;
        var (origin, direction) = cam.ScreenPointToRay(screen, Screen.Width, Screen.Height);
        if (!Physics.Raycast(origin, direction, out var hit, 100f, 1 << GiftLayer)) return null;
        return hit.Collider.GetComponentInParent<BonusGift>();
    }

    public void OnGiftPicked(BonusGift bonusGift)
    {
        amountOfGiftsLeft -= 1;
        // the stars go out from the last to the first
        if (amountOfGiftsLeft >= 0 && amountOfGiftsLeft < bonusCollectedUI.Count) bonusCollectedUI[amountOfGiftsLeft].DeactivateBonus();
        currentlyOpenedGift.Enqueue(bonusGift);
        rewardRoutine ??= StartRoutine(RewardRoutine());
    }

    private IEnumerator RewardRoutine()
    {
        yield return new WaitForSeconds(SecondsBeforeReward);
        while (currentlyOpenedGift.Count > 0)
        {
            Pay(currentlyOpenedGift.Dequeue());
            isWaitingForPlayerValidation = true;
            yield return null;
            // the wait is for the panel to close: its close event says so, but one the bus lost must not keep the
            // player here, and one that comes late must not end the wait for the panel after it
            while (RewardPanelOpen) yield return null;
            // one frame more, so the closed panel's event lands before the next panel opens
            yield return null;
            isWaitingForPlayerValidation = false;
        }
        rewardRoutine = null;
        if (amountOfGiftsLeft <= 0) Finish();
    }

    private bool RewardPanelOpen =>
        mainMenuManager?.confirmPanelManager is { SceneObject.ActiveSelf: true } || randomSkinPanel is { SceneObject.ActiveSelf: true };

    private void Pay(BonusGift gift)
    {
        int value = gift.GetRewardValue();
        if (value > 0)
        {
            ShownRewards.Add(value);
            mainMenuManager?.AddMoney(value);
        }
        else if (noMoreSkinToUnlock || randomSkinPanel?.skinPanelManager is not { } skins || !skins.AreThereUnavailableSkinsLeft())
        {
            ShownRewards.Add(coinsForSkinWhenAllOwned);
            mainMenuManager?.AddMoney(coinsForSkinWhenAllOwned);
        }
        else
        {
            ShownRewards.Add(0);
            randomSkinPanel!.Activate(true);
        }
    }

    private void Finish()
    {
        Finished = true;
        bool backToRace = generalManager?.shouldGetBackToGameAfterBonusRoom == true;
        if (backToRace)
        {
            continueButton?.SetActive(true);
            bubble?.SetActive(false);
        }
        else mainMenuManager?.ActivateBonusRoom(false, true);
        generalManager?.SetBonusRoom(false, false);
    }

    /// <summary>"Continue": the request is spent by now, so it goes straight to the race.</summary>
    public void OnContinuePushed()
    {
        if (!ContinueShown) return;
        continueButton!.SetActive(false);
        if (mainMenuManager != null) mainMenuManager.OnStartButtonClicked();
        else SceneObject.World!.Scenes.LoadScene(RaceScene.BuildIndex);
    }
}

/// <summary>Hands the presses no interface element took, while the room is up, to the room.</summary>
public sealed class BonusRoomInput : Behaviour, IPointerDownHandler
{
    public BonusRoomManager? room;

    public void OnPointerDown(PointerEventData e) => (room ?? BonusRoomManager.Instance)?.OnPress(e.Position);
}

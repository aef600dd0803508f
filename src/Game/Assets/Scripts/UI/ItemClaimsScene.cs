using System.Numerics;
using Engine;
using TamberPackages.Tech;
using TamberPackages.Tech.Items;

/// <summary>
/// The claim animations on a stage of their own, until the offers that use them exist: the claim popup shows a
/// skin, claiming it plays the skin burst into the skins badge, then a coin burst flies from a reward box into the
/// coin counter, crediting the coins arrival by arrival. It repeats every <see cref="ItemClaimsShowcase.Cycle"/>
/// seconds from the moment the items have loaded, so a frame number always shows the same moment.
/// </summary>
public static class ItemClaimsScene
{
    public const string Name = "ItemClaims";
    public const int BuildIndex = 97;

    public static void Build(Scene scene)
    {
        new SceneObject("LanguageScript").AddComponent<LanguageScript>();
        PackageManagers.Add();

        var camObj = new SceneObject("Main Camera") { Tag = Camera.MainCameraTag };
        var cam = camObj.AddComponent<Camera>();
        cam.FieldOfView = 40f;
        cam.ClearColor = Color.Hex("#22306B");
        cam.SkyTopColor = Color.Hex("#101A3F");
        camObj.Transform.Position = new Vector3(0, 2.2f, -7f);
        camObj.Transform.LookAt(new Vector3(0, 0.4f, 0));
        var box = new SceneObject("Reward Box");
        var shape = box.AddComponent<ShapeRenderer>();
        shape.Shape = ShapeKind.Box;
        shape.Color = Color.Hex("#7B3F1E");
        box.Transform.LocalScale = new Vector3(0.9f, 0.6f, 0.6f);
        box.Transform.Position = new Vector3(0, -0.4f, 0);

        var canvas = UI.Canvas("Claims Canvas", sortingOrder: 20);
        var counter = CurrencyCounterLook.Build(canvas, "Coin Counter", Canvas.ReferenceWidth - 40 - CurrencyCounterLook.Width / 2, 90);
        var badge = BuildSkinsBadge(canvas);
        var claimer = ClaimPopup.Build(canvas);

        // the icons fly over everything else
        var layer = UI.Canvas("Claim Icons", sortingOrder: 40);
        var animatorRoot = UI.Element(layer, "ItemParticlesAnimator").Stretch();
        var animator = animatorRoot.SceneObject.AddComponent<ItemParticlesAnimator>();

        var show = canvas.SceneObject.AddComponent<ItemClaimsShowcase>();
        show.claimer = claimer;
        show.animator = animator;
        show.counter = counter;
        show.badge = badge;
        show.rewardBox = box.Transform;
    }

    /// <summary>Where a claimed skin flies: a badge at the bottom left.</summary>
    private static RectTransform BuildSkinsBadge(Canvas canvas)
    {
        var badge = UiBuild.Box(canvas, "Skins Badge", 190, 1760, 260, 200);
        UiBuild.Rect(badge, "Skins Back", 130, 100, 260, 200, UiBuild.Ink.WithAlpha(0.7f), 40);
        var slot = UiBuild.Rect(badge, "Skins Slot", 130, 80, 120, 120, Color.White.WithAlpha(0.12f), 60);
        UiBuild.Text(badge, "Skins Label", 130, 170, 240, 50, Texts.Get(39, "Skins"), 36);
        UiClips.Attach(badge.SceneObject, UiClips.Panel);
        return slot.RectTransform;
    }
}

/// <summary>Runs the showcase's schedule on unscaled time and credits the coin burst per arrival.</summary>
public sealed class ItemClaimsShowcase : Behaviour
{
    /// <summary>Seconds of one round: show, claim, skin burst, coin burst, rest.</summary>
    public const float Cycle = 6f;
    public const float ClaimAt = 1.6f;
    public const float CoinsAt = 3.0f;
    public const int CoinIcons = 20;
    public const int CoinsPerRound = 100;

    public ItemClaimer? claimer;
    public ItemParticlesAnimator? animator;
    public CurrencyCounter? counter;
    public RectTransform? badge;
    public Transform? rewardBox;

    /// <summary>How many coins this showcase has credited (tests compare it with the balance).</summary>
    public long credited;
    public Guid skinBurst;
    public Guid coinBurst;

    private float clock = -1f;
    private int coinArrivals;
    private bool claimed, coinsStarted;
    private Item? skin;
    private Currency? coins;

    protected override void Start()
    {
        if (claimer != null) claimer.OnClicked += OnClaimed;
        if (animator != null) animator.ItemGrouped += OnArrived;
    }

    protected override void Update()
    {
        if (clock < 0f)
        {
            if (ItemManager.Instance is not { IsInitialized: true } items || CurrencyManager.Instance is not { IsInitialized: true } currencies) return;
            coins = currencies.MainCurrency;
            skin = PickSkin(items);
            Log.Info($"ItemClaims: ready at frame {Time.FrameCount}; a round lasts {Cycle} s");
            clock = 0f;
            Round();
            return;
        }
        clock += Time.UnscaledDeltaTime;
        if (!claimed && clock >= ClaimAt) claimer?.ClaimPressed();
        if (!coinsStarted && clock >= CoinsAt) StartCoins();
        if (clock >= Cycle - RoundSlack)
        {
            clock -= Cycle;
            Round();
        }
    }

    private const float RoundSlack = 1e-4f;

    /// <summary>A skin to show: the first one a player has to win, else any skin, else the keys.</summary>
    private static Item? PickSkin(ItemManager items) =>
        items.GetItem(i => i is Skin { unlockAtStart: false } && i.icon != null) ?? items.GetItem(i => i is Skin) ?? items.GetItem(2);

    private void Round()
    {
        claimed = false;
        coinsStarted = false;
        coinArrivals = 0;
        claimer?.ShowItem(skin);
        if (badge?.SceneObject.GetComponent<Image>() is { } slot)
        {
            slot.Sprite = null;
            slot.Color = Color.White.WithAlpha(0.12f);
        }
    }

    private void OnClaimed()
    {
        claimed = true;
        if (animator == null || claimer?.icon == null || skin == null) return;
        var destination = badge != null ? animator.GetAnimationSourceUIPosition(badge.Transform) : Vector3.Zero;
        skinBurst = animator.NewGenericRewardAnimation(skin, animator.GetAnimationData("skin"), 5, claimer.icon.Transform, destination);
    }

    private void StartCoins()
    {
        coinsStarted = true;
        if (animator == null || coins == null) return;
        var to = counter?.icon?.Transform;
        var destination = to != null ? animator.GetAnimationSourceUIPosition(to) : new Vector3(Canvas.ReferenceWidth, Canvas.ReferenceHeight, 0);
        var origin = rewardBox != null ? animator.GetAnimationSourceUIPosition(rewardBox) : new Vector3(Canvas.ReferenceWidth / 2, Canvas.ReferenceHeight / 2, 0);
        coinBurst = animator.NewGenericRewardAnimation(coins, animator.GetAnimationData("coins"), CoinIcons, origin, destination);
    }

    private void OnArrived(ItemParticlesAnimation icon)
    {
        var burst = icon.itemAnimationData;
        if (burst == null) return;
        if (burst.guid == skinBurst)
        {
            // the badge takes the skin's portrait as it lands
            if (badge?.SceneObject.GetComponent<Image>() is { } slot)
            {
                slot.Sprite = burst.sprite;
                slot.Color = Color.White;
                slot.PreserveAspect = true;
            }
            badge?.SceneObject.GetComponentInParent<Animator>()?.Play("keywonpopup", -1, 0f);
            return;
        }
        if (burst.guid != coinBurst || coins == null) return;
        // the real offers credit the same way: one share per arrival, saved at once
        long share = ItemAnimation.Share(CoinsPerRound, burst.quantity, coinArrivals++);
        CurrencyManager.Instance?.AddToCurrency(share, coins);
        credited += share;
        BinaryPrefs.ForceSave();
    }

    protected override void OnDestroy()
    {
        if (claimer != null) claimer.OnClicked -= OnClaimed;
        if (animator != null) animator.ItemGrouped -= OnArrived;
    }
}

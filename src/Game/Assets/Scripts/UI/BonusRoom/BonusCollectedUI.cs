using System.Numerics;
using Engine;

/// <summary>
/// One of three star markers: lit (white) while its star is held, grey once spent, when a copy of the star flies
/// up and fades ("TransparentFlyUp"). The bonus room shows three; the race screen counts the cards picked up.
/// </summary>
public sealed class BonusCollectedUI : Behaviour
{
    public const string FlyUp = "TransparentFlyUp";
    public const float FlySeconds = 0.6f, FlyHeight = 140f;
    public static readonly Color Spent = new(0.5f, 0.5f, 0.5f, 1f);

    public Image? backgroundImage;
    public Image? starImage;
    /// <summary>Plays the flying copy's clip.</summary>
    public Animator? cardUIAnimator;
    /// <summary>The copy of the star that flies off as it is spent.</summary>
    public Image? flyingStar;
    /// <summary>The star's colour while lit (the background and star images are multiplied by white or grey).</summary>
    public Color litStar = UiBuild.Gold;

    private float flyStart = float.NegativeInfinity;

    public bool IsLit { get; private set; } = true;

    public void ActivateBonus()
    {
        IsLit = true;
        if (backgroundImage != null) backgroundImage.Color = Color.White.WithAlpha(backgroundImage.Color.A);
        if (starImage != null) starImage.Color = litStar;
        flyStart = float.NegativeInfinity;
        flyingStar?.SceneObject.SetActive(false);
    }

    public void DeactivateBonus()
    {
        IsLit = false;
        if (backgroundImage != null) backgroundImage.Color = Spent.WithAlpha(backgroundImage.Color.A);
        if (starImage != null) starImage.Color = Spent;
        if (flyingStar == null) return;
        flyingStar.SceneObject.SetActive(true);
        flyStart = Time.UnscaledTime;
        cardUIAnimator?.Play(FlyUp, -1, 0f);
        Fly();
    }

    /// <summary>Lit or grey without the flight (the race screen sets its markers so).</summary>
    public void Show(bool lit)
    {
        if (lit == IsLit) return;
        if (lit) ActivateBonus();
        else
        {
            DeactivateBonus();
            flyingStar?.SceneObject.SetActive(false);
        }
    }

    protected override void Update() => Fly();

    private void Fly()
    {
        if (flyingStar == null || !flyingStar.SceneObject.ActiveSelf) return;
        float k = (Time.UnscaledTime - flyStart) / FlySeconds;
        if (k >= 1f)
        {
            flyingStar.SceneObject.SetActive(false);
            return;
        }
        k = Math.Max(0f, k);
        flyingStar.RectTransform.AnchoredPosition = new Vector2(0, FlyHeight * (1f - (1f - k) * (1f - k)));
        flyingStar.Color = litStar.WithAlpha(1f - k);
    }

    /// <summary>The markers' clips: "Idle", and "TransparentFlyUp" swelling the flying copy as it goes.</summary>
    public static AnimatorController Clips => clips.Value;
    private static readonly Lazy<AnimatorController> clips = new(() =>
    {
        var c = new AnimatorController("BonusStar");
        c.AddState("Idle", null);
        (float, float)[] keys = [(0, 1f), (0.4f, 1.5f), (1, 1.9f)];
        c.AddState(FlyUp, new AnimationClip(FlyUp, FlySeconds, false).Keys("", AnimatedProperty.ScaleX, keys).Keys("", AnimatedProperty.ScaleY, keys));
        return c;
    });

    /// <summary>A marker: a round plate with a star on it, and the star's flying copy; placed by its centre.</summary>
    public static BonusCollectedUI Build(Component parent, string name, float x, float y, float size)
    {
        var plate = UiBuild.Rect(parent, name, x, y, size, size, Color.White.WithAlpha(0.35f), size / 2f);
        var star = UiBuild.Rect(plate, "Star", size / 2f, size / 2f, size * 0.82f, size * 0.82f, UiBuild.Gold);
        star.Sprite = Sprite.Load("Sprites/star");
        var fly = UiBuild.Rect(plate, "Flying Star", size / 2f, size / 2f, size * 0.82f, size * 0.82f, UiBuild.Gold);
        fly.Sprite = star.Sprite;
        // the flying copy moves from the plate's centre
        fly.RectTransform.AnchorMin = fly.RectTransform.AnchorMax = new Vector2(0.5f, 0.5f);
        fly.RectTransform.AnchoredPosition = Vector2.Zero;
        fly.SceneObject.SetActive(false);
        var ui = plate.SceneObject.AddComponent<BonusCollectedUI>();
        ui.backgroundImage = plate;
        ui.starImage = star;
        ui.flyingStar = fly;
        ui.cardUIAnimator = UiClips.Attach(fly.SceneObject, Clips);
        return ui;
    }
}

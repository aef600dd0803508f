using Engine;
using TamberPackages.Tech.Items;

/// <summary>The on-screen look of a <see cref="CurrencyCounter"/>: a dark pill with the icon and the amount.</summary>
public static class CurrencyCounterLook
{
    public const float Width = 320, Height = 100;

    private static readonly Lazy<AnimatorController> controller = new(BuildController);

    /// <summary>Builds a counter centred at (x, y) of the parent; it follows <paramref name="currency"/>, or the main currency.</summary>
    public static CurrencyCounter Build(Component parent, string name, float x, float y, Currency? currency = null)
    {
        var box = UiBuild.Box(parent, name, x, y, Width, Height);
        UiBuild.Rect(box, name + " Back", Width / 2, Height / 2, Width, Height, UiBuild.Ink.WithAlpha(0.7f), Height / 2);
        var icon = UiBuild.Rect(box, name + " Icon", 52, Height / 2, 84, 84, Color.White);
        icon.PreserveAspect = true;
        var amount = UiBuild.Text(box, name + " Amount", 200, Height / 2, 220, 90, CurrencyCounter.UnknownText, 64, UiBuild.Gold);
        var counter = box.SceneObject.AddComponent<CurrencyCounter>();
        counter.icon = icon;
        counter.amount = amount;
        counter.currency = currency;
        counter.animation = UiClips.Attach(box.SceneObject, controller.Value);
        return counter;
    }

    private static AnimatorController BuildController()
    {
        (float, float)[] pulse = [(0, 1f), (0.35f, 1.18f), (0.7f, 0.96f), (1, 1f)];
        var gain = new AnimationClip(CurrencyCounter.GainState, 0.4f, false)
            .Keys("", AnimatedProperty.ScaleX, pulse)
            .Keys("", AnimatedProperty.ScaleY, pulse);
        var c = new AnimatorController("CurrencyCounter");
        c.AddState("Idle", null);
        c.AddState(CurrencyCounter.GainState, gain);
        return c;
    }
}

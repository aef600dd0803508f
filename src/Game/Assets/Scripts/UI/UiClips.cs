using Engine;

/// <summary>
/// The small screen animations of the HUD and menu pieces, as animation controllers on the element itself
/// (scale curves on the object's own transform, on unscaled time so they play while the game is paused).
/// </summary>
public static class UiClips
{
    private static readonly Lazy<AnimatorController> panel = new(BuildPanel);
    private static readonly Lazy<AnimatorController> button = new(BuildButton);

    /// <summary>States "Idle", "ComeIn", "Open", "ShowUp" and "keywonpopup", each played from its start by name.</summary>
    public static AnimatorController Panel => panel.Value;

    /// <summary>How long a panel takes to pop in ("Open").</summary>
    public const float PanelPopSeconds = 0.3f;

    /// <summary>Bool "Loop" (a slow pulse), triggers "Pressed" and "Released".</summary>
    public static AnimatorController Button => button.Value;

    /// <summary>Adds an animator with a controller on unscaled time.</summary>
    public static Animator Attach(SceneObject o, AnimatorController controller)
    {
        var a = o.GetComponent<Animator>() ?? o.AddComponent<Animator>();
        a.Controller = controller;
        a.UpdateMode = AnimatorUpdateMode.UnscaledTime;
        return a;
    }

    private static AnimationClip Scale(string name, float length, bool loop, params (float t, float v)[] keys) =>
        new AnimationClip(name, length, loop)
            .Keys("", AnimatedProperty.ScaleX, keys)
            .Keys("", AnimatedProperty.ScaleY, keys);

    private static AnimatorController BuildPanel()
    {
        var c = new AnimatorController("UiPanel");
        c.AddState("Idle", null);
        c.AddState("ComeIn", Scale("ComeIn", 0.4f, false, (0, 0f), (0.6f, 1.12f), (1, 1f)));
        c.AddState("Open", Scale("Open", PanelPopSeconds, false, (0, 0.6f), (0.65f, 1.06f), (1, 1f)));
        c.AddState("ShowUp", Scale("ShowUp", 2f, false, (0, 0f), (0.1f, 1.15f), (0.18f, 1f), (0.85f, 1f), (1, 0f)));
        c.AddState("keywonpopup", Scale("keywonpopup", 0.6f, false, (0, 1f), (0.35f, 1.45f), (0.7f, 0.95f), (1, 1f)));
        return c;
    }

    private static AnimatorController BuildButton()
    {
        var c = new AnimatorController("UiButton").AddBool("Loop").AddTrigger("Pressed").AddTrigger("Released");
        var idle = c.AddState("Idle", null);
        var loop = c.AddState("Loop", Scale("Loop", 1.2f, true, (0, 1f), (0.5f, 1.06f), (1, 1f)));
        c.AddState("Pressed", Scale("Pressed", 0.08f, false, (0, 1f), (1, 0.9f)));
        var released = c.AddState("Released", Scale("Released", 0.2f, false, (0, 0.9f), (0.6f, 1.05f), (1, 1f)));
        idle.AddTransition("Loop", 0.1f).When("Loop");
        loop.AddTransition("Idle", 0.1f).When("Loop", AnimatorConditionMode.IfNot);
        c.BaseLayer.AddAnyStateTransition("Pressed", 0.02f).When("Pressed");
        c.BaseLayer.AddAnyStateTransition("Released", 0.02f).When("Released");
        released.AddTransition("Loop", 0.1f, exitTime: 1f).When("Loop");
        released.AddTransition("Idle", 0.05f, exitTime: 1f);
        return c;
    }
}

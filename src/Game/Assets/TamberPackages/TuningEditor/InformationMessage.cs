using Engine;

namespace TamberPackages.Tech;

/// <summary>
/// One notice of the message panel: it pops up on the trigger "Appear", stays a moment and shrinks away; its end
/// gives the panel back (<see cref="UnPauseMessagePanel"/>). Plays on unscaled time: the game is paused under the
/// overlay.
/// </summary>
public sealed class InformationMessage : Behaviour
{
    public const string AppearTrigger = "Appear";
    public const string EndEvent = "End";
    public const float Seconds = 1.8f;

    public MessagePanel? messagePanel;

    [NotCopied] private Animator? animator;

    private static readonly Lazy<AnimatorController> controller = new(Build);

    /// <summary>States "Hidden" and "Appear"; the trigger "Appear" plays it again from its start, even while it shows.</summary>
    public static AnimatorController Controller => controller.Value;

    public static Animator Attach(SceneObject notice, MessagePanel panel)
    {
        // at rest the notice is shrunk to nothing: that is the pose the empty state goes back to
        notice.Transform.LocalScale = new System.Numerics.Vector3(0, 0, 1);
        var a = notice.AddComponent<Animator>();
        a.Controller = Controller;
        a.UpdateMode = AnimatorUpdateMode.UnscaledTime;
        notice.AddComponent<InformationMessage>().messagePanel = panel;
        return a;
    }

    protected override void Awake()
    {
        animator = GetComponent<Animator>();
        if (animator != null) animator.AnimationEvent += OnAnimationEvent;
    }

    protected override void OnDestroy()
    {
        if (animator != null) animator.AnimationEvent -= OnAnimationEvent;
    }

    private void OnAnimationEvent(string name)
    {
        if (name == EndEvent) UnPauseMessagePanel();
    }

    public void UnPauseMessagePanel() => messagePanel?.UnPauseMenu();

    private static AnimatorController Build()
    {
        var keys = new (float, float)[] { (0, 0f), (0.08f, 1.1f), (0.14f, 1f), (0.86f, 1f), (1, 0f) };
        var clip = new AnimationClip("Appear", Seconds, false)
            .Keys("", AnimatedProperty.ScaleX, keys)
            .Keys("", AnimatedProperty.ScaleY, keys)
            .Event(1f, EndEvent);
        var c = new AnimatorController("InformationMessage").AddTrigger(AppearTrigger);
        c.AddState("Hidden", null);
        var appear = c.AddState("Appear", clip);
        var t = c.BaseLayer.AddAnyStateTransition("Appear", 0f).When(AppearTrigger);
        t.CanTransitionToSelf = true;
        appear.AddTransition("Hidden", 0f, exitTime: 1f);
        return c;
    }
}

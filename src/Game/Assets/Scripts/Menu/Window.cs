using Engine;

/// <summary>
/// A window that fades in and out (0.3 s each, on real time so a paused game still fades it). Clicks pass
/// through while it moves and it only takes them again once fully shown.
/// </summary>
public class Window : Behaviour
{
    public float m_FadeInDuration = 0.3f;
    public float m_FadeOutDuration = 0.3f;
    public CanvasGroup? m_Group;
    public bool m_Visible;
    public float m_StartTime;
    public float m_Duration;
    public bool m_InTransition;

    /// <summary>Notices shared by every window of one world: a later world never hears an earlier one's windows.</summary>
    public sealed class Notices
    {
        public event Action? OnShow, OnHide, OnTransitionFinished;
        internal void Shown() => OnShow?.Invoke();
        internal void Hidden() => OnHide?.Invoke();
        internal void Finished() => OnTransitionFinished?.Invoke();
    }

    public static Notices Of(World world) => world.GetOrCreateService(_ => new Notices());

    public float Alpha => m_Group?.Alpha ?? 0f;
    public bool IsVisible => m_Visible;

    protected override void Awake() => Init();

    public virtual void Init()
    {
        m_Group ??= GetComponent<CanvasGroup>() ?? SceneObject.AddComponent<CanvasGroup>();
        m_Visible = false;
        m_Group.Alpha = 0f;
        m_Group.Interactable = false;
        m_Group.BlocksRaycasts = false;
    }

    public void Show()
    {
        Begin(true, m_FadeInDuration);
        Of(SceneObject.World!).Shown();
    }

    public void Hide()
    {
        if (m_Visible) Begin(false, m_FadeOutDuration);
        Of(SceneObject.World!).Hidden();
    }

    private void Begin(bool visible, float duration)
    {
        m_Visible = visible;
        m_StartTime = Time.UnscaledTime;
        m_Duration = duration;
        m_InTransition = true;
        m_Group!.Interactable = false;
        m_Group.BlocksRaycasts = false;
    }

    protected override void Update() => Step(Time.UnscaledTime);

    /// <summary>One frame of the fade at real time <paramref name="now"/>.</summary>
    public void Step(float now)
    {
        if (!m_InTransition || m_Group == null) return;
        float t = m_Duration <= 0 ? 1f : (now - m_StartTime) / m_Duration;
        if (t < 1f)
        {
            m_Group.Alpha = m_Visible ? t : 1f - t;
            return;
        }
        m_InTransition = false;
        m_Group.Alpha = m_Visible ? 1f : 0f;
        m_Group.Interactable = m_Visible;
        m_Group.BlocksRaycasts = m_Visible;
        Of(SceneObject.World!).Finished();
    }
}

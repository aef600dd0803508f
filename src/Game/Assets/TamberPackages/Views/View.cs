using System.Runtime.CompilerServices;
using Engine;

namespace TamberPackages.Tech;

/// <summary>
/// A singleton screen that fades its canvas group in and out over game time. While fading it takes no input;
/// when a fade ends, interactivity and input blocking follow visibility.
/// </summary>
public abstract class View<T> : SingletonMB<T> where T : View<T>
{
    public event Action? OnHide;
    public event Action? OnShow;
    public event Action? OnTransitionFinished;

    public float m_FadeInDuration = 0.3f;
    public float m_FadeOutDuration = 0.3f;
    /// <summary>The group faded; the view's own group when none is set.</summary>
    public CanvasGroup? m_Group;
    protected bool m_Visible;
    protected float m_StartTime;
    protected float m_Duration;
    protected bool m_InTransition;

    public bool IsVisible => m_Visible;
    public bool InTransition => m_InTransition;

    protected override void Awake()
    {
        m_Group ??= GetComponent<CanvasGroup>();
        Init();
    }

    /// <summary>Hidden, transparent, not interactable, not blocking input.</summary>
    public virtual void Init()
    {
        m_Visible = false;
        m_InTransition = false;
        if (m_Group == null) return;
        m_Group.Alpha = 0f;
        m_Group.Interactable = false;
        m_Group.BlocksRaycasts = false;
    }

    /// <summary>Fades in; the caller's file records where the view was opened from (the base ignores it).</summary>
    public virtual void Show([CallerFilePath] string callerFilePath = "")
    {
        StartTransition(true);
        OnShow?.Invoke();
    }

    /// <summary>Fades out when visible; raises OnHide in every case.</summary>
    public virtual void Hide()
    {
        if (m_Visible) StartTransition(false);
        OnHide?.Invoke();
    }

    private void StartTransition(bool visible)
    {
        m_Visible = visible;
        m_StartTime = Time.GameTime;
        m_Duration = visible ? m_FadeInDuration : m_FadeOutDuration;
        m_InTransition = true;
        if (m_Group == null) return;
        m_Group.Interactable = false;
        m_Group.BlocksRaycasts = false;
    }

    protected override void Update()
    {
        if (!m_InTransition) return;
        float t = m_Duration > 0f ? (Time.GameTime - m_StartTime) / m_Duration : 1f;
        if (t < 1f)
        {
            if (m_Group != null) m_Group.Alpha = m_Visible ? t : 1f - t;
            return;
        }
        m_InTransition = false;
        if (m_Group != null)
        {
            m_Group.Alpha = m_Visible ? 1f : 0f;
            m_Group.Interactable = m_Visible;
            m_Group.BlocksRaycasts = m_Visible;
        }
        OnTransitionFinished?.Invoke();
    }
}

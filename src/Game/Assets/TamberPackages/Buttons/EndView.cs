using System.Runtime.CompilerServices;
using Engine;

namespace TamberPackages.Tech.Buttons
{
    /// <summary>
    /// An end-of-level screen of the kit: when shown it has its controller draw a button group and mirrors the
    /// group's offer on a second icon button. What continuing and a watched video do is the game's: the hooks
    /// only log.
    /// </summary>
    public abstract class EndView<T> : View<T> where T : EndView<T>
    {
        public const string HookMessage = "Write your code here";

        public ButtonGroupController? m_ButtonGroupController;
        public Button? m_IconButton;

        private ButtonGroupController? hookedController;

        protected override void Awake()
        {
            base.Awake();
            hookedController = m_ButtonGroupController;
            if (hookedController != null) hookedController.DefaultButtonClicked += OnContinueButton;
        }

        protected override void OnDestroy()
        {
            if (hookedController != null) hookedController.DefaultButtonClicked -= OnContinueButton;
            base.OnDestroy();
        }

        public override void Show([CallerFilePath] string callerFilePath = "")
        {
            base.Show(callerFilePath);
            var controller = m_ButtonGroupController;
            if (controller == null) return;
            controller.InstantiateButtonGroup();
            var group = controller.GetButtonGroupVisual();
            var data = controller.GetButtonGroupData();
            if (group == null) return;
            // launched now rather than at its start, so the icon reads the offer's real state below
            group.Launch();

            if (m_IconButton?.GetComponent<Image>() is { } icon && data?.image != null)
            {
                icon.Sprite = data.image;
                icon.Color = data.color;
            }
            var special = group.specialButton;
            if (special?.button == null || m_IconButton == null) return;

            m_IconButton.Interactable = special.Interactable;
            m_IconButton.OnClick.RemoveAllListeners();
            var target = special.button;
            m_IconButton.OnClick.AddListener(() => target.Click());
            if (special is ButtonRV rv)
            {
                rv.OnRVLoaded += OnRVLoaded;
                rv.onRVCompleted += OnRewardedVideoCompleted;
            }
            group.SpecialButtonDelayEnded += OnSpecialButtonDelayEnded;
            if (special.SceneObject.GetComponentInChildren<Label>(true) is { } label && data != null) label.Text = data.text;
        }

        public virtual void OnContinueButton() => Log.Info(HookMessage);

        public virtual void OnRewardedVideoCompleted(IMetaRVAnalytics source, bool completed)
        {
            if (m_IconButton != null) m_IconButton.Interactable = false;
            Log.Info(HookMessage);
        }

        public virtual void OnSpecialButtonDelayEnded()
        {
            if (m_IconButton != null) m_IconButton.Interactable = false;
        }

        public virtual void OnRVLoaded(ButtonRV source, bool loaded)
        {
            if (m_IconButton != null) m_IconButton.Interactable = loaded;
        }
    }

    /// <summary>The kit's screen after a won level.</summary>
    public class SuccessView : EndView<SuccessView> { }

    /// <summary>The kit's screen after a lost level.</summary>
    public class FailureView : EndView<FailureView> { }
}

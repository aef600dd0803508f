using Engine;
using TamberPackages.Tech.Times;

namespace TamberPackages.Tech.Buttons
{
    /// <summary>
    /// A default button (continue, or no thanks) that shows after a delay, and an optional special offer that stays
    /// usable only while its countdown bar runs. An RV offer waits for a video to load before its countdown starts.
    /// </summary>
    public class ButtonGroupVisual : Behaviour
    {
        public ButtonHandler? defaultButton;
        public ButtonHandler? specialButton;
        public DelayBar? delayBar;
        public float defaultButtonDelay;
        public float specialButtonDelay = 5f;
        public bool initializeOnstart = true;
        public DelayActivation? defaultButtonDelayActivation;

        public event Action? DefaultButtonClicked;
        public event Action? SpecialButtonClicked;
        public event Action? SpecialButtonDelayEnded;

        private bool initialized;
        private bool launched;
        private ButtonRV? rvSpecial;

        /// <summary>Whether the offer's countdown has run out (an expired offer cannot be tapped).</summary>
        public bool Expired { get; private set; }

        protected override void Start()
        {
            // a screen that launched the group itself as it showed it has already done this
            if (!initializeOnstart || launched) return;
            Initialize();
            Launch();
        }

        /// <summary>Wires the buttons and the bar once.</summary>
        public void Initialize()
        {
            if (initialized) return;
            initialized = true;
            if (defaultButton != null)
            {
                defaultButton.OnClicked += RaiseDefault;
                defaultButtonDelayActivation ??= SceneObject.GetComponentInChildren<DelayActivation>(true);
                if (defaultButtonDelayActivation != null) defaultButtonDelayActivation.delay = defaultButtonDelay;
            }
            if (specialButton != null)
            {
                specialButton.OnClicked += RaiseSpecial;
                rvSpecial = specialButton as ButtonRV;
                if (rvSpecial != null) rvSpecial.OnRVLoaded += OnRVLoaded;
            }
            if (delayBar != null)
            {
                delayBar.delay = specialButtonDelay;
                delayBar.DelayEnded += OnDelayBarEnded;
            }
        }

        /// <summary>Starts the default button's delay and, when a video is ready or the offer needs none, the countdown.</summary>
        public void Launch()
        {
            Initialize();
            launched = true;
            defaultButtonDelayActivation?.StartCountdown();
            if (specialButton == null) return;
            if (rvSpecial != null && !Halyard.IsRewardedVideoAvailable())
            {
                specialButton.Interactable = false;
                return;
            }
            StartDelayBarCountdown();
        }

        public void StartDelayBarCountdown()
        {
            Expired = false;
            if (specialButton != null) specialButton.Interactable = true;
            delayBar?.StartCountdown();
        }

        public void OnSpecialButtonDelayEnded()
        {
            if (specialButton == null) return;
            if (specialButtonDelay <= 0f) specialButton.Interactable = rvSpecial == null || Halyard.IsRewardedVideoAvailable();
            else
            {
                Expired = true;
                specialButton.Interactable = false;
            }
        }

        public void OnRVLoaded(ButtonRV source, bool loaded)
        {
            if (loaded && SceneObject.ActiveInHierarchy) StartDelayBarCountdown();
            else if (specialButton != null) specialButton.Interactable = loaded;
        }

        private void OnDelayBarEnded()
        {
            OnSpecialButtonDelayEnded();
            SpecialButtonDelayEnded?.Invoke();
        }

        private void RaiseDefault() => DefaultButtonClicked?.Invoke();

        private void RaiseSpecial() => SpecialButtonClicked?.Invoke();

        protected override void OnDestroy()
        {
            if (!initialized) return;
            if (defaultButton != null) defaultButton.OnClicked -= RaiseDefault;
            if (specialButton != null) specialButton.OnClicked -= RaiseSpecial;
            if (rvSpecial != null) rvSpecial.OnRVLoaded -= OnRVLoaded;
            if (delayBar != null) delayBar.DelayEnded -= OnDelayBarEnded;
        }
    }
}

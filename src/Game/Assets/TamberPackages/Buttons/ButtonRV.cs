using Engine;

namespace TamberPackages.Tech.Buttons
{
    /// <summary>
    /// A rewarded-video button: a tap plays a video and reports the result to its listeners (and to analytics).
    /// It relays the services' load notices while it exists, and ignores taps while its own video plays.
    /// </summary>
    public class ButtonRV : ButtonHandler, IMetaRVAnalytics
    {
        public const string NoRvEvent = "no_rv";

        public int playedAdCount;
        public string rvtype = "";

        public event Action<IMetaRVAnalytics, bool>? onRVCompleted;
        public event Action<ButtonRV, bool>? OnRVLoaded;

        private bool listeningToLoads;
        private bool videoPlaying;

        public string RVType
        {
            get => rvtype;
            set => rvtype = value ?? "";
        }

        public bool VideoPlaying => videoPlaying;

        // observed from its start to its destruction rather than while enabled: a group that hides on the tap
        // (destroySpecialButtonOnClick) would otherwise take the button out of the analytics before its video ends
        protected override void OnEnable() { }

        protected override void Start()
        {
            AnalyticsFacade.AttachObservable(this);
            Halyard.SubscribeOnRewardedVideoLoaded(OnRewardedVideoLoadComplete);
            listeningToLoads = true;
        }

        public override void OnPointerClick()
        {
            if (button == null || !Interactable || videoPlaying) return;
            base.OnPointerClick();
            videoPlaying = true;
            playedAdCount++;
            Halyard.ShowRewardedVideo(OnRewardedVideoCompleted, null);
        }

        public void OnRewardedVideoLoadComplete(bool loaded)
        {
            // a notice can still be on its way in the frame the button goes
            if (!IsAttached || IsDestroyed) return;
            OnRVLoaded?.Invoke(this, loaded);
        }

        public void OnRewardedVideoCompleted(bool completed)
        {
            videoPlaying = false;
            onRVCompleted?.Invoke(this, completed);
        }

        protected override void OnDisable()
        {
            // an offer that went away untouched because no video was ready is worth knowing about
            if (playedAdCount == 0 && !Halyard.IsRewardedVideoAvailable())
                AnalyticsManager.Instance.TrackEvent(NoRvEvent, null, null);
            playedAdCount = 0;
        }

        protected override void OnDestroy()
        {
            if (listeningToLoads && World.CurrentOrNull != null) Halyard.UnSubscribeOnRewardedVideoLoaded(OnRewardedVideoLoadComplete);
            listeningToLoads = false;
            if (World.CurrentOrNull != null) AnalyticsFacade.DettachObservable(this);
            base.OnDestroy();
        }
    }
}

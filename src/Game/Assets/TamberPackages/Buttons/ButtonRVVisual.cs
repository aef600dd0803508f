using Engine;

namespace TamberPackages.Tech.Buttons
{
    /// <summary>Keeps an RV button usable only while a video is ready, and its icon showing which.</summary>
    public class ButtonRVVisual : Behaviour
    {
        public ButtonRV? rvButton;
        public IconRV? rvIcon;

        private bool started;

        protected override void Start()
        {
            if (rvButton != null)
            {
                rvButton.OnRVLoaded += SetInteractivity;
                rvButton.onRVCompleted += OnRVCompleted;
            }
            started = true;
            Refresh();
        }

        protected override void OnEnable()
        {
            if (started) Refresh();
        }

        protected override void OnDestroy()
        {
            if (rvButton == null) return;
            rvButton.OnRVLoaded -= SetInteractivity;
            rvButton.onRVCompleted -= OnRVCompleted;
        }

        private void Refresh() => SetInteractivity(rvButton, Halyard.IsRewardedVideoAvailable());

        private void OnRVCompleted(IMetaRVAnalytics source, bool completed) => Refresh();

        public void SetInteractivity(ButtonRV? source, bool on)
        {
            if (rvButton != null) rvButton.Interactable = on;
            rvIcon?.UpdateDisplay(on);
        }
    }

    /// <summary>The picture on an RV button: a play sign when a video is ready, a spinning wait sign while one loads.</summary>
    public class IconRV : Behaviour
    {
        public Image? image;
        public Sprite? rvSprite;
        public Sprite? loadingSprite;
        public Color rvColor = Color.White;
        public Color loadingColor = new(1f, 1f, 1f, 0.7f);
        public IconSpin? genericAnimation;

        public bool ShowsLoaded { get; private set; }

        public void UpdateDisplay(bool loaded)
        {
            ShowsLoaded = loaded;
            if (loaded)
            {
                if (image != null)
                {
                    image.Sprite = rvSprite;
                    image.Color = rvColor;
                }
                genericAnimation?.Stop();
            }
            else
            {
                if (image != null)
                {
                    image.Sprite = loadingSprite;
                    image.Color = loadingColor;
                }
                genericAnimation?.Play();
            }
        }
    }

    /// <summary>
    /// The wait sign's spin: an arc that grows round the ring and then shrinks from its tail, on unscaled time so it
    /// turns while the game is paused. Stopping puts the picture back whole and upright.
    /// </summary>
    public class IconSpin : Behaviour
    {
        public Image? image;
        /// <summary>Seconds for one grow-and-shrink.</summary>
        public float period = 1.1f;

        private bool playing;
        private float startTime;

        public bool IsPlaying => playing;

        protected override void Awake() => image ??= GetComponent<Image>();

        public void Play()
        {
            if (playing) return;
            playing = true;
            startTime = World.CurrentOrNull != null ? Time.UnscaledTime : 0f;
            if (image == null) return;
            image.Type = ImageType.Filled;
            image.FillMethod = FillMethod.Radial360;
        }

        public void Stop()
        {
            playing = false;
            if (image == null) return;
            image.Type = ImageType.Simple;
            image.FillAmount = 1f;
            image.FillClockwise = true;
            image.FillOrigin = 0;
        }

        protected override void Update()
        {
            if (!playing || image == null) return;
            float t = (Time.UnscaledTime - startTime) / Math.Max(0.05f, period);
            int turn = (int)MathF.Floor(t);
            float k = t - turn;
            // the arc grows clockwise from one quarter, then shrinks into the next: it walks round the ring
            bool growing = k < 0.5f;
            float fill = growing ? k * 2f : 1f - (k - 0.5f) * 2f;
            image.FillAmount = 0.08f + 0.84f * fill;
            image.FillClockwise = growing;
            image.FillOrigin = (turn + (growing ? 0 : 1)) % 4;
        }
    }
}

using TamberPackages.Tech.RVModules;
using Engine;

namespace TamberPackages.Tech.Buttons
{
    /// <summary>
    /// The kit's tap target over an engine button: click, down and up events, and a haptic on press. Nothing
    /// happens while the button is not interactable.
    /// </summary>
    public class ButtonHandler : AnalyticsBehaviour
    {
        public Button? button;
        public HapticType onPressedHaptic = HapticType.MediumImpact;

        public event Action? OnClicked;
        public event Action? OnDown;
        public event Action? OnUp;

        private Button? hooked;

        /// <summary>The engine button's interactable flag; false when there is no button.</summary>
        public bool Interactable
        {
            get => button != null && button.Interactable;
            set
            {
                if (button != null) button.Interactable = value;
            }
        }

        protected override void Awake()
        {
            button ??= GetComponent<Button>();
            Hook();
        }

        private void Hook()
        {
            if (button == null || ReferenceEquals(hooked, button)) return;
            hooked = button;
            button.OnClick.AddListener(OnPointerClick);
            button.OnPressed.AddListener(OnPointerDown);
            button.OnReleased.AddListener(OnPointerUp);
        }

        protected override void OnDestroy()
        {
            if (hooked == null) return;
            hooked.OnClick.RemoveListener(OnPointerClick);
            hooked.OnPressed.RemoveListener(OnPointerDown);
            hooked.OnReleased.RemoveListener(OnPointerUp);
            hooked = null;
        }

        /// <summary>Clicks from code (keys, tests) as a tap would.</summary>
        public void Click()
        {
            if (button != null && button.IsInteractable()) OnPointerClick();
        }

        public virtual void OnPointerClick()
        {
            if (!Interactable) return;
            OnClicked?.Invoke();
        }

        public virtual void OnPointerDown()
        {
            if (!Interactable) return;
            OnDown?.Invoke();
            Haptics.Play(onPressedHaptic);
        }

        public virtual void OnPointerUp()
        {
            if (!Interactable) return;
            OnUp?.Invoke();
        }
    }

    /// <summary>The plain kit button; its close operation hides whatever offer is open.</summary>
    public class ButtonStandard : ButtonHandler
    {
        public void CloseModules() => RVWrapper.Close();
    }
}

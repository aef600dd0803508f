/*
 * Gives a button its press feedback and a repeating highlight, and lets a key bring up a button
 * group. ButtonAnimation listens to a Selectable and turns its press and release into animator
 * parameters and calls to Shine.Animated. Shine then moves its own rect on each update, along
 * endpoints worked out once in Start. EndgameButtonManager is independent of both and only drives
 * a ButtonGroupController.
 */
using System.Numerics;
using Engine;

namespace TamberPackages.Tech.Buttons
{
    /// <summary>Press and release animation of a button, with its shine swept across while it is not held.</summary>
    public sealed class ButtonAnimation : Behaviour
    {
        public Selectable? buttonHandler;
        public Animator? animator;
        public Shine? shine;
        public bool loop;

        protected override void Start()
        {
            // References already assigned are kept; only missing ones are looked up on this
            // object. The shine has no such lookup, so when unassigned the button animates without
            // it.
            buttonHandler ??= GetComponent<Selectable>();
            animator ??= GetComponent<Animator>();
            if (buttonHandler != null)
            {
                buttonHandler.OnPressed.AddListener(OnPressed);
                buttonHandler.OnReleased.AddListener(OnReleased);
            }
            animator?.SetBool("Loop", loop);
        }

        protected override void OnDestroy()
        {
            // The handler field must still hold the object Start subscribed to, or the listeners
            // stay on the old one.
            if (buttonHandler == null) return;
            buttonHandler.OnPressed.RemoveListener(OnPressed);
            buttonHandler.OnReleased.RemoveListener(OnReleased);
        }

        public void OnPressed()
        {
            animator?.SetBool("Loop", false);
            animator?.SetTrigger("Pressed");
            shine?.Animated(false);
        }

        public void OnReleased()
        {
            animator?.SetTrigger("Released");
            animator?.SetBool("Loop", loop);
            shine?.Animated(true);
        }
    }

    /// <summary>A highlight that sweeps across its container, from just outside its left edge to just outside its right.</summary>
    public sealed class Shine : Behaviour
    {
        public bool animated = true;
        public float timeOfTravel = 1f;
        public float currentTime;
        public float normalizedValue;
        public Vector2 startPosition;
        public Vector2 endPosition;

        private RectTransform? rect;

        protected override void Start()
        {
            rect = RectTransform.Of(SceneObject);
            var container = rect.ParentRect;
            float own = Width(rect);
            float parent = container != null ? Width(container) : 0f;
            // With a centred highlight 100 wide in a container 500 wide, half is 300: its centre
            // runs from -300 to 300, so its near edge stops 50 clear of the container's edge at
            // ±250.
            float half = (own + parent) * 0.5f;
            startPosition = rect.AnchoredPosition - new Vector2(half, 0);
            endPosition = rect.AnchoredPosition + new Vector2(half, 0);
            rect.AnchoredPosition = startPosition;
        }

        // before the first layout the rect is not computed yet: fall back on the declared size
        private static float Width(RectTransform r) => r.LocalRect.Width > 0 ? r.LocalRect.Width : r.SizeDelta.X;

        protected override void Update()
        {
            if (!animated || rect == null) return;
            // The sweep rests at the end for one update before restarting: with a travel time of
            // 1, a step from 0.98 to 1.03 is clamped to 1, and the next update returns to the
            // start.
            if (currentTime > timeOfTravel)
            {
                rect.AnchoredPosition = startPosition;
                currentTime = 0f;
                return;
            }
            currentTime += Time.DeltaTime;
            normalizedValue = Math.Clamp(currentTime / timeOfTravel, 0f, 1f);
            rect.AnchoredPosition = Vector2.Lerp(startPosition, endPosition, normalizedValue);
        }

        /// <summary>
        /// Either value rewinds the sweep, so a release starts it from the left. Before Start there
        /// is no rect to move, but the flag still holds.
        /// </summary>
        public void Animated(bool value)
        {
            animated = value;
            if (rect != null) rect.AnchoredPosition = startPosition;
            currentTime = 0f;
        }
    }

    /// <summary>A development key on the end screen: holding V makes the button group appear.</summary>
    public sealed class EndgameButtonManager : Behaviour
    {
        public ButtonGroupController? buttonGroupController;

        protected override void Start() => buttonGroupController ??= GetComponent<ButtonGroupController>();

        protected override void Update()
        {
            // While the key is held, each update destroys the shown group and draws again.
            if (buttonGroupController != null && Input.GetKey(Key.V) && !TamberPackages.Tech.InGameEditor.HoldsGameKeys(SceneObject.World)) buttonGroupController.InstantiateButtonGroup();
        }
    }
}

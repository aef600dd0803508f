using System.Collections;
using System.Numerics;
using Engine;

namespace TamberPackages.Tech;

/// <summary>
/// The tuning overlay's launcher: a round button floating over the game. A quick press opens the overlay; a longer
/// one drags it, and on release it slides to the nearest side edge. Released over the hide area it drops below
/// the screen until the device is turned upside down (F9 on the desktop, or <see cref="tryRotate"/>). Everything
/// runs on real time and per frame, since it must work while the overlay holds the game paused.
/// </summary>
public sealed class BubbleButton : Behaviour, IPointerDownHandler, IPointerUpHandler
{
    public const float ClickTime = 0.15f;
    public const float MaxScale = 1.5f, ScaleStep = 0.2f;
    /// <summary>Speed of the slide to the edge, in canvas units per second.</summary>
    public const float SnapSpeed = 2500f;
    public const float HiddenY = -1200f, ReappearStartY = -1500f, ReappearEndY = -500f, HideStep = 100f;
    public const float ReappearWait = 0.2f;
    public const Key TurnUpsideDownKey = Key.F9;

    public Action? OnClickEvent;
    public bool isUsable = true;
    public bool isReAppearing;
    public bool mouseDown, isDragged;
    public float startTime;
    public Vector3 startMousePos, startPos;
    public RectTransform? myRect, parentRT;
    public float myWidth, myHeight;
    public HidePanel? hidePanel;
    public RectTransform? hideArea;
    public bool restrictX, restrictY;
    public float fakeX, fakeY;
    public Vector3 startLerpPosition, endLerpPosition;
    public float lerpLenght, lerpStartTime;
    public Image? backgroundImage;
    public Gradient gradient = IGEData.DefaultGradient();
    public bool tryRotate;
    public RandomSource? random;

    private bool lerping, hidden;
    private Vector2 lastAreaSize;

    /// <summary>The launcher's position relative to the centre of its area (y up).</summary>
    public Vector2 LocalPosition
    {
        get => myRect?.AnchoredPosition ?? Vector2.Zero;
        private set { if (myRect != null) myRect.AnchoredPosition = value; }
    }

    public float Scale => Transform.LocalScale.X;
    public bool IsHidden => hidden;
    public bool IsSnapping => lerping;

    protected override void Start()
    {
        myRect ??= RectTransform.Of(SceneObject);
        myWidth = myRect.SizeDelta.X * 0.5f;
        myHeight = myRect.SizeDelta.Y * 0.5f;
        RandomizeBackground();
        SetUpLerp();
    }

    /// <summary>Tints the launcher with the overlay's gradient at a random point.</summary>
    public void RandomizeBackground()
    {
        if (backgroundImage != null) backgroundImage.Color = gradient.Evaluate(random?.Value ?? GameRandom.Value);
    }

    public void OnPointerDown(PointerEventData e)
    {
        if (!isUsable) return;
        startTime = Time.UnscaledTime;
        var p = LocalPosition;
        startPos = new Vector3(p.X, p.Y, 0);
        startMousePos = new Vector3(e.Position.X, e.Position.Y, 0);
        mouseDown = true;
        isDragged = false;
        hidePanel?.Appear();
    }

    public void OnPointerUp(PointerEventData e)
    {
        if (!mouseDown) return;
        mouseDown = false;
        if (!isDragged) OnClickEvent?.Invoke();
        isDragged = false;
        SetUpLerp();
        if (CheckHidePanel(e.Position)) StartRoutine(HideButtonUI());
        hidePanel?.Disappear();
    }

    /// <summary>Whether a release at this screen point drops the launcher into the hide area.</summary>
    public bool CheckHidePanel(Vector2 screen)
    {
        if (hideArea != null) return hideArea.ContainsScreenPoint(screen);
        return hidePanel != null && hidePanel.Contains(screen);
    }

    /// <summary>Starts the slide to the side edge on the side of x (x = 0 goes left).</summary>
    public void SetUpLerp()
    {
        var p = LocalPosition;
        startLerpPosition = new Vector3(p.X, p.Y, 0);
        var area = AreaSize;
        float edge = p.X <= 0f ? -area.X * 0.5f : area.X * 0.5f;
        endLerpPosition = new Vector3(edge, p.Y, 0);
        lerpLenght = MathF.Abs(edge - p.X);
        lerpStartTime = Time.UnscaledTime;
        lerping = true;
    }

    /// <summary>The window changed size: forget the clamping and slide back to an edge, inside the new area.</summary>
    public void Resize()
    {
        restrictX = restrictY = false;
        if (isUsable && !mouseDown) SetUpLerp();
    }

    private Vector2 AreaSize
    {
        get
        {
            var r = parentRT?.LocalRect ?? default;
            return r.Width > 0 && r.Height > 0 ? new Vector2(r.Width, r.Height) : new Vector2(Canvas.ReferenceWidth, Canvas.ReferenceHeight);
        }
    }

    protected override void Update()
    {
        var area = AreaSize;
        if (area != lastAreaSize)
        {
            bool first = lastAreaSize == default;
            lastAreaSize = area;
            if (!first) Resize();
        }

        if (!isUsable)
        {
            if (hidden && !isReAppearing)
            {
                ShrinkBack();
                bool turned = Input.GetKeyDown(TurnUpsideDownKey) && !UISystem.Of(SceneObject.World!).Router.HadFocusThisFrame;
                if (turned || tryRotate)
                {
                    tryRotate = false;
                    StartRoutine(ShowButtonUI());
                }
            }
            return;
        }

        if (mouseDown)
        {
            if (!isDragged && Time.UnscaledTime - startTime > ClickTime) isDragged = true;
            if (isDragged)
            {
                SetScale(MathF.Min(MaxScale, Scale + ScaleStep));
                var now = Input.PointerPosition;
                var moved = parentRT != null ? parentRT.ScreenDeltaToLocal(now - new Vector2(startMousePos.X, startMousePos.Y)) : Vector2.Zero;
                LocalPosition = new Vector2(startPos.X, startPos.Y) + moved;
                lerping = false;
            }
        }
        else
        {
            ShrinkBack();
            if (lerping)
            {
                // a slide of no length has nothing to cover: it ends at once
                float t = lerpLenght <= 0f ? 1f : Math.Clamp((Time.UnscaledTime - lerpStartTime) * SnapSpeed / lerpLenght, 0f, 1f);
                var p = Vector3.Lerp(startLerpPosition, endLerpPosition, t);
                LocalPosition = new Vector2(p.X, p.Y);
                if (t >= 1f) lerping = false;
            }
        }
        Clamp(area);
    }

    private void ShrinkBack()
    {
        float s = Scale - ScaleStep;
        SetScale(s <= 1f ? 1f : s);
    }

    private void SetScale(float s) => Transform.LocalScale = new Vector3(s, s, 1f);

    // held fully inside the area, whatever moved it
    private void Clamp(Vector2 area)
    {
        var p = LocalPosition;
        float left = -area.X * 0.5f, right = area.X * 0.5f, bottom = -area.Y * 0.5f, top = area.Y * 0.5f;
        restrictX = false;
        if (p.X - left <= myWidth - 1f) { p.X = left + myWidth; restrictX = true; }
        else if (right - p.X <= myWidth - 1f) { p.X = right - myWidth; restrictX = true; }
        restrictY = false;
        if (p.Y - bottom <= myHeight) { p.Y = bottom + myHeight; restrictY = true; }
        else if (top - p.Y <= myHeight) { p.Y = top - myHeight; restrictY = true; }
        fakeX = p.X;
        fakeY = p.Y;
        LocalPosition = p;
    }

    /// <summary>Drops the launcher below the screen, 100 units a frame.</summary>
    public IEnumerator HideButtonUI()
    {
        isUsable = false;
        hidden = true;
        lerping = false;
        while (LocalPosition.Y > HiddenY)
        {
            LocalPosition = new Vector2(LocalPosition.X, MathF.Max(HiddenY, LocalPosition.Y - HideStep));
            yield return null;
        }
    }

    /// <summary>Brings a hidden launcher back up from below and, after a short wait, makes it usable again.</summary>
    public IEnumerator ShowButtonUI()
    {
        isReAppearing = true;
        RandomizeBackground();
        LocalPosition = new Vector2(0f, ReappearStartY);
        SetScale(MaxScale);
        while (LocalPosition.Y < ReappearEndY)
        {
            LocalPosition = new Vector2(LocalPosition.X, LocalPosition.Y + HideStep);
            yield return null;
        }
        LocalPosition = new Vector2(LocalPosition.X, ReappearEndY);
        restrictX = restrictY = false;
        fakeX = fakeY = 0f;
        ReachedReappearY = Time.UnscaledTime;
        yield return new WaitForRealSeconds(ReappearWait);
        hidden = false;
        SetUpLerp();
        isUsable = true;
        isReAppearing = false;
    }

    /// <summary>Unscaled time at which the last reappearance reached its resting height.</summary>
    public float ReachedReappearY { get; private set; } = float.NaN;
}

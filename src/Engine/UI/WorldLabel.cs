using System.Numerics;

namespace Engine;

/// <summary>
/// Text at a point in the 3D scene (or following a transform), projected with the main camera and drawn in the
/// overlay below every canvas: runner names, speech bubbles, floating coin counters. Sizes are reference pixels
/// (1920 high), so labels keep their size on any screen.
/// </summary>
public sealed class WorldLabel : Behaviour, ITextTarget
{
    private TextBlock block = new() { Wrap = false, FontSize = 40f };

    public TextBlock Block => block;

    /// <summary>Followed when set; otherwise <see cref="WorldPosition"/> is used.</summary>
    public Transform? Target;
    public Vector3 WorldPosition;
    /// <summary>Added to the target's position in world units (above the head).</summary>
    public Vector3 Offset;
    /// <summary>Shift on screen in reference pixels (x right, y down).</summary>
    public Vector2 ScreenOffset;
    public Color Color = Color.White;
    /// <summary>A box behind the text (speech bubbles); clear draws none.</summary>
    public Color Background = Color.Clear;
    public Vector2 Padding = new(24, 12);
    public float CornerRadius = 20f;
    /// <summary>Labels further than this from the camera are hidden.</summary>
    public float MaxDistance = 200f;
    /// <summary>Wrap width in reference pixels for long bubble texts; 0 keeps one line.</summary>
    public float MaxWidth;
    /// <summary>The label's top never goes above this line (reference pixels from the top): room kept for the HUD.</summary>
    public float MinScreenY;
    /// <summary>
    /// Labels of one non-zero group never overlap: the nearer one keeps its place and a farther one moves up above
    /// it (name tags of runners side by side).
    /// </summary>
    public int StackGroup;

    public string Text { get => Block.Text; set => Block.Text = value; }
    public float FontSize { get => Block.FontSize; set => Block.FontSize = value; }

    /// <summary>Where the label sat on screen in the last pass (pixels, top-left), and whether it was shown.</summary>
    public UIRect ScreenRect { get; private set; }
    public bool Visible { get; private set; }

    public void SetOutline(Color color, float width)
    {
        Block.OutlineColor = color;
        Block.OutlineWidth = width;
    }

    protected override void OnEnable() => UISystem.Of(SceneObject.World!).Register(this);
    protected override void OnDisable()
    {
        Visible = false;
        UISystem.Of(SceneObject.World!).Unregister(this);
    }

    internal Vector3 AnchorPosition => (Target != null && !Target.IsDestroyed ? Target.Position : WorldPosition) + Offset;

    internal void AddDrawCommands(UIDrawList list, Camera cam, int sw, int sh, float scale, FontLibrary fonts, List<UIRect>? stacked = null)
    {
        Visible = false;
        var p = AnchorPosition;
        var s = cam.WorldToScreenPoint(p, sw, sh);
        if (s.Z <= cam.NearClip || s.Z > MaxDistance) return;
        Block.Wrap = MaxWidth > 0;
        Block.Alignment = TextAnchor.MiddleCenter;
        float boxW = MaxWidth > 0 ? MaxWidth : Block.PreferredWidth(fonts);
        float boxH = Block.PreferredHeight(boxW, fonts);
        Block.Update(boxW, boxH, fonts);
        if (Block.Glyphs.Count == 0) return;
        float w = Block.ContentWidth * scale, h = boxH * scale;
        var centre = new Vector2(s.X + ScreenOffset.X * scale, s.Y + ScreenOffset.Y * scale);
        float padY = Background.A > 0 ? Padding.Y * scale : 0f;
        if (MinScreenY > 0) centre.Y = Math.Max(centre.Y, MinScreenY * scale + h * 0.5f + padY);
        if (stacked != null)
        {
            // climb above every label already placed that this one would cover
            float halfW = boxW * scale * 0.5f;
            for (bool moved = true; moved;)
            {
                moved = false;
                foreach (var r in stacked)
                {
                    bool overlaps = centre.X - halfW < r.XMax && centre.X + halfW > r.X && centre.Y - h * 0.5f < r.YMax && centre.Y + h * 0.5f > r.Y;
                    if (!overlaps) continue;
                    centre.Y = r.Y - h * 0.5f - 2f * scale;
                    moved = true;
                }
            }
        }
        var textRect = new UIRect(centre.X - boxW * scale * 0.5f, centre.Y - h * 0.5f, boxW * scale, h);
        stacked?.Add(textRect);
        if (textRect.XMax < 0 || textRect.X > sw || textRect.YMax < 0 || textRect.Y > sh) return;
        Visible = true;
        var bg = new UIRect(centre.X - w * 0.5f - Padding.X * scale, textRect.Y - Padding.Y * scale, w + Padding.X * 2 * scale, h + Padding.Y * 2 * scale);
        ScreenRect = Background.A > 0 ? bg : textRect;
        if (Background.A > 0) list.AddRect(bg, Background, Math.Min(CornerRadius * scale, bg.Height * 0.5f));
        list.AddText(Block, textRect, scale, Color);
    }
}

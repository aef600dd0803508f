/*
 * Shows the selected skin as a figure on a podium in the menu's world, or as a flat picture when
 * there is no podium. BuildPreviewAnchor runs once while the layout is built and creates the
 * hidden podium and its turntable. Show then calls PlacePreview to line the podium up with the
 * screen, and UpdateSkinPreview swaps the figure. GrowPreview only records a scale animation in
 * the shared scale fields; Update plays it frame by frame and switches the podium off after a
 * closing shrink.
 */
using System.Numerics;
using Engine;
using TamberPackages.Tech.Items;

namespace TamberPackages.Tool.Shop;

public partial class ShopView
{
    /// <summary>Where the preview's feet stand on the reference screen, and how far from the camera.</summary>
    public static readonly Vector2 PreviewFeet = new(540, 745);
    public const float PreviewDistance = 6f;
    /// <summary>
    /// Applied to the turntable, so the figure's own scale is free to run between 0 and 1 in the
    /// animation.
    /// </summary>
    public const float PreviewScale = 0.46f;

    public void UpdateSkinPreview(Skin? skin)
    {
        preview = skin;
        float startScale = 0f, startElapsed = 0f;
        if (previewInstance != null)
        {
            Destroy(previewInstance);
            previewInstance = null;
            // These particle systems came from the figure just destroyed, and OnSkinAquired would
            // otherwise still play them.
            confetti.Clear();
            startScale = 0.8f;
            // A replacement starts late in the fade, with a fifth of the time left, so switching
            // skins is quicker than the first appearance from scale 0.
            startElapsed = 0.8f * m_FadeInDuration;
        }
        // Stops a running animation, whose end points belonged to the previous figure.
        scaling = false;
        if (skin == null)
        {
            previewPlaceholder3D?.SetActive(false);
            if (preview2D != null) preview2D.Enabled = false;
            return;
        }
        if (previewPlaceholder3D != null && turntable != null)
        {
            // While the shop is hidden the figure is built but neither shown nor grown; Show does
            // both later.
            previewPlaceholder3D.SetActive(m_Visible);
            if (preview2D != null) preview2D.Enabled = false;
            var parts = SkinLooks.BuildPreview(skin, turntable);
            previewInstance = PreviewRoot(parts);
            parts.nameLabel.SceneObject.SetActive(false);
            confetti.AddRange(parts.confettis);
            previewInstance.Transform.LocalScale = Vector3.One * startScale;
            if (IsActiveAndEnabled && m_Visible) GrowPreview(1f, startElapsed);
        }
        else if (preview2D != null)
        {
            preview2D.Enabled = true;
            preview2D.Sprite = skin.icon;
            preview2D.Color = skin.color;
        }
    }

    /// <summary>The object a preview was built under.</summary>
    public static SceneObject PreviewRoot(RunnerParts parts) => parts.characterModel.Transform.Parent?.SceneObject ?? parts.characterModel;

    /// <summary>Scales the preview to the target over the fade, eased t², from the given elapsed time.</summary>
    private void GrowPreview(float target, float elapsed)
    {
        // Starts from the current scale, so reversing halfway through a fade continues from there
        // without a jump.
        if (previewInstance == null) return;
        float now = previewInstance.Transform.LocalScale.X;
        if (MathF.Abs(now - target) < 1e-4f) { scaling = false; return; }
        scaleDuration = target > now ? m_FadeInDuration : m_FadeOutDuration;
        scaleFrom = now;
        scaleTo = target;
        scaleElapsed = Math.Clamp(elapsed, 0f, scaleDuration);
        scaling = true;
    }

    protected override void Update()
    {
        base.Update();
        if (!scaling || previewInstance == null) return;
        scaleElapsed += Time.DeltaTime;
        // A zero duration counts as finished, which avoids the division and lands on the target in
        // one frame.
        float t = scaleDuration > 0 ? Math.Clamp(scaleElapsed / scaleDuration, 0f, 1f) : 1f;
        // From 0 to 1, half the time gives 0.5 * 0.5 = 0.25; the end uses scaleTo itself, so no
        // rounding remains.
        float s = t >= 1f ? scaleTo : scaleFrom + (scaleTo - scaleFrom) * t * t;
        previewInstance.Transform.LocalScale = Vector3.One * s;
        if (t < 1f) return;
        scaling = false;
        // The podium leaves only after the shrink has ended, and stays if the shop was reopened
        // meanwhile.
        if (scaleTo <= 0f && !m_Visible) previewPlaceholder3D?.SetActive(false);
    }

    /// <summary>Stands the podium where the clear band of the screen shows it, in front of the menu camera.</summary>
    private void PlacePreview()
    {
        if (previewPlaceholder3D == null) return;
        var cam = Camera.MainOf(SceneObject.World!);
        if (cam == null) return;
        // Passing the reference size makes PreviewFeet count in 1080×1920 units whatever the real
        // window size.
        var (origin, direction) = cam.ScreenPointToRay(PreviewFeet, (int)Canvas.ReferenceWidth, (int)Canvas.ReferenceHeight);
        previewPlaceholder3D.Transform.Position = origin + Vector3.Normalize(direction) * PreviewDistance;
        // upright, facing the camera across the ground
        var back = cam.Transform.Position - previewPlaceholder3D.Transform.Position;
        // Leaving out Y keeps the podium level: a camera straight along +Z gives 0 degrees, along
        // +X 90.
        float yaw = MathF.Atan2(back.X, back.Z) * 180f / MathF.PI;
        previewPlaceholder3D.Transform.Rotation = MathUtil.FromEuler(0, yaw, 0);
    }

    /// <summary>The world-side preview: a podium with a turntable the figure stands on.</summary>
    internal void BuildPreviewAnchor()
    {
        // Has no parent in the canvas, so OnDestroySpecific destroys it separately.
        var anchor = new SceneObject("Shop Preview");
        anchor.Transform.Position = new Vector3(0, 0.6f, -3f);
        var podium = new SceneObject("Podium");
        podium.Transform.SetParent(anchor.Transform, false);
        podium.Transform.LocalPosition = new Vector3(0, -0.06f, 0);
        podium.AddComponent<MeshRenderer>().Set(Mesh.Cylinder(0.62f, 0.12f, 40), new Material(Color.Hex("#FFF8EC")) { Name = "Shop Podium" });
        var rim = new SceneObject("Podium Rim");
        rim.Transform.SetParent(anchor.Transform, false);
        rim.Transform.LocalPosition = new Vector3(0, -0.13f, 0);
        rim.AddComponent<MeshRenderer>().Set(Mesh.Cylinder(0.7f, 0.06f, 40), new Material(Color.Hex("#FFD166")) { Name = "Shop Podium Rim" });
        var table = new SceneObject("Turntable");
        table.Transform.SetParent(anchor.Transform, false);
        table.Transform.LocalScale = Vector3.One * PreviewScale;
        // The spin sits on the turntable, so the facing that PlacePreview gives the anchor is not
        // disturbed.
        var spin = table.AddComponent<RotateObject>();
        spin.rotateAxis = Vector3.UnitY;
        spin.speed = 40f;
        turntable = table.Transform;
        previewPlaceholder3D = anchor;
        anchor.SetActive(false);
    }
}

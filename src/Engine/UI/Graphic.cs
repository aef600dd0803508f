using System.Numerics;

namespace Engine;

/// <summary>Something a UI element draws. The pointer router hits graphics that are raycast targets.</summary>
public abstract class Graphic : Behaviour
{
    public Color Color = Color.White;
    public bool RaycastTarget = true;
    /// <summary>Set by selectables for their normal/pressed/disabled look; multiplies <see cref="Color"/>.</summary>
    public Color Tint = Color.White;

    public RectTransform RectTransform => RectTransform.Of(SceneObject);

    /// <summary>True when the element and its canvas groups let it take presses.</summary>
    public bool InteractableInTree => RectTransform.interactableInTree;

    internal abstract void AddDrawCommands(UIDrawList list, RectTransform rect, float alpha);

    /// <summary>Finer hit test inside the box (round shapes override).</summary>
    public virtual bool HitTest(Vector2 screen) => true;

    protected Color DrawColor(float alpha)
    {
        var c = Color * Tint;
        return c with { A = c.A * alpha };
    }

    protected override void Awake() => RectTransform.Of(SceneObject);
}

/// <summary>A texture for images: a PNG resource or pixels generated in code. Backends upload it once per version.</summary>
public sealed class Sprite : IAsset
{
    private byte[]? pixels;

    private Sprite(string? resourcePath, string? file, int width, int height)
    {
        ResourcePath = resourcePath;
        FilePath = file;
        Width = width;
        Height = height;
    }

    public string? ResourcePath { get; }
    /// <summary>Full path of the PNG, for backends; null for generated sprites.</summary>
    public string? FilePath { get; }
    public int Width { get; }
    public int Height { get; }
    /// <summary>RGBA bytes, row by row from the top, for generated sprites.</summary>
    public byte[]? Pixels => pixels;
    /// <summary>Bumps when the pixels change, so backends re-upload.</summary>
    public int Version { get; private set; }
    /// <summary>Nine-slice borders in texture pixels: left, bottom, right, top.</summary>
    public Vector4 Border;

    public static Sprite FromPixels(int width, int height, byte[] rgba)
    {
        if (width <= 0 || height <= 0 || rgba.Length < width * height * 4) throw new ArgumentException("pixel data does not match the size");
        return new Sprite(null, null, width, height) { pixels = rgba };
    }

    /// <summary>Makes a sprite by evaluating a colour per pixel (x right, y down, both 0..1 at pixel centres).</summary>
    public static Sprite Generate(int width, int height, Func<float, float, Color> colour)
    {
        var px = new byte[width * height * 4];
        for (int y = 0; y < height; y++)
            for (int x = 0; x < width; x++)
            {
                var c = colour((x + 0.5f) / width, (y + 0.5f) / height);
                int i = (y * width + x) * 4;
                px[i] = c.R8; px[i + 1] = c.G8; px[i + 2] = c.B8; px[i + 3] = c.A8;
            }
        return FromPixels(width, height, px);
    }

    public void SetPixels(byte[] rgba)
    {
        if (rgba.Length < Width * Height * 4) throw new ArgumentException("pixel data does not match the size");
        pixels = rgba;
        Version++;
    }

    /// <summary>A PNG under the content folder ("Sprites/coin"); a missing or unreadable file logs and yields null.</summary>
    public static Sprite? Load(string resourcePath)
    {
        var world = World.Current;
        return world.Resources.Load<Sprite>(resourcePath) ?? LoadInto(world, resourcePath);
    }

    private static Sprite? LoadInto(World world, string resourcePath)
    {
        var file = world.Resources.FindFile(resourcePath, [".png", ""]);
        Sprite? s = null;
        if (file == null) world.Log.Write(LogLevel.Error, $"Sprite '{resourcePath}' not found");
        else if (!TryReadPngSize(file, out int w, out int h)) world.Log.Write(LogLevel.Error, $"Sprite '{resourcePath}' is not a PNG image");
        else s = new Sprite(resourcePath, file, w, h);
        if (s != null) world.Resources.Add(resourcePath, s);
        return s;
    }

    private static bool TryReadPngSize(string file, out int width, out int height)
    {
        width = height = 0;
        try
        {
            Span<byte> head = stackalloc byte[24];
            using var f = File.OpenRead(file);
            if (f.Read(head) < 24) return false;
            if (head[0] != 0x89 || head[1] != (byte)'P' || head[2] != (byte)'N' || head[3] != (byte)'G') return false;
            width = System.Buffers.Binary.BinaryPrimitives.ReadInt32BigEndian(head[16..]);
            height = System.Buffers.Binary.BinaryPrimitives.ReadInt32BigEndian(head[20..]);
            return width > 0 && height > 0;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return false; }
    }
}

public enum ImageType { Simple, Sliced, Filled }
public enum FillMethod { Horizontal, Vertical, Radial360 }

/// <summary>A coloured box or sprite: rounded corners, nine-slice, and fill amount for bars and countdown rings.</summary>
public sealed class Image : Graphic
{
    public Sprite? Sprite;
    public ImageType Type = ImageType.Simple;
    /// <summary>Corner radius in canvas units (half the shorter side makes a circle or capsule).</summary>
    public float CornerRadius;
    public FillMethod FillMethod = FillMethod.Horizontal;
    /// <summary>Horizontal: 0 fills from the left, 1 from the right. Vertical: 0 from the bottom, 1 from the top. Radial: 0 top, 1 right, 2 bottom, 3 left.</summary>
    public int FillOrigin;
    public float FillAmount = 1f;
    public bool FillClockwise = true;
    /// <summary>Radial fills: degrees added (clockwise) to the origin's angle, for wedges that start anywhere.</summary>
    public float FillAngleOffset;
    public bool PreserveAspect;
    /// <summary>Round images hit only inside their ellipse.</summary>
    public bool RoundHitArea;

    /// <summary>Loads the sprite by resource path ("Sprites/coin").</summary>
    public string? SpritePath
    {
        set => Sprite = value == null ? null : Sprite.Load(value);
    }

    public override bool HitTest(Vector2 screen)
    {
        if (!RoundHitArea) return true;
        var r = RectTransform.ScreenRect;
        var d = (screen - r.Center) / (r.Size * 0.5f);
        return d.LengthSquared() <= 1f;
    }

    internal override void AddDrawCommands(UIDrawList list, RectTransform rt, float alpha)
    {
        var color = DrawColor(alpha);
        if (color.A <= 0f) return;
        var r = rt.ScreenRect;
        if (r.Width <= 0 || r.Height <= 0) return;
        float px = rt.PixelScale;
        float radius = MathF.Min(CornerRadius * px, MathF.Min(r.Width, r.Height) * 0.5f);
        var uv = new UIRect(0, 0, 1, 1);

        if (PreserveAspect && Sprite != null && Sprite.Height > 0)
        {
            float aspect = Sprite.Width / (float)Sprite.Height;
            float w = r.Width, h = r.Height;
            if (w / h > aspect) w = h * aspect; else h = w / aspect;
            r = new UIRect(r.X + (r.Width - w) * 0.5f, r.Y + (r.Height - h) * 0.5f, w, h);
        }

        if (Type == ImageType.Filled)
        {
            float amount = Math.Clamp(FillAmount, 0f, 1f);
            if (amount <= 0f) return;
            if (FillMethod == FillMethod.Radial360)
            {
                ref var rc = ref list.Add(UIDrawKind.RadialFill);
                rc.Rect = r; rc.Color = color; rc.Sprite = Sprite; rc.Uv = uv; rc.Radius = radius;
                rc.StartAngle = (FillOrigin & 3) * 90f + FillAngleOffset;
                rc.Sweep = 360f * amount * (FillClockwise ? 1f : -1f);
                return;
            }
            if (FillMethod == FillMethod.Horizontal)
            {
                float w = r.Width * amount;
                bool fromRight = FillOrigin == 1;
                r = new UIRect(fromRight ? r.XMax - w : r.X, r.Y, w, r.Height);
                uv = new UIRect(fromRight ? 1f - amount : 0f, 0, amount, 1);
            }
            else
            {
                float h = r.Height * amount;
                bool fromTop = FillOrigin == 1;
                r = new UIRect(r.X, fromTop ? r.Y : r.YMax - h, r.Width, h);
                uv = new UIRect(0, fromTop ? 0f : 1f - amount, 1, amount);
            }
            radius = MathF.Min(radius, MathF.Min(r.Width, r.Height) * 0.5f);
        }

        if (Sprite == null)
        {
            list.AddRect(r, color, radius);
            return;
        }
        ref var c = ref list.Add(UIDrawKind.Sprite);
        c.Rect = r; c.Color = color; c.Sprite = Sprite; c.Uv = uv; c.Radius = radius;
        if (Type == ImageType.Sliced) c.Slice = Sprite.Border * px;
    }
}

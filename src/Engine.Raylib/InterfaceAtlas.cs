using Raylib_cs;
using static Raylib_cs.Raylib;

namespace Engine.RaylibBackend;

/// <summary>
/// The interface's one texture: a white block for plain boxes, rounded corners, and between them the cached text
/// blocks. Drawn from one texture in one blend mode, a screen of boxes and labels goes to the driver as one batch
/// instead of one per texture switch. Colour is stored premultiplied by its cover.
/// <para>
/// Each of the texture's four corners holds a quarter disc of its own radius, centred on that corner. The texture
/// clamps at its edges, so sampling past the corner repeats the disc's edge row and column and then its full
/// inside: a quarter of a rounded box of any size is one quad, and the box four, where cutting it in nine would
/// cost the software rasteriser nine.
/// </para>
/// </summary>
internal sealed class InterfaceAtlas : IDisposable
{
    /// <summary>The first size and the largest it grows to when its texts no longer fit.</summary>
    public const int FirstWidth = 1024, FirstHeight = 512, MaxSide = 2048;
    private const int Gap = 2;
    // the corners' radii in texels: top left, top right, bottom left, bottom right; a box takes the smallest at least its radius
    private static readonly int[] cornerRadii = [8, 20, 48, 128];
    private readonly (int x, int y)[] cornerAt;
    private static readonly int textTop = Math.Max(cornerRadii[0], cornerRadii[1]) + Gap;
    private readonly int textBottom;
    private const int WhiteX = 32;

    private readonly uint framebuffer;
    private int shelfX, shelfY, shelfH;

    public Texture2D Texture { get; }
    /// <summary>Where a plain box samples: the inside of the white block, away from its filtered edge.</summary>
    public (float u0, float v0, float u1, float v1) White => (WhiteX + 3, 3, WhiteX + 5, 5);

    public int Width { get; }
    public int Height { get; }
    /// <summary>Whether a larger atlas may still be made when this one is full.</summary>
    public bool CanGrow => Width < MaxSide || Height < MaxSide;

    private InterfaceAtlas(Texture2D texture, uint framebuffer)
    {
        Texture = texture;
        this.framebuffer = framebuffer;
        (Width, Height) = (texture.Width, texture.Height);
        cornerAt = [(0, 0), (Width, 0), (0, Height), (Width, Height)];
        textBottom = Height - Math.Max(cornerRadii[2], cornerRadii[3]) - Gap;
    }

    /// <summary>
    /// The atlas, or null when the driver gives no drawable texture (the overlay then draws nothing). It starts
    /// small (on the software rasteriser a texture is the game's own memory) and is made anew twice the size
    /// when a screen's texts do not fit.
    /// </summary>
    public static unsafe InterfaceAtlas? Create(int Width = FirstWidth, int Height = FirstHeight)
    {
        uint tex = Rlgl.LoadTexture(null, Width, Height, PixelFormat.UncompressedR8G8B8A8, 1);
        if (tex == 0) return null;
        uint fbo = Rlgl.LoadFramebuffer();
        if (fbo == 0) { Rlgl.UnloadTexture(tex); return null; }
        Rlgl.FramebufferAttach(fbo, tex, FramebufferAttachType.ColorChannel0, FramebufferAttachTextureType.Texture2D, 0);
        if (!Rlgl.FramebufferComplete(fbo)) { Rlgl.UnloadFramebuffer(fbo); Rlgl.UnloadTexture(tex); return null; }
        var texture = new Texture2D { Id = tex, Width = Width, Height = Height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
        SetTextureFilter(texture, TextureFilter.Bilinear);
        SetTextureWrap(texture, TextureWrap.Clamp);
        var atlas = new InterfaceAtlas(texture, fbo);
        atlas.UploadShapes();
        atlas.ResetTexts();
        return atlas;
    }

    /// <summary>The next size up: wider first, then taller.</summary>
    public (int w, int h) Larger() => Width <= Height ? (Math.Min(MaxSide, Width * 2), Height) : (Width, Math.Min(MaxSide, Height * 2));

    private unsafe void UploadShapes()
    {
        var white = new byte[8 * 8 * 4];
        Array.Fill(white, (byte)255);
        fixed (byte* p = white) Rlgl.UpdateTexture(Texture.Id, WhiteX, 0, 8, 8, PixelFormat.UncompressedR8G8B8A8, p);
        for (int i = 0; i < cornerRadii.Length; i++)
        {
            int r = cornerRadii[i];
            var (cx, cy) = cornerAt[i];
            int x0 = cx == 0 ? 0 : cx - r, y0 = cy == 0 ? 0 : cy - r;
            var px = QuarterDisc(r, cx - x0, cy - y0);
            fixed (byte* p = px) Rlgl.UpdateTexture(Texture.Id, x0, y0, r, r, PixelFormat.UncompressedR8G8B8A8, p);
        }
    }

    /// <summary>
    /// A square of <paramref name="r"/> texels covered by a white disc of that radius centred at (cx, cy) in the
    /// square's own texels (one of its corners), each texel by how much of it the disc holds.
    /// </summary>
    internal static byte[] QuarterDisc(int r, int cx, int cy)
    {
        var px = new byte[r * r * 4];
        for (int y = 0; y < r; y++)
            for (int x = 0; x < r; x++)
            {
                float dx = x + 0.5f - cx, dy = y + 0.5f - cy;
                float cover = Math.Clamp(r - MathF.Sqrt(dx * dx + dy * dy) + 0.5f, 0f, 1f);
                byte a = (byte)MathF.Round(cover * 255f);
                int o = (y * r + x) * 4;
                px[o] = px[o + 1] = px[o + 2] = px[o + 3] = a;
            }
        return px;
    }

    /// <summary>
    /// The corner a box of this radius samples: the texel its outer corner maps to, which way texels run towards
    /// the disc's inside (+1 or -1 on each axis), and the disc's radius in texels.
    /// </summary>
    public (float u, float v, int du, int dv, int r) CornerFor(float radius)
    {
        int i = 0;
        while (i < cornerRadii.Length - 1 && cornerRadii[i] < radius) i++;
        int r = cornerRadii[i];
        var (cx, cy) = cornerAt[i];
        return (cx == 0 ? r : cx - r, cy == 0 ? r : cy - r, cx == 0 ? -1 : 1, cy == 0 ? -1 : 1, r);
    }

    /// <summary>Forgets every cached text's place; the shapes stay.</summary>
    public void ResetTexts()
    {
        shelfX = 0;
        shelfY = textTop;
        shelfH = 0;
    }

    /// <summary>Room for a text block below the shapes, packed in shelves; false when the atlas is full.</summary>
    public bool TryAllocate(int w, int h, out int x, out int y)
    {
        x = y = 0;
        w += Gap;
        h += Gap;
        if (w > Width || h > textBottom - textTop) return false;
        if (shelfX + w > Width)
        {
            shelfY += shelfH;
            shelfX = 0;
            shelfH = 0;
        }
        if (shelfY + h > textBottom) return false;
        x = shelfX;
        y = shelfY;
        shelfX += w;
        shelfH = Math.Max(shelfH, h);
        return true;
    }

    /// <summary>Makes the atlas the drawing target, drawing in texel coordinates (y down as on screen).</summary>
    public void BeginDrawing()
    {
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableFramebuffer(framebuffer);
        Rlgl.Viewport(0, 0, Width, Height);
        Rlgl.MatrixMode(MatrixMode.Projection);
        Rlgl.LoadIdentity();
        Rlgl.Ortho(0, Width, Height, 0, 0, 1);
        Rlgl.MatrixMode(MatrixMode.ModelView);
        Rlgl.LoadIdentity();
    }

    /// <summary>
    /// Clears a region to nothing before a block is drawn into it. Drawn with the top-down projection, a block
    /// lands upside down in the texture's rows: <paramref name="rowY"/> is the region's first row as stored.
    /// </summary>
    public static void ClearRegion(int x, int rowY, int w, int h)
    {
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableScissorTest();
        Rlgl.Scissor(x, rowY, w, h);
        Rlgl.ClearColor(0, 0, 0, 0);
        Rlgl.ClearScreenBuffers();
    }

    public static void EndRegion()
    {
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableScissorTest();
    }

    public void Dispose()
    {
        Rlgl.UnloadFramebuffer(framebuffer);
        Rlgl.UnloadTexture(Texture.Id);
    }
}

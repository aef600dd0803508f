using System.Numerics;
using System.Runtime.CompilerServices;
using Raylib_cs;
using static Raylib_cs.Raylib;
using EColor = Engine.Color;
using RColor = Raylib_cs.Color;
using RImage = Raylib_cs.Image;

namespace Engine.RaylibBackend;

/// <summary>
/// Everything drawn over the 3D scene: the UI toolkit's draw list (world labels, then canvases in sorting order)
/// and the old screen texts. Text is placed with the engine's own font metrics; raylib only supplies glyph
/// bitmaps, from atlases built once per font file and size step.
/// <para>
/// The interface costs little more than its pixels: boxes, rounded corners and settled text blocks all come
/// from one atlas in one premultiplied blend mode, so consecutive steps join one batch; masks clip the quads
/// themselves rather than switching the driver's scissor; text that stays the same is drawn once into the atlas
/// (all its outline copies included) and then laid over the screen as one quad per block.
/// </para>
/// </summary>
internal static class OverlayPass
{
    // atlas sizes; a label draws from the smallest atlas at least its pixel size, scaled down with bilinear filtering
    private static readonly int[] atlasSizes = [16, 20, 24, 32, 40, 48, 64, 80, 96, 128];

    private static readonly Dictionary<(string file, int size), GlyphAtlas?> glyphAtlases = new();
    private static readonly Dictionary<Sprite, (Texture2D tex, int version)> textures = new();
    private static readonly Stack<Clip> clips = new();
    private static InterfaceAtlas? atlas;
    private static bool atlasFailed;

    /// <summary>A mask in whole pixels, the way a scissor would cut it.</summary>
    private readonly record struct Clip(float X0, float Y0, float X1, float Y1);

    private static Clip clip;
    private static bool clipping;

    private static readonly Dictionary<TextBlock, CachedText> cachedTexts = new(ReferenceEqualityComparer.Instance);
    private static readonly List<TextBlock> staleTexts = new();
    private static long frame;
    private static int screenW, screenH;
    // what a quad outside any mask must touch to be drawn: the screen, or the atlas while texts are drawn into it
    private static float boundW, boundH;
    private static bool atlasFull;
    private static long lastReset = -1000, noResetBefore;
    private const int ForgetTextAfterFrames = 300;

    /// <summary>Figures of the last frame (tests and benchmarks): text blocks laid from the atlas, drawn glyph by glyph, drawn into the atlas.</summary>
    internal static (int cached, int glyphs, int prepared) TextStats;

    public static void Draw(World world)
    {
        frame++;
        screenW = world.Screen.Width;
        screenH = world.Screen.Height;
        clipping = false;
        clips.Clear();
        if (frame % ForgetTextAfterFrames == 0) ForgetStaleTexts();
        var ui = UISystem.Of(world);
        ui.Build();
        var list = ui.DrawList;
        TextStats = default;
        PrepareTexts(list);
        if (atlas != null)
        {
            (boundW, boundH) = (screenW, screenH);
            BeginBlendMode(BlendMode.AlphaPremultiply);
            for (int i = 0; i < list.Count; i++)
            {
                ref var c = ref list[i];
                switch (c.Kind)
                {
                    case UIDrawKind.Rect: DrawBox(c.Rect, c.Radius, c.Color); break;
                    case UIDrawKind.Sprite: DrawSprite(ref c); break;
                    case UIDrawKind.RadialFill: DrawRadial(ref c); break;
                    case UIDrawKind.Text: DrawTextBlock(ref c); break;
                    case UIDrawKind.PushClip:
                        if (clipping) clips.Push(clip);
                        clip = ClipOf(c.Rect);
                        clipping = true;
                        break;
                    case UIDrawKind.PopClip:
                        if (clips.Count > 0) clip = clips.Pop(); else clipping = false;
                        break;
                }
            }
            EndBlendMode();
        }
        DrawScreenTexts(world);
    }

    // the pixels a scissor of this rectangle keeps: its corner floored, its size rounded up
    private static Clip ClipOf(UIRect r)
    {
        float x = MathF.Floor(r.X), y = MathF.Floor(r.Y);
        return new Clip(x, y, x + Math.Max(0, MathF.Ceiling(r.Width)), y + Math.Max(0, MathF.Ceiling(r.Height)));
    }

    private static Rectangle Rect(UIRect r) => new(r.X, r.Y, r.Width, r.Height);

    /// <summary>A colour with its channels multiplied by its cover, as the premultiplied blend wants.</summary>
    internal static RColor Premultiplied(EColor c)
    {
        float a = Math.Clamp(c.A, 0f, 1f);
        return new RColor((byte)MathF.Round(Math.Clamp(c.R, 0f, 1f) * a * 255f), (byte)MathF.Round(Math.Clamp(c.G, 0f, 1f) * a * 255f),
            (byte)MathF.Round(Math.Clamp(c.B, 0f, 1f) * a * 255f), (byte)MathF.Round(a * 255f));
    }

    /// <summary>One textured quad: the texels at its top-left and bottom-right corners, cut to the mask first.</summary>
    private static void Quad(Texture2D tex, float u0, float v0, float u1, float v1, float x0, float y0, float x1, float y1, RColor tint)
    {
        if (tint.A == 0) return;
        var q = new ScreenQuad(x0, y0, x1, y1, u0, v0, u1, v1);
        if (clipping) { if (!q.CutTo(clip.X0, clip.Y0, clip.X1, clip.Y1, out q)) return; }
        else if (!q.CutTo(float.NegativeInfinity, float.NegativeInfinity, boundW, boundH, out q)) return;
        // raylib reads a negative source size as texels taken right to left or bottom up
        var src = new Rectangle(q.U1 >= q.U0 ? q.U0 : q.U1, q.V1 >= q.V0 ? q.V0 : q.V1, q.U1 - q.U0, q.V1 - q.V0);
        DrawTexturePro(tex, src, new Rectangle(q.X0, q.Y0, q.X1 - q.X0, q.Y1 - q.Y0), Vector2.Zero, 0f, tint);
    }

    private static void DrawBox(UIRect r, float radius, EColor color)
    {
        var a = atlas!;
        var tint = Premultiplied(color);
        if (tint.A == 0) return;
        float rr = MathF.Min(radius, MathF.Min(r.Width, r.Height) * 0.5f);
        if (rr < 0.5f)
        {
            var (u0, v0, u1, v1) = a.White;
            Quad(a.Texture, u0, v0, u1, v1, r.X, r.Y, r.XMax, r.YMax, tint);
            return;
        }
        // four quads, each a quarter of the box from its outer corner to the box's centre, mirrored
        var (u, v, du, dv, cr) = a.CornerFor(rr);
        float k = cr / rr;
        float mx = r.X + r.Width * 0.5f, my = r.Y + r.Height * 0.5f;
        float ui = u + du * (r.Width * 0.5f) * k, vi = v + dv * (r.Height * 0.5f) * k;
        Quad(a.Texture, u, v, ui, vi, r.X, r.Y, mx, my, tint);
        Quad(a.Texture, ui, v, u, vi, mx, r.Y, r.XMax, my, tint);
        Quad(a.Texture, u, vi, ui, v, r.X, my, mx, r.YMax, tint);
        Quad(a.Texture, ui, vi, u, v, mx, my, r.XMax, r.YMax, tint);
    }

    private static unsafe Texture2D? TextureOf(Sprite s)
    {
        if (textures.TryGetValue(s, out var t) && t.version == s.Version) return t.tex;
        if (textures.ContainsKey(s)) UnloadTexture(t.tex);
        RImage img;
        if (s.Pixels != null)
        {
            fixed (byte* p = s.Pixels)
            {
                var view = new RImage { Data = p, Width = s.Width, Height = s.Height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
                img = ImageCopy(view);
            }
        }
        else if (s.FilePath != null) img = LoadImage(s.FilePath);
        else return null;
        if (img.Data == null) return null;
        ImageAlphaPremultiply(ref img);
        var tex = LoadTextureFromImage(img);
        UnloadImage(img);
        if (tex.Id == 0) return null;
        SetTextureFilter(tex, TextureFilter.Bilinear);
        textures[s] = (tex, s.Version);
        return tex;
    }

    private static void DrawSprite(ref UIDrawCommand c)
    {
        var maybe = TextureOf(c.Sprite!);
        if (maybe is not { } tex) { DrawBox(c.Rect, c.Radius, c.Color); return; }
        var tint = Premultiplied(c.Color);
        if (tint.A == 0) return;
        float tw = tex.Width, th = tex.Height;
        var r = c.Rect;
        if (c.Slice == Vector4.Zero)
        {
            Quad(tex, c.Uv.X * tw, c.Uv.Y * th, c.Uv.XMax * tw, c.Uv.YMax * th, r.X, r.Y, r.XMax, r.YMax, tint);
            return;
        }
        // nine-slice with borders scaled like the canvas: corners keep their shape, edges and centre stretch
        var b = c.Sprite!.Border;
        float[] sx = [0, b.X, tw - b.Z, tw];
        float[] sy = [0, b.W, th - b.Y, th];
        float l = MathF.Min(c.Slice.X, r.Width / 2), rt = MathF.Min(c.Slice.Z, r.Width / 2);
        float top = MathF.Min(c.Slice.W, r.Height / 2), bottom = MathF.Min(c.Slice.Y, r.Height / 2);
        float[] dx = [r.X, r.X + l, r.XMax - rt, r.XMax];
        float[] dy = [r.Y, r.Y + top, r.YMax - bottom, r.YMax];
        for (int j = 0; j < 3; j++)
            for (int i = 0; i < 3; i++)
                if (sx[i + 1] > sx[i] && sy[j + 1] > sy[j])
                    Quad(tex, sx[i], sy[j], sx[i + 1], sy[j + 1], dx[i], dy[j], dx[i + 1], dy[j + 1], tint);
    }

    private static void DrawRadial(ref UIDrawCommand c)
    {
        var r = c.Rect;
        var uv = c.Uv;
        var col = Premultiplied(c.Color);
        if (col.A == 0) return;
        Texture2D? tex = c.Sprite != null ? TextureOf(c.Sprite) : null;
        if (clipping)
        {
            if (r.XMax <= clip.X0 || r.X >= clip.X1 || r.YMax <= clip.Y0 || r.Y >= clip.Y1) return;
            BeginScissorMode((int)clip.X0, (int)clip.Y0, (int)(clip.X1 - clip.X0), (int)(clip.Y1 - clip.Y0));
        }
        // without a sprite the fan samples the atlas's white block
        var (wu, wv, _, _) = atlas!.White;
        float texW = tex?.Width ?? atlas.Width, texH = tex?.Height ?? atlas.Height;
        var centre = r.Center;
        var half = r.Size * 0.5f;
        bool round = c.Radius > 0f && c.Radius >= MathF.Min(half.X, half.Y) - 0.5f;
        int steps = Math.Max(2, (int)MathF.Ceiling(MathF.Abs(c.Sweep) / 2f));
        Rlgl.SetTexture(tex?.Id ?? atlas.Texture.Id);
        Rlgl.Begin(DrawMode.Triangles);
        Rlgl.Color4ub(col.R, col.G, col.B, col.A);
        var prev = Edge(c.StartAngle);
        for (int i = 1; i <= steps; i++)
        {
            var next = Edge(c.StartAngle + c.Sweep * i / steps);
            // wound as raylib winds its quads, whichever way the fill turns, so culling keeps every triangle
            if (c.Sweep >= 0) { Vertex(centre); Vertex(next); Vertex(prev); }
            else { Vertex(centre); Vertex(prev); Vertex(next); }
            prev = next;
        }
        Rlgl.End();
        Rlgl.SetTexture(0);
        if (clipping) EndScissorMode();

        Vector2 Edge(float degrees)
        {
            float a = degrees * MathF.PI / 180f;
            var d = new Vector2(MathF.Sin(a), -MathF.Cos(a));
            // a round image's fill keeps to its ellipse: a wheel's slice, a countdown ring
            if (round) return centre + d * half;
            float t = MathF.Min(MathF.Abs(d.X) > 1e-5f ? half.X / MathF.Abs(d.X) : float.MaxValue, MathF.Abs(d.Y) > 1e-5f ? half.Y / MathF.Abs(d.Y) : float.MaxValue);
            return centre + d * t;
        }

        void Vertex(Vector2 p)
        {
            if (tex != null) Rlgl.TexCoord2f(uv.X + (p.X - r.X) / r.Width * uv.Width, uv.Y + (p.Y - r.Y) / r.Height * uv.Height);
            else Rlgl.TexCoord2f((wu + 1f) / texW, (wv + 1f) / texH);
            Rlgl.Vertex2f(p.X, p.Y);
        }
    }

    private static int AtlasSize(float pixelSize)
    {
        foreach (var s in atlasSizes) if (s >= pixelSize) return s;
        return atlasSizes[^1];
    }

    private static GlyphAtlas? AtlasFor(FontFace face, float pixelSize)
    {
        int size = AtlasSize(pixelSize);
        var key = (face.FilePath, size);
        if (glyphAtlases.TryGetValue(key, out var a)) return a;
        // a face starts with its printable ASCII (raylib's packer sizes a handful of glyphs badly); the rest comes as
        // asked. A face without ASCII (the fallback for typed names) starts with a few of its own characters instead
        var start = Enumerable.Range(32, 95).Where(face.Has).ToArray();
        a = GlyphAtlas.Load(face, size, start.Length >= 24 ? start : start.Concat(face.Codepoints.Take(24)));
        glyphAtlases[key] = a;
        return a;
    }

    private static readonly HashSet<int> wanted = new();
    private static readonly List<(FontFace face, GlyphAtlas atlas)> lacking = new();

    /// <summary>
    /// Before a block is drawn glyph by glyph: the atlases of its faces made again with the glyphs it shows that
    /// they lack, all of a face's at once (what was batched is sent first, as the old texture goes).
    /// </summary>
    private static void EnsureGlyphs(TextBlock block, float px)
    {
        var glyphs = block.Glyphs;
        lacking.Clear();
        for (int i = 0; i < glyphs.Count; i++)
        {
            var g = glyphs[i];
            if (g.Codepoint == ' ' || g.Codepoint == 0x3000 || !g.Face.Has(g.Codepoint)) continue;
            var a = AtlasFor(g.Face, px);
            if (a == null || a.Has(g.Codepoint)) continue;
            bool listed = false;
            foreach (var (f, _) in lacking) if (ReferenceEquals(f, g.Face)) { listed = true; break; }
            if (!listed) lacking.Add((g.Face, a));
        }
        foreach (var (face, old) in lacking)
        {
            wanted.Clear();
            wanted.UnionWith(old.Codepoints);
            for (int i = 0; i < glyphs.Count; i++)
                if (ReferenceEquals(glyphs[i].Face, face)) wanted.Add(glyphs[i].Codepoint);
            var made = GlyphAtlas.Load(face, old.BaseSize, wanted);
            if (made == null) continue;
            Rlgl.DrawRenderBatchActive();
            old.Dispose();
            glyphAtlases[(face.FilePath, old.BaseSize)] = made;
        }
    }

    private static void DrawTextBlock(ref UIDrawCommand c)
    {
        var block = c.Text!;
        float px = block.AppliedSize * c.Scale;
        if (px < 1f || c.Color.A <= 0f) return;
        if (cachedTexts.TryGetValue(block, out var e) && e.LastFrame == frame && e.ShowsCell)
        {
            // laid where the block is now: a block moving from where it was drawn shows its cell shifted until it settles
            float x = e.QuadX + (c.Rect.X - e.RefX), y = e.QuadY + (c.Rect.Y - e.RefY);
            byte a = (byte)MathF.Round(Math.Clamp(c.Color.A, 0f, 1f) * 255f);
            Quad(atlas!.Texture, e.CellX, e.CellY + e.Height, e.CellX + e.Width, e.CellY, x, y, x + e.Width, y + e.Height, new RColor(a, a, a, a));
            TextStats.cached++;
            return;
        }
        TextStats.glyphs++;
        EnsureGlyphs(block, px);
        DrawTextLayers(block, c.Rect, c.Scale, px, Vector2.Zero, c.Color);
    }

    /// <summary>The shadow, the outline's eight copies and the fill, glyph by glyph.</summary>
    private static void DrawTextLayers(TextBlock block, UIRect rect, float scale, float px, Vector2 origin, EColor tint)
    {
        if (block.ShadowOffset != Vector2.Zero && block.ShadowColor.A > 0)
            DrawGlyphs(block, rect, scale, px, block.ShadowOffset * scale - origin, Fade(block.ShadowColor, tint.A));
        if (block.OutlineWidth > 0 && block.OutlineColor.A > 0)
        {
            float w = MathF.Max(1f, block.OutlineWidth * scale);
            var oc = Fade(block.OutlineColor, tint.A);
            for (int dy = -1; dy <= 1; dy++)
                for (int dx = -1; dx <= 1; dx++)
                    if (dx != 0 || dy != 0)
                    {
                        var off = new Vector2(dx, dy);
                        if (dx != 0 && dy != 0) off *= 0.7071f;
                        DrawGlyphs(block, rect, scale, px, off * w - origin, oc);
                    }
        }
        DrawGlyphs(block, rect, scale, px, -origin, tint);
    }

    /// <summary>
    /// Before anything of the frame is drawn: every text block that has looked the same, in the same place, for
    /// a frame and is not in the atlas yet is drawn into it. A block that is changing is drawn glyph by glyph
    /// meanwhile. Held opaque in the atlas, a fading block is faded as one when it is laid over the screen, so a
    /// half-faded label shows no outline through its fill.
    /// </summary>
    private static void PrepareTexts(UIDrawList list)
    {
        bool drawing = false;
        uint outer = 0;
        Matrix4x4 projection = default, view = default;
        for (int i = 0; i < list.Count; i++)
        {
            ref var c = ref list[i];
            if (c.Kind != UIDrawKind.Text) continue;
            var block = c.Text!;
            float px = block.AppliedSize * c.Scale;
            if (px < 1f) continue;
            if (!cachedTexts.TryGetValue(block, out var e)) cachedTexts[block] = e = new CachedText();
            if (e.LastFrame == frame) continue;
            if (!e.Frame(TextKey(ref c, px), c.Rect.X, c.Rect.Y, frame)) continue;
            if (!drawing)
            {
                if (!EnsureAtlas()) return;
                if (atlasFull) ResetAtlasTexts();
                // drawn into the atlas the way raylib draws into any target, then the window's state put back
                Rlgl.DrawRenderBatchActive();
                outer = Rlgl.GetActiveFramebuffer();
                projection = Rlgl.GetMatrixProjection();
                view = Rlgl.GetMatrixModelview();
                atlas!.BeginDrawing();
                (boundW, boundH) = (atlas.Width, atlas.Height);
                BeginBlendMode(BlendMode.AlphaPremultiply);
                drawing = true;
            }
            if (Render(ref c, px, e, e.SeenKey)) TextStats.prepared++;
        }
        if (!drawing)
        {
            EnsureAtlas();
            return;
        }
        EndBlendMode();
        Rlgl.DrawRenderBatchActive();
        if (outer != 0) Rlgl.EnableFramebuffer(outer); else Rlgl.DisableFramebuffer();
        Rlgl.Viewport(0, 0, screenW, screenH);
        Rlgl.SetMatrixProjection(projection);
        Rlgl.SetMatrixModelView(view);
    }

    private static bool EnsureAtlas()
    {
        if (atlas != null) return true;
        if (atlasFailed) return false;
        // making the atlas binds framebuffers of its own: the current target is put back after
        Rlgl.DrawRenderBatchActive();
        uint outer = Rlgl.GetActiveFramebuffer();
        atlas = InterfaceAtlas.Create();
        if (outer != 0) Rlgl.EnableFramebuffer(outer); else Rlgl.DisableFramebuffer();
        if (atlas == null)
        {
            atlasFailed = true;
            Console.Error.WriteLine("error: the interface atlas could not be made; the interface is not drawn");
            return false;
        }
        return true;
    }

    /// <summary>
    /// The atlas has run out of room: a larger one is made while it may grow, else its texts start afresh; a
    /// screen whose texts overflow even that is not started afresh every frame, its extra blocks stay glyph by glyph.
    /// </summary>
    private static void ResetAtlasTexts()
    {
        atlasFull = false;
        var old = atlas!;
        InterfaceAtlas? larger = null;
        if (old.CanGrow)
        {
            var (w, h) = old.Larger();
            Rlgl.DrawRenderBatchActive();
            uint outer = Rlgl.GetActiveFramebuffer();
            larger = InterfaceAtlas.Create(w, h);
            if (outer != 0) Rlgl.EnableFramebuffer(outer); else Rlgl.DisableFramebuffer();
        }
        if (larger != null)
        {
            old.Dispose();
            atlas = larger;
        }
        else
        {
            if (frame < noResetBefore) return;
            if (frame - lastReset < 60) { noResetBefore = frame + 300; return; }
            old.ResetTexts();
        }
        lastReset = frame;
        foreach (var e in cachedTexts.Values) e.Ready = e.HasCell = false;
    }

    private static bool Render(ref UIDrawCommand c, float px, CachedText e, int key)
    {
        var block = c.Text!;
        e.Ready = false;
        EnsureGlyphs(block, px);
        float w = MathF.Max(1f, block.OutlineWidth * c.Scale);
        var (min, max) = GlyphBounds(block, c.Rect, c.Scale, px);
        var shadow = block.ShadowOffset != Vector2.Zero && block.ShadowColor.A > 0 ? block.ShadowOffset * c.Scale : Vector2.Zero;
        float pad = (block.OutlineWidth > 0 && block.OutlineColor.A > 0 ? w : 0f) + 1f;
        min += Vector2.Min(Vector2.Zero, shadow) - new Vector2(pad);
        max += Vector2.Max(Vector2.Zero, shadow) + new Vector2(pad);
        if (max.X <= min.X || max.Y <= min.Y) return false;
        int x = (int)MathF.Floor(min.X), y = (int)MathF.Floor(min.Y);
        int width = (int)MathF.Ceiling(max.X) - x, height = (int)MathF.Ceiling(max.Y) - y;
        if (!e.HasCell || e.CellW < width || e.CellH < height)
        {
            if (!atlas!.TryAllocate(width, height, out e.CellX, out e.CellY))
            {
                // full: this frame draws it glyph by glyph, the next starts the atlas's texts afresh
                atlasFull = true;
                e.HasCell = false;
                return false;
            }
            (e.CellW, e.CellH, e.HasCell) = (width, height, true);
        }
        (e.QuadX, e.QuadY, e.Width, e.Height) = (x, y, width, height);
        InterfaceAtlas.ClearRegion(e.CellX, e.CellY, e.CellW, e.CellH);
        // the top-down projection stores the block upside down: its top lands on the cell's last row
        var origin = new Vector2(x - e.CellX, y - (atlas!.Height - e.CellY - height));
        DrawTextLayers(block, c.Rect, c.Scale, px, origin, c.Color with { A = 1f });
        InterfaceAtlas.EndRegion();
        e.Drawn(key, c.Rect.X, c.Rect.Y);
        return true;
    }

    // everything that changes the block's texture but its place; its fade is applied when it is drawn
    private static int TextKey(ref UIDrawCommand c, float px)
    {
        var block = c.Text!;
        var h = new HashCode();
        h.Add(c.Scale); h.Add(px);
        h.Add(c.Color with { A = 1f }); h.Add(block.OutlineColor); h.Add(block.OutlineWidth); h.Add(block.ShadowColor); h.Add(block.ShadowOffset);
        var glyphs = block.Glyphs;
        for (int i = 0; i < glyphs.Count; i++)
        {
            var g = glyphs[i];
            h.Add(g.Codepoint); h.Add(g.X); h.Add(g.Y); h.Add(RuntimeHelpers.GetHashCode(g.Face));
        }
        return h.ToHashCode();
    }

    private static (Vector2 min, Vector2 max) GlyphBounds(TextBlock block, UIRect rect, float scale, float px)
    {
        var min = new Vector2(float.MaxValue);
        var max = new Vector2(float.MinValue);
        var glyphs = block.Glyphs;
        for (int i = 0; i < glyphs.Count; i++)
        {
            var g = glyphs[i];
            if (g.Codepoint == ' ' || g.Codepoint == 0x3000) continue;
            if (!GlyphQuad(g, AtlasFor(g.Face, px), rect, scale, px, Vector2.Zero, out _, out var dest))
            {
                if (!g.Missing) continue;
                dest = MissingBox(g, rect, scale, px, Vector2.Zero);
            }
            min = Vector2.Min(min, new Vector2(dest.X, dest.Y));
            max = Vector2.Max(max, new Vector2(dest.X + dest.Width, dest.Y + dest.Height));
        }
        return (min, max);
    }

    /// <summary>
    /// A glyph's padded cell in its atlas and where that cell lands on screen; the one placement both the drawing
    /// and the cached text's bounds use, so a cache is never cut short of what is drawn.
    /// </summary>
    private static bool GlyphQuad(in TextGlyph g, GlyphAtlas? font, UIRect rect, float scale, float px, Vector2 offset,
        out Rectangle src, out Rectangle dest)
    {
        src = dest = default;
        if (font == null || !font.TryGet(g.Codepoint, out var rec, out int ox, out int oy)) return false;
        float k = px / font.BaseSize;
        const float pad = GlyphAtlas.Padding;
        src = new Rectangle(rec.X - pad, rec.Y - pad, rec.Width + 2 * pad, rec.Height + 2 * pad);
        float x = rect.X + g.X * scale + offset.X + (ox - pad) * k;
        float y = rect.Y + g.Y * scale + offset.Y + (oy - pad) * k;
        dest = new Rectangle(x, y, src.Width * k, src.Height * k);
        return true;
    }

    private static void ForgetStaleTexts()
    {
        staleTexts.Clear();
        foreach (var (block, e) in cachedTexts)
            if (frame - e.LastFrame > ForgetTextAfterFrames) staleTexts.Add(block);
        foreach (var block in staleTexts) cachedTexts.Remove(block);
    }

    private static EColor Fade(EColor c, float a) => c with { A = c.A * a };

    /// <summary>Where a character that no shipped face has is drawn as an empty box, so it never reads as a gap.</summary>
    private static Rectangle MissingBox(in TextGlyph g, UIRect rect, float scale, float px, Vector2 offset)
    {
        float w = MathF.Max(g.Advance * scale * 0.8f, px * 0.4f);
        return new Rectangle(rect.X + g.X * scale + offset.X + g.Advance * scale * 0.1f, rect.Y + g.Y * scale + offset.Y + px * 0.18f, w, px * 0.68f);
    }

    private static void DrawGlyphs(TextBlock block, UIRect rect, float scale, float px, Vector2 offset, EColor color)
    {
        var tint = Premultiplied(color);
        if (tint.A == 0) return;
        var glyphs = block.Glyphs;
        FontFace? lastFace = null;
        GlyphAtlas? font = null;
        for (int i = 0; i < glyphs.Count; i++)
        {
            var g = glyphs[i];
            if (g.Codepoint == ' ' || g.Codepoint == 0x3000) continue;
            if (!ReferenceEquals(g.Face, lastFace)) { lastFace = g.Face; font = AtlasFor(g.Face, px); }
            if (!GlyphQuad(g, font, rect, scale, px, offset, out var src, out var dest))
            {
                if (g.Missing) DrawRectangleLinesEx(MissingBox(g, rect, scale, px, offset), MathF.Max(1f, px * 0.07f), tint);
                continue;
            }
            Quad(font!.Texture, src.X, src.Y, src.X + src.Width, src.Y + src.Height, dest.X, dest.Y, dest.X + dest.Width, dest.Y + dest.Height, tint);
        }
    }

    private static void DrawScreenTexts(World world)
    {
        int h = world.Screen.Height;
        float scale = h / 1920f;
        foreach (var t in EnabledSet<ScreenText>.Of(world))
        {
            int size = Math.Max(8, (int)(t.Size * scale));
            int tw = MeasureText(t.Text, size);
            int x = (int)(t.X * scale) - (t.Centered ? tw / 2 : 0);
            int y = (int)(t.Y * scale);
            for (int dx = -2; dx <= 2; dx += 2)
                for (int dy = -2; dy <= 2; dy += 2)
                    if (dx != 0 || dy != 0) DrawText(t.Text, x + dx, y + dy, size, new RColor(20, 24, 40, 255));
            DrawText(t.Text, x, y, size, new RColor(t.Color.R8, t.Color.G8, t.Color.B8, t.Color.A8));
        }
    }

    /// <summary>Frees the atlases and textures (the window is closing).</summary>
    public static void Unload()
    {
        foreach (var a in glyphAtlases.Values) a?.Dispose();
        glyphAtlases.Clear();
        foreach (var t in textures.Values) UnloadTexture(t.tex);
        textures.Clear();
        cachedTexts.Clear();
        atlas?.Dispose();
        atlas = null;
        atlasFailed = false;
        (lastReset, noResetBefore) = (-1000, 0);
    }
}

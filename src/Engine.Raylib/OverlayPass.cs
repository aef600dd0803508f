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
/// </summary>
internal static class OverlayPass
{
    // atlas sizes; a label draws from the smallest atlas at least its pixel size, scaled down with bilinear filtering
    private static readonly int[] atlasSizes = [16, 20, 24, 32, 40, 48, 64, 80, 96, 128];

    private sealed class Atlas
    {
        public Font Font;
        public readonly Dictionary<int, int> Index = new();
        // a face with thousands of characters (the fallback for typed names) is drawn from an atlas of the
        // characters met so far, rebuilt when a new one comes: its whole set at every size would cost hundreds of MB
        public bool OnDemand;
    }

    /// <summary>Faces with more characters than this get atlases of the characters actually drawn.</summary>
    private const int OnDemandAbove = 4000;

    private static readonly Dictionary<(string file, int size), Atlas?> atlases = new();
    private static readonly Dictionary<Sprite, (Texture2D tex, int version)> textures = new();
    private static readonly Stack<Rectangle> clips = new();

    // outlined text drawn into a texture of its own once it has stayed the same for a frame: the outline is
    // eight copies of the glyphs, and on the software rasteriser every blended pixel of each copy costs
    private sealed class CachedText
    {
        public RenderTexture2D Target;
        public int Key, X, Y, Width, Height;
        public bool Stable, Ready;
        public long LastFrame;
    }

    private static readonly Dictionary<TextBlock, CachedText> cachedTexts = new(ReferenceEqualityComparer.Instance);
    private static readonly List<TextBlock> staleTexts = new();
    private static long frame;
    private static int screenW, screenH;
    private const int ForgetTextAfterFrames = 300;

    public static void Draw(World world)
    {
        frame++;
        screenW = world.Screen.Width;
        screenH = world.Screen.Height;
        if (frame % ForgetTextAfterFrames == 0) ForgetStaleTexts();
        var ui = UISystem.Of(world);
        ui.Build();
        var list = ui.DrawList;
        clips.Clear();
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
                    clips.Push(Rect(c.Rect));
                    Scissor(c.Rect);
                    break;
                case UIDrawKind.PopClip:
                    if (clips.Count > 0) clips.Pop();
                    EndScissorMode();
                    if (clips.Count > 0) { var r = clips.Peek(); Scissor(new UIRect(r.X, r.Y, r.Width, r.Height)); }
                    break;
            }
        }
        if (clips.Count > 0) EndScissorMode();
        DrawScreenTexts(world);
    }

    private static void Scissor(UIRect r) =>
        BeginScissorMode((int)MathF.Floor(r.X), (int)MathF.Floor(r.Y), Math.Max(0, (int)MathF.Ceiling(r.Width)), Math.Max(0, (int)MathF.Ceiling(r.Height)));

    private static Rectangle Rect(UIRect r) => new(r.X, r.Y, r.Width, r.Height);
    private static RColor Rl(EColor c) => new(c.R8, c.G8, c.B8, c.A8);

    private static void DrawBox(UIRect r, float radius, EColor color)
    {
        if (radius >= 0.5f)
        {
            float roundness = Math.Clamp(radius / (MathF.Min(r.Width, r.Height) * 0.5f), 0f, 1f);
            DrawRectangleRounded(Rect(r), roundness, Math.Clamp((int)(radius / 2), 6, 16), Rl(color));
        }
        else DrawRectangleRec(Rect(r), Rl(color));
    }

    private static unsafe Texture2D? TextureOf(Sprite s)
    {
        if (textures.TryGetValue(s, out var t) && t.version == s.Version) return t.tex;
        if (textures.ContainsKey(s)) UnloadTexture(t.tex);
        Texture2D tex;
        if (s.Pixels != null)
        {
            fixed (byte* p = s.Pixels)
            {
                var img = new RImage { Data = p, Width = s.Width, Height = s.Height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
                tex = LoadTextureFromImage(img);
            }
        }
        else if (s.FilePath != null) tex = LoadTexture(s.FilePath);
        else return null;
        if (tex.Id == 0) return null;
        SetTextureFilter(tex, TextureFilter.Bilinear);
        textures[s] = (tex, s.Version);
        return tex;
    }

    private static void DrawSprite(ref UIDrawCommand c)
    {
        var maybe = TextureOf(c.Sprite!);
        if (maybe is not { } tex) { DrawBox(c.Rect, c.Radius, c.Color); return; }
        var tint = Rl(c.Color);
        float tw = tex.Width, th = tex.Height;
        var src = new Rectangle(c.Uv.X * tw, c.Uv.Y * th, c.Uv.Width * tw, c.Uv.Height * th);
        if (c.Slice == Vector4.Zero)
        {
            DrawTexturePro(tex, src, Rect(c.Rect), Vector2.Zero, 0f, tint);
            return;
        }
        // nine-slice with borders scaled like the canvas: corners keep their shape, edges and centre stretch
        var b = c.Sprite!.Border;
        float[] sx = [0, b.X, tw - b.Z, tw];
        float[] sy = [0, b.W, th - b.Y, th];
        var r = c.Rect;
        float l = MathF.Min(c.Slice.X, r.Width / 2), rt = MathF.Min(c.Slice.Z, r.Width / 2);
        float top = MathF.Min(c.Slice.W, r.Height / 2), bottom = MathF.Min(c.Slice.Y, r.Height / 2);
        float[] dx = [r.X, r.X + l, r.XMax - rt, r.XMax];
        float[] dy = [r.Y, r.Y + top, r.YMax - bottom, r.YMax];
        for (int j = 0; j < 3; j++)
            for (int i = 0; i < 3; i++)
            {
                var s = new Rectangle(sx[i], sy[j], sx[i + 1] - sx[i], sy[j + 1] - sy[j]);
                var d = new Rectangle(dx[i], dy[j], dx[i + 1] - dx[i], dy[j + 1] - dy[j]);
                if (s.Width > 0 && s.Height > 0 && d.Width > 0 && d.Height > 0) DrawTexturePro(tex, s, d, Vector2.Zero, 0f, tint);
            }
    }

    private static void DrawRadial(ref UIDrawCommand c)
    {
        var r = c.Rect;
        var uv = c.Uv;
        Texture2D? tex = c.Sprite != null ? TextureOf(c.Sprite) : null;
        var centre = r.Center;
        var half = r.Size * 0.5f;
        int steps = Math.Max(2, (int)MathF.Ceiling(MathF.Abs(c.Sweep) / 2f));
        var col = Rl(c.Color);
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableBackfaceCulling();
        Rlgl.SetTexture(tex?.Id ?? Rlgl.GetTextureIdDefault());
        Rlgl.Begin(DrawMode.Triangles);
        Rlgl.Color4ub(col.R, col.G, col.B, col.A);
        var prev = Edge(c.StartAngle);
        for (int i = 1; i <= steps; i++)
        {
            var next = Edge(c.StartAngle + c.Sweep * i / steps);
            Vertex(centre); Vertex(prev); Vertex(next);
            prev = next;
        }
        Rlgl.End();
        Rlgl.SetTexture(0);
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableBackfaceCulling();

        Vector2 Edge(float degrees)
        {
            float a = degrees * MathF.PI / 180f;
            var d = new Vector2(MathF.Sin(a), -MathF.Cos(a));
            float t = MathF.Min(MathF.Abs(d.X) > 1e-5f ? half.X / MathF.Abs(d.X) : float.MaxValue, MathF.Abs(d.Y) > 1e-5f ? half.Y / MathF.Abs(d.Y) : float.MaxValue);
            return centre + d * t;
        }

        void Vertex(Vector2 p)
        {
            var uvx = uv.X + (p.X - r.X) / r.Width * uv.Width;
            var uvy = uv.Y + (p.Y - r.Y) / r.Height * uv.Height;
            Rlgl.TexCoord2f(uvx, uvy);
            Rlgl.Vertex2f(p.X, p.Y);
        }
    }

    private static Atlas? AtlasFor(FontFace face, float pixelSize, int codepoint)
    {
        int size = atlasSizes[^1];
        foreach (var s in atlasSizes) if (s >= pixelSize) { size = s; break; }
        var key = (face.FilePath, size);
        if (atlases.TryGetValue(key, out var a))
        {
            if (a is { OnDemand: true } && !a.Index.ContainsKey(codepoint) && face.Has(codepoint)) Load(a, face, size, Padded(face, [.. a.Index.Keys, codepoint]));
            return a;
        }
        bool onDemand = face.Codepoints.Count > OnDemandAbove;
        a = new Atlas { OnDemand = onDemand };
        if (!Load(a, face, size, onDemand ? Padded(face, face.Has(codepoint) ? [codepoint] : []) : face.Codepoints.ToArray())) a = null;
        atlases[key] = a;
        return a;
    }

    // the library sizes an atlas image from its glyph count and drops glyphs that do not fit; a handful of large
    // ones overflow it, so a small set is padded with the face's first characters
    private static int[] Padded(FontFace face, int[] cps) =>
        cps.Length >= 24 ? cps : cps.Concat(face.Codepoints.Take(24)).Distinct().ToArray();

    private static bool Load(Atlas a, FontFace face, int size, int[] cps)
    {
        var font = LoadFontEx(face.FilePath, size, cps, cps.Length);
        // a file raylib cannot read comes back as its built-in font; treat that as missing
        if (font.Texture.Id == 0 || font.Texture.Id == GetFontDefault().Texture.Id)
        {
            Console.Error.WriteLine($"error: font '{face.Name}' could not be loaded for drawing");
            return false;
        }
        if (a.Font.Texture.Id != 0) UnloadFont(a.Font);
        SetTextureFilter(font.Texture, TextureFilter.Bilinear);
        a.Font = font;
        a.Index.Clear();
        unsafe
        {
            for (int i = 0; i < font.GlyphCount; i++) a.Index[font.Glyphs[i].Value] = i;
        }
        return true;
    }

    /// <summary>Where a character that no shipped face has is drawn as an empty box, so it never reads as a gap.</summary>
    private static Rectangle MissingBox(in TextGlyph g, UIRect rect, float scale, float px, Vector2 offset)
    {
        float w = MathF.Max(g.Advance * scale * 0.8f, px * 0.4f);
        return new Rectangle(rect.X + g.X * scale + offset.X + g.Advance * scale * 0.1f, rect.Y + g.Y * scale + offset.Y + px * 0.18f, w, px * 0.68f);
    }

    private static void DrawTextBlock(ref UIDrawCommand c)
    {
        var block = c.Text!;
        float px = block.AppliedSize * c.Scale;
        if (px < 1f) return;
        if (block.OutlineWidth > 0 && block.OutlineColor.A > 0 && clips.Count == 0 && DrawCached(ref c, px)) return;
        DrawTextLayers(ref c, px, Vector2.Zero, c.Color);
    }

    private static void DrawTextLayers(ref UIDrawCommand c, float px, Vector2 origin, EColor tint)
    {
        var block = c.Text!;
        if (block.ShadowOffset != Vector2.Zero && block.ShadowColor.A > 0)
            DrawGlyphs(block, c.Rect, c.Scale, px, block.ShadowOffset * c.Scale - origin, Fade(block.ShadowColor, tint.A));
        if (block.OutlineWidth > 0 && block.OutlineColor.A > 0)
        {
            float w = MathF.Max(1f, block.OutlineWidth * c.Scale);
            var oc = Fade(block.OutlineColor, tint.A);
            for (int dy = -1; dy <= 1; dy++)
                for (int dx = -1; dx <= 1; dx++)
                    if (dx != 0 || dy != 0)
                    {
                        var off = new Vector2(dx, dy);
                        if (dx != 0 && dy != 0) off *= 0.7071f;
                        DrawGlyphs(block, c.Rect, c.Scale, px, off * w - origin, oc);
                    }
        }
        DrawGlyphs(block, c.Rect, c.Scale, px, -origin, tint);
    }

    /// <summary>
    /// Draws an outlined text block from its own texture, drawing that first when the block has looked the
    /// same for a frame; false when it is changing (moving, resizing) and is to be drawn glyph by glyph. A fading
    /// block keeps its texture: it is held opaque and the whole block faded as it is laid over the screen, so a
    /// half-faded label shows no outline through its fill.
    /// </summary>
    private static bool DrawCached(ref UIDrawCommand c, float px)
    {
        var block = c.Text!;
        int key = TextKey(ref c, px);
        if (!cachedTexts.TryGetValue(block, out var e)) cachedTexts[block] = e = new CachedText();
        e.LastFrame = frame;
        if (e.Key != key || !e.Stable)
        {
            e.Stable = e.Key == key;
            e.Key = key;
            e.Ready = false;
            if (!e.Stable) return false;
        }
        if (!e.Ready && !Prepare(ref c, px, e)) return false;
        // the texture holds colour already multiplied by its cover, so laying it over the screen gives what
        // drawing the layers one over another would
        // drawing, with premultiplied colour, scales colour and cover alike: that fades the block as one
        byte a = c.Color.A8;
        if (a == 0) return true;
        BeginBlendMode(BlendMode.AlphaPremultiply);
        DrawTexturePro(e.Target.Texture, new Rectangle(0, 0, e.Width, -e.Height), new Rectangle(e.X, e.Y, e.Width, e.Height), Vector2.Zero, 0f, new RColor(a, a, a, a));
        EndBlendMode();
        return true;
    }

    private static bool Prepare(ref UIDrawCommand c, float px, CachedText e)
    {
        var block = c.Text!;
        float w = MathF.Max(1f, block.OutlineWidth * c.Scale);
        var (min, max) = GlyphBounds(block, c.Rect, c.Scale, px);
        var shadow = block.ShadowOffset != Vector2.Zero && block.ShadowColor.A > 0 ? block.ShadowOffset * c.Scale : Vector2.Zero;
        min += Vector2.Min(Vector2.Zero, shadow) - new Vector2(w + 1f);
        max += Vector2.Max(Vector2.Zero, shadow) + new Vector2(w + 1f);
        if (max.X <= min.X || max.Y <= min.Y) return false;
        int x = (int)MathF.Floor(min.X), y = (int)MathF.Floor(min.Y);
        int width = (int)MathF.Ceiling(max.X) - x, height = (int)MathF.Ceiling(max.Y) - y;
        if (width > 4096 || height > 4096) return false;
        if (e.Target.Id == 0 || e.Target.Texture.Width < width || e.Target.Texture.Height < height)
        {
            if (e.Target.Id != 0) UnloadRenderTexture(e.Target);
            e.Target = LoadRenderTexture(width, height);
            if (e.Target.Id == 0) return false;
        }
        (e.X, e.Y, e.Width, e.Height) = (x, y, width, height);

        // drawn into the texture the way raylib draws into any target, then the window's state put back
        Rlgl.DrawRenderBatchActive();
        uint outer = Rlgl.GetActiveFramebuffer();
        var projection = Rlgl.GetMatrixProjection();
        var view = Rlgl.GetMatrixModelview();
        Rlgl.EnableFramebuffer(e.Target.Id);
        int tw = e.Target.Texture.Width, th = e.Target.Texture.Height;
        Rlgl.Viewport(0, 0, tw, th);
        Rlgl.MatrixMode(MatrixMode.Projection);
        Rlgl.LoadIdentity();
        Rlgl.Ortho(0, tw, th, 0, 0, 1);
        Rlgl.MatrixMode(MatrixMode.ModelView);
        Rlgl.LoadIdentity();
        Rlgl.ClearColor(0, 0, 0, 0);
        Rlgl.ClearScreenBuffers();
        // colour blended as usual, cover added up: the texture ends up holding premultiplied colour
        const int one = 1, srcAlpha = 0x0302, oneMinusSrcAlpha = 0x0303, add = 0x8006;
        Rlgl.SetBlendFactorsSeparate(srcAlpha, oneMinusSrcAlpha, one, oneMinusSrcAlpha, add, add);
        BeginBlendMode(BlendMode.CustomSeparate);
        DrawTextLayers(ref c, px, new Vector2(x, y - (th - height)), c.Color with { A = 1f });
        EndBlendMode();
        Rlgl.DrawRenderBatchActive();
        if (outer != 0) Rlgl.EnableFramebuffer(outer); else Rlgl.DisableFramebuffer();
        Rlgl.Viewport(0, 0, screenW, screenH);
        Rlgl.SetMatrixProjection(projection);
        Rlgl.SetMatrixModelView(view);
        e.Ready = true;
        return true;
    }

    // everything that changes the block's texture, its place included; its fade is applied when it is drawn
    private static int TextKey(ref UIDrawCommand c, float px)
    {
        var block = c.Text!;
        var h = new HashCode();
        h.Add(c.Rect.X); h.Add(c.Rect.Y); h.Add(c.Scale); h.Add(px);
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
            if (!GlyphQuad(g, AtlasFor(g.Face, px, g.Codepoint), rect, scale, px, Vector2.Zero, out _, out var dest))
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
    private static unsafe bool GlyphQuad(in TextGlyph g, Atlas? atlas, UIRect rect, float scale, float px, Vector2 offset,
        out Rectangle src, out Rectangle dest)
    {
        src = dest = default;
        if (atlas == null || !atlas.Index.TryGetValue(g.Codepoint, out int gi)) return false;
        var font = atlas.Font;
        float k = px / font.BaseSize;
        var rec = font.Recs[gi];
        var info = font.Glyphs[gi];
        float pad = font.GlyphPadding;
        src = new Rectangle(rec.X - pad, rec.Y - pad, rec.Width + 2 * pad, rec.Height + 2 * pad);
        float x = rect.X + g.X * scale + offset.X + (info.OffsetX - pad) * k;
        float y = rect.Y + g.Y * scale + offset.Y + (info.OffsetY - pad) * k;
        dest = new Rectangle(x, y, src.Width * k, src.Height * k);
        return true;
    }

    private static void ForgetStaleTexts()
    {
        staleTexts.Clear();
        foreach (var (block, e) in cachedTexts)
            if (frame - e.LastFrame > ForgetTextAfterFrames) staleTexts.Add(block);
        foreach (var block in staleTexts)
        {
            if (cachedTexts[block].Target.Id != 0) UnloadRenderTexture(cachedTexts[block].Target);
            cachedTexts.Remove(block);
        }
    }

    private static EColor Fade(EColor c, float a) => c with { A = c.A * a };

    private static void DrawGlyphs(TextBlock block, UIRect rect, float scale, float px, Vector2 offset, EColor color)
    {
        var tint = Rl(color);
        var glyphs = block.Glyphs;
        FontFace? lastFace = null;
        Atlas? atlas = null;
        for (int i = 0; i < glyphs.Count; i++)
        {
            var g = glyphs[i];
            if (g.Codepoint == ' ' || g.Codepoint == 0x3000) continue;
            if (!ReferenceEquals(g.Face, lastFace) || (atlas is { OnDemand: true } && !atlas.Index.ContainsKey(g.Codepoint)))
            {
                lastFace = g.Face;
                atlas = AtlasFor(g.Face, px, g.Codepoint);
            }
            if (!GlyphQuad(g, atlas, rect, scale, px, offset, out var src, out var dest))
            {
                if (g.Missing) DrawRectangleLinesEx(MissingBox(g, rect, scale, px, offset), MathF.Max(1f, px * 0.07f), tint);
                continue;
            }
            DrawTexturePro(atlas!.Font.Texture, src, dest, Vector2.Zero, 0f, tint);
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
            DrawText(t.Text, x, y, size, Rl(t.Color));
        }
    }

    /// <summary>Frees the atlases and textures (the window is closing).</summary>
    public static void Unload()
    {
        foreach (var a in atlases.Values) if (a != null) UnloadFont(a.Font);
        atlases.Clear();
        foreach (var t in textures.Values) UnloadTexture(t.tex);
        textures.Clear();
        foreach (var e in cachedTexts.Values) if (e.Target.Id != 0) UnloadRenderTexture(e.Target);
        cachedTexts.Clear();
    }
}

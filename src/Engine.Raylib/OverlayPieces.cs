namespace Engine.RaylibBackend;

/// <summary>An axis-aligned quad on screen and the texels at its top-left and bottom-right corners.</summary>
internal readonly record struct ScreenQuad(float X0, float Y0, float X1, float Y1, float U0, float V0, float U1, float V1)
{
    /// <summary>
    /// The part inside a box, with its texels moved along with the cut so what stays samples exactly what it
    /// would have; false when nothing is left.
    /// </summary>
    public bool CutTo(float left, float top, float right, float bottom, out ScreenQuad cut)
    {
        cut = this;
        if (X1 <= X0 || Y1 <= Y0) return false;
        float x0 = MathF.Max(X0, left), y0 = MathF.Max(Y0, top), x1 = MathF.Min(X1, right), y1 = MathF.Min(Y1, bottom);
        if (x1 <= x0 || y1 <= y0) return false;
        float u0 = U0, u1 = U1, v0 = V0, v1 = V1;
        if (x0 != X0 || x1 != X1)
        {
            float du = (U1 - U0) / (X1 - X0);
            (u0, u1) = (U0 + (x0 - X0) * du, U0 + (x1 - X0) * du);
        }
        if (y0 != Y0 || y1 != Y1)
        {
            float dv = (V1 - V0) / (Y1 - Y0);
            (v0, v1) = (V0 + (y0 - Y0) * dv, V0 + (y1 - Y0) * dv);
        }
        cut = new ScreenQuad(x0, y0, x1, y1, u0, v0, u1, v1);
        return true;
    }
}

/// <summary>
/// A text block's place in the interface atlas: what it showed when drawn there (its key), where its rectangle
/// was then, and what it showed last frame, to tell a block that has settled from one still changing.
/// </summary>
internal sealed class CachedText
{
    public int Key = int.MinValue, SeenKey = int.MinValue;
    public float RefX, RefY, SeenX, SeenY;
    public int QuadX, QuadY, Width, Height;
    public int CellX, CellY, CellW, CellH;
    public bool Ready, HasCell;
    public long LastFrame;

    /// <summary>
    /// Notes what the block shows this frame and where; true when it is to be drawn into the atlas now: it looks
    /// as it did last frame, in the same place, and the atlas holds something else or holds it elsewhere.
    /// </summary>
    public bool Frame(int key, float x, float y, long frame)
    {
        bool settled = key == SeenKey && x == SeenX && y == SeenY;
        (SeenKey, SeenX, SeenY, LastFrame) = (key, x, y, frame);
        bool exact = Ready && Key == key && x == RefX && y == RefY;
        return settled && !exact;
    }

    /// <summary>Whether the atlas holds what the block shows this frame (a moved block shows it shifted).</summary>
    public bool ShowsCell => Ready && Key == SeenKey;

    /// <summary>Drawn into the atlas as the block is now.</summary>
    public void Drawn(int key, float x, float y)
    {
        (Key, RefX, RefY) = (key, x, y);
        Ready = true;
    }
}

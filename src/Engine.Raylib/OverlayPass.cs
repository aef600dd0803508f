using Raylib_cs;
using static Raylib_cs.Raylib;
using RColor = Raylib_cs.Color;

namespace Engine.RaylibBackend;

/// <summary>Everything drawn over the 3D scene: screen text (and the UI toolkit's canvases).</summary>
internal static class OverlayPass
{
    public static void Draw(World world)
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
            DrawText(t.Text, x, y, size, ScenePass.ToRl(t.Color));
        }
    }

}

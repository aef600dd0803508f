using Raylib_cs;

/// <summary>Counting pixels of a screenshot in a box given in reference units (1080×1920, origin top-left).</summary>
public static class Pixels
{
    /// <summary>Pixels in the box that match; <paramref name="k"/> is the picture's height over 1920.</summary>
    public static unsafe int Count(Image img, float k, int x0, int y0, int w, int h, Func<Color, bool> match)
    {
        var colours = Raylib.LoadImageColors(img);
        int n = 0;
        for (int y = (int)(y0 * k); y < (int)((y0 + h) * k) && y < img.Height; y++)
            for (int x = (int)(x0 * k); x < (int)((x0 + w) * k) && x < img.Width; x++)
                if (match(colours[y * img.Width + x])) n++;
        Raylib.UnloadImageColors(colours);
        return n;
    }

    /// <summary>Loads a screenshot, runs a check on it with its scale, and unloads it.</summary>
    public static void Check(string path, Action<Image, float> check)
    {
        Xunit.Assert.True(File.Exists(path), "no screenshot " + path);
        var img = Raylib.LoadImage(path);
        try { check(img, img.Height / 1920f); }
        finally { Raylib.UnloadImage(img); }
    }
}

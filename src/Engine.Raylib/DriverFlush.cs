using System.Runtime.InteropServices;

namespace Engine.RaylibBackend;

/// <summary>
/// Hands the driver what has been drawn so far every so many triangles. The software rasteriser only starts
/// filling pixels once a batch of work is flushed to it, which otherwise happens at the swap: the main thread then
/// sets up every triangle of the frame while the rasteriser's threads sit idle, and they fill the whole frame while
/// the main thread waits. Flushed in pieces, the two overlap. The picture is the same either way.
/// </summary>
internal static unsafe class DriverFlush
{
    private static readonly delegate* unmanaged<void> flush = Find("glFlush");
    private static readonly delegate* unmanaged<void> finish = Find("glFinish");
    private static int sinceFlush;

    // about a tenth of a race frame's triangles: fewer pieces leave the rasteriser idle for longer at the start,
    // many more pay the driver's cost of starting each piece
    private const int TrianglesPerFlush = 3000;

    /// <summary>Counts triangles just submitted; flushes once enough have built up.</summary>
    public static void Drew(int triangles)
    {
        sinceFlush += triangles;
        if (sinceFlush >= TrianglesPerFlush) Now();
    }

    /// <summary>Flushes what is pending (a cheap call: it does not wait for the rasteriser).</summary>
    public static void Now()
    {
        sinceFlush = 0;
        if (flush != null) flush();
    }

    /// <summary>Waits until the driver has filled every pixel drawn so far (benchmarks timing what pixels cost).</summary>
    public static void Finish()
    {
        sinceFlush = 0;
        if (finish != null) finish();
    }

    private static delegate* unmanaged<void> Find(string export)
    {
        string[] names = OperatingSystem.IsWindows() ? ["opengl32.dll"]
            : OperatingSystem.IsMacOS() ? ["/System/Library/Frameworks/OpenGL.framework/OpenGL"]
            : ["libGL.so.1", "libGL.so"];
        foreach (var name in names)
            if (NativeLibrary.TryLoad(name, out var lib) && NativeLibrary.TryGetExport(lib, export, out var f))
                return (delegate* unmanaged<void>)f;
        return null;
    }
}

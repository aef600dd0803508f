namespace Engine.RaylibBackend;

/// <summary>
/// Draws a world into the current target: the 3D scene first, then the overlay (screen text and UI) over it.
/// </summary>
public sealed class BasicRenderer : IRenderer
{
    private readonly ScenePass scene = new();

    /// <summary>Figures of the last frame's scene pass (benchmarks and diagnostics).</summary>
    public SceneStats Stats => scene.Stats;

    public void Render(World world)
    {
        scene.Draw(world);
        OverlayPass.Draw(world);
    }

    public void Dispose()
    {
        scene.Dispose();
        OverlayPass.Unload();
    }
}

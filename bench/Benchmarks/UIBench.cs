using System.Numerics;
using Engine;

namespace Benchmarks;

/// <summary>
/// A screen of 200 widgets and 60 text labels: pointer routing, layout and the overlay's draw list per frame
/// (what the engine does before the backend issues draw calls), headless on the shipped fonts.
/// </summary>
public static class UIBench
{
    public static void Run()
    {
        var dir = Path.Combine(Path.GetTempPath(), "bench-ui-" + Environment.ProcessId);
        using var host = new HeadlessHost(new HostOptions { DataDirectory = dir, LogToConsole = false, Width = 540, Height = 960 });
        int widgets = 0, labels = 0;
        // The counts are filled in by the callback while the scene is built, so they are only
        // right once the loading is done.
        host.World.Scenes.LoadAdHoc("Bench", _ => (widgets, labels) = BuildScreen());
        var ui = UISystem.Of(host.World);
        // Lets the new screen go through its first frames, so the counts printed next describe a
        // laid-out screen.
        host.RunFrames(2);
        Console.WriteLine($"ui screen: {ui.ElementCount} elements, {widgets} widgets, {labels} labels, {ui.DrawList.Count} draw commands");
        // one frame = the router's layout + hit list, every Update, and the renderer's layout + draw list
        var r = Measure.Frames(300, 3000, () =>
        {
            host.RunFrames(1);
            // The headless host has no renderer to ask for the draw list, so the build is called
            // by hand to stand for that half of the frame.
            ui.Build();
        });
        Measure.Print("ui: 200 widgets + 60 labels, frame", r, "< 2 ms, 0 B");
        var b = Measure.Frames(300, 3000, ui.Build);
        Measure.Print("ui: one layout + draw-list pass", b, "< 1 ms, 0 B");
    }

    /// <summary>
    /// The benchmark screen, built into the active scene; more copies pack the grid's cells denser and lengthen
    /// the list (three make a screen the shop's size).
    /// </summary>
    public static (int widgets, int labels) BuildScreen(int copies = 1)
    {
        int widgets = 0, labels = 0;
        {
            var canvas = UI.Canvas("Bench Canvas");
            var panel = UI.Panel(canvas, new Color(0.1f, 0.12f, 0.18f), 40);
            panel.RectTransform.Stretch(20, 20, 20, 20);
            widgets++;
            var grid = UI.Element(panel, "Grid");
            grid.Place(new Vector2(0.5f, 1), new Vector2(1000, 900), new Vector2(0, -20), new Vector2(0.5f, 1));
            var g = grid.SceneObject.AddComponent<GridLayoutGroup>();
            float shrink = MathF.Sqrt(copies);
            g.CellSize = new Vector2(180, 70) / shrink;
            g.Spacing = new Vector2(10, 10) / shrink;
            for (int i = 0; i < 100 * copies; i++)
            {
                switch (i % 4)
                {
                    case 0: UI.Image(grid, Color.Gray, Vector2.One, 12); break;
                    case 1: UI.Toggle(grid, "", g.CellSize, i % 8 == 1); widgets += 2; break;
                    case 2: UI.Slider(grid, new Vector2(g.CellSize.X, 20 / shrink), 0, 1, 0.5f); widgets += 3; break;
                    default:
                        var bar = UI.Image(grid, Color.Yellow, Vector2.One, 10);
                        bar.Type = ImageType.Filled; bar.FillAmount = 0.4f;
                        break;
                }
                widgets++;
            }
            var list = UI.ScrollList(panel, new Vector2(1000, 880), true, 8);
            list.RectTransform.Place(new Vector2(0.5f, 0), new Vector2(1000, 880), new Vector2(0, 20), new Vector2(0.5f, 0));
            widgets += 2;
            string[] lines = ["Hold to run, release to freeze!", "Удерживайте, чтобы бежать", "長押しで走って、離すと止まる！", "按住奔跑，松开停下！"];
            for (int i = 0; i < 60 * copies; i++)
            {
                var row = UI.Image(list.Content!, new Color(1, 1, 1, 0.1f), Vector2.One, 10);
                row.SceneObject.AddComponent<LayoutElement>().PreferredHeight = 60;
                var l = UI.Label(row, lines[i % lines.Length] + " " + i, 34, Color.White, TextAnchor.MiddleLeft);
                l.SetOutline(Color.Black, 2);
                widgets++;
                labels++;
            }
        }
        return (widgets, labels);
    }
}

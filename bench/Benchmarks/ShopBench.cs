using System.Diagnostics;
using System.Numerics;
using Engine;
using TamberPackages.Tech.Items;
using TamberPackages.Tool.Shop;

namespace Benchmarks;

/// <summary>
/// The shipped shop screen: the time to build it (every tab, page and cell), then a frame's cost while a finger
/// swipes its pages back and forth, beside the same frame with the shop closed. Targets: build under 50 ms, under
/// 2 ms a frame, no allocation per frame once built.
/// </summary>
public static class ShopBench
{
    public static void Run()
    {
        var dir = Path.Combine(Path.GetTempPath(), "bench-shop-" + Environment.ProcessId);
        try
        {
            using var host = new HeadlessHost(new HostOptions { DataDirectory = dir, LogToConsole = false, Seed = 4 });
            host.World.MakeCurrent();
            host.World.Scenes.LoadAdHoc("Shop", _ => PackageManagers.Add());
            host.RunFrames(2);
            var data = DataAssets.Of(host.World).GetAll<ShopData>().First();

            ShopView Build(out double ms, out long bytes)
            {
                GC.Collect();
                long bytes0 = GC.GetAllocatedBytesForCurrentThread();
                var sw = Stopwatch.StartNew();
                var built = new SceneObject("Shop").AddComponent<ShopView>();
                built.CreateVisualShop(data);
                host.RunFrames(1);
                ms = sw.Elapsed.TotalMilliseconds;
                bytes = GC.GetAllocatedBytesForCurrentThread() - bytes0;
                return built;
            }
            // the first build in a process also compiles the screen's code; a menu opened again builds warm
            Build(out double coldMs, out long coldBytes);
            host.World.Scenes.LoadAdHoc("Shop again", _ => PackageManagers.Add());
            host.RunFrames(2);
            var view = Build(out double buildMs, out long buildBytes);
            int cells = view.categories.Sum(c => c.subCategoryVisuals.Sum(p => p.skinVisuals.Count));
            int pages = view.categories.Sum(c => c.subCategoryVisuals.Count);

            var idle = Measure.Frames(60, 300, () => host.RunFrames(1));

            view.ShowCategory(data.categories[0]);
            host.RunFrames(30);
            var row = view.scrollRect!.RectTransform.ScreenRect;
            var centre = row.Center;
            float reach = row.Width * 0.45f;
            // a 20-frame swipe every 30 frames: 14 frames dragging, the rest settling; away from the first page and back
            int frame = 0;
            void Swipe()
            {
                int step = frame % 30, swipe = frame / 30;
                float dir = swipe % 8 < 4 ? -1 : 1;
                if (step < 14) host.SetPointer(centre + new Vector2(dir * reach * step / 14f, 0), true);
                else if (step == 14) host.SetPointer(centre + new Vector2(dir * reach, 0), false);
                host.RunFrames(1);
                frame++;
            }
            int turns = 0;
            view.scrollRect.OnPageChanged += _ => turns++;
            var swiping = Measure.Frames(120, 600, Swipe);
            if (turns == 0) throw new InvalidOperationException("the swipes turned no page");
            Console.WriteLine($"{$"shop: build ({cells} cells, {pages} pages), first",-52} {coldMs,9:0.0} ms   {coldBytes / 1024.0,8:0.0} KB allocated   (compiles the code too)");
            Console.WriteLine($"{$"shop: build ({cells} cells, {pages} pages), again",-52} {buildMs,9:0.0} ms   {buildBytes / 1024.0,8:0.0} KB allocated   target < 50 ms");
            Measure.Print("shop: frame, shop closed", idle, "reference");
            Measure.Print("shop: frame, swiping its pages", swiping, "< 2 ms, 0 B/frame");
            Console.WriteLine($"{"shop: pages turned by the swipes",-52} {turns,9}   over {120 + 600} frames");
        }
        finally
        {
            if (Directory.Exists(dir)) Directory.Delete(dir, true);
        }
    }
}

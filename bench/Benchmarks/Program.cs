using Benchmarks;

// dotnet run -c Release --project bench/Benchmarks -- [name ...]; no names runs them all
// the report launches this program as a bare window to compare start-up with; it must touch nothing else
if (args is [BareWindow.Argument]) return BareWindow.Run();
// the game's own processes pin it too, so the headless race measured here is the race they play
Engine.RepeatableHashing.Pin();
var all = new Dictionary<string, Action>(StringComparer.OrdinalIgnoreCase)
{
    ["engine"] = EngineFrameBench.Run,
    ["bus"] = EventBusBench.Run,
    ["ui"] = UIBench.Run,
    ["ui-draw"] = UIDrawBench.Run,
    ["physics"] = PhysicsBench.Run,
    ["prefs"] = PrefsBench.Run,
    ["draw"] = DrawBench.Run,
    ["course"] = CourseBench.Run,
    ["report"] = ReportBench.Run,
    ["headless"] = ReportBench.RunHeadless,
    ["window"] = ReportBench.RunWindow,
    ["headless-long"] = ReportBench.RunHeadlessLong,
    ["obstacles"] = ObstacleBench.Run,
    ["fonts"] = FontBench.Run,
    ["items"] = ItemsBench.Run,
    ["claims"] = ClaimsBench.Run,
    ["shop"] = ShopBench.Run,
    ["race-alloc"] = RaceAllocBench.Run,
};
var chosen = args.Length == 0 ? all.Keys.ToArray() : args;
foreach (var name in chosen)
{
    if (!all.TryGetValue(name, out var run))
    {
        Console.Error.WriteLine($"unknown benchmark '{name}'; known: {string.Join(", ", all.Keys)}");
        return 2;
    }
    run();
}
return 0;

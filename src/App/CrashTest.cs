using System.Diagnostics;
using System.Globalization;
using System.Text.Json;
using Engine;
using TamberPackages.Tech;

namespace App;

/// <summary>
/// Plays headless sessions one after another on one data folder and kills each (SIGKILL) at a random moment:
/// starting up, on the menu, racing, saving the result, or quitting. After every kill each settings, save and
/// replay file in the folder must still read, and the saved level and coins must not have gone backwards.
/// </summary>
public sealed class CrashTest
{
    public int Sessions = 20;
    public int Seed = 1;
    public string DataDirectory = "";
    /// <summary>Latest kill after a session's start; null: the length of a first session played to its end.</summary>
    public TimeSpan? LongestKill;
    public TextWriter Output = Console.Out;

    public int Killed { get; private set; }
    public int Finished { get; private set; }
    public List<string> Faults { get; } = new();

    private const string LevelKey = "Level", BonusKey = "BonusLevel";
    /// <summary>The coin currency's save file (the key is the currency's id).</summary>
    private const string CoinsFile = "1.tambersave";

    public int Run()
    {
        Directory.CreateDirectory(DataDirectory);
        var random = new Random(Seed);
        var (level, bonus, coins) = Progress();
        var start = (level, bonus, coins);
        var seen = new HashSet<string>(Replays(), StringComparer.Ordinal);
        TimeSpan window = LongestKill ?? TimeSpan.Zero;
        int afterTheLine = 0;
        for (int i = 0; i < Sessions; i++)
        {
            // the first session is played out (it quits after its race) to find how long one lasts here, unless
            // told; the others stay on after their race, at the result and the end screen, until killed. The window
            // follows the sessions, which grow longer with the level: it narrows a little after a kill that came
            // after the race and widens a little after one during it, so kills land from start-up to well past
            // the line
            bool calibrate = i == 0 && LongestKill == null;
            TimeSpan? killAt = calibrate ? null : window * random.NextDouble();
            var took = RunSession(Seed + i, killAt, quitAfterRace: calibrate);
            var fresh = Replays().Where(r => seen.Add(r)).ToList();
            if (calibrate) window = took * 2.5;
            else if (LongestKill == null) window *= fresh.Count > 0 ? 0.97 : 1.04;
            if (!calibrate && fresh.Count > 0) afterTheLine++;

            var problems = CheckFiles();
            var now = Progress();
            if (Rank(now.Level, now.Bonus) < Rank(level, bonus))
                problems.Add($"the saved level went back from {Describe(level, bonus)} to {Describe(now.Level, now.Bonus)}");
            if (now.Coins < coins) problems.Add($"the saved coins went back from {coins} to {now.Coins}");
            // a race recorded as won must be in the saved level, whenever the kill came after it
            foreach (var won in fresh.Select(WonRaceRank).OfType<(int Rank, string What)>())
                if (Rank(now.Level, now.Bonus) < won.Rank) problems.Add($"the win of {won.What} was not saved (level {Describe(now.Level, now.Bonus)})");
            foreach (var p in problems) Faults.Add($"session {i + 1} ({(killAt is { } k ? $"killed after {k.TotalMilliseconds:0} ms" : "played out")}): {p}");
            // a fault is reported once; the next session is held to what is there now
            if (Rank(now.Level, now.Bonus) >= Rank(level, bonus)) (level, bonus) = (now.Level, now.Bonus);
            coins = Math.Max(coins, now.Coins);
            if ((i + 1) % 10 == 0 || i + 1 == Sessions)
                Output.WriteLine($"after {i + 1,4} sessions: {Killed} killed ({afterTheLine} after their race), {Finished} played out, level {Describe(level, bonus)}, {coins} coins, {Faults.Count} faults");
        }
        Output.WriteLine($"crash test: {Sessions} sessions on '{DataDirectory}', level {Describe(start.level, start.bonus)} -> {Describe(level, bonus)}, coins {start.coins} -> {coins}; "
            + $"{Faults.Count(f => f.Contains("read", StringComparison.Ordinal))} unreadable files, {Faults.Count(f => f.Contains("went back", StringComparison.Ordinal) || f.Contains("not saved", StringComparison.Ordinal))} progress lost");
        foreach (var f in Faults.Take(20)) Output.WriteLine("  " + f);
        return Faults.Count == 0 ? 0 : 1;
    }

    private IEnumerable<string> Replays()
    {
        var dir = Path.Combine(DataDirectory, ReplayRecorder.FolderName);
        return Directory.Exists(dir) ? Directory.GetFiles(dir, "*" + ReplayRecorder.Extension) : [];
    }

    /// <summary>
    /// The progress a race recorded as won stands for: the next level (with its bonus level due after a group
    /// of three), or, for a bonus level, the same number without it. Null for a loss or an unreadable replay.
    /// </summary>
    private static (int Rank, string What)? WonRaceRank(string path)
    {
        var replay = ReplayFile.Read(path, out _);
        if (replay?.Outcome is not { Won: true }) return null;
        if (!replay.DataFiles.TryGetValue(SettingsStore.FileName, out var settings)) return null;
        bool wasBonus;
        int startLevel;
        try
        {
            using var doc = JsonDocument.Parse(settings);
            wasBonus = doc.RootElement.TryGetProperty(BonusKey, out _);
            startLevel = doc.RootElement.TryGetProperty(LevelKey, out var l) ? l.GetProperty("v").GetInt32() : 1;
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException or KeyNotFoundException or FormatException) { return null; }
        // a replay carries the files the session started from: they tell what its race was only while the level is
        // still the one the session started at (a session can go on to another level, through a skip on the end
        // screen, and race again)
        if (replay.Level != startLevel) return null;
        int next = replay.Level + 1;
        return wasBonus
            ? (Rank(replay.Level, false), $"bonus level {replay.Level}")
            : (Rank(next, (next - 1) % 3 == 0), $"level {replay.Level}");
    }

    /// <summary>A bonus level due comes between the level before it and the same number without it.</summary>
    private static int Rank(int level, bool bonus) => level * 2 - (bonus ? 1 : 0);
    private static string Describe(int level, bool bonus) => level.ToString(CultureInfo.InvariantCulture) + (bonus ? " (bonus due)" : "");

    private TimeSpan RunSession(int seed, TimeSpan? killAt, bool quitAfterRace)
    {
        var self = Environment.ProcessPath ?? "dotnet";
        var dll = typeof(CrashTest).Assembly.Location;
        bool viaHost = Path.GetFileNameWithoutExtension(self).Equals("dotnet", StringComparison.OrdinalIgnoreCase);
        var psi = new ProcessStartInfo(self)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        if (viaHost) psi.ArgumentList.Add(dll);
        foreach (var a in new[] { "--headless", "--autoplay=expert", "--frames", "30000", "--seed", seed.ToString(CultureInfo.InvariantCulture), "--data-dir", DataDirectory })
            psi.ArgumentList.Add(a);
        if (quitAfterRace) psi.ArgumentList.Add("--quit-after-race");
        var watch = Stopwatch.StartNew();
        using var p = Process.Start(psi) ?? throw new InvalidOperationException("could not start a session");
        // drain the output so a chatty session never blocks on a full pipe
        p.OutputDataReceived += (_, _) => { };
        p.ErrorDataReceived += (_, _) => { };
        p.BeginOutputReadLine();
        p.BeginErrorReadLine();
        int wait = killAt is { } k ? Math.Max(1, (int)k.TotalMilliseconds) : 120_000;
        if (!p.WaitForExit(wait))
        {
            p.Kill(entireProcessTree: true); // SIGKILL: nothing of the session's own shutdown runs
            p.WaitForExit();
            Killed++;
        }
        else Finished++;
        return watch.Elapsed;
    }

    private (int Level, bool Bonus, double Coins) Progress()
    {
        var path = Path.Combine(DataDirectory, SettingsStore.FileName);
        int level = 1;
        bool bonus = false;
        double? legacy = null;
        if (File.Exists(path))
        {
            try
            {
                using var doc = JsonDocument.Parse(File.ReadAllBytes(path));
                var root = doc.RootElement;
                if (root.TryGetProperty(LevelKey, out var l)) level = l.GetProperty("v").GetInt32();
                bonus = root.TryGetProperty(BonusKey, out _);
                // coins an older version kept in the settings count until they are moved into the currency
                int old = root.TryGetProperty(LegacyCoins.CoinsKey, out var c) ? c.GetProperty("v").GetInt32() : 0;
                if (root.TryGetProperty(LegacyCoins.StandInKey, out var s)) legacy = s.GetProperty("v").GetDouble() + old;
                else if (old != 0) legacy = old;
            }
            catch (Exception e) when (e is JsonException or InvalidOperationException or FormatException or KeyNotFoundException or IOException) { } // reported by CheckFiles
        }
        return (level, bonus, legacy ?? SavedCoins());
    }

    private double SavedCoins()
    {
        var path = Path.Combine(DataDirectory, CoinsFile);
        if (!File.Exists(path)) return 0;
        try { return NrbfReader.Deserialize(File.ReadAllBytes(path)) is TamberPackages.Tech.Items.SavedCurrency c ? c.value : 0; }
        catch (Exception e) when (e is System.Runtime.Serialization.SerializationException or IOException) { return 0; } // reported by CheckFiles
    }

    /// <summary>Every file the game reads back: the settings, the package saves, the services' state and the replays.</summary>
    private List<string> CheckFiles()
    {
        var problems = new List<string>();
        foreach (var aside in Directory.GetFiles(DataDirectory, SettingsStore.FileName + ".corrupt-*"))
            problems.Add($"the game found the settings unreadable and kept them as '{Path.GetFileName(aside)}'");
        foreach (var file in Directory.GetFiles(DataDirectory))
        {
            var name = Path.GetFileName(file);
            if (name.StartsWith('.')) continue; // a write cut short before its rename: the real file is untouched
            try
            {
                if (name == SettingsStore.FileName) CheckSettings(File.ReadAllBytes(file));
                else if (name.EndsWith(".json", StringComparison.Ordinal)) JsonDocument.Parse(File.ReadAllBytes(file)).Dispose();
                else if (name.EndsWith(".tambersave", StringComparison.Ordinal)) NrbfReader.Deserialize(File.ReadAllBytes(file));
            }
            catch (Exception e)
            {
                problems.Add($"'{name}' does not read: {e.Message}");
            }
        }
        var replays = Path.Combine(DataDirectory, ReplayRecorder.FolderName);
        if (Directory.Exists(replays))
            foreach (var file in Directory.GetFiles(replays, "*" + ReplayRecorder.Extension))
                if (ReplayFile.Read(file, out var error) == null)
                    problems.Add($"replay '{Path.GetFileName(file)}' does not read: {error}");
        return problems;
    }

    private static void CheckSettings(byte[] bytes)
    {
        using var doc = JsonDocument.Parse(bytes);
        foreach (var entry in doc.RootElement.EnumerateObject())
        {
            var t = entry.Value.GetProperty("t").GetString();
            var v = entry.Value.GetProperty("v");
            bool ok = t switch
            {
                "i" => v.TryGetInt32(out _),
                "f" => v.ValueKind is JsonValueKind.Number or JsonValueKind.String,
                "s" => v.ValueKind == JsonValueKind.String,
                _ => false,
            };
            if (!ok) throw new FormatException($"entry '{entry.Name}' has a bad value");
        }
    }
}

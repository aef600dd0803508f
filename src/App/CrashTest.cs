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
        TimeSpan longest = LongestKill ?? TimeSpan.Zero;
        for (int i = 0; i < Sessions; i++)
        {
            // the first session finds how long one lasts on this machine, unless told; the window then follows the
            // sessions, which grow longer with the level: a session played out sets it a fifth longer than itself,
            // each one killed widens it a little, so kills keep landing everywhere from start-up to the saved result
            TimeSpan? killAt = i == 0 && LongestKill == null ? null : longest * random.NextDouble();
            int finishedBefore = Finished;
            var took = RunSession(Seed + i, killAt);
            if (LongestKill == null)
                longest = Finished > finishedBefore ? took * 1.2 : longest * 1.05;

            var problems = CheckFiles();
            var now = Progress();
            if (Rank(now.Level, now.Bonus) < Rank(level, bonus))
                problems.Add($"the saved level went back from {Describe(level, bonus)} to {Describe(now.Level, now.Bonus)}");
            if (now.Coins < coins) problems.Add($"the saved coins went back from {coins} to {now.Coins}");
            foreach (var p in problems) Faults.Add($"session {i + 1} ({(killAt is { } k ? $"killed after {k.TotalMilliseconds:0} ms" : "played out")}): {p}");
            // a fault is reported once; the next session is held to what is there now
            (level, bonus, coins) = (Math.Max(level, now.Level), Rank(now.Level, now.Bonus) >= Rank(level, bonus) ? now.Bonus : bonus, Math.Max(coins, now.Coins));
            if ((i + 1) % 10 == 0 || i + 1 == Sessions)
                Output.WriteLine($"after {i + 1,4} sessions: {Killed} killed, {Finished} played out, level {Describe(level, bonus)}, {coins} coins, {Faults.Count} faults");
        }
        Output.WriteLine($"crash test: {Sessions} sessions on '{DataDirectory}', level {Describe(start.level, start.bonus)} -> {Describe(level, bonus)}, coins {start.coins} -> {coins}; "
            + $"{Faults.Count(f => f.Contains("read", StringComparison.Ordinal))} unreadable files, {Faults.Count(f => f.Contains("went back", StringComparison.Ordinal))} progress lost");
        foreach (var f in Faults.Take(20)) Output.WriteLine("  " + f);
        return Faults.Count == 0 ? 0 : 1;
    }

    /// <summary>A bonus level due comes between the level before it and the same number without it.</summary>
    private static int Rank(int level, bool bonus) => level * 2 - (bonus ? 1 : 0);
    private static string Describe(int level, bool bonus) => level.ToString(CultureInfo.InvariantCulture) + (bonus ? " (bonus due)" : "");

    private TimeSpan RunSession(int seed, TimeSpan? killAt)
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
        foreach (var a in new[] { "--headless", "--autoplay=expert", "--quit-after-race", "--frames", "30000", "--seed", seed.ToString(CultureInfo.InvariantCulture), "--data-dir", DataDirectory })
            psi.ArgumentList.Add(a);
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

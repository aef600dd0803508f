using System.Formats.Nrbf;
using System.Text.Json;
using Engine;

/// <summary>A meta screen as the chest room would be: a view observed while enabled.</summary>
public sealed class ProbeScopeView : MetaScopeView<ProbeScopeView>
{
    public string moduleName = "ChestRoom";
    public override string ModuleName => moduleName;
}

/// <summary>A meta manager that says itself whether it is open.</summary>
public sealed class ProbeScopeManager : MetaScopeSingletonMB<ProbeScopeManager>
{
    public bool open;
    public override string ModuleName => "DailyReward";
    public override bool VisibilityState => open;
}

/// <summary>A rewarded-video offer that grants a pack and an item, as a wheel or a shop button does.</summary>
public sealed class ProbeOffer : AnalyticsBehaviour, IMetaCollectorAnalytics, IMetaRVAnalytics
{
    public event Action<int, string, string>? packCollected;
    public event Action<int, string, int, string>? itemCollected;
    public event Action<IMetaRVAnalytics, bool>? onRVCompleted;

    public string RVType => "WheelOfFortune";

    public int ListenerCount => (packCollected?.GetInvocationList().Length ?? 0) + (onRVCompleted?.GetInvocationList().Length ?? 0);

    public void Grant()
    {
        packCollected?.Invoke(12, "Starter", "WheelOfFortune");
        itemCollected?.Invoke(3, "Coins", 250, "WheelOfFortune");
    }

    public void VideoEnded(bool watched) => onRVCompleted?.Invoke(this, watched);
}

/// <summary>One "meta" line of the analytics log.</summary>
public sealed record MetaLine(string Name, JsonElement Data)
{
    public int Int(string key) => Data.GetProperty(key).GetInt32();
    public string Text(string key) => Data.GetProperty(key).GetString()!;
    public IEnumerable<string> Keys => Data.EnumerateObject().Select(p => p.Name);
}

public static class AnalyticsFiles
{
    /// <summary>Every line of the log as the game wrote it (read while the game holds the file open).</summary>
    public static List<JsonElement> Lines(string path)
    {
        if (!File.Exists(path)) return new();
        using var reader = new StreamReader(new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite));
        return reader.ReadToEnd().Split('\n', StringSplitOptions.RemoveEmptyEntries)
            .Select(l => { using var d = JsonDocument.Parse(l); return d.RootElement.Clone(); }).ToList();
    }

    public static List<MetaLine> Meta(string path) => Lines(path)
        .Where(e => e.GetProperty("kind").GetString() == "track"
            && e.TryGetProperty("eventType", out var t) && t.GetString() == MetaAnalyticsHelper.MetaEventType)
        .Select(e => new MetaLine(e.GetProperty("name").GetString()!, e.GetProperty("data")))
        .ToList();

    /// <summary>The 32-bit integer a store file holds, read straight from its MS-NRBF bytes.</summary>
    public static int StoredInt(string dataDir, string key)
    {
        using var f = File.OpenRead(Path.Combine(dataDir, key + ".tambersave"));
        return ((PrimitiveTypeRecord<int>)NrbfDecoder.Decode(f)).Value;
    }

    public static string LogOf(World world) => Halyard.Runtime.Log.Path;
}

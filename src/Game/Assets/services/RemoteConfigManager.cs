using System.Reflection;
using System.Text.Json;
using Engine;

/// <summary>
/// Remote settings: configuration records by class name, read once per run from a JSON file:
/// <code>{ "cohort": "juicy", "abTests": ["juicy"], "records": { "MetaFeaturesConfig": { ... }, "ItemServer": [ { ... }, { ... } ] } }</code>
/// A record's key is the simple name of its class. A malformed file is reported and ignored: the defaults stand.
/// </summary>
public sealed class RemoteConfigManager
{
    private readonly World world;
    private readonly List<(string className, JsonElement value)> records = new();
    private readonly Dictionary<string, Type?> typesByName = new(StringComparer.Ordinal);
    private readonly Dictionary<int, object?> parsed = new();

    internal RemoteConfigManager(World world, string path)
    {
        this.world = world;
        Path = path;
        Load();
    }

    public static RemoteConfigManager Instance => Halyard.Runtime.RemoteConfig;

    public string Path { get; }
    /// <summary>The cohort named by the file, if any.</summary>
    public string? Cohort { get; private set; }
    public IReadOnlyList<string> AbTests { get; private set; } = [];
    /// <summary>Why the file was ignored, or null.</summary>
    public string? Error { get; private set; }

    private void Load()
    {
        if (!File.Exists(Path)) return;
        try
        {
            using var doc = JsonDocument.Parse(File.ReadAllBytes(Path), new JsonDocumentOptions { AllowTrailingCommas = true, CommentHandling = JsonCommentHandling.Skip });
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object) throw new FormatException("the top level is not an object");
            string? cohort = null;
            var abTests = new List<string>();
            var found = new List<(string, JsonElement)>();
            if (root.TryGetProperty("cohort", out var c))
            {
                if (c.ValueKind == JsonValueKind.String) cohort = c.GetString();
                else if (c.ValueKind != JsonValueKind.Null) throw new FormatException("\"cohort\" is not a string");
            }
            if (root.TryGetProperty("abTests", out var ab))
            {
                if (ab.ValueKind != JsonValueKind.Array) throw new FormatException("\"abTests\" is not a list");
                foreach (var t in ab.EnumerateArray())
                    if (t.ValueKind == JsonValueKind.String) abTests.Add(t.GetString()!);
            }
            if (root.TryGetProperty("records", out var recs))
            {
                if (recs.ValueKind != JsonValueKind.Object) throw new FormatException("\"records\" is not an object");
                foreach (var prop in recs.EnumerateObject())
                {
                    if (prop.Value.ValueKind == JsonValueKind.Array)
                    {
                        foreach (var item in prop.Value.EnumerateArray())
                            if (item.ValueKind == JsonValueKind.Object) found.Add((prop.Name, item.Clone()));
                    }
                    else if (prop.Value.ValueKind == JsonValueKind.Object) found.Add((prop.Name, prop.Value.Clone()));
                    else throw new FormatException($"record '{prop.Name}' is neither an object nor a list");
                }
            }
            Cohort = string.IsNullOrEmpty(cohort) ? null : cohort;
            AbTests = abTests;
            records.AddRange(found);
        }
        catch (Exception e) when (e is JsonException or FormatException or IOException or UnauthorizedAccessException)
        {
            Error = e.Message;
            world.Log.Write(LogLevel.Warning, $"Remote configuration '{Path}' is malformed and was ignored ({e.Message}); defaults stand");
        }
    }

    /// <summary>The first record of exactly this class, or null (also when remote configuration is switched off).</summary>
    public T? GetItem<T>() where T : class
    {
        if (!KeelsonSettings.Data.IsRemoteConfigsEnable) return null;
        for (int i = 0; i < records.Count; i++)
            if (ResolveType(records[i].className) == typeof(T) && Parse(i) is T t) return t;
        return null;
    }

    /// <summary>Every record of this class and of its subclasses, in file order.</summary>
    public List<T> GetSubclassesItems<T>() where T : class
    {
        var list = new List<T>();
        if (!KeelsonSettings.Data.IsRemoteConfigsEnable) return list;
        for (int i = 0; i < records.Count; i++)
        {
            var type = ResolveType(records[i].className);
            if (type != null && typeof(T).IsAssignableFrom(type) && Parse(i) is T t) list.Add(t);
        }
        return list;
    }

    private object? Parse(int index)
    {
        if (parsed.TryGetValue(index, out var done)) return done;
        var (className, value) = records[index];
        object? result = null;
        try { result = value.Deserialize(ResolveType(className)!, ResourceStore.JsonOptions); }
        catch (Exception e) when (e is JsonException or NotSupportedException or InvalidOperationException)
        {
            world.Log.Write(LogLevel.Warning, $"Remote configuration record '{className}' was ignored: {e.Message}");
        }
        parsed[index] = result;
        return result;
    }

    private Type? ResolveType(string className)
    {
        if (typesByName.TryGetValue(className, out var known)) return known;
        Type? found = null;
        // the game's own records first, then any other loaded assembly (packages, tools)
        var assemblies = AppDomain.CurrentDomain.GetAssemblies().OrderBy(a => a == typeof(RemoteConfigManager).Assembly ? 0 : 1);
        foreach (var a in assemblies)
        {
            foreach (var t in SafeTypes(a))
                if (t.Name == className && t.IsClass && !t.IsAbstract) { found = t; break; }
            if (found != null) break;
        }
        if (found == null) world.Log.Write(LogLevel.Warning, $"Remote configuration names an unknown record class '{className}'");
        typesByName[className] = found;
        return found;
    }

    private static IEnumerable<Type> SafeTypes(Assembly a)
    {
        try { return a.GetTypes(); }
        catch (ReflectionTypeLoadException e) { return e.Types.OfType<Type>(); }
    }
}

/// <summary>Waits for remote settings before reading them.</summary>
public static class RemoteConfigHelper
{
    public const string DisabledMessage = "The Remote Settings are disabled";

    /// <summary>Runs the handler with no error once settings are ready, or at once with the disabled message.</summary>
    public static void SubscribeAndInit(Action<string?> onInitFinished)
    {
        if (!KeelsonSettings.Data.IsRemoteConfigsEnable)
        {
            onInitFinished(DisabledMessage);
            return;
        }
        HalyardBehaviour.Subscribe(() => onInitFinished(null));
    }
}

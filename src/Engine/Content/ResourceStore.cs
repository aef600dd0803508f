using System.Text.Json;
using System.Text.Json.Serialization;

namespace Engine;

/// <summary>A text resource.</summary>
public sealed class TextAsset(string name, string text) : IAsset
{
    public string Name { get; } = name;
    public string Text { get; } = text;
    public override string ToString() => Text;
}

/// <summary>
/// Loads content by resource path ("Levels/level3", "Data", "Platforms/Platform_01") from the content folder,
/// and templates registered under a path by code or by a template source. A missing resource yields null.
/// </summary>
public sealed class ResourceStore
{
    private static readonly string[] textExtensions = [".json", ".txt", ".xml", ".csv", ""];
    private readonly World world;
    private readonly Dictionary<string, Func<SceneObject>> templateBuilders = new(StringComparer.Ordinal);
    private readonly Dictionary<string, SceneObject?> templates = new(StringComparer.Ordinal);
    private readonly List<Func<string, SceneObject?>> templateSources = new();
    private readonly Dictionary<(Type, string), object?> assets = new();
    private readonly Dictionary<Type, Func<string, object?>> assetLoaders = new();

    public static readonly JsonSerializerOptions JsonOptions = new()
    {
        IncludeFields = true,
        PropertyNameCaseInsensitive = true,
        ReadCommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
        NumberHandling = JsonNumberHandling.AllowReadingFromString,
        Converters = { new JsonStringEnumConverter() },
    };

    internal ResourceStore(World world, string root)
    {
        this.world = world;
        Root = Path.GetFullPath(root);
    }

    /// <summary>The content folder shipped beside the game.</summary>
    public static string DefaultContentDirectory() => Path.Combine(AppContext.BaseDirectory, "Content");

    public string Root { get; }

    /// <summary>Full file path of a resource path with an exact extension, or null when it would leave the content folder.</summary>
    public string? ResolveFile(string resourcePath)
    {
        if (string.IsNullOrWhiteSpace(resourcePath) || Path.IsPathRooted(resourcePath) || resourcePath.Contains('\0'))
            return null;
        var full = Path.GetFullPath(Path.Combine(Root, resourcePath));
        var rootWithSep = Root.EndsWith(Path.DirectorySeparatorChar) ? Root : Root + Path.DirectorySeparatorChar;
        return full.StartsWith(rootWithSep, StringComparison.Ordinal) ? full : null;
    }

    /// <summary>Finds the file of a resource path, trying the usual extensions of its kind.</summary>
    public string? FindFile(string resourcePath, IEnumerable<string>? extensions = null)
    {
        foreach (var ext in extensions ?? textExtensions)
        {
            var f = ResolveFile(resourcePath + ext);
            if (f != null && File.Exists(f)) return f;
        }
        return null;
    }

    /// <summary>
    /// The resource paths of the files under a folder and its subfolders with an extension (".json"), without the
    /// extension, in ordinal order so every run lists them alike. A folder outside the content folder lists nothing.
    /// </summary>
    public IReadOnlyList<string> ListFiles(string folder, string extension)
    {
        var dir = ResolveFile(folder);
        if (dir == null || !Directory.Exists(dir)) return [];
        var list = new List<string>();
        foreach (var f in Directory.EnumerateFiles(dir, "*" + extension, SearchOption.AllDirectories))
        {
            if (!f.EndsWith(extension, StringComparison.OrdinalIgnoreCase)) continue;
            var rel = Path.GetRelativePath(Root, f).Replace(Path.DirectorySeparatorChar, '/');
            list.Add(rel[..^extension.Length]);
        }
        list.Sort(StringComparer.Ordinal);
        return list;
    }

    public TextAsset? LoadText(string path)
    {
        if (assets.TryGetValue((typeof(TextAsset), path), out var cached)) return (TextAsset?)cached;
        TextAsset? asset = null;
        var file = FindFile(path);
        if (file != null)
        {
            try { asset = new TextAsset(Path.GetFileNameWithoutExtension(file), SharedText.Read(file)); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                world.Log.Write(LogLevel.Error, $"Could not read resource '{path}': {e.Message}");
            }
        }
        assets[(typeof(TextAsset), path)] = asset;
        return asset;
    }

    /// <summary>Reads a JSON resource into a plain record; malformed content is logged with its path and yields null.</summary>
    public T? LoadJson<T>(string path) where T : class
    {
        var text = LoadText(path);
        if (text == null) return null;
        return ParseJson<T>(text.Text, path);
    }

    public T? ParseJson<T>(string json, string sourceName) where T : class
    {
        try
        {
            return JsonSerializer.Deserialize<T>(json, JsonOptions);
        }
        catch (Exception e) when (e is JsonException or NotSupportedException or InvalidOperationException)
        {
            world.Log.Write(LogLevel.Error, $"Malformed resource '{sourceName}': {e.Message}");
            return null;
        }
    }

    /// <summary>Registers a template built by code; it is built once, on first load.</summary>
    public void RegisterTemplate(string path, Func<SceneObject> build)
    {
        templateBuilders[path] = build;
        templates.Remove(path);
    }

    /// <summary>Adds a source that can build templates from data files (tried after code templates).</summary>
    public void AddTemplateSource(Func<string, SceneObject?> source) => templateSources.Add(source);

    public bool HasTemplate(string path) => LoadTemplate(path) != null;

    /// <summary>The template at a path (never active; copy it with Instantiate), or null.</summary>
    public SceneObject? LoadTemplate(string path)
    {
        if (templates.TryGetValue(path, out var t)) return t;
        SceneObject? built = null;
        try
        {
            if (templateBuilders.TryGetValue(path, out var build)) built = build();
            else
                foreach (var source in templateSources)
                    if ((built = source(path)) != null) break;
        }
        catch (Exception e)
        {
            world.Log.Write(LogLevel.Error, $"Template '{path}' could not be built: {e.Message}");
            built = null;
        }
        if (built != null && built.Scene != null)
            world.Log.Write(LogLevel.Warning, $"Template '{path}' was built inside a scene; build templates with SceneObject.CreateDetached");
        if (built != null) built.Name = Path.GetFileName(path);
        templates[path] = built;
        return built;
    }

    /// <summary>Registers how assets of a type are loaded from a path (sounds, textures, data assets...).</summary>
    public void RegisterLoader<T>(Func<string, T?> loader) where T : class => assetLoaders[typeof(T)] = p => loader(p);

    /// <summary>Loads a resource of a type: templates, text, or any type with a registered loader. Cached per path.</summary>
    public T? Load<T>(string path) where T : class
    {
        if (typeof(T) == typeof(SceneObject)) return LoadTemplate(path) as T;
        if (typeof(T) == typeof(TextAsset)) return LoadText(path) as T;
        var key = (typeof(T), path);
        if (assets.TryGetValue(key, out var cached)) return (T?)cached;
        object? value = null;
        if (assetLoaders.TryGetValue(typeof(T), out var loader))
        {
            try { value = loader(path); }
            catch (Exception e)
            {
                world.Log.Write(LogLevel.Error, $"Resource '{path}' could not be loaded: {e.Message}");
            }
        }
        assets[key] = value;
        return (T?)value;
    }

    /// <summary>Puts an already-made asset under a path (generated meshes, built-in data).</summary>
    public void Add<T>(string path, T asset) where T : class => assets[(typeof(T), path)] = asset;
}

/// <summary>Static facade over the current world's resources.</summary>
public static class Resources
{
    public static T? Load<T>(string path) where T : class => World.Current.Resources.Load<T>(path);
    public static SceneObject? LoadTemplate(string path) => World.Current.Resources.LoadTemplate(path);
    public static TextAsset? LoadText(string path) => World.Current.Resources.LoadText(path);
    public static T? LoadJson<T>(string path) where T : class => World.Current.Resources.LoadJson<T>(path);
}

/// <summary>
/// The text of content files, read once per process while a file stays as it was (same length and time of last
/// write): every world reads the same hundred-odd files, and the simulator builds one world per race on every core,
/// where reading them anew was a fifth of what a race allocated. Strings do not change, so worlds may share them.
/// </summary>
internal static class SharedText
{
    private static readonly System.Collections.Concurrent.ConcurrentDictionary<string, (long Length, DateTime Written, string Text)> files = new(StringComparer.Ordinal);

    public static string Read(string file)
    {
        var info = new FileInfo(file);
        long length = info.Length;
        var written = info.LastWriteTimeUtc;
        if (files.TryGetValue(file, out var known) && known.Length == length && known.Written == written) return known.Text;
        var text = File.ReadAllText(file);
        files[file] = (length, written, text);
        return text;
    }
}

using Engine;

namespace TamberPackages.Tech.Items;

/// <summary>
/// Icons and colours of items and packs, from authored files and remote overrides. A sprite is named by a plain
/// file name under "Sprites/": a name that could reach elsewhere, or one that loads nothing, is refused.
/// </summary>
public static class ItemLooks
{
    public const string SpriteFolder = "Sprites/";

    /// <summary>A name with no separator, "..", root or NUL.</summary>
    public static bool IsPlainName(string? name) =>
        !string.IsNullOrWhiteSpace(name) && name.IndexOfAny(['/', '\\', '\0', ':']) < 0
        && !name.Contains("..", StringComparison.Ordinal) && !Path.IsPathRooted(name);

    /// <summary>The sprite "Sprites/" + name, or null with the reason in <paramref name="problem"/>.</summary>
    public static Sprite? LoadSprite(World world, string name, out string? problem)
    {
        problem = null;
        if (!IsPlainName(name))
        {
            problem = $"sprite name '{name}' is not a plain name";
            return null;
        }
        // loads once per world; later asks share the sprite
        var sprite = World.CurrentOrNull == world ? Sprite.Load(SpriteFolder + name) : null;
        if (sprite == null) problem = $"sprite '{name}' loads nothing";
        return sprite;
    }

    /// <summary>
    /// An override's sprite name applied over the current icon: empty keeps it silently; a name that is not plain
    /// or loads nothing keeps it with a warning naming <paramref name="who"/>.
    /// </summary>
    public static Sprite? OverrideSprite(string? name, Sprite? current, string who)
    {
        if (string.IsNullOrEmpty(name)) return current;
        var sprite = LoadSprite(World.Current, name, out var problem);
        if (sprite != null) return sprite;
        Log.Warning($"{who}: remote {problem}; the authored icon stays");
        return current;
    }

    /// <summary>An override's colour text applied over the current colour, with the same rules.</summary>
    public static Color OverrideColor(string? text, Color current, string who)
    {
        if (string.IsNullOrEmpty(text)) return current;
        if (HtmlColor.TryParse(text, out var c)) return c;
        Log.Warning($"{who}: remote colour '{text}' is unreadable; the authored colour stays");
        return current;
    }
}

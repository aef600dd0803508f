using System.Text.Json.Serialization;

namespace TamberPackages.Tech.Items;

/// <summary>
/// A designer-authored asset read from one JSON file under "Data": an item, a pack, a payment... Each world holds
/// one shared instance per file (<see cref="DataAssets"/>), so a payment's currency is the very object the
/// currency manager changes.
/// </summary>
public abstract class DataAsset
{
    /// <summary>The asset's name: its file name without the extension.</summary>
    [JsonIgnore] public string Name { get; internal set; } = "";

    /// <summary>The resource path it was read from ("Data/Currencies/Coins"), for messages.</summary>
    [JsonIgnore] public string AssetPath { get; internal set; } = "";

    /// <summary>The key its saved state is stored under, or null for an asset that keeps none.</summary>
    [JsonIgnore] public abstract string? SaveKey { get; }

    /// <summary>
    /// Runs once every asset of the world is read: fill defaults that depend on the name and turn id references
    /// into the shared objects. Problems are reported through <paramref name="warn"/>, which names the file.
    /// </summary>
    protected internal virtual void OnLoaded(DataAssets assets, Action<string> warn) { }

    public override string ToString() => GetType().Name + " '" + Name + "'";
}

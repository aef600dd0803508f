using System.Numerics;
using System.Reflection;
using System.Text.Json;
using Engine;

/// <summary>
/// The obstacle components a section file may name, by kind name. A section's "obstacle" element names a kind
/// and gives public field values; only registered kinds are ever created, never arbitrary type names.
/// A kind may come with a dressing step that builds its look and colliders.
/// </summary>
public static class ObstacleKinds
{
    /// <summary>Builds what an obstacle looks like under its object, after its fields are set.</summary>
    public delegate void Dressing(SceneObject obstacle, Behaviour component, SectionElement element, CourseLook look);

    private sealed record Kind(Type Type, Dressing? Dress);

    private static readonly Dictionary<string, Kind> kinds = new(StringComparer.Ordinal);
    private static readonly object gate = new();

    static ObstacleKinds()
    {
        Register<Hazard>(DangerZone.Dress);
        ObstacleCatalogue.RegisterAll();
    }

    /// <summary>Lists a kind: a <see cref="Hazard"/> or a plain course prop (a spawner, a speed strip...).</summary>
    public static void Register<T>(Dressing? dress = null, string? name = null) where T : Behaviour, new()
    {
        lock (gate) kinds[name ?? typeof(T).Name] = new Kind(typeof(T), dress);
    }

    public static bool IsRegistered(string name)
    {
        lock (gate) return kinds.ContainsKey(name);
    }

    public static IReadOnlyList<string> Names
    {
        get { lock (gate) return kinds.Keys.Order(StringComparer.Ordinal).ToList(); }
    }

    internal static bool TryGet(string name, out Type type, out Dressing? dress)
    {
        lock (gate)
        {
            if (kinds.TryGetValue(name, out var k))
            {
                type = k.Type;
                dress = k.Dress;
                return true;
            }
        }
        type = typeof(Hazard);
        dress = null;
        return false;
    }

    /// <summary>Sets public instance fields from JSON values; the problem is returned for the caller to report.</summary>
    internal static string? ApplyFields(Component target, Dictionary<string, JsonElement> fields)
    {
        var type = target.GetType();
        foreach (var (name, value) in fields)
        {
            var field = type.GetField(name, BindingFlags.Public | BindingFlags.Instance);
            if (field == null || field.IsInitOnly) return $"{type.Name} has no settable field '{name}'";
            if (!TryConvert(value, field.FieldType, out var converted))
                return $"field '{name}' of {type.Name} cannot take {value.GetRawText()} (a {Describe(field.FieldType)} is needed)";
            field.SetValue(target, converted);
        }
        return null;
    }

    private static bool TryConvert(JsonElement value, Type type, out object? result)
    {
        result = null;
        try
        {
            if (type == typeof(Vector3))
            {
                if (value.ValueKind != JsonValueKind.Array || value.GetArrayLength() != 3) return false;
                var f = value.EnumerateArray().Select(e => e.GetSingle()).ToArray();
                result = new Vector3(f[0], f[1], f[2]);
                return f.All(float.IsFinite);
            }
            if (type == typeof(Color))
            {
                if (value.ValueKind != JsonValueKind.String || !Color.TryParseHex(value.GetString(), out var c)) return false;
                result = c;
                return true;
            }
            if (!IsPlain(type)) return false;
            result = value.Deserialize(type, ResourceStore.JsonOptions);
            return result is not float fl || float.IsFinite(fl);
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException or FormatException or NotSupportedException)
        {
            return false;
        }
    }

    // scene references and other objects are wired by the dressing step, never by a data file
    private static bool IsPlain(Type t)
    {
        var element = t.IsArray ? t.GetElementType()! : t.IsGenericType && t.GetGenericTypeDefinition() == typeof(List<>) ? t.GetGenericArguments()[0] : t;
        return element.IsPrimitive || element.IsEnum || element == typeof(string) || element == typeof(decimal);
    }

    private static string Describe(Type t) => t == typeof(float) ? "number" : t == typeof(bool) ? "true or false" : t == typeof(Vector3) ? "[x, y, z]" : t.Name;
}

/// <summary>
/// The plain danger zone: its trigger volume and flags steer the computer runners; a zone where they should
/// wait is marked red on the ground (one where they should run through, over a gap, needs no marker).
/// </summary>
internal static class DangerZone
{
    public static void Dress(SceneObject obstacle, Behaviour component, SectionElement element, CourseLook look)
    {
        var zone = obstacle.GetComponent<BoxCollider>();
        if (zone == null || component is not Hazard hazard || !hazard.playerShouldStop) return;
        var marker = SceneObject.CreateDetached("Marker");
        marker.Transform.SetParent(obstacle.Transform, false);
        marker.Transform.LocalPosition = new Vector3(0, 0.025f, 0);
        hazard.objectRenderer = marker.AddComponent<MeshRenderer>().Set(Mesh.Plane(zone.Size.X, zone.Size.Z), look.Hazard);
    }
}

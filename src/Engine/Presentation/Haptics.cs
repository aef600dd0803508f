namespace Engine;

public enum HapticType { Selection, Success, Warning, Failure, LightImpact, MediumImpact, HeavyImpact }

/// <summary>Something that can buzz: a gamepad's motors on a desktop, nothing at all headless.</summary>
public interface IHapticsDevice
{
    void Play(HapticType type);
}

/// <summary>Per-world haptics: the on/off setting, the device, and a record of every pattern asked for.</summary>
public sealed class HapticsService
{
    private readonly List<HapticType> history = new();

    public static HapticsService Of(World world) => world.GetOrCreateService(static _ => new HapticsService());

    /// <summary>The vibration setting; off, nothing is played or recorded.</summary>
    public bool Enabled { get; set; } = true;
    public IHapticsDevice? Device { get; set; }
    /// <summary>Every pattern played, oldest first (tests read it).</summary>
    public IReadOnlyList<HapticType> History => history;
    public void ClearHistory() => history.Clear();

    public void Play(HapticType type)
    {
        if (!Enabled) return;
        // keep the record bounded in long sessions
        if (history.Count >= 1024) history.RemoveRange(0, 512);
        history.Add(type);
        Device?.Play(type);
    }
}

/// <summary>The haptic patterns the game asks for, on the current world.</summary>
public static class Haptics
{
    public static void Play(HapticType type) => HapticsService.Of(World.Current).Play(type);
    public static void Selection() => Play(HapticType.Selection);
    public static void Success() => Play(HapticType.Success);
    public static void Warning() => Play(HapticType.Warning);
    public static void Failure() => Play(HapticType.Failure);
    public static void LightImpact() => Play(HapticType.LightImpact);
    public static void MediumImpact() => Play(HapticType.MediumImpact);
    public static void HeavyImpact() => Play(HapticType.HeavyImpact);

    public static bool Enabled
    {
        get => HapticsService.Of(World.Current).Enabled;
        set => HapticsService.Of(World.Current).Enabled = value;
    }

    public static IReadOnlyList<HapticType> History => HapticsService.Of(World.Current).History;

    /// <summary>Motor strengths (left, right, 0..1) and seconds for a pattern, for devices with rumble.</summary>
    public static (float left, float right, float seconds) RumbleOf(HapticType type) => type switch
    {
        HapticType.Selection => (0.0f, 0.25f, 0.03f),
        HapticType.LightImpact => (0.2f, 0.3f, 0.05f),
        HapticType.MediumImpact => (0.45f, 0.5f, 0.08f),
        HapticType.HeavyImpact => (0.9f, 0.8f, 0.14f),
        HapticType.Success => (0.3f, 0.6f, 0.18f),
        HapticType.Warning => (0.6f, 0.4f, 0.22f),
        HapticType.Failure => (0.9f, 0.9f, 0.3f),
        _ => (0f, 0f, 0f),
    };
}

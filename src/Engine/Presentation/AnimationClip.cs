using System.Numerics;

namespace Engine;

/// <summary>What a clip curve drives on its target: a local transform component or the renderer's colour.</summary>
public enum AnimatedProperty
{
    PositionX, PositionY, PositionZ,
    /// <summary>Local euler angles in degrees (applied z, x, y like <see cref="MathUtil.FromEuler(Vector3)"/>).</summary>
    RotationX, RotationY, RotationZ,
    ScaleX, ScaleY, ScaleZ,
    /// <summary>The colour of the target's <see cref="MeshRenderer"/> (its own material copy).</summary>
    ColorR, ColorG, ColorB, ColorA,
}

/// <summary>One curve of a clip: a property of the object at a path under the animator ("" is the animator's own object).</summary>
[Serializable]
public sealed class ClipCurve
{
    public string Path = "";
    public AnimatedProperty Property;
    public AnimationCurve Curve = new();
}

/// <summary>A named moment of a clip (normalised time) that the animator reports as it passes.</summary>
[Serializable]
public sealed class ClipEvent
{
    public float Time;
    public string Name = "";
}

/// <summary>
/// An animation: curves over normalised time (0 at the start, 1 at the end) that drive the transforms and
/// colours of an object and its children. <see cref="Length"/> says how many seconds one pass lasts.
/// </summary>
public sealed class AnimationClip : IAsset
{
    public AnimationClip(string name, float length = 1f, bool loop = false)
    {
        Name = name;
        Length = length;
        Loop = loop;
    }

    public string Name { get; }
    /// <summary>Seconds for one pass at speed 1.</summary>
    public float Length { get; set; }
    public bool Loop { get; set; }
    public List<ClipCurve> Curves { get; } = new();
    public List<ClipEvent> Events { get; } = new();

    public AnimationClip Add(string path, AnimatedProperty property, AnimationCurve curve)
    {
        Curves.Add(new ClipCurve { Path = path, Property = property, Curve = curve });
        return this;
    }

    /// <summary>Smooth keys of one property: (normalised time, value) pairs.</summary>
    public AnimationClip Keys(string path, AnimatedProperty property, params (float time, float value)[] keys) =>
        Add(path, property, AnimationCurve.Smooth(keys));

    public AnimationClip LinearKeys(string path, AnimatedProperty property, params (float time, float value)[] keys) =>
        Add(path, property, AnimationCurve.Linear(keys));

    /// <summary>Colour keys of the renderer at a path (all four channels).</summary>
    public AnimationClip ColorKeys(string path, params (float time, Color color)[] keys)
    {
        Add(path, AnimatedProperty.ColorR, AnimationCurve.Linear(keys.Select(k => (k.time, k.color.R)).ToArray()));
        Add(path, AnimatedProperty.ColorG, AnimationCurve.Linear(keys.Select(k => (k.time, k.color.G)).ToArray()));
        Add(path, AnimatedProperty.ColorB, AnimationCurve.Linear(keys.Select(k => (k.time, k.color.B)).ToArray()));
        Add(path, AnimatedProperty.ColorA, AnimationCurve.Linear(keys.Select(k => (k.time, k.color.A)).ToArray()));
        return this;
    }

    public AnimationClip Event(float normalizedTime, string name)
    {
        Events.Add(new ClipEvent { Time = normalizedTime, Name = name });
        return this;
    }

    /// <summary>The clip's local time (0..1) at a normalised time: wrapped when looping, clamped otherwise.</summary>
    public float WrapTime(float normalizedTime)
    {
        if (!Loop) return Math.Clamp(normalizedTime, 0f, 1f);
        float f = normalizedTime - MathF.Floor(normalizedTime);
        return f;
    }

    public override string ToString() => $"{Name} ({Length:0.##} s{(Loop ? ", loop" : "")})";
}

using System.Numerics;

namespace Engine;

public enum RenderMode
{
    /// <summary>Lit, depth-written, drawn first.</summary>
    Opaque,
    /// <summary>Alpha-blended, drawn after every opaque mesh, far to near.</summary>
    Transparent,
    /// <summary>Added onto what is behind (glows, light beams), drawn with the transparent ones.</summary>
    Additive,
}

/// <summary>
/// How a mesh looks: a colour, an optional texture (a resource path, with offset and tiling), transparency,
/// and whether the sun lights it. Materials are shared: changing one changes every renderer that uses it
/// (use <see cref="MeshRenderer.Material"/> for a renderer's own copy).
/// </summary>
public sealed class Material : IAsset
{
    public const string MainTexture = "_MainTex";

    public Material() { }

    public Material(Color color, RenderMode mode = RenderMode.Opaque)
    {
        Color = color;
        Mode = mode;
    }

    public string Name { get; set; } = "Material";
    public Color Color { get; set; } = Color.White;
    /// <summary>Resource path of the texture ("Textures/stripes"), or null for a plain colour.</summary>
    public string? Texture { get; set; }
    public Vector2 TextureOffset { get; set; }
    public Vector2 TextureScale { get; set; } = Vector2.One;
    public RenderMode Mode { get; set; } = RenderMode.Opaque;
    /// <summary>Ignores the sun and ambient: the colour is drawn as it is (light cones, markers, effects).</summary>
    public bool Unlit { get; set; }
    /// <summary>Light the material gives off by itself, added after lighting (0 = none).</summary>
    public float Emission { get; set; }
    /// <summary>Drawn from both sides (thin planes, the light cone).</summary>
    public bool DoubleSided { get; set; }
    /// <summary>Among transparent materials, higher queues draw later.</summary>
    public int RenderQueue { get; set; }

    public bool IsTransparent => Mode != RenderMode.Opaque || Color.A < 0.999f;

    public void SetColor(string name, Color color)
    {
        if (name is "_Color" or "_BaseColor" or "") Color = color;
    }

    public Color GetColor(string name) => Color;

    /// <summary>Texture offset by property name; only the main texture exists.</summary>
    public void SetTextureOffset(string name, Vector2 offset)
    {
        if (name == MainTexture) TextureOffset = offset;
    }

    public Vector2 GetTextureOffset(string name) => name == MainTexture ? TextureOffset : Vector2.Zero;

    public void SetTextureScale(string name, Vector2 scale)
    {
        if (name == MainTexture) TextureScale = scale;
    }

    public Vector2 GetTextureScale(string name) => name == MainTexture ? TextureScale : Vector2.One;

    public Vector2 MainTextureOffset { get => TextureOffset; set => TextureOffset = value; }

    public Material Clone() => (Material)MemberwiseClone();

    public override string ToString() => $"{Name} {Color}";
}

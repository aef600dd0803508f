using System.Numerics;
using Engine;

/// <summary>
/// The course's shared materials in one world. Level assembly tints the sand, hazard and sub-hazard materials
/// per level group, and every section copied into the scene follows.
/// </summary>
public sealed class CourseLook
{
    public readonly Material Sand = new(Color.Hex("#F7CF8E")) { Name = "Sand", Texture = "Textures/sand" };
    public readonly Material SandSide = new(Color.Hex("#F7CF8E")) { Name = "SandSide" };
    /// <summary>Danger markers and red trims.</summary>
    public readonly Material Hazard = new(Color.Hex("#FF3B4A").WithAlpha(0.5f), RenderMode.Transparent) { Name = "Hazard", Unlit = true };
    /// <summary>Striped edges and rails: white and red bands.</summary>
    public readonly Material SubHazard = new(Color.White) { Name = "SubHazard", Texture = "Textures/stripes" };
    public readonly Material Warning = new(Color.White) { Name = "Warning", Texture = "Textures/hazard" };
    public readonly Material Wall = new(Color.Hex("#5DB8F7")) { Name = "Wall" };
    public readonly Material WallTop = new(Color.Hex("#FFFFFF")) { Name = "WallTop" };
    public readonly Material Water = new(Color.Hex("#3AA6E0")) { Name = "Water", Emission = 0.08f };
    public readonly Material Shadow = new(Color.Hex("#18305E").WithAlpha(0.26f), RenderMode.Transparent) { Name = "BlockShadow", Unlit = true };
    public readonly Material Line = new(Color.White) { Name = "CheckpointLine", Texture = "Textures/checker" };
    public readonly Material Pole = new(Color.Hex("#F4F4F8")) { Name = "Pole" };
    public readonly Material Flag = new(Color.Hex("#2BD66B")) { Name = "Flag", DoubleSided = true };
    public readonly Material Coin = new(Color.Hex("#FFC21A")) { Name = "Coin", Emission = 0.35f };
    public readonly Material Crate = new(Color.Hex("#C98A4B")) { Name = "Crate", Texture = "Textures/hazard", TextureScale = new Vector2(0.5f, 0.5f) };
    public readonly Material Splash = new(Color.Hex("#E8F8FF").WithAlpha(0.9f), RenderMode.Transparent) { Name = "Splash", Unlit = true };

    /// <summary>Hiding-block colours, picked by index when a block names none.</summary>
    public readonly Material[] Blocks =
    [
        new(Color.Hex("#1FB5FF")) { Name = "BlockBlue" },
        new(Color.Hex("#FF8A1F")) { Name = "BlockOrange" },
        new(Color.Hex("#2BD66B")) { Name = "BlockGreen" },
        new(Color.Hex("#9B5DFF")) { Name = "BlockPurple" },
        new(Color.Hex("#FF4F8B")) { Name = "BlockPink" },
    ];

    /// <summary>The materials level assembly tints with the ground colour.</summary>
    public IReadOnlyList<Material> SandMaterials => [Sand, SandSide];

    private readonly Dictionary<string, Material> byColour = new(StringComparer.OrdinalIgnoreCase);

    /// <summary>A shared plain material of a colour (walls, blocks, decors that name one).</summary>
    public Material OfColour(Color c, string hex)
    {
        if (!byColour.TryGetValue(hex, out var m)) byColour[hex] = m = new Material(c) { Name = "Colour " + hex };
        return m;
    }

    public static CourseLook Of(World world)
    {
        var look = world.GetService<CourseLook>();
        if (look == null) world.SetService(look = new CourseLook());
        return look;
    }
}

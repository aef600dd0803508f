/*
 * Builds placeholder course sections in code for platform paths where the resource store finds no
 * file. Install goes through the known paths once per world, and Register gives each free path a
 * factory that calls Build with that path's variant number. The variant alone decides how many
 * hiding blocks a section gets, where they stand and what colour they are, so the same path gives
 * the same layout each time. Floors and edges take their materials from the world's CourseLook,
 * which is created on first use.
 */
using System.Numerics;
using Engine;
using static LookKit;

/// <summary>
/// Stand-in for the course's shared materials until the course lands: the sand, hazard and sub-hazard materials
/// level assembly tints per level group. The real course look replaces this file.
/// </summary>
public sealed class CourseLook
{
    /// <summary>
    /// Every section floor built in a world is given this one instance, so a tint set on it reaches
    /// all of them.
    /// </summary>
    public readonly Material Sand = new(Color.Hex("#F7CF8E")) { Name = "Sand", Texture = "Textures/sand" };
    public readonly Material SandSide = new(Color.Hex("#F7CF8E")) { Name = "SandSide" };
    public readonly Material Hazard = new(Color.Hex("#FF3B4A").WithAlpha(0.5f), RenderMode.Transparent) { Name = "Hazard", Unlit = true };
    public readonly Material SubHazard = new(Color.White) { Name = "SubHazard", Texture = "Textures/stripes" };

    public IReadOnlyList<Material> SandMaterials => [Sand, SandSide];

    /// <summary>
    /// The look is kept as a world service: the first caller creates it, and later callers in the
    /// same world get the same materials back.
    /// </summary>
    public static CourseLook Of(World world)
    {
        var look = world.GetService<CourseLook>();
        if (look == null) world.SetService(look = new CourseLook());
        return look;
    }
}

/// <summary>
/// Stand-in course sections until the course content lands: a sand floor with striped edges, a checkpoint line and
/// a few hiding blocks, registered only where no section file exists.
/// </summary>
public static class StandInSections
{
    private sealed class Installed;

    public static void Install(World world)
    {
        if (world.GetService<Installed>() != null) return;
        world.SetService(new Installed());
        for (int i = 0; i <= 16; i++) Register(world, "Platforms/Platform_" + i.ToString("D2", System.Globalization.CultureInfo.InvariantCulture), i);
        for (int i = 1; i <= 8; i++) Register(world, "PhysicPlatforms/Platform_" + i.ToString("D2", System.Globalization.CultureInfo.InvariantCulture), i);
        foreach (var b in new[] { "B1", "B2", "B3", "B4" })
        {
            // The digit is offset by 20 so that these variants, 21 to 24, stay apart from 0 to 16:
            // "B3" gives 3 + 20 = 23.
            Register(world, "Platforms/Platform_" + b, b[1] - '0' + 20);
            Register(world, "PhysicPlatforms/Platform_" + b, b[1] - '0' + 20);
        }
    }

    private static void Register(World world, string path, int variant)
    {
        if (world.Resources.FindFile(path) != null) return;
        world.Resources.RegisterTemplate(path, () => Build(world, variant));
    }

    /// <summary>
    /// One unit cube serves all the boxes here; each object's scale gives it its size.
    /// </summary>
    private static readonly Lazy<Mesh> box = new(() => Mesh.Box(Vector3.One));

    private static SceneObject Build(World world, int variant)
    {
        var look = CourseLook.Of(world);
        var root = SceneObject.CreateDetached("Section");
        // A centre at z 15 and a length of 30 make the section run from its root to z 30, and the
        // half-unit drop puts the floor's top at y 0, from which the other heights count.
        var floor = Child(root, "Ground", new Vector3(0, -0.5f, 15f), scale: new Vector3(10f, 1f, 30f));
        floor.AddComponent<BoxCollider>().Size = Vector3.One;
        floor.AddComponent<MeshRenderer>().Mesh = box.Value;
        floor.GetComponent<MeshRenderer>()!.SharedMaterial = look.Sand;
        foreach (float x in new[] { -5.1f, 5.1f })
            Part(root, "Edge", box.Value, look.SubHazard, new Vector3(x, -0.4f, 15f), scale: new Vector3(0.2f, 1.1f, 30f));

        var cp = Child(root, "Checkpoint", new Vector3(0, 0, 0.5f));
        var checkpoint = cp.AddComponent<Checkpoint>();
        var line = Part(cp, "Line", box.Value, new Material(Color.White) { Name = "CheckpointLine", Texture = "Textures/checker", TextureScale = new Vector2(10, 1) },
            new Vector3(0, 0.01f, 0), scale: new Vector3(10f, 0.02f, 0.6f));
        checkpoint.line = line.SceneObject;
        for (int f = 0; f < 2; f++)
        {
            var flag = Child(cp, f == 0 ? "FlagL" : "FlagR", new Vector3(f == 0 ? -4.6f : 4.6f, 0, 0));
            Part(flag, "Pole", box.Value, Mat(Color.Hex("#F4F4F8"), "Pole"), new Vector3(0, 1.2f, 0), scale: new Vector3(0.12f, 2.4f, 0.12f));
            Part(flag, "Cloth", box.Value, Mat(Color.Hex("#2BD66B"), "Flag"), new Vector3(f == 0 ? 0.4f : -0.4f, 2.1f, 0), scale: new Vector3(0.8f, 0.5f, 0.04f));
            checkpoint.flags[f] = flag;
        }

        Color[] colours = [Color.Hex("#1FB5FF"), Color.Hex("#FF8A1F"), Color.Hex("#2BD66B"), Color.Hex("#9B5DFF"), Color.Hex("#FF4F8B")];
        int blocks = 1 + variant % 3;
        for (int b = 0; b < blocks; b++)
        {
            float x = ((variant * 7 + b * 5) % 7 - 3) * 1.1f;
            // Blocks stand 7 apart after a variant offset of 0 to 3. Variant 23 gets 1 + 2 = 3
            // blocks, at z 11, 18 and 25; no variant goes further, so they stay on the floor.
            float z = 8f + b * 7f + variant % 4;
            var block = Part(root, "HidingBlock", box.Value, Mat(colours[(variant + b) % colours.Length], "Block"), new Vector3(x, 0.75f, z), scale: new Vector3(1.6f, 1.5f, 1.2f), shadow: true);
            block.SceneObject.Tag = Character.HidingBlockTag;
            block.SceneObject.Layer = Character.HidingBlockLayer;
            block.SceneObject.AddComponent<BoxCollider>().Size = Vector3.One;
            block.SceneObject.AddComponent<HidingBlock>();
        }
        var bonus = Child(root, "BonusPosition", new Vector3(0, 0.5f, 20f));
        _ = bonus;
        return root;
    }
}

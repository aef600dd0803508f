using System.Globalization;
using System.Numerics;
using Engine;

/// <summary>Options of the game scene's level that the command line or a test sets per world.</summary>
public sealed class LevelSceneOptions
{
    /// <summary>Opens the game scene in creative mode (the staging tool).</summary>
    public bool Creative { get; init; }
}

/// <summary>The section ids level assembly draws from ("Data/CourseSets").</summary>
public sealed class CourseSets
{
    /// <summary>
    /// Each id is the tail of a template path, so "07" here becomes "Platforms/Platform_07". The
    /// bonus list uses the same prefix as this one, and both physics lists share
    /// "PhysicPlatforms/Platform_".
    /// </summary>
    public List<string> normal = new();
    public List<string> physics = new();
    public List<string> bonus = new();
    public List<string> physicsBonus = new();
}

/// <summary>
/// Lays out the game scene's course frame (four section slots, start line with five starting spots, finish line,
/// the watcher's place) and the <see cref="LevelInitializer"/> that fills it.
/// </summary>
public static class LevelLayout
{
    public const string CourseSetsPath = "Data/CourseSets";
    // 1.2 apart: the runners' side volumes (1 wide) must not overlap across neighbouring spots
    public static readonly float[] SpotX = [-2.4f, -1.2f, 0f, 1.2f, 2.4f];

    public static LevelInitializer Build(bool selfDrivenRunners)
    {
        var world = World.Current;
        CourseSections.Install(world);

        // slots sit at -90, -60, -30, 0 under the course root, which ends the last slot at the finish line
        var course = new SceneObject("Course");
        course.Transform.Position = new Vector3(0, 0, LevelInitializer.CourseLength - LevelInitializer.SectionLength);
        var slots = new List<Transform>();
        for (int i = 0; i < 4; i++)
        {
            var slot = new SceneObject("Slot " + i.ToString(CultureInfo.InvariantCulture));
            slot.Transform.SetParent(course.Transform, false);
            slot.Transform.LocalPosition = new Vector3(0, 0, (i - 3) * LevelInitializer.SectionLength);
            slots.Add(slot.Transform);
        }

        var line = new SceneObject("StartingLine");
        line.Transform.SetParent(course.Transform, false);
        line.Transform.LocalPosition = new Vector3(0, 0, LevelInitializer.StartLineZ);
        var spots = new List<Transform>();
        for (int i = 0; i < 5; i++)
        {
            var spot = new SceneObject("Spot " + i.ToString(CultureInfo.InvariantCulture));
            spot.Transform.SetParent(line.Transform, false);
            // just short of the first section's checkpoint (z 0.7 to 1.3), so the first steps cross it
            spot.Transform.LocalPosition = new Vector3(SpotX[i], 0.05f, 0.25f);
            spots.Add(spot.Transform);
        }

        var end = new SceneObject("EndLine") { Tag = Character.EndTag };
        end.Transform.Position = new Vector3(0, 0, LevelInitializer.CourseLength);
        var endTrigger = end.AddComponent<BoxCollider>();
        endTrigger.IsTrigger = true;
        endTrigger.Size = new Vector3(12f, 3f, 0.6f);
        endTrigger.Center = new Vector3(0, 1.5f, 0);
        var stripe = new SceneObject("Stripe");
        stripe.Transform.SetParent(end.Transform, false);
        stripe.Transform.LocalScale = new Vector3(2 * CourseHalfWidth, 0.04f, 0.8f);
        stripe.Transform.LocalPosition = new Vector3(0, 0.02f, 0);
        var stripeRenderer = stripe.AddComponent<MeshRenderer>();
        stripeRenderer.Mesh = Mesh.Box(Vector3.One);
        stripeRenderer.SharedMaterial = new Material(Color.White) { Name = "FinishLine", Texture = "Textures/checker", TextureScale = new Vector2(10, 1) };

        // ground past the line up to the watcher's stage: a runner that arrives stands there and cheers, where
        // before it stepped off the course's end and fell out of the end screen's picture
        var apron = new SceneObject("Finish Apron") { Tag = "Ground" };
        apron.Transform.Position = new Vector3(0, -ApronThickness / 2f, LevelInitializer.CourseLength + ApronLength / 2f);
        var apronSize = new Vector3(2 * CourseHalfWidth, ApronThickness, ApronLength);
        apron.AddComponent<BoxCollider>().Size = apronSize;
        apron.AddComponent<MeshRenderer>().Set(Mesh.Box(apronSize), CourseLook.Of(world).Sand);

        var sneaky = new SceneObject("SneakyBonusText");
        var sneakyLabel = sneaky.AddComponent<WorldLabel>();
        sneakyLabel.Color = Color.Hex("#FFC928");
        sneakyLabel.FontSize = 64;
        sneakyLabel.SetOutline(Color.Hex("#5A3A00"), 4);

        var o = new SceneObject("LevelInitializer");
        var li = o.AddComponent<LevelInitializer>();
        li.runnersDriveThemselves = selfDrivenRunners;
        li.isCreativeMode = world.GetService<LevelSceneOptions>()?.Creative ?? false;
        li.platforms = slots;
        li.startingLine = line.Transform;
        li.startingPositions = spots;
        li.counterPosition = new Vector3(0, 0, LevelInitializer.CourseLength + 8f);
        li.sneakyBonusText = sneakyLabel;
        li.prefabPlayers = RunnerTemplates.Paths(world, RunnerTemplates.PlayerPrefix);
        li.prefabAI = RunnerTemplates.Paths(world, RunnerTemplates.AIPrefix);
        li.prefabCounter = RunnerTemplates.Paths(world, RunnerTemplates.CounterPrefix);

        var look = CourseLook.Of(world);
        li.sandMaterials = look.SandMaterials.ToList();
        li.hazardMaterial = look.Hazard;
        li.subHazardMaterial = look.SubHazard;
        ApplyColours(world, li);
        ApplySets(world, li);
        if (li.isCreativeMode) li.creativeControls = CreativeControls.Build(li);
        return li;
    }

    private const float CourseHalfWidth = 5f;
    /// <summary>The ground past the finish line, short of the watcher's stage 8 m beyond it.</summary>
    public const float ApronLength = 6f, ApronThickness = 0.5f;

    private static void ApplySets(World world, LevelInitializer li)
    {
        var sets = world.Resources.LoadJson<CourseSets>(CourseSetsPath);
        if (sets == null)
        {
            Log.Warning($"No '{CourseSetsPath}': drawing from sections 01 to 16");
            // Only the normal list is filled, with "01" to "16"; the other three keep their empty
            // initial lists, so the fallback offers no physics or bonus sections.
            sets = new CourseSets { normal = Enumerable.Range(1, 16).Select(i => i.ToString("D2", CultureInfo.InvariantCulture)).ToList() };
        }
        li.possibleSequences = Templates(world, "Platforms/Platform_", sets.normal);
        li.possibleJoystickSequences = Templates(world, "PhysicPlatforms/Platform_", sets.physics);
        li.possibleBonusSequences = Templates(world, "Platforms/Platform_", sets.bonus);
        li.joystickBonusSequences = Templates(world, "PhysicPlatforms/Platform_", sets.physicsBonus);
    }

    /// <summary>
    /// Keeps the order of the ids and loads a repeated id again, so it appears twice in the result.
    /// A null list counts as empty, and unknown ids are left out, so the result can be shorter than
    /// the input or empty.
    /// </summary>
    private static List<SceneObject> Templates(World world, string prefix, List<string>? ids)
    {
        var list = new List<SceneObject>();
        foreach (var id in ids ?? new List<string>())
        {
            var t = world.Resources.LoadTemplate(prefix + id);
            if (t != null) list.Add(t);
            else Log.Warning($"Course set names '{prefix + id}', which does not exist");
        }
        return list;
    }

    /// <summary>
    /// The five colour lists are replaced outright, while decors are appended to the list the
    /// initializer already holds.
    /// </summary>
    private static void ApplyColours(World world, LevelInitializer li)
    {
        var c = LevelColours.Load(world);
        li.groundColorList = c.groundColorList.Select(LevelColours.Parse).ToList();
        li.hazardColorList = c.hazardColorList.Select(LevelColours.Parse).ToList();
        li.subHazardColorList = c.subHazardColorList.Select(LevelColours.Parse).ToList();
        li.groundColorListForDecor = c.groundColorListForDecor.Select(LevelColours.Parse).ToList();
        li.hazardColorForDecor = c.hazardColorForDecor.Select(LevelColours.Parse).ToList();
        foreach (var path in c.decors)
        {
            var d = world.Resources.LoadTemplate(path);
            if (d != null) li.decors.Add(d);
            else Log.Warning($"Decor '{path}' does not exist");
        }
    }
}

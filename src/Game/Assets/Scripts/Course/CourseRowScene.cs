/*
 * Puts together a viewing scene: services and pool first, then colours, camera, sun, start area
 * and the row of sections. The short Build only chooses sections and decor from the player's
 * cohort; the longer one does the work. Colours go into the world's shared CourseLook, whose
 * materials the section templates also use, so one tint reaches the whole row. Section paths
 * resolve through the template source that CourseSections installs, so that call has to come
 * before any template is loaded.
 */
using System.Numerics;
using Engine;

/// <summary>
/// Four course sections laid in a row from their data files, with a start area and the level group's colours:
/// a place to look at sections without a race ("--scene CourseRow").
/// </summary>
public static class CourseRowScene
{
    public const string Name = "CourseRow";
    public const int BuildIndex = 11;
    public static readonly string[] DefaultSections = ["Platforms/Platform_05", "Platforms/Platform_07", "Platforms/Platform_11", "Platforms/Platform_15"];
    public static readonly string[] PhysicsSections = ["PhysicPlatforms/Platform_02", "PhysicPlatforms/Platform_04", "PhysicPlatforms/Platform_05", "PhysicPlatforms/Platform_07"];

    /// <summary>The movement cohorts see their physics sections; "new_environments" sees the first decor.</summary>
    public static void Build(Scene scene)
    {
        var cohort = Halyard.GetPlayerCohort();
        // The two choices are separate: a cohort can switch the section list, the decor, or
        // neither. Group 0 picks the first entry of each colour list.
        Build(scene, Character.IsMovementCohort(cohort) ? PhysicsSections : DefaultSections, group: 0, decor: cohort == "new_environments");
    }

    public static void Build(Scene scene, IReadOnlyList<string> sections, int group, bool decor = false)
    {
        var world = scene.World;
        CourseSections.Install(world);
        var look = CourseLook.Of(world);
        new SceneObject("EventManager").AddComponent<EventManager>();
        var pool = new SceneObject("Pool").AddComponent<Pool>();
        pool.itemsToPool.Add(CourseEffects.SplashPoolItem());

        var colours = LevelColours.Load(world);
        // Wraps the group round the ground colours, so with 4 entries group 5 uses entry 1. The
        // hazard and sub-hazard lists are read at the same index and must be at least as long as
        // the ground list, which may not be empty.
        int c = group % colours.groundColorList.Count;
        foreach (var m in look.SandMaterials) m.Color = LevelColours.Parse(colours.groundColorList[c]);
        look.Hazard.Color = LevelColours.Parse(colours.hazardColorList[c]);
        look.SubHazard.Color = LevelColours.Parse(colours.subHazardColorList[c]);
        // Runs after the plain tint because it overwrites sand and hazard; sub-hazard keeps its
        // group colour. The decor index wraps on its own count, and a decor without a template
        // still leaves its colours in place.
        if (decor && colours.decors.Count > 0)
        {
            int d = group % colours.decors.Count;
            foreach (var m in look.SandMaterials) m.Color = LevelColours.Parse(colours.groundColorListForDecor[d]);
            look.Hazard.Color = LevelColours.Parse(colours.hazardColorForDecor[d]);
            var scenery = world.Resources.LoadTemplate(colours.decors[d]);
            if (scenery != null) SceneObject.Instantiate(scenery);
        }

        var camObj = new SceneObject("Main Camera") { Tag = Camera.MainCameraTag };
        var cam = camObj.AddComponent<Camera>();
        cam.FieldOfView = 50f;
        cam.FarClip = 400f;
        cam.ClearColor = Color.Hex("#CFEFFF");
        cam.SkyTopColor = Color.Hex("#4FA8F0");
        camObj.Transform.Position = new Vector3(0, 17f, -16f);
        camObj.Transform.LookAt(new Vector3(0, 0, 30f));

        var sun = new SceneObject("Sun");
        var light = sun.AddComponent<DirectionalLight>();
        light.LightColor = new Color(1f, 0.96f, 0.88f);
        light.Intensity = 0.85f;
        light.Ambient = new Color(0.56f, 0.58f, 0.66f);
        sun.Transform.Rotation = MathUtil.FromEuler(55, -30, 0);

        // start area before the first section
        var start = new SceneObject("StartArea");
        var data = new SectionData { length = 12 };
        // Spans 0 to 12 along the course, so placing the template at -12 ends it at 0, where the
        // first section begins. The rails, 0.4 wide at 5.2, stand just outside the ground's edge
        // at 5.
        data.elements.Add(new SectionElement { kind = "ground", at = [0, 0, 6], size = [10, 1, 12] });
        data.elements.Add(new SectionElement { kind = "rail", at = [-5.2f, 0, 6], size = [0.4f, 0.45f, 12] });
        data.elements.Add(new SectionElement { kind = "rail", at = [5.2f, 0, 6], size = [0.4f, 0.45f, 12] });
        var startTemplate = CourseSections.Build(data, look, out _);
        if (startTemplate != null) SceneObject.Instantiate(startTemplate, new Vector3(0, 0, -12), Quaternion.Identity);

        for (int i = 0; i < sections.Count; i++)
        {
            // A missing or malformed section gives null and is replaced by the fallback. If that
            // fails too, the slot stays empty, since positions follow the index: section 2 stands
            // at 60 either way.
            var template = world.Resources.LoadTemplate(sections[i]) ?? world.Resources.LoadTemplate(CourseSections.Fallback);
            if (template == null) continue;
            var copy = SceneObject.Instantiate(template, new Vector3(0, 0, i * CourseSections.SectionLength), Quaternion.Identity);
            // the first section starts the course: no flags
            if (i == 0) copy.Transform.Find("Checkpoint")?.SceneObject.GetComponent<Checkpoint>()?.DeactivateCheckpointElements();
        }
    }
}

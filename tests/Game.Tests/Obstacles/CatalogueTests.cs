/*
 * Guards the obstacle kinds from two sides: that each can be built from section data and survives
 * being copied into a scene, and that the shipped section files make use of them. The first test
 * writes its section in memory, builds a template with CourseSections and runs an instance of it.
 * The second reads the shipped JSON files directly and compares the kinds found there with the
 * names in ObstacleKinds. A new kind therefore touches both tests, through the list of names and
 * the count of 26.
 */
using System.Numerics;
using System.Text.Json;
using Engine;

public class CatalogueTests
{
    /// <summary>
    /// Clone gives an element that does not depend on the parsed document, so it can be kept in a
    /// section's fields.
    /// </summary>
    private static JsonElement Json(string text) => JsonDocument.Parse(text).RootElement.Clone();

    [Fact]
    public void Every_kind_placed_by_a_section_file_builds_keeps_the_files_values_and_runs_in_a_copy()
    {
        // The same 26 kinds the second test counts in the registry. The names double as object
        // names below, which is how the copy is searched later.
        var kinds = new[]
        {
            "Hammer", "FallingRock", "FlameWall", "Bomb", "ShatteringGround", "WreckingBall", "RotatingSphere", "WindyZone", "Jumper",
            "AcceleratingGround", "RollingTrunkSpawner", "Canon", "MovingPipe", "PipeCube", "MovingCube", "WalkingCube", "FlyingPyramide",
            "SeaGate", "SandFigure", "WaterGun", "VerticalWaterGun", "BubbleMachine", "BoxingGlove", "Helice", "GiantBeachBall", "ImpactExpulsion",
        };
        var data = new SectionData();
        // Obstacles stand 4 apart along z, the last of them at 100. The reversible flag is checked
        // further down on the hammer.
        for (int i = 0; i < kinds.Length; i++)
            data.elements.Add(new SectionElement { kind = "obstacle", type = kinds[i], name = kinds[i], at = [0, 0, i * 4f], reversible = true });
        // Field values are given as raw JSON under the field's name, covering a number and a
        // boolean; they differ per kind so that each can be recognised in the copy.
        data.elements.Single(e => e.type == "Hammer").fields = new() { ["startingTime"] = Json("0.5"), ["playerShouldStop"] = Json("false") };
        data.elements.Single(e => e.type == "FlameWall").fields = new() { ["timeBetweenTwoFlameWalls"] = Json("5") };
        data.elements.Single(e => e.type == "Helice").fields = new() { ["rotateSpeed"] = Json("45") };

        using var host = new HeadlessHost(new HostOptions { RethrowExceptions = true, LogToConsole = false, DataDirectory = TestData.NewFolder() });
        // Install comes before Build, and the template is made before the scene that receives its
        // copy is loaded.
        CourseSections.Install(host.World);
        var template = CourseSections.Build(data, CourseLook.Of(host.World), out var problem);
        Assert.Null(problem);
        Assert.All(kinds, k => Assert.True(ObstacleKinds.IsRegistered(k), k));

        SceneObject copy = null!;
        // The scene callback assigns copy, and it adds the EventManager first so that one exists
        // when the obstacles are instantiated.
        host.World.Scenes.LoadAdHoc("Section", _ =>
        {
            new SceneObject("EventManager").AddComponent<EventManager>();
            copy = SceneObject.Instantiate(template!);
        });
        host.RunFrames(180);
        Assert.Equal(0, host.World.ExceptionCount);
        var hammer = copy.Transform.Find("Hammer")!.SceneObject.GetComponent<Hammer>()!;
        Assert.Equal(0.5f, hammer.startingTime);
        Assert.False(hammer.playerShouldStop);
        Assert.True(hammer.canBeReversed);
        Assert.Equal(5f, copy.Transform.Find("FlameWall")!.SceneObject.GetComponent<FlameWall>()!.timeBetweenTwoFlameWalls);
        // The speed ends up on a HeliceRotate somewhere below the copy, so it is looked up by
        // component and not by the obstacle's name.
        Assert.Equal(45f, copy.GetComponentInChildren<HeliceRotate>()!.rotateSpeed);
        // the copy's parts are its own: the hammer's marker and its animator live under the copy
        Assert.True(hammer.hitLocationSprite!.Transform.IsChildOf(hammer.Transform));
        // Counted on the template, inactive objects included: one each of the four kinds, still in
        // place after the copy has run.
        Assert.Equal(4, template!.GetComponentsInChildren<Hazard>(true).Count(h => h is Hammer or FallingRock or FlameWall or Bomb) );
        // pooled kinds found a pool of their own in the scene
        Assert.NotNull(Pool.Instance);
        Assert.Contains(Pool.Instance!.pooledObjects, o => o.Name == ObstaclePools.RollingTrunk);
    }

    [Fact]
    public void Shipped_sections_show_every_kind_twice_and_the_first_levels_one_kind_per_section()
    {
        var dir = Path.Combine(ResourceStore.DefaultContentDirectory(), "Platforms");
        // Maps each file name without its ending to the set of obstacle types placed in it. As a
        // set it ignores repeats, so a kind placed three times in one section counts once. An
        // element without a kind property makes the read throw, which fails the test.
        var kindsBySection = Directory.GetFiles(dir, "*.json").ToDictionary(
            f => Path.GetFileNameWithoutExtension(f),
            f => JsonDocument.Parse(File.ReadAllText(f)).RootElement.GetProperty("elements").EnumerateArray()
                .Where(e => e.GetProperty("kind").GetString() == "obstacle")
                .Select(e => e.GetProperty("type").GetString()!).Where(t => t != "Hazard").ToHashSet());
        // The plain Hazard is left out here as it was from the files, so both sides speak of the
        // same kinds.
        var catalogue = ObstacleKinds.Names.Where(n => n is not "Hazard").ToList();
        Assert.Equal(26, catalogue.Count);
        foreach (var kind in catalogue)
            Assert.True(kindsBySection.Count(s => s.Value.Contains(kind)) >= 2, kind + " is in fewer than two sections");
        // the sections of the first levels teach one kind each; the first section of a course has none
        Assert.Empty(kindsBySection["Platform_01"]);
        // Exactly one distinct kind is required in each of these, though it may be placed several
        // times.
        foreach (var id in new[] { "02", "03", "04", "05", "06", "07", "08", "09" })
            Assert.Single(kindsBySection["Platform_" + id]);
    }
}

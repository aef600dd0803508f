/*
 * Loads the game's JSON content through a headless host's resource store and checks both what it
 * builds and what it logs. Tests of shipped content list the files on disk, load each by its
 * resource path and expect no log entry of warning level or above. Tests of broken content write a
 * small folder of their own and point the host at it, then expect a null result and an error
 * naming the path. One test skips the store and builds a section straight from data made in code.
 */
using System.Numerics;
using Engine;

/// <summary>Every shipped section, decor and level file opens, and broken ones are reported and treated as missing.</summary>
public class CourseContentTests
{
    /// <summary>
    /// The shipped content folder, used to list the resource paths and as the source of the
    /// fallback section that a broken content folder needs.
    /// </summary>
    private static readonly string Content = ResourceStore.DefaultContentDirectory();

    /// <summary>
    /// CourseSections is installed here, before any test loads a template. Each host has a data
    /// folder of its own, and the caller disposes of it.
    /// </summary>
    private static HeadlessHost Host(string? content = null)
    {
        var host = new HeadlessHost(new HostOptions { LogToConsole = false, DataDirectory = TestData.NewFolder(), ContentDirectory = content });
        CourseSections.Install(host.World);
        return host;
    }

    /// <summary>
    /// Turns file names into resource paths, such as Platforms/Platform_00 for Platform_00.json.
    /// The ordinal sort gives the same order whatever order the file system lists them in.
    /// </summary>
    private static IEnumerable<string> ResourcePaths(string folder) =>
        Directory.GetFiles(Path.Combine(Content, folder), "*.json").Select(f => folder + "/" + Path.GetFileNameWithoutExtension(f)).Order(StringComparer.Ordinal);

    [Fact]
    public void Every_shipped_section_and_decor_builds_without_a_complaint()
    {
        using var host = Host();
        var paths = ResourcePaths("Platforms").Concat(ResourcePaths("PhysicPlatforms")).Concat(ResourcePaths("Decors")).ToList();
        foreach (var path in paths)
        {
            var t = host.World.Resources.LoadTemplate(path);
            Assert.True(t != null, path + " did not build");
            // Decors only have to build; the rules below are for sections that runners cross.
            if (path.StartsWith("Decors/", StringComparison.Ordinal)) continue;
            // one checkpoint at the start, a way across, and the void below
            var checkpoint = t!.Transform.Find("Checkpoint");
            Assert.True(checkpoint != null, path + " has no checkpoint");
            Assert.True(checkpoint!.LocalPosition.Z < 3, path + ": the checkpoint is not at the start");
            Assert.NotNull(t.Transform.Find("Void")?.SceneObject.GetComponent<VoidChecker>());
            // The near edge of a ground box is its centre less half its length: centre 15 and
            // length 30 give 0. The 0.01 allows for rounding.
            Assert.Contains(t.GetComponentsInChildren<Collider>(true), c => c.SceneObject.Tag == "Ground" && c is BoxCollider b && c.Transform.LocalPosition.Z - b.Size.Z / 2 <= 0.01f);
            // The same for the far edge, which must reach the section's full length. A different
            // box may satisfy this check, so a section can have a gap between its first and last
            // ground.
            Assert.Contains(t.GetComponentsInChildren<Collider>(true), c => c.SceneObject.Tag == "Ground" && c is BoxCollider b && c.Transform.LocalPosition.Z + b.Size.Z / 2 >= CourseSections.SectionLength - 0.01f);
            Assert.NotEmpty(t.GetComponentsInChildren<HidingBlock>(true));
        }
        // Warnings count as well, so a section that builds but logs a complaint still fails.
        Assert.DoesNotContain(host.Logs, l => l.Level >= LogLevel.Warning);
    }

    [Fact]
    public void The_shipped_set_has_the_sections_the_levels_draw_from()
    {
        var normal = ResourcePaths("Platforms").ToList();
        var physics = ResourcePaths("PhysicPlatforms").ToList();
        Assert.Contains(CourseSections.Fallback, normal);
        // The fallback is left out of the count, and bonus sections are told apart only by Bonus
        // in their path, so a file's name decides which minimum it counts towards.
        Assert.True(normal.Count(p => !p.Contains("Bonus") && p != CourseSections.Fallback) >= 16);
        Assert.True(physics.Count(p => !p.Contains("Bonus")) >= 8);
        Assert.True(normal.Count(p => p.Contains("Bonus")) >= 4);
        Assert.True(physics.Count(p => p.Contains("Bonus")) >= 4);
        using var host = Host();
        // normal sections carry a place for the bonus card
        foreach (var p in normal.Where(p => !p.Contains("Bonus")))
            Assert.True(host.World.Resources.LoadTemplate(p)!.Transform.Find("BonusPosition") != null, p + " has no BonusPosition");
    }

    [Theory]
    [InlineData("Levels", "Platforms/Platform_")]
    [InlineData("LevelsChanged", "PhysicPlatforms/Platform_")]
    public void Every_level_file_names_four_existing_sections_and_some_are_mirrored(string folder, string sections)
    {
        using var host = Host();
        int mirrored = 0;
        for (int n = 1; n <= 30; n++)
        {
            var level = host.World.Resources.LoadJson<LevelData>(folder + "/level" + n);
            Assert.True(level != null, $"{folder}/level{n} is missing or malformed");
            for (int slot = 0; slot < 4; slot++)
            {
                var id = level!.PlatformId(slot);
                // A level holds only the id; the folder and prefix come from the test's row, so
                // the same id means a different section in each set.
                Assert.True(host.World.Resources.HasTemplate(sections + id), $"{folder}/level{n} slot {slot}: no section '{id}'");
                if (level.ShouldBeReversed(slot))
                {
                    mirrored++;
                    // A slot marked for mirroring needs at least one hazard that allows it, or the
                    // mark would have no hazard to turn.
                    Assert.Contains(host.World.Resources.LoadTemplate(sections + id)!.GetComponentsInChildren<Hazard>(true), h => h.canBeReversed);
                }
            }
        }
        // Counted over all 30 levels of four slots, so at least 5 of 120 must be mirrored in each
        // folder.
        Assert.True(mirrored >= 5, $"only {mirrored} mirrored slots");
        Assert.DoesNotContain(host.Logs, l => l.Level >= LogLevel.Warning);
    }

    [Fact]
    public void Level_colours_cover_six_groups_and_each_decor_exists()
    {
        using var host = Host();
        var colours = LevelColours.Load(host.World);
        Assert.True(colours.groundColorList.Count >= 6);
        Assert.True(colours.groundColorListForDecor.Count >= 6);
        // Equal lengths keep an index that is valid in one list valid in the other.
        Assert.Equal(colours.groundColorList.Count, colours.subHazardColorList.Count);
        foreach (var d in colours.decors) Assert.True(host.World.Resources.HasTemplate(d), d);
        Assert.DoesNotContain(host.Logs, l => l.Level >= LogLevel.Warning);
    }

    /// <summary>
    /// Each row breaks one rule: JSON cut short, an unknown kind, a position of two numbers, a
    /// negative size, a type that is no obstacle, an unknown field, text for a number, a number for
    /// a renderer, and a negative length. The second value is a part of the message expected.
    /// </summary>
    [Theory]
    [InlineData("{ \"elements\": [ { \"kind\": \"ground\" ", "Malformed resource")]
    [InlineData("{ \"elements\": [ { \"kind\": \"lava\" } ] }", "unknown kind 'lava'")]
    [InlineData("{ \"elements\": [ { \"kind\": \"ground\", \"at\": [0, 0], \"size\": [1, 1, 1] } ] }", "bad 'at'")]
    [InlineData("{ \"elements\": [ { \"kind\": \"wall\", \"size\": [1, -1, 1] } ] }", "not positive")]
    [InlineData("{ \"elements\": [ { \"kind\": \"obstacle\", \"type\": \"System.IO.File\" } ] }", "unknown obstacle kind 'System.IO.File'")]
    [InlineData("{ \"elements\": [ { \"kind\": \"obstacle\", \"type\": \"Hazard\", \"fields\": { \"nope\": 1 } } ] }", "no settable field 'nope'")]
    [InlineData("{ \"elements\": [ { \"kind\": \"obstacle\", \"type\": \"Hazard\", \"fields\": { \"distanceToDeactivate\": \"far\" } } ] }", "cannot take")]
    [InlineData("{ \"elements\": [ { \"kind\": \"obstacle\", \"type\": \"Hazard\", \"fields\": { \"objectRenderer\": 1 } } ] }", "cannot take")]
    [InlineData("{ \"length\": -3, \"elements\": [] }", "positive length")]
    public void A_broken_section_is_reported_with_its_path_and_treated_as_missing(string json, string message)
    {
        var content = TestData.NewFolder();
        Directory.CreateDirectory(Path.Combine(content, "Platforms"));
        File.WriteAllText(Path.Combine(content, "Platforms", "Platform_42.json"), json);
        // The test folder replaces the shipped content, so the fallback has to be copied in for
        // the later check that it still builds.
        File.Copy(Path.Combine(Content, "Platforms", "Platform_00.json"), Path.Combine(content, "Platforms", "Platform_00.json"));
        using var host = Host(content);

        Assert.Null(host.World.Resources.LoadTemplate("Platforms/Platform_42"));
        var error = Assert.Single(host.Logs, l => l.Level == LogLevel.Error);
        Assert.Contains("'Platforms/Platform_42'", error.Message);
        Assert.Contains(message, error.Message);
        // the fallback still builds, and a missing section is quietly absent
        Assert.NotNull(host.World.Resources.LoadTemplate(CourseSections.Fallback));
        Assert.Null(host.World.Resources.LoadTemplate("Platforms/Platform_77"));
        // Still only the error from Platform_42: neither the fallback nor the absent section added
        // one.
        Assert.Single(host.Logs, l => l.Level == LogLevel.Error);
    }

    [Fact]
    public void A_broken_level_file_is_reported_with_its_path_and_reads_as_missing()
    {
        var content = TestData.NewFolder();
        Directory.CreateDirectory(Path.Combine(content, "Levels"));
        // This is well-formed JSON; it fails because an array does not fit the field in LevelData.
        File.WriteAllText(Path.Combine(content, "Levels", "level3.json"), "{ \"firstPlatformId\": [1, 2] }");
        using var host = Host(content);
        Assert.Null(host.World.Resources.LoadJson<LevelData>("Levels/level3"));
        Assert.Contains(host.Logs, l => l.Level == LogLevel.Error && l.Message.Contains("'Levels/level3'"));
    }

    [Fact]
    public void Obstacle_fields_from_the_file_reach_the_component()
    {
        var data = new SectionData();
        // Covers both routes into the component: reversible and zone are properties of the element
        // itself and become canBeReversed and the trigger box, while the entries in fields are raw
        // JSON values set on the Hazard by name.
        data.elements.Add(new SectionElement
        {
            kind = "obstacle", type = "Hazard", name = "Zone", at = [2, 0, 5], zone = [3, 2, 4], reversible = true,
            fields = new() { ["playerShouldStop"] = Json("true"), ["distanceToDeactivate"] = Json("7.5"), ["shouldBeHiddenIfCameraInFront"] = Json("true") },
        });
        using var host = Host();
        // Build reports trouble through the out value instead of the log, so null there means that
        // every element was accepted.
        var t = CourseSections.Build(data, CourseLook.Of(host.World), out var problem);
        Assert.Null(problem);
        var h = t!.Transform.Find("Zone")!.SceneObject.GetComponent<Hazard>()!;
        Assert.True(h.playerShouldStop && h.canBeReversed && h.shouldBeHiddenIfCameraInFront);
        Assert.Equal(7.5f, h.distanceToDeactivate);
        var box = h.GetComponent<BoxCollider>()!;
        Assert.True(box.IsTrigger);
        Assert.Equal(new Vector3(3, 2, 4), box.Size);
        // a waiting zone is marked red on the ground and hides with the obstacle
        Assert.NotNull(h.objectRenderer);
    }

    /// <summary>
    /// Clone detaches the element from its JsonDocument, so it stays usable after the document is
    /// gone.
    /// </summary>
    private static System.Text.Json.JsonElement Json(string text) => System.Text.Json.JsonDocument.Parse(text).RootElement.Clone();
}

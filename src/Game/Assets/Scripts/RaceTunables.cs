/*
 * Describes which race fields can be tuned, as tables of name, getter, setter and, for numbers,
 * slider range. Register fills the shared TunableTables once, and Runner builds the part that the
 * runner types have in common. The limits live in the setters, apart from the slider ranges, so a
 * change to one doesn't move the other.
 */
using TamberPackages.Tech;

/// <summary>
/// The race's fields the tuning overlay may edit, one explicit table per component type with a designer's slider
/// range. Setters hold each value to what the game can run with (a zero spawn interval would flood the course), so
/// a typed value outside the range still leaves a playable race.
/// </summary>
public static class RaceTunables
{
    /// <summary>
    /// 0 until the first Register call, 1 from then on.
    /// </summary>
    private static int registered;

    /// <summary>Fills the shared tables once per process (worlds only read them).</summary>
    public static void Register()
    {
        // Exchange writes 1 and hands back the old value in one step, so of several threads
        // calling together only one sees 0 and fills the tables.
        if (Interlocked.Exchange(ref registered, 1) == 1) return;
        // Runner is generic so that its getters and setters take the concrete type. It reads a
        // null playerCohort as an empty string.
        TunableTables.Register(Runner<Character>());
        TunableTables.Register(new TunableTable<PlayerController>()
            .Add("timeBeforeGoldTextDisappear", c => c.timeBeforeGoldTextDisappear, (c, v) => c.timeBeforeGoldTextDisappear = Math.Max(0f, v), 0f, 5f)
            .AddRange(Runner<PlayerController>().Entries));
        // The floor lies below the slider's start: a typed 0 becomes 0.05, while the slider stops
        // at 0.1.
        TunableTables.Register(new TunableTable<AIController>()
            .Add("timeBeforeStateSwitching", c => c.timeBeforeStateSwitching, (c, v) => c.timeBeforeStateSwitching = Math.Max(0.05f, v), 0.1f, 15f)
            .Add("usingAI", c => c.usingAI, (c, v) => c.usingAI = v)
            .AddRange(Runner<AIController>().Entries));
        // The durations have a floor but no ceiling: a typed 10 for slowCountingTime stays 10
        // though its slider ends at 6. currentCountingSpeed is stored as given.
        TunableTables.Register(new TunableTable<CountingCharacter>()
            .Add("currentCountingSpeed", c => c.currentCountingSpeed, (c, v) => c.currentCountingSpeed = v)
            .Add("slowCountingTime", c => c.slowCountingTime, (c, v) => c.slowCountingTime = Math.Max(0.05f, v), 0.2f, 6f)
            .Add("normalCountingTime", c => c.normalCountingTime, (c, v) => c.normalCountingTime = Math.Max(0.05f, v), 0.2f, 4f)
            .Add("fastCountingTime", c => c.fastCountingTime, (c, v) => c.fastCountingTime = Math.Max(0.05f, v), 0.1f, 3f)
            .Add("timeSpentOnEachPlayer", c => c.timeSpentOnEachPlayer, (c, v) => c.timeSpentOnEachPlayer = Math.Max(0.05f, v), 0.1f, 3f)
            .Add("timeToTurnToWall", c => c.timeToTurnToWall, (c, v) => c.timeToTurnToWall = Math.Max(0.05f, v), 0.2f, 4f)
            .Add("xScaleToApply", c => c.xScaleToApply, (c, v) => c.xScaleToApply = Math.Max(0f, v), 0f, 100f)
            .Add("yScaleToApply", c => c.yScaleToApply, (c, v) => c.yScaleToApply = Math.Max(0f, v), 0f, 100f));
        // Both offsets are stored as given, without limits. RaceScene.Build sets these three
        // fields for its own camera, so a value tuned on one camera isn't carried to the next one
        // it builds.
        TunableTables.Register(new TunableTable<CameraManager>()
            .Add("moveSpeed", c => c.moveSpeed, (c, v) => c.moveSpeed = Math.Max(0.01f, v), 0.01f, 1f)
            .Add("offsetGame", c => c.offsetGame, (c, v) => c.offsetGame = v)
            .Add("offsetFinishLine", c => c.offsetFinishLine, (c, v) => c.offsetFinishLine = v));
        // startingTime is held at both ends, so a typed 1.5 becomes 1. The fire rate is only kept
        // from going negative, and 0 is let through.
        TunableTables.Register(new TunableTable<Hammer>()
            .Add("startingTime", c => c.startingTime, (c, v) => c.startingTime = Math.Clamp(v, 0f, 1f), 0f, 1f)
            .Add("hammerFireRate", c => c.hammerFireRate, (c, v) => c.hammerFireRate = Math.Max(0f, v), 0f, 10f)
            .Add("WhiteColor", c => c.WhiteColor, (c, v) => c.WhiteColor = v)
            .Add("redColor", c => c.redColor, (c, v) => c.redColor = v));
        TunableTables.Register(new TunableTable<FallingRock>()
            .Add("startingTime", c => c.startingTime, (c, v) => c.startingTime = Math.Clamp(v, 0f, 1f), 0f, 1f)
            .Add("fallingRockFireRate", c => c.fallingRockFireRate, (c, v) => c.fallingRockFireRate = Math.Max(0f, v), 0f, 10f)
            .Add("WhiteColor", c => c.WhiteColor, (c, v) => c.WhiteColor = v)
            .Add("redColor", c => c.redColor, (c, v) => c.redColor = v));
        // Unlike the two fire rates above, this one can't reach 0: anything lower is raised to
        // 0.5.
        TunableTables.Register(new TunableTable<RollingTrunkSpawner>()
            .Add("fireRate", c => c.fireRate, (c, v) => c.fireRate = Math.Max(0.5f, v), 0.5f, 10f));
        // Each phase lasts at least 0.1, so neither can be tuned down to nothing.
        TunableTables.Register(new TunableTable<WaterGun>()
            .Add("timeUsingWater", c => c.timeUsingWater, (c, v) => c.timeUsingWater = Math.Max(0.1f, v), 0.1f, 6f)
            .Add("timeWithoutWater", c => c.timeWithoutWater, (c, v) => c.timeWithoutWater = Math.Max(0.1f, v), 0.1f, 6f));
    }

    // the runner base's fields, for each kind of runner (a table lists a type's own fields first, then its base's)
    private static TunableTable<T> Runner<T>() where T : Character => new TunableTable<T>()
        .Add("maxMoveSpeed", c => c.maxMoveSpeed, (c, v) => c.maxMoveSpeed = Math.Max(0f, v), 0f, 15f)
        .Add("speedBoostTime", c => c.speedBoostTime, (c, v) => c.speedBoostTime = Math.Max(0f, v), 0f, 5f)
        .Add("jumpDuration", c => c.jumpDuration, (c, v) => c.jumpDuration = Math.Max(0.1f, v), 0.1f, 3f)
        .Add("temporaryInvincibility", c => c.temporaryInvincibility, (c, v) => c.temporaryInvincibility = Math.Max(0f, v), 0f, 3f)
        .Add("playerCohort", c => c.playerCohort ?? "", (c, v) => c.playerCohort = v);
}

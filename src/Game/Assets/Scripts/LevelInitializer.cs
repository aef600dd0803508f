/*
 * Builds the race in Awake in a fixed order: settings and cohort are read first, InitLevel then
 * lays the sections under the platform slots, InitPlayers creates the runners and the watcher, and
 * HandOver passes them to GameManager and CameraManager. Start follows with the bonus card and, in
 * creative mode, rebuilds the race from the saved creative choices. In creative mode the hand-over
 * waits until PostPonedAwake, while the input handlers edit the staged race in place. A runner's
 * player id is its index in characters, characterScripts and placingUsedPerPlayer, so code that
 * adds or removes runners has to keep these in step. Section choices survive a retry through the
 * ExistingLevel settings.
 */
using System.Globalization;
using System.Numerics;
using Engine;

/// <summary>
/// Builds the race when the game scene opens: tints the course for the level's group, lays four sections into the
/// slots (from the level file, a remembered random draw, or the bonus set), creates the player's runner, four
/// computer runners and the watcher in six different skins, names the computer runners, puts everyone on random
/// starting spots and hands the runners to the session and the camera. A creative mode lets a developer stage a
/// race by hand.
/// </summary>
public sealed class LevelInitializer : Behaviour
{
    public const string NicknamesPath = "Data/Nicknames";
    public const float SectionLength = 30f;
    /// <summary>Depth of the finish line: four sections from the start line at 0.</summary>
    public const float CourseLength = 4 * SectionLength;
    /// <summary>
    /// Local depth given to startingLine on a full course: -3 * 30 = -90. Level 1 uses -30 instead,
    /// 60 further along, because it leaves slots 0 and 1 empty and so is two sections shorter.
    /// </summary>
    public const float StartLineZ = -3 * SectionLength;
    public const float Level1StartLineZ = -SectionLength;
    public const int RunnerLayer = 9;
    public const string BonusCardName = "BonusCard";

    // one world per thread: a simulator running races side by side must not see another thread's instance
    [ThreadStatic]
    private static LevelInitializer? instance;
    /// <summary>
    /// Yields null once the instance is detached or belongs to another world than the current one,
    /// so a leftover from an earlier scene is not handed out.
    /// </summary>
    public static LevelInitializer? Instance => instance != null && instance.IsAttached && instance.SceneObject.World == World.CurrentOrNull ? instance : null;

    // ---- scene-set references ----
    public List<Transform> platforms = new();
    /// <summary>
    /// The joystick lists replace the plain ones for players in the movement cohort; level 1 is the
    /// exception and takes possibleSequences[0] in both cases.
    /// </summary>
    public List<SceneObject> possibleSequences = new(), possibleJoystickSequences = new();
    public List<SceneObject> possibleBonusSequences = new(), joystickBonusSequences = new();
    /// <summary>Runner templates per skin id, resolved lazily from their resource paths.</summary>
    public List<string> prefabPlayers = new(), prefabAI = new(), prefabCounter = new();
    /// <summary>
    /// Starting spots. The indices stored in placingUsedPerPlayer and creativePlayerPositions point
    /// into this list, so reordering it changes what saved creative positions mean.
    /// </summary>
    public List<Transform> startingPositions = new();
    public List<SceneObject?> nameTexts = new();
    public Transform? startingLine;
    public Vector3 counterPosition;
    public Transform? wallTransform, frontBlockTransform;
    public SceneObject? bubble;
    public Animator? bubbleAnimator;
    public BubbleBackground? bubbleImage;
    public ITextTarget? bubbleText;
    public ITextTarget? sneakyBonusText;
    public Animator? sneakyBonusAnimator;
    public List<Material> sandMaterials = new();
    public Material? hazardMaterial, subHazardMaterial;
    public List<Color> groundColorList = new(), hazardColorList = new(), subHazardColorList = new();
    public List<SceneObject> decors = new();
    public List<Color> groundColorListForDecor = new(), hazardColorForDecor = new();
    public CreativeControls? creativeControls;

    // ---- run-time state ----
    public int currentLevel = 1;
    public string? currentCohort;
    public bool isBonusLevel;
    public bool isCreativeMode;
    /// <summary>
    /// Read while a runner is being created: false makes its body kinematic and leaves usingAI off.
    /// Changing it later does not affect runners that already exist.
    /// </summary>
    public bool runnersDriveThemselves = true;
    /// <summary>
    /// Runs parallel to characterScripts: entry i in both lists is the same runner. Add and remove
    /// in both at once.
    /// </summary>
    public List<SceneObject> characters = new();
    public List<Character> characterScripts = new();
    /// <summary>
    /// Skin ids not yet taken in this race. InitPlayers takes the player's id out and DrawSkin
    /// removes what it returns, which keeps runners and watcher from sharing a skin while ids last.
    /// </summary>
    public List<int> prefabCharacterdsIdsAvailable = new();
    /// <summary>
    /// Sections from a level file, a random draw or the remembered draw. PlaceBonusCard picks from
    /// this list only, so a section added here can receive the card.
    /// </summary>
    public List<SceneObject> instantiatedSequences = new();
    /// <summary>Level 1's and the bonus levels' sections, which the bonus card and the level file logic leave out; kept so a rebuild clears them too.</summary>
    public List<SceneObject> unlistedSequences = new();
    /// <summary>
    /// Index into startingPositions by player id. Entries of removed runners stay, so a runner that
    /// is added again returns to its old spot.
    /// </summary>
    public List<int> placingUsedPerPlayer = new();
    public int playerAmount = 5;
    public List<string> listPlayerNames = new();
    /// <summary>
    /// While true, the creative input handlers ignore their events. Start clears it in creative
    /// mode only, so outside that mode they stay without effect.
    /// </summary>
    public bool firstModification = true;
    public SceneObject? counter;
    /// <summary>Skin id of each runner (index = player id) and of the watcher.</summary>
    public List<int> runnerSkins = new();
    public int counterSkin = -1;
    public CountingCharacter? counterScript;
    public SceneObject? decorInstance;

    // creative choices
    public int creativeLevel = 2;
    public int creativeNumberPlayers = 5;
    /// <summary>
    /// The creative arrays hold five entries indexed by player id. The loops and clamps in the
    /// creative methods assume that length.
    /// </summary>
    public int[] creativeSkins = new int[5];
    public int[] creativePlayerPositions = [0, 1, 2, 3, 4];
    public string[] creativeNames = ["Player", "Player", "Player", "Player", "Player"];
    public Color creativeGroundColor = Color.White;

    public bool InMovementCohort => Character.IsMovementCohort(currentCohort);
    public Character? Player => characterScripts.Count > 0 ? characterScripts[0] : null;
    /// <summary>
    /// Also the prefix under which a remembered section name is looked up again, so a cohort change
    /// between tries searches the other folder.
    /// </summary>
    private string SectionFolder => InMovementCohort ? "PhysicPlatforms/" : "Platforms/";

    // ---- creation ----

    protected override void Awake()
    {
        instance = this;
        currentCohort = Halyard.GetPlayerCohort();
        // Only the presence of the key counts, since the flag is read back with HasKey below; the
        // stored 0 carries no meaning.
        if (isCreativeMode) Settings.SetInt("Creative", 0);
        else Settings.DeleteKey("Creative");
        currentLevel = Math.Max(1, Settings.GetInt("Level", 1));
        isCreativeMode = Settings.HasKey("Creative");
        // Level 1 lays two sections and benches two of the runners, so a staged race starts at
        // level 2 or higher.
        if (isCreativeMode && currentLevel == 1)
        {
            currentLevel = 2;
            Settings.SetInt("Level", 2);
        }
        if (listPlayerNames.Count == 0) listPlayerNames = LoadNicknames();
        // Has to run before InitPlayers, whose draws empty this list.
        ResetAvailableSkins();

        if (isCreativeMode)
        {
            creativeControls?.Show(true);
            // A leftover bonus flag or remembered course from normal play would otherwise steer
            // the staged race.
            Settings.DeleteKey("BonusLevel");
            Settings.DeleteKey("ExistingLevel");
            // The session and the camera stay off while the race is being staged; PostPonedAwake
            // turns them on again and does the hand-over that the early return below skips.
            var gm = GameManager.Instance;
            if (gm != null) gm.Enabled = false;
            var cam = CameraManager.Instance;
            if (cam != null) cam.Enabled = false;
            InitLevel();
            InitPlayers();
            return;
        }
        creativeControls?.Show(false);
        // Set before InitPlayers, which uses it to decide whether the computer runners take their
        // speed from the level file.
        isBonusLevel = Settings.HasKey("BonusLevel");
        InitLevel();
        InitPlayers();
        HandOver();
    }

    protected override void Start()
    {
        if (isCreativeMode)
        {
            // Cleared before the preferences are applied, and from here on the input handlers take
            // effect. Loading comes first because applying reads the fields that loading fills.
            firstModification = false;
            LoadCreativePreferences();
            ApplyCreativePreferences();
        }
        PlaceBonusCard();
    }

    /// <summary>
    /// Gives the finished race to the session and the camera. It needs the runner list and the
    /// watcher in place, so it runs after InitPlayers, or from PostPonedAwake once staging is done.
    /// </summary>
    private void HandOver()
    {
        var gm = GameManager.Instance;
        if (gm != null)
        {
            // An end line already set on the manager is kept; the search by name only fills a gap.
            gm.endLine ??= SceneObject.Find("EndLine")?.Transform;
            gm.InitPlayers(characterScripts);
        }
        if (Player != null) CameraManager.Instance?.SetTarget(Player);
        if (counter != null) CameraManager.Instance?.SetWatcher(counter.Transform);
    }

    /// <summary>
    /// Refills the pool with 0 to prefabAI.Count - 1. The computer runners' templates set its size,
    /// so six different skins need at least six entries in prefabAI.
    /// </summary>
    private void ResetAvailableSkins()
    {
        prefabCharacterdsIdsAvailable.Clear();
        for (int i = 0; i < prefabAI.Count; i++) prefabCharacterdsIdsAvailable.Add(i);
    }

    /// <summary>The nickname pool shipped as content; a missing or broken file leaves a small built-in pool.</summary>
    public static List<string> LoadNicknames()
    {
        var data = Resources.LoadJson<NicknamePool>(NicknamesPath);
        // Blank names and exact duplicates are dropped before counting. Four must remain because
        // the four computer runners each need a different name.
        var names = data?.names?.Where(n => !string.IsNullOrWhiteSpace(n)).Distinct(StringComparer.Ordinal).ToList();
        if (names is { Count: >= 4 }) return names;
        Log.Error($"Nickname pool '{NicknamesPath}' is missing or has fewer than four names; using the built-in names");
        return ["Ava", "Leo", "Mia", "Noah", "Zoe", "Kai", "Ivy", "Max"];
    }

    private sealed class NicknamePool
    {
        public List<string>? names = null;
    }

    // ---- the course ----

    /// <summary>Level-group colour index: three levels per group, a bonus level keeps the group before it.</summary>
    public static int ColourIndex(int level, bool bonus, int listLength)
    {
        // An empty list gives -1, on which the callers leave the colours as they are.
        if (listLength <= 0) return -1;
        // Levels 1 to 3 give group 0 and levels 4 to 6 group 1. With five colours, level 16 gives
        // ceil(5.33) - 1 = 5, which wraps to 0. The double remainder keeps the result non-negative
        // for a negative group too.
        int g = (int)MathF.Ceiling(level / 3f) - 1;
        int c = ((g % listLength) + listLength) % listLength;
        // A bonus at level 4 steps back from 1 to 0. A bonus at levels 1 to 3 would reach -1 and
        // takes the last colour instead.
        if (bonus) c--;
        if (c < 0) c = listLength - 1;
        return c;
    }

    /// <summary>
    /// Clears the previous course, then takes the first source that applies: the fixed level 1, the
    /// bonus set, the level file, a new random draw, or the remembered draw. It can be called again
    /// at any time to rebuild, as the creative level field does.
    /// </summary>
    public void InitLevel()
    {
        foreach (var s in instantiatedSequences) SceneObject.Destroy(s);
        instantiatedSequences.Clear();
        foreach (var s in unlistedSequences) SceneObject.Destroy(s);
        unlistedSequences.Clear();
        if (decorInstance != null) SceneObject.Destroy(decorInstance);
        decorInstance = null;

        // Must follow the clean-up above, because it may create a new decor object and store it in
        // decorInstance.
        ApplyLevelColours();
        if (startingLine != null) startingLine.LocalPosition = new Vector3(0, 0, StartLineZ);

        if (currentLevel == 1)
        {
            if (possibleSequences.Count > 0)
            {
                // Both sections are copies of the same template, in slots 2 and 3. Slot 2 comes
                // first on this course, so it loses its checkpoint as slot 0 does elsewhere.
                var second = CreateIn(possibleSequences[0], 2);
                var third = CreateIn(possibleSequences[0], 3);
                if (second != null) { RemoveCheckpoint(second); unlistedSequences.Add(second); }
                if (third != null) unlistedSequences.Add(third);
            }
            else Log.Error("No course sections to build level 1 with");
            if (startingLine != null) startingLine.LocalPosition = new Vector3(0, 0, Level1StartLineZ);
            return;
        }

        if (Settings.HasKey("BonusLevel") && !isCreativeMode)
        {
            // Works on a copy, so removing a picked candidate prevents repeats without shrinking
            // the scene's list. With fewer candidates than slots, the remaining slots stay empty.
            var candidates = new List<SceneObject>(InMovementCohort ? joystickBonusSequences : possibleBonusSequences);
            for (int slot = 0; slot < platforms.Count && candidates.Count > 0; slot++)
            {
                int pick = GameRandom.Range(0, candidates.Count);
                var section = CreateIn(candidates[pick], slot);
                candidates.RemoveAt(pick);
                if (section == null) continue;
                if (slot == 0) RemoveCheckpoint(section);
                unlistedSequences.Add(section);
            }
            return;
        }

        var folder = InMovementCohort ? "LevelsChanged/level" : "Levels/level";
        var levelPath = folder + currentLevel.ToString(CultureInfo.InvariantCulture);
        // A level without a file leaves this null and falls through to the random courses below.
        var levelData = Resources.LoadText(levelPath) is { } text ? World.Current.Resources.ParseJson<LevelData>(text.Text, levelPath) : null;
        if (levelData != null)
        {
            for (int slot = 0; slot < 4 && slot < platforms.Count; slot++)
                InstantiatePlatformFromResources(levelData.PlatformId(slot), slot, levelData.ShouldBeReversed(slot));
            return;
        }

        // First try of a level without a file: draw the slots, then set the flag so that a retry
        // rebuilds the same course. InstantiateRandomSequence writes the section names itself.
        if (Settings.GetInt("ExistingLevel", 0) != 1)
        {
            for (int slot = 0; slot < platforms.Count; slot++) InstantiateRandomSequence(slot);
            Settings.SetInt("ExistingLevel", 1);
            Settings.Save();
            return;
        }

        if (!Settings.HasKey(ExistingKey(0)))
        {
            // remembered without its sections (an old save): nothing to rebuild, so draw and remember afresh
            for (int slot = 0; slot < platforms.Count; slot++) InstantiateRandomSequence(slot);
            return;
        }
        for (int slot = 0; slot < platforms.Count; slot++)
        {
            var name = Settings.GetString(ExistingKey(slot), "-1");
            if (name != "-1")
            {
                // The stored name is the template's object name, used here as a resource name. A
                // pool template whose name differs from its resource would come back as the
                // fallback section on a retry.
                var template = Resources.LoadTemplate(SectionFolder + name) ?? Resources.LoadTemplate("Platforms/Platform_00");
                if (template == null) Log.Error($"Remembered section '{name}' and the fallback section are both missing");
                var section = template != null ? CreateIn(template, slot) : null;
                if (section != null)
                {
                    if (slot == 0) RemoveCheckpoint(section);
                    instantiatedSequences.Add(section);
                }
            }
            else InstantiateRandomSequence(slot);
            // Stops at the first slot with nothing remembered: with names stored for slots 0 to 2,
            // slot 3 gets no section.
            if (!Settings.HasKey(ExistingKey(slot + 1))) break;
        }
    }

    /// <summary>The computer runners' speed on a normal level, from its level file (bonus and staged races keep the default).</summary>
    public float computerRunnerSpeed = LevelData.DefaultRunnerSpeed;

    /// <summary>
    /// Reads the same path as InitLevel, so keep the two in step. A level without a file gets the
    /// default speed.
    /// </summary>
    private float ComputerRunnerSpeedOf(int level)
    {
        var path = (InMovementCohort ? "LevelsChanged/level" : "Levels/level") + level.ToString(CultureInfo.InvariantCulture);
        var data = Resources.LoadText(path) is { } text ? World.Current.Resources.ParseJson<LevelData>(text.Text, path) : null;
        return data?.ComputerRunnerSpeed(path) ?? LevelData.DefaultRunnerSpeed;
    }

    public static string ExistingKey(int slot) => "ExistingLevel_" + slot.ToString(CultureInfo.InvariantCulture);

    private void ApplyLevelColours()
    {
        // The same condition as the bonus branch of InitLevel, so colours and sections agree on
        // whether this is a bonus.
        bool bonus = Settings.HasKey("BonusLevel") && !isCreativeMode;
        if (currentCohort == "new_environments")
        {
            // The index is wrapped to the ground list's length only. The other lists may be
            // shorter, hence the separate range checks; a material without an entry keeps its
            // colour.
            int c = ColourIndex(currentLevel, bonus, groundColorListForDecor.Count);
            if (c < 0) return;
            if (c < decors.Count && decors[c] != null)
            {
                decorInstance = SceneObject.Instantiate(decors[c]);
                decorInstance.Name = "Decor";
            }
            foreach (var m in sandMaterials) m.Color = groundColorListForDecor[c];
            if (hazardMaterial != null && c < hazardColorForDecor.Count) hazardMaterial.Color = hazardColorForDecor[c];
            if (subHazardMaterial != null && c < subHazardColorList.Count) subHazardMaterial.Color = subHazardColorList[c];
        }
        else
        {
            int c = ColourIndex(currentLevel, bonus, groundColorList.Count);
            if (c < 0) return;
            foreach (var m in sandMaterials) m.Color = groundColorList[c];
            if (hazardMaterial != null && c < hazardColorList.Count) hazardMaterial.Color = hazardColorList[c];
            if (subHazardMaterial != null && c < subHazardColorList.Count) subHazardMaterial.Color = subHazardColorList[c];
        }
    }

    /// <summary>
    /// Copies a template under a slot's transform with no offset or rotation; null for a slot that
    /// does not exist. The copy is not recorded here: the caller must add it to
    /// instantiatedSequences or unlistedSequences, or the next InitLevel will not destroy it.
    /// </summary>
    private SceneObject? CreateIn(SceneObject template, int slot)
    {
        if (slot < 0 || slot >= platforms.Count) return null;
        var section = SceneObject.Instantiate(template, platforms[slot], false);
        section.Transform.LocalPosition = Vector3.Zero;
        section.Transform.LocalRotation = Quaternion.Identity;
        return section;
    }

    /// <summary>Places the section with an id from a level file; an unknown id takes the fallback section.</summary>
    public SceneObject? InstantiatePlatformFromResources(string id, int slot, bool reversed)
    {
        var path = SectionFolder + "Platform_" + id;
        var template = Resources.LoadTemplate(path);
        if (template == null)
        {
            Log.Warning($"No section at '{path}', using Platforms/Platform_00");
            template = Resources.LoadTemplate("Platforms/Platform_00");
        }
        if (template == null)
        {
            Log.Error("The fallback section Platforms/Platform_00 is missing");
            return null;
        }
        var section = CreateIn(template, slot);
        if (section == null) return null;
        // Looks at the direct children only and reverses at most one hazard on each: the break
        // leaves the innermost loop, and the next child is still visited. ToList fixes the set of
        // children before any reversal can change the hierarchy.
        if (reversed)
            foreach (var child in section.Transform.Children.ToList())
                foreach (var hazard in child.SceneObject.GetComponents<Hazard>())
                    if (hazard.CanBeReversed())
                    {
                        hazard.ReverseObject();
                        break;
                    }
        if (slot == 0) RemoveCheckpoint(section);
        instantiatedSequences.Add(section);
        return section;
    }

    /// <summary>Draws a section for a slot (repeats allowed) and remembers it for a retry of the level.</summary>
    public SceneObject? InstantiateRandomSequence(int slot)
    {
        var pool = InMovementCohort ? possibleJoystickSequences : possibleSequences;
        if (pool.Count == 0)
        {
            Log.Error("No course sections to draw from");
            return null;
        }
        var template = pool[GameRandom.Range(0, pool.Count)];
        var section = CreateIn(template, slot);
        if (section == null) return null;
        if (slot == 0) RemoveCheckpoint(section);
        instantiatedSequences.Add(section);
        // Creative draws are not remembered, so staging a race does not overwrite the course kept
        // for normal play.
        if (!isCreativeMode) Settings.SetString(ExistingKey(slot), template.Name);
        return section;
    }

    /// <summary>
    /// Switches off the checkpoint of the section that opens the course. A section without a direct
    /// child named "Checkpoint", or without the component on it, is left as it is.
    /// </summary>
    public static void RemoveCheckpoint(SceneObject section)
    {
        var child = section.Transform.Find("Checkpoint");
        child?.GetComponent<Checkpoint>()?.DeactivateCheckpointElements();
    }

    // ---- the runners ----

    public void InitPlayers()
    {
        // The first build only: the lists are cleared below without destroying the runners in
        // them. Later changes go through ApplyRunnerCount and ReplaceRunner, which do destroy the
        // old objects.
        int skin = Settings.GetInt("Model", 0);
        if (skin < 0 || skin >= prefabPlayers.Count)
        {
            Log.Warning($"Setting 'Model' holds unknown skin {skin}, using skin 0");
            skin = 0;
        }
        // The default of -1 never equals a valid skin, so the first race reports its skin; after
        // that only a change is reported.
        if (skin != Settings.GetInt("Last_Skin_Used", -1))
        {
            Settings.SetInt("Last_Skin_Used", skin);
            Settings.Save();
            StandardAnalytics.CustomEvent("skin_used", new Dictionary<string, object?> { ["skin_ID"] = skin });
        }

        characters.Clear();
        characterScripts.Clear();
        runnerSkins.Clear();
        // Must be set before the runners are created, because CreateRunner copies it into each
        // computer runner.
        computerRunnerSpeed = isBonusLevel || isCreativeMode ? LevelData.DefaultRunnerSpeed : ComputerRunnerSpeedOf(currentLevel);
        // The player comes first: computer runners are given the transform of characterScripts[0]
        // when they are created, and the player's skin has to leave the pool before they draw.
        var player = CreateRunner(0, skin);
        prefabCharacterdsIdsAvailable.Remove(skin);
        if (player != null) AddRunner(player);

        for (int k = 1; k < 5; k++)
        {
            int id = DrawSkin();
            if (isCreativeMode && k < creativeSkins.Length) creativeSkins[k] = id;
            var ai = CreateRunner(k, id);
            if (ai != null) AddRunner(ai);
        }
        // Ids follow the final list positions, so they stay without gaps even when a runner could
        // not be created.
        for (int k = 0; k < characterScripts.Count; k++) characterScripts[k].SetPlayerId(k);

        // Drawn last, from what the runners left over. A skin with no watcher template of its own
        // falls back to the first template.
        counterSkin = DrawSkin();
        var counterPath = counterSkin >= 0 && counterSkin < prefabCounter.Count ? prefabCounter[counterSkin] : prefabCounter.FirstOrDefault();
        counter = counterPath != null ? Spawn(counterPath) : null;
        if (counter != null)
        {
            counter.Tag = "Counter";
            counter.Transform.Position = counterPosition;
            counter.Transform.Rotation = MathUtil.FromEuler(0, 180, 0);
            counterScript = counter.GetComponent<CountingCharacter>();
            var parts = counter.GetComponent<WatcherRig>();
            // References set in the scene win over the parts on the watcher's own rig. The runners
            // are passed along too, so this has to come after their creation.
            counterScript?.InitCountingCharacter(wallTransform ?? parts?.wall, frontBlockTransform ?? parts?.frontBlock, bubble ?? parts?.bubble,
                bubbleAnimator ?? parts?.bubbleAnimator, bubbleImage ?? parts?.bubbleImage, bubbleText ?? parts?.bubbleText, characterScripts);
        }
        else Log.Error("No watcher template; the race has no watcher");

        SetPlayerNames();
        RandomlyPlacePlayers();
    }

    /// <summary>A runner or the watcher by template name: built by the looks, or copied from a registered template.</summary>
    private static SceneObject? Spawn(string path)
    {
        var built = RunnerTemplates.Create(path);
        if (built != null) return built;
        var template = Resources.LoadTemplate(path);
        return template != null ? SceneObject.Instantiate(template) : null;
    }

    /// <summary>
    /// Draws without putting back. An empty pool gives skin 0, which may then be shared.
    /// </summary>
    private int DrawSkin()
    {
        if (prefabCharacterdsIdsAvailable.Count == 0) return 0;
        int i = GameRandom.Range(0, prefabCharacterdsIdsAvailable.Count);
        int id = prefabCharacterdsIdsAvailable[i];
        prefabCharacterdsIdsAvailable.RemoveAt(i);
        return id;
    }

    private void AddRunner(Character c)
    {
        characters.Add(c.SceneObject);
        characterScripts.Add(c);
    }

    /// <summary>Creates runner k (0 the player) in a skin and wires it as the assembly does.</summary>
    private Character? CreateRunner(int k, int skin)
    {
        var paths = k == 0 ? prefabPlayers : prefabAI;
        if (paths.Count == 0) return null;
        // The player and the computer runners have separate template lists, so a skin valid in one
        // may be outside the other; such a skin becomes 0.
        if (skin < 0 || skin >= paths.Count) skin = 0;
        var o = Spawn(paths[skin]);
        if (o == null)
        {
            Log.Error($"No runner template at '{paths[skin]}'");
            return null;
        }
        o.Transform.Position = Vector3.Zero;
        o.Transform.Rotation = Quaternion.Identity;
        while (runnerSkins.Count <= k) runnerSkins.Add(-1);
        runnerSkins[k] = skin;
        o.Name = k == 0 ? "Player" : "AI " + k.ToString(CultureInfo.InvariantCulture);
        // scripted runners (tests) stay exactly where the script puts them
        if (!runnersDriveThemselves && o.GetComponent<Rigidbody>() is { } body) body.IsKinematic = true;
        // A label placed in the scene for this id is preferred over the one on the runner itself.
        var label = k < nameTexts.Count && nameTexts[k] != null ? nameTexts[k] : o.GetComponent<Character>()?.nameText;
        if (o.GetComponent<PlayerController>() is { } pc)
        {
            pc.InitPlayerController(label, sneakyBonusText, sneakyBonusAnimator);
            return pc;
        }
        // Checked after the player's controller, so an object carrying both is treated as the
        // player. With neither, the plain Character is returned, or null if there is none.
        if (o.GetComponent<AIController>() is { } ai)
        {
            ai.InitAIController(label, characterScripts.Count > 0 ? characterScripts[0].Transform : null);
            ai.maxMoveSpeed = computerRunnerSpeed;
            ai.usingAI = runnersDriveThemselves;
            return ai;
        }
        return o.GetComponent<Character>();
    }

    /// <summary>Every computer runner gets a nickname no earlier runner of this race has.</summary>
    public void SetPlayerNames()
    {
        var used = new HashSet<string>(StringComparer.Ordinal);
        for (int k = 1; k < characterScripts.Count; k++)
        {
            if (characterScripts[k] == null) continue;
            string name;
            // Bounds the retries when the pool has fewer names than runners; after 10000 failed
            // draws the repeated name is accepted.
            int guard = 0;
            do name = listPlayerNames[GameRandom.Range(0, listPlayerNames.Count)];
            while (!used.Add(name) && ++guard < 10000);
            characterScripts[k].SetPlayerName(name);
            if (isCreativeMode && k < creativeNames.Length) creativeNames[k] = name;
        }
    }

    public void RandomlyPlacePlayers()
    {
        placingUsedPerPlayer.Clear();
        // Holds the free spot indices; removing each drawn one keeps two runners off the same
        // spot.
        var spots = new List<int>();
        for (int i = 0; i < startingPositions.Count; i++) spots.Add(i);
        int placed = characterScripts.Count;
        // With five spots, dropping the first and last leaves 1, 2 and 3 for three runners.
        // Runners 3 and 4 are deactivated but stay in the lists.
        if (currentLevel == 1 && spots.Count >= 5)
        {
            spots.RemoveAt(spots.Count - 1);
            spots.RemoveAt(0);
            for (int i = 3; i < characterScripts.Count; i++) characterScripts[i].DeactivateCharacter();
            placed = Math.Min(3, placed);
        }
        for (int k = 0; k < placed && spots.Count > 0; k++)
        {
            int pick = GameRandom.Range(0, spots.Count);
            int spot = spots[pick];
            spots.RemoveAt(pick);
            characterScripts[k].Transform.Position = startingPositions[spot].Position;
            // Added in id order, which makes the list index the player id. On a level 1 reduced
            // this way it has three entries only.
            placingUsedPerPlayer.Add(spot);
        }
    }

    // ---- bonus card ----

    private void PlaceBonusCard()
    {
        // Only the bonus_room cohort sees the card, from level 2 on, outside bonus levels, and
        // while fewer than three have been collected.
        if (currentCohort != "bonus_room" || Settings.HasKey("BonusLevel") || Settings.GetInt("BonusCollected", 0) > 2 || currentLevel < 2) return;
        if (instantiatedSequences.Count == 0) return;
        var section = instantiatedSequences[GameRandom.Range(0, instantiatedSequences.Count)];
        var point = FindDeep(section.Transform, "BonusPosition");
        if (point == null) return;
        var card = Pool.Instance?.GetPooledObject(BonusCardName);
        if (card == null) return;
        card.Transform.Position = point.Position;
        card.SetActive(true);
    }

    /// <summary>
    /// Depth-first search below t, which is not tested itself. A child is compared before its own
    /// descendants, and the first match wins.
    /// </summary>
    private static Transform? FindDeep(Transform t, string name)
    {
        foreach (var c in t.Children)
        {
            if (c.SceneObject.Name == name) return c;
            var deeper = FindDeep(c, name);
            if (deeper != null) return deeper;
        }
        return null;
    }

    // ---- creative mode ----

    public void LoadCreativePreferences()
    {
        creativeLevel = Settings.GetInt("Creative_Level", 2);
        creativeNumberPlayers = Settings.GetInt("Creative_NumberPlayers", 5);
        for (int i = 0; i < 5; i++)
        {
            creativeSkins[i] = Settings.GetInt("Creative_Skin" + i.ToString(CultureInfo.InvariantCulture), 0);
            // Defaults to the runner's own index, so without saved choices the five runners get
            // five different spots.
            creativePlayerPositions[i] = Settings.GetInt("Creative_PlayerPosition" + i.ToString(CultureInfo.InvariantCulture), i);
        }
        for (int i = 1; i < 5; i++) creativeNames[i] = Settings.GetString("Creative_Name" + i.ToString(CultureInfo.InvariantCulture), "Player");
        creativeGroundColor = ParseColour(Settings.GetString("Creative_GroundColor", "255,255,255"));
    }

    /// <summary>"r,g,b" with components 0 to 255; anything else reads as white.</summary>
    public static Color ParseColour(string text)
    {
        var parts = text.Split(',');
        // TryParse also refuses numbers too large for an int, so the Parse below cannot throw.
        // Numbers outside 0 to 255 are clamped, not refused: "300,128,-5" gives 1, about 0.502,
        // and 0.
        if (parts.Length == 3 && parts.All(p => int.TryParse(p.Trim(), NumberStyles.Integer, CultureInfo.InvariantCulture, out _)))
        {
            var v = parts.Select(p => Math.Clamp(int.Parse(p.Trim(), CultureInfo.InvariantCulture), 0, 255) / 255f).ToArray();
            return new Color(v[0], v[1], v[2], 1f);
        }
        Log.Warning($"Creative ground colour '{text}' is not 'r,g,b'; using white");
        return Color.White;
    }

    /// <summary>
    /// The order matters. The level is rebuilt first, the runner count is settled before skins and
    /// names are applied by id, and positions come after the replacements. The sand colour is set
    /// last because InitLevel paints it in the level's colour.
    /// </summary>
    private void ApplyCreativePreferences()
    {
        creativeControls?.Fill(this);
        currentLevel = Math.Max(2, creativeLevel);
        Settings.SetInt("Level", currentLevel);
        InitLevel();
        ApplyRunnerCount(creativeNumberPlayers);
        for (int i = 0; i < characterScripts.Count && i < 5; i++)
        {
            if (characterScripts[i] == null) continue;
            int wanted = Math.Clamp(creativeSkins[i], 0, Math.Max(0, prefabAI.Count - 1));
            ReplaceRunner(i, wanted);
            if (i > 0) characterScripts[i].SetPlayerName(creativeNames[i]);
        }
        for (int i = 0; i < characterScripts.Count && i < 5; i++) UpdatePlayerPosition(i, creativePlayerPositions[i]);
        foreach (var m in sandMaterials) m.Color = creativeGroundColor;
    }

    /// <summary>The level field: 1 or less becomes 2 (the tutorial level is not staged).</summary>
    public static int ClampCreativeLevel(int level) => level <= 1 ? 2 : level;

    /// <summary>The runner-count field: 1 to 5.</summary>
    public static int ClampRunnerCount(int count) => Math.Clamp(count, 1, 5);

    public void InitLevelWithInputField(string text)
    {
        if (firstModification) return;
        // Text that is not a number counts as level 2.
        int level = int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out var v) ? v : 2;
        level = ClampCreativeLevel(level);
        creativeLevel = currentLevel = level;
        creativeControls?.ShowLevel(level);
        Settings.SetInt("Level", level);
        Settings.Save();
        InitLevel();
    }

    public void ModifyAmountPlayers(string text)
    {
        if (firstModification) return;
        int count = int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out var v) ? v : 5;
        ApplyRunnerCount(count);
    }

    /// <summary>
    /// Clamps the count to 1 to 5, then adds or removes at the end of the lists only, so the
    /// remaining runners keep their ids.
    /// </summary>
    private void ApplyRunnerCount(int count)
    {
        count = ClampRunnerCount(count);
        creativeNumberPlayers = playerAmount = count;
        creativeControls?.ShowRunnerCount(count);
        while (characterScripts.Count < count) AddCharacter(characterScripts.Count);
        while (characterScripts.Count > count)
        {
            int last = characterScripts.Count - 1;
            characterScripts[last].DeactivateCharacter();
            SceneObject.Destroy(characters[last]);
            characters.RemoveAt(last);
            characterScripts.RemoveAt(last);
            creativeControls?.ShowRow(last, false);
        }
    }

    /// <summary>Creates runner id in the skin chosen for it and puts it on its recorded spot.</summary>
    public void AddCharacter(int id)
    {
        creativeControls?.ShowRow(id, true);
        // The skin comes from creativeSkins, so callers store their choice there before calling.
        int skin = Math.Clamp(creativeSkins[Math.Clamp(id, 0, 4)], 0, Math.Max(0, prefabAI.Count - 1));
        var c = CreateRunner(id, skin);
        if (c == null) return;
        c.SetPlayerId(id);
        if (id > 0) c.SetPlayerName(creativeNames[Math.Clamp(id, 0, 4)]);
        // An id already in the lists is overwritten in place, which ReplaceRunner relies on; a new
        // id is appended.
        if (id < characterScripts.Count)
        {
            characters[id] = c.SceneObject;
            characterScripts[id] = c;
        }
        else
        {
            characters.Add(c.SceneObject);
            characterScripts.Add(c);
        }
        while (placingUsedPerPlayer.Count <= id) placingUsedPerPlayer.Add(Math.Min(placingUsedPerPlayer.Count, startingPositions.Count - 1));
        if (startingPositions.Count > 0) c.Transform.Position = startingPositions[Math.Clamp(placingUsedPerPlayer[id], 0, startingPositions.Count - 1)].Position;
        // Registers the runner with the watcher once. During InitPlayers that list is supplied by
        // InitCountingCharacter instead.
        if (counterScript != null && !counterScript.charactersList.Contains(c)) counterScript.charactersList.Add(c);
    }

    /// <summary>
    /// Rebuilds one runner in a new skin under the same id. The old one leaves the watcher's list
    /// before it is destroyed, and AddCharacter then puts the new one in its place, with its
    /// recorded name and spot.
    /// </summary>
    private void ReplaceRunner(int id, int skin)
    {
        creativeSkins[id] = skin;
        var old = characterScripts[id];
        counterScript?.charactersList.Remove(old);
        old.DeactivateCharacter();
        SceneObject.Destroy(characters[id]);
        AddCharacter(id);
    }

    public void UpdateSkin(int id, int skin)
    {
        if (firstModification || id < 0 || id > 4) return;
        // Stored even when no such runner is in the race, so one added later appears in this skin.
        creativeSkins[id] = skin;
        if (id < characterScripts.Count) ReplaceRunner(id, skin);
    }

    public void UpdatePlayerName(int id, string name)
    {
        // Id 0 is refused because the player takes no name from this array.
        if (firstModification || id < 1 || id > 4) return;
        creativeNames[id] = name;
        if (id < characterScripts.Count) characterScripts[id].SetPlayerName(name);
    }

    /// <summary>Puts runner id on a spot, swapping with whoever stood there.</summary>
    public void UpdatePlayerPosition(int id, int spot)
    {
        if (id < 0 || id >= placingUsedPerPlayer.Count || spot < 0 || spot >= startingPositions.Count) return;
        // Returning here also guarantees that the search below cannot find the runner itself.
        if (placingUsedPerPlayer[id] == spot) return;
        int other = -1;
        for (int i = 0; i < placingUsedPerPlayer.Count && i < 5; i++)
            if (placingUsedPerPlayer[i] == spot) { other = i; break; }
        // With spots 0,1,2,3,4, moving runner 0 to spot 3 gives 3,1,2,0,4: runner 3 takes the spot
        // that runner 0 left. Entries without a current runner are swapped as well, but nothing is
        // moved for them.
        int previous = placingUsedPerPlayer[id];
        placingUsedPerPlayer[id] = spot;
        if (id < characterScripts.Count) characterScripts[id].Transform.Position = startingPositions[spot].Position;
        if (other >= 0)
        {
            placingUsedPerPlayer[other] = previous;
            if (other < characterScripts.Count) characterScripts[other].Transform.Position = startingPositions[previous].Position;
        }
        if (id < 5) creativePlayerPositions[id] = spot;
        if (other is >= 0 and < 5) creativePlayerPositions[other] = previous;
    }

    public void UpdatePlayerPositionWithDropdown(int spot)
    {
        if (firstModification) return;
        UpdatePlayerPosition(0, spot);
    }

    public void SaveCreativePreferences()
    {
        Settings.SetInt("Creative_Level", creativeLevel);
        Settings.SetInt("Creative_NumberPlayers", creativeNumberPlayers);
        for (int i = 0; i < 5; i++)
        {
            Settings.SetInt("Creative_Skin" + i.ToString(CultureInfo.InvariantCulture), creativeSkins[i]);
            // The spot in use takes precedence; the stored choice only serves ids that have no
            // entry yet.
            Settings.SetInt("Creative_PlayerPosition" + i.ToString(CultureInfo.InvariantCulture), i < placingUsedPerPlayer.Count ? placingUsedPerPlayer[i] : creativePlayerPositions[i]);
        }
        for (int i = 1; i < 5; i++) Settings.SetString("Creative_Name" + i.ToString(CultureInfo.InvariantCulture), creativeNames[i]);
        var g = creativeGroundColor;
        // Written in the form ParseColour reads. Rounding restores the original component: 128 is
        // held as about 0.502, and 0.502 * 255 rounds back to 128, where cutting off could give
        // 127.
        Settings.SetString("Creative_GroundColor", string.Join(",", new[] { g.R, g.G, g.B }.Select(v => ((int)MathF.Round(v * 255f)).ToString(CultureInfo.InvariantCulture))));
        Settings.Save();
    }

    public void SetGroundColor(Color c)
    {
        creativeGroundColor = c;
        foreach (var m in sandMaterials) m.Color = c;
    }

    /// <summary>The start control of creative mode: hands the staged race to the session.</summary>
    public void PostPonedAwake()
    {
        // Awake disabled both components, so they are enabled again before HandOver passes the
        // runners and the watcher to them.
        var gm = GameManager.Instance ?? SceneObject.FindObjectOfType<GameManager>(true);
        if (gm != null) gm.Enabled = true;
        var cam = SceneObject.FindObjectOfType<CameraManager>(true);
        if (cam != null) cam.Enabled = true;
        creativeControls?.Show(false);
        HandOver();
    }
}

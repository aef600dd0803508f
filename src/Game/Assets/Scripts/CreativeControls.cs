/*
 * Builds the creative mode's panel in code and passes each edit straight to one LevelInitializer,
 * which holds the chosen values. Build creates the controls and attaches the handlers, but leaves
 * the remembered choices to Fill, so Fill has to run afterwards for them to appear. Data flows
 * back through Fill and the Show methods, which set controls without notifying, so displaying a
 * value does not count as an edit. Rows, skins and names are matched by runner id, with 0 for the
 * player.
 */
using System.Globalization;
using System.Numerics;
using Engine;

/// <summary>
/// The creative mode's editor panel: level, runner count, the player's starting spot, one row per runner with its
/// skin and name, a ground colour, and the save and start controls. Every edit goes to <see cref="LevelInitializer"/>.
/// </summary>
public sealed class CreativeControls : Behaviour
{
    public SceneObject? creativePanel;
    public InputField? levelInputField, playerInputField;
    public Dropdown? playerPositionDropdown;
    /// <summary>
    /// This list and the two below share one index, the runner id, so Build must add to all three
    /// for each row.
    /// </summary>
    public List<SceneObject> playerEditors = new();
    public List<Dropdown> skinDropdowns = new();
    /// <summary>
    /// Entry 0 is null because the player's row has no name field; it keeps the other names at
    /// their runner's id.
    /// </summary>
    public List<InputField?> nameInputfields = new();
    public InputField? groundColorField;

    /// <summary>
    /// Switches the panel object, not the canvas that carries this component, so the component
    /// itself stays active.
    /// </summary>
    public void Show(bool shown) => creativePanel?.SetActive(shown);
    public void ShowLevel(int level) => levelInputField?.SetTextWithoutNotify(level.ToString(CultureInfo.InvariantCulture));
    public void ShowRunnerCount(int count) => playerInputField?.SetTextWithoutNotify(count.ToString(CultureInfo.InvariantCulture));

    /// <summary>
    /// An id without a row is ignored, such as 5 when five rows exist.
    /// </summary>
    public void ShowRow(int id, bool shown)
    {
        if (id >= 0 && id < playerEditors.Count) playerEditors[id].SetActive(shown);
    }

    /// <summary>Fills the fields from the remembered choices.</summary>
    public void Fill(LevelInitializer li)
    {
        ShowLevel(li.creativeLevel);
        ShowRunnerCount(li.creativeNumberPlayers);
        // Entry 0 is the player's own spot, counted from zero: a stored 0 selects "Spot 1".
        playerPositionDropdown?.SetValueWithoutNotify(li.creativePlayerPositions[0]);
        // The lists in the initializer need an entry for each row visited here; the limit of 5
        // matches the rows Build makes.
        for (int i = 0; i < skinDropdowns.Count && i < 5; i++) skinDropdowns[i].SetValueWithoutNotify(li.creativeSkins[i]);
        for (int i = 1; i < nameInputfields.Count && i < 5; i++) nameInputfields[i]?.SetTextWithoutNotify(li.creativeNames[i]);
        var g = li.creativeGroundColor;
        // Writes channels as 0 to 255, the "r,g,b" form the field also shows as its sample: (1,
        // 0.5, 0) becomes "255,128,0". Alpha is left out.
        groundColorField?.SetTextWithoutNotify(string.Join(",", new[] { g.R, g.G, g.B }.Select(v => ((int)MathF.Round(v * 255f)).ToString(CultureInfo.InvariantCulture))));
    }

    /// <summary>
    /// The initializer's prefabAI list must be filled beforehand, since the skin choices are read
    /// from it once, here.
    /// </summary>
    public static CreativeControls Build(LevelInitializer li)
    {
        var canvas = UI.Canvas("CreativeCanvas", sortingOrder: 40);
        var controls = canvas.SceneObject.AddComponent<CreativeControls>();
        var panel = UI.Panel(canvas, new Color(0.08f, 0.1f, 0.16f, 0.85f), 30, "CreativePanel");
        panel.RectTransform.Place(new Vector2(0.5f, 1f), new Vector2(1000, 1180), new Vector2(0, -60), new Vector2(0.5f, 1f));
        controls.creativePanel = panel.SceneObject;
        // Running offset from the panel's top edge, more negative further down. It goes from -40
        // through -150 and -260 to the five rows, then -770 for the colour and -900 for the
        // buttons, which end at -1010 inside the 1180 high panel. A new row has to lower it as
        // well.
        float y = -40;

        UI.Label(panel, "Level", 40, Color.White, TextAnchor.MiddleLeft).RectTransform.Place(new Vector2(0, 1), new Vector2(300, 80), new Vector2(40, y), new Vector2(0, 1));
        controls.levelInputField = UI.InputField(panel, new Vector2(200, 80), "2", ContentType.IntegerNumber, "LevelField");
        controls.levelInputField.RectTransform.Place(new Vector2(0, 1), new Vector2(200, 80), new Vector2(260, y), new Vector2(0, 1));
        // Listens for the end of the edit, so a half-typed number does not start a level change.
        controls.levelInputField.OnEndEdit.AddListener(li.InitLevelWithInputField);

        UI.Label(panel, "Runners", 40, Color.White, TextAnchor.MiddleLeft).RectTransform.Place(new Vector2(0, 1), new Vector2(300, 80), new Vector2(500, y), new Vector2(0, 1));
        controls.playerInputField = UI.InputField(panel, new Vector2(160, 80), "5", ContentType.IntegerNumber, "RunnerCountField");
        controls.playerInputField.RectTransform.Place(new Vector2(0, 1), new Vector2(160, 80), new Vector2(760, y), new Vector2(0, 1));
        controls.playerInputField.OnEndEdit.AddListener(li.ModifyAmountPlayers);
        y -= 110;

        UI.Label(panel, "Your spot", 40, Color.White, TextAnchor.MiddleLeft).RectTransform.Place(new Vector2(0, 1), new Vector2(300, 80), new Vector2(40, y), new Vector2(0, 1));
        // The handler receives the zero-based choice, so "Spot 3" arrives as 2, the same form Fill
        // writes back.
        controls.playerPositionDropdown = UI.Dropdown(panel, new Vector2(260, 80), Enumerable.Range(1, 5).Select(i => "Spot " + i.ToString(CultureInfo.InvariantCulture)), 0, "SpotDropdown");
        controls.playerPositionDropdown.RectTransform.Place(new Vector2(0, 1), new Vector2(260, 80), new Vector2(260, y), new Vector2(0, 1));
        controls.playerPositionDropdown.OnValueChanged.AddListener(li.UpdatePlayerPositionWithDropdown);
        y -= 110;

        // One name per prefab in the same order, so the dropdown's index serves directly as the
        // skin number in UpdateSkin and in Fill.
        var skinNames = Enumerable.Range(0, li.prefabAI.Count).Select(i => SkinCatalog.Get(i).Name).ToList();
        for (int i = 0; i < 5; i++)
        {
            // The handlers below run long after the loop and need a copy of their own: they would
            // share a captured i, which ends at 5.
            int id = i;
            var row = UI.Element(panel, "Runner " + id.ToString(CultureInfo.InvariantCulture));
            row.Place(new Vector2(0, 1), new Vector2(920, 90), new Vector2(40, y), new Vector2(0, 1));
            controls.playerEditors.Add(row.SceneObject);
            UI.Label(row, id == 0 ? "You" : "#" + id.ToString(CultureInfo.InvariantCulture), 36, Color.White, TextAnchor.MiddleLeft)
                .RectTransform.Place(new Vector2(0, 0.5f), new Vector2(120, 80), Vector2.Zero, new Vector2(0, 0.5f));
            var skin = UI.Dropdown(row, new Vector2(340, 80), skinNames, 0, "SkinDropdown");
            skin.RectTransform.Place(new Vector2(0, 0.5f), new Vector2(340, 80), new Vector2(130, 0), new Vector2(0, 0.5f));
            skin.OnValueChanged.AddListener(v => li.UpdateSkin(id, v));
            controls.skinDropdowns.Add(skin);
            // The placeholder must be added even without a field, or runner 1's name would land at
            // index 0.
            if (id == 0) controls.nameInputfields.Add(null);
            else
            {
                var name = UI.InputField(row, new Vector2(400, 80), "Name", ContentType.Standard, "NameField");
                name.RectTransform.Place(new Vector2(0, 0.5f), new Vector2(400, 80), new Vector2(500, 0), new Vector2(0, 0.5f));
                name.OnEndEdit.AddListener(t => li.UpdatePlayerName(id, t));
                controls.nameInputfields.Add(name);
            }
            // Rows are 90 high, so a step of 100 leaves a gap of 10.
            y -= 100;
        }
        y -= 10;

        UI.Label(panel, "Ground r,g,b", 40, Color.White, TextAnchor.MiddleLeft).RectTransform.Place(new Vector2(0, 1), new Vector2(300, 80), new Vector2(40, y), new Vector2(0, 1));
        controls.groundColorField = UI.InputField(panel, new Vector2(400, 80), "255,255,255", ContentType.Standard, "GroundColourField");
        controls.groundColorField.RectTransform.Place(new Vector2(0, 1), new Vector2(400, 80), new Vector2(360, y), new Vector2(0, 1));
        // The text is parsed before it reaches the initializer, which therefore receives a colour,
        // unlike the level and runner count, which it gets from their fields directly.
        controls.groundColorField.OnEndEdit.AddListener(t => li.SetGroundColor(LevelInitializer.ParseColour(t)));
        y -= 130;

        var save = UI.Button(panel, "Save", new Vector2(400, 110), li.SaveCreativePreferences, null, "SaveButton");
        save.RectTransform.Place(new Vector2(0, 1), new Vector2(400, 110), new Vector2(40, y), new Vector2(0, 1));
        // Shares its y with the save button: that one ends at x = 440 and this one starts at 520,
        // which leaves 80 between them.
        var start = UI.Button(panel, "Start", new Vector2(400, 110), li.PostPonedAwake, Color.Hex("#2BD66B"), "StartButton");
        start.RectTransform.Place(new Vector2(0, 1), new Vector2(400, 110), new Vector2(520, y), new Vector2(0, 1));
        return controls;
    }
}

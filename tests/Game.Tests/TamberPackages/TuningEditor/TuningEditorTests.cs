/*
 * Exercises the members tab of the tuning overlay against the TuningSample component that
 * TuningFixture puts in a scene. A test opens the overlay, finds a row by field name, types or
 * sets a widget value, then compares three things: the component's field, the text shown and the
 * modified state. Opening the tab takes the current values as originals, and badges and resets are
 * measured against those, so the order of edits, closing and reopening matters. Other tests cover
 * the time scale held while open, settings that disagree with the table, and the choice of tab.
 */
using System.Globalization;
using System.Numerics;
using Engine;
using TamberPackages.Tech;

/// <summary>The members tab: rows by type, writing back, badges, resets and the pause.</summary>
public class TuningEditorTests
{
    [Fact]
    public void Each_field_gets_the_widget_of_its_type_and_incompatible_ones_none()
    {
        using var f = new TuningFixture(listOnly: true);
        f.Open();
        // Filtering by script leaves out rows of other components. The expected list follows the
        // order of the sample's table, and laps is absent from it because a list has no widget.
        var kinds = f.Members.elementMembers.Where(m => m.scriptAccess!.script == f.Sample).Select(m => (m.Entry!.Name, m.variableType)).ToArray();
        Assert.Equal(new[]
        {
            ("title", ElementVariableType.text), ("speed", ElementVariableType.floatValue), ("on", ElementVariableType.toggle),
            ("count", ElementVariableType.integer), ("tint", ElementVariableType.colorField), ("size", ElementVariableType.vector2),
            ("offset", ElementVariableType.vector3), ("corners", ElementVariableType.vector4), ("alpha", ElementVariableType.byteFormat),
            ("gait", ElementVariableType.dropdown), ("range", ElementVariableType.slider),
        }, kinds);
        // Channels are scaled to 255 and rounded: 0.95 gives 242 or F2, 0.08 gives 20 or 14, 0.05
        // gives 13 or 0D, and 0.9 gives 230 or E6.
        Assert.Equal("#F2140DE6", f.Row("tint").inputField!.Text);
        // The original's text has one decimal, so 1.25 reads 1.2. It is for display; change
        // detection and reset need the exact value.
        Assert.Equal("(1.2, 0.5, 3.0)", f.Row("offset").originalValue);
        Assert.Equal(new[] { "Walk", "Trot", "Gallop" }, f.Row("gait").dropdownOptions);
        // Trot has the value 5 but is second in the list, so the dropdown must show position 1.
        Assert.Equal(1, f.Row("gait").dropdown!.Value);
        // a component whose only field is a list keeps its title and subtitle, with no rows
        Assert.Contains(f.Members.titles, t => t.SceneObject.Name == "Title Lists");
        Assert.NotNull(f.Members.content!.Transform.Find("Subtitle ListOnly.cs"));
        Assert.DoesNotContain(f.Members.elementMembers, m => m.scriptAccess!.script is ListOnly);
        // groups start folded; the title opens them
        Assert.False(f.Row("speed").SceneObject.ActiveSelf);
        f.Members.titles[0].Toggle();
        Assert.True(f.Row("speed").SceneObject.ActiveSelf);
    }

    [Fact]
    public void A_byte_field_holds_its_text_to_255_and_the_field_follows()
    {
        using var f = new TuningFixture();
        f.Open();
        var row = f.Row("alpha");
        f.Type(row.inputField!, "300");
        // The limit applies to the text as well as the field. A plain cast of 300 to a byte would
        // wrap to 44.
        Assert.Equal("255", row.inputField!.Text);
        Assert.Equal(255, f.Sample.alpha);
    }

    [Fact]
    public void A_value_changed_and_changed_back_leaves_no_badge_and_each_change_runs_the_callback_once()
    {
        using var f = new TuningFixture();
        f.Open();
        var row = f.Row("speed");
        // Index 1 is speed, because the settings follow the order of the sample's table;
        // reordering that table would attach the listener to another field.
        row.scriptAccess!.variableFields[1].uEvent.AddListener(() => f.Sample.callbacks++);
        f.Type(row.inputField!, "2");
        Assert.Equal(2f, f.Sample.speed);
        Assert.True(row.isModified());
        Assert.True(f.Members.notification!.Enabled);
        Assert.True(row.modifiedBadge!.Enabled);
        // The text differs but still reads as 2, the value already set, so the callback count must
        // stay at 1.
        f.Type(row.inputField!, "2.0");
        Assert.Equal(1, f.Sample.callbacks);
        // Going back to the original is itself a change and runs the callback a second time, while
        // the row stops counting as modified.
        f.Type(row.inputField!, "1");
        Assert.False(f.Members.AreModifications());
        Assert.False(f.Members.notification.Enabled);
        Assert.False(row.modifiedBadge.Enabled);
        Assert.Equal(2, f.Sample.callbacks);
    }

    [Fact]
    public void Reopening_the_tab_makes_the_current_values_the_originals()
    {
        using var f = new TuningFixture();
        f.Open();
        f.Type(f.Row("count").inputField!, "7");
        f.Type(f.Row("title").inputField!, "bye");
        Assert.Equal(2, f.Members.GetModifiedMembers().Count);
        // count was edited first, yet title comes first: modified rows are returned in row order
        // and not in order of editing.
        Assert.Equal(new[] { "title", "count" }, f.Members.GetModifiedMembers().Select(m => m.Entry!.Name));
        f.Editor.CloseInGameEditor();
        f.Open();
        Assert.False(f.Members.AreModifications());
        Assert.Equal("7", f.Row("count").originalValue);
    }

    [Theory]
    [InlineData(1f, 1f)]
    [InlineData(0f, 0f)]
    [InlineData(0.5f, 0.5f)]
    public void Closing_puts_back_the_time_scale_found_at_opening_even_when_opened_twice(float before, float after)
    {
        using var f = new TuningFixture();
        f.Host.World.Time.TimeScale = before;
        f.Open();
        Assert.Equal(0f, f.Host.World.Time.TimeScale);
        // The second opening finds the scale already at 0. Were that stored as the value to
        // restore, closing would leave a game that ran at 0.5 stopped.
        f.Open();
        f.Editor.CloseInGameEditor();
        Assert.Equal(after, f.Host.World.Time.TimeScale);
    }

    [Fact]
    public void A_vector_and_a_colour_reset_to_exactly_their_values_under_a_comma_culture()
    {
        var culture = CultureInfo.CurrentCulture;
        // French writes 1.25 as 1,25, so formatting or parsing with the current culture would
        // break the texts expected below. The old culture is put back in the finally block, or
        // later tests on this thread would inherit it.
        CultureInfo.CurrentCulture = new CultureInfo("fr-FR");
        try
        {
            using var f = new TuningFixture();
            f.Open();
            var row = f.Row("offset");
            Assert.Equal("1.25", row.vectorManager!.vectors[0].Text);
            f.Type(row.vectorManager.vectors[0], "2.5");
            Assert.Equal(new Vector3(2.5f, 0.5f, 3f), f.Sample.offset);
            // a small edit that the one-decimal text would hide still counts
            f.Type(row.vectorManager.vectors[1], "0.52");
            Assert.True(row.isModified());
            row.Reset();
            // The reset must bring back 1.25; a value rebuilt from the one-decimal text would be
            // 1.2.
            Assert.Equal(new Vector3(1.25f, 0.5f, 3f), f.Sample.offset);
            Assert.False(row.isModified());

            var tint = f.Row("tint");
            // The exact colour is kept because hex text cannot carry it: red 0.95 becomes F2,
            // which reads back as 242/255, about 0.949.
            var exact = f.Sample.tint;
            f.Type(tint.inputField!, "#00FF00FF");
            Assert.Equal(new Color(0, 1, 0, 1), f.Sample.tint);
            tint.Reset();
            Assert.Equal(exact, f.Sample.tint);
            // ending an edit of the unchanged text keeps the exact colour, not its 8-bit rounding
            f.Type(tint.inputField!, tint.inputField!.Text);
            Assert.Equal(exact, f.Sample.tint);
        }
        finally { CultureInfo.CurrentCulture = culture; }
    }

    /// <summary>
    /// The cases cover a word that parses as a float but is no usable number, plain letters, a lone
    /// minus sign as left by a half-typed number, a hex colour of the wrong length and a colour
    /// name.
    /// </summary>
    [Theory]
    [InlineData("speed", "NaN")]
    [InlineData("speed", "abc")]
    [InlineData("speed", "-")]
    [InlineData("count", "-")]
    [InlineData("tint", "#12345")]
    [InlineData("tint", "red")]
    public void Input_that_does_not_read_changes_nothing_and_the_field_shows_again(string field, string typed)
    {
        using var f = new TuningFixture();
        f.Open();
        var row = f.Row(field);
        // Text and value are both captured before typing, since the field must show its old text
        // again and not keep the rejected input.
        string shown = row.inputField!.Text;
        var before = row.Current();
        f.Type(row.inputField, typed);
        Assert.Equal(before, row.Current());
        Assert.Equal(shown, row.inputField.Text);
        Assert.False(row.isModified());
    }

    [Fact]
    public void A_dropdown_position_sets_the_enumeration_value_at_that_position()
    {
        using var f = new TuningFixture();
        f.Open();
        var row = f.Row("gait");
        // Position 2 stands for Gallop, whose value is 9. Casting the position straight to Gait
        // would give 2, which names no member.
        row.dropdown!.Value = 2;
        Assert.Equal(Gait.Gallop, f.Sample.gait);
        row.Reset();
        Assert.Equal(Gait.Trot, f.Sample.gait);
        Assert.Equal(1, row.dropdown.Value);
    }

    [Fact]
    public void Slider_and_text_move_together_and_a_throwing_callback_leaves_the_row_usable()
    {
        using var f = new TuningFixture();
        f.Open();
        var row = f.Row("range");
        // Index 10 is range in the table's order. The fixture's host rethrows exceptions, so the
        // test passes only if the overlay catches this one and logs it as a warning.
        row.scriptAccess!.variableFields[10].uEvent.AddListener(() => throw new InvalidOperationException("designer's bug"));
        row.slider!.Value = 4f;
        Assert.Equal("4", row.inputField!.Text);
        Assert.Equal(4f, f.Sample.range);
        Assert.True(f.Host.HasLog("designer's bug", LogLevel.Warning));
        f.Type(row.inputField, "7.5");
        Assert.Equal(7.5f, row.slider.Value);
        Assert.Equal(7.5f, f.Sample.range);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    public void Settings_that_do_not_line_up_with_the_table_are_reported_once_and_only_matching_fields_listed(int shape)
    {
        // A second TuningSample gets a ScriptAccess filled by hand, so its settings can disagree
        // with the registered table. Shape 0 has too few of them; shape 1 has one renamed and one
        // too many.
        using var f = new TuningFixture(s =>
        {
            var obj = new SceneObject("Odd");
            var sample = obj.AddComponent<TuningSample>();
            var access = obj.AddComponent<ScriptAccess>();
            access.script = sample;
            if (shape == 0)
            {
                // two settings for a table of twelve
                access.variableFields.Add(new VariableFields { nameVariable = "title" });
                access.variableFields.Add(new VariableFields { nameVariable = "speed" });
            }
            else
            {
                foreach (var e in TuningSample.Table.Entries) access.variableFields.Add(VariableFields.From(e));
                // Entry 2 is on, so that field loses its setting. Range, further down at index 10,
                // must still be listed, which shows that one mismatch does not drop the rows after
                // it.
                access.variableFields[2].nameVariable = "wrong";
                access.variableFields.Add(new VariableFields { nameVariable = "extra" });
            }
        });
        f.Open();
        f.Editor.CloseInGameEditor();
        // The overlay is opened twice so that the single log line checked at the end proves the
        // report is not repeated on each opening.
        f.Open();
        var odd = f.Members.elementMembers.Where(m => m.scriptAccess!.SceneObject.Name == "Odd").Select(m => m.Entry!.Name).ToList();
        if (shape == 0) Assert.Equal(new[] { "title", "speed" }, odd);
        else
        {
            Assert.DoesNotContain("on", odd);
            Assert.Contains("range", odd);
        }
        Assert.Single(f.Host.Logs, l => l.Message.Contains("do not line up"));
    }

    [Fact]
    public void Tabs_need_what_they_list_and_the_members_tab_opens_for_any_other_value()
    {
        using var f = new TuningFixture();
        f.Open();
        var menu = f.Editor.mainMenu!;
        Assert.True(menu.membersEditorButton!.Interactable);
        Assert.False(menu.eventsButton!.Interactable);
        Assert.True(menu.halyardButton!.Interactable);
        // There is nothing to show for messages here, so the request ends on the members tab.
        menu.OpenMessagePanel();
        Assert.Equal(MenuType.MembersEditor, menu.actualMenu);
        menu.OpenHalyardMenu();
        Assert.False(f.Members.SceneObject.ActiveSelf);
        // A number cast to MenuType stands in for an unexpected stored tab; the members tab must
        // become active again after the Halyard tab had hidden it.
        menu.actualMenu = (MenuType)7;
        menu.OpenLastMenu();
        Assert.True(f.Members.SceneObject.ActiveSelf);
        Assert.Equal(InGameEditor.SortingOrder, f.Editor.canvas!.SortingOrder);
    }
}

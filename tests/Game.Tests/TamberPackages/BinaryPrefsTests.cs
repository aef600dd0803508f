/*
 * Pins down a key-value store that keeps values in a map and writes one file per key. Setters
 * change the map; a forced save, loss of focus or closing the game writes it out. A successful
 * save also drops the map, and the next access loads it again from the folder. BinaryPrefs is
 * static, so each test first creates a PackageHost, which supplies the world, the data folder and
 * the log that the tests read.
 */
using System.Runtime.Serialization;
using Engine;
using TamberPackages.Tech;
using TamberPackages.Tests;

public class BinaryPrefsTests
{
    /// <summary>
    /// Runs once before the first test, so both record classes are registered before a save or load
    /// needs them.
    /// </summary>
    static BinaryPrefsTests()
    {
        SavedRecords.Register<SavedProbe>();
        SavedRecords.Register<SavedProbeSkin>();
    }

    /// <summary>
    /// Compared as a whole string, so it has to match the logged message to the letter.
    /// </summary>
    private const string Mismatch = "The type saved on this key doesn't match.";

    /// <summary>
    /// Each missing key hands back the default it was given, or null for a class. The log must stay
    /// empty at every level, not just free of errors.
    /// </summary>
    [Fact]
    public void A_fresh_install_reads_every_default_without_a_message()
    {
        using var h = new PackageHost();
        Assert.Empty(BinaryPrefs.DataToSave);
        Assert.Equal(7, BinaryPrefs.GetInt("a", 7));
        Assert.True(BinaryPrefs.GetBool("b", true));
        Assert.Equal(2.5f, BinaryPrefs.GetFloat("c", 2.5f));
        Assert.Equal(1.0, BinaryPrefs.GetDouble("d", 1.0));
        Assert.Equal("x", BinaryPrefs.GetString("e", "x"));
        Assert.Null(BinaryPrefs.GetClass<SavedProbe>("f"));
        Assert.Empty(h.Host.Logs);
    }

    [Fact]
    public void A_set_value_reads_back_before_and_after_a_save_and_a_reopen()
    {
        var h = new PackageHost();
        BinaryPrefs.SetInt("TimeManager_DayCount", 5);
        BinaryPrefs.SetString("name", "Żółw 🐢");
        BinaryPrefs.SetClass("3", new SavedProbeSkin(3, true, false, 12.5, null));
        Assert.Equal(5, BinaryPrefs.GetInt("TimeManager_DayCount", 0));
        // Setting a value only fills the map; the file appears with the save.
        Assert.False(File.Exists(h.FileOf("TimeManager_DayCount")));

        BinaryPrefs.ForceSave();
        // The save has dropped the map, so what is read from here on has come from disk.
        Assert.False(BinaryPrefs.IsLoaded);
        Assert.True(File.Exists(h.FileOf("TimeManager_DayCount")));
        Assert.True(File.Exists(h.FileOf("3")));

        using var again = h.Reopen();
        Assert.Equal(5, BinaryPrefs.GetInt("TimeManager_DayCount", 0));
        Assert.Equal("Żółw 🐢", BinaryPrefs.GetString("name"));
        // Asked for as the base class, yet the object read back is still the derived one, so the
        // file keeps the concrete type.
        var skin = BinaryPrefs.GetClass<SavedProbe>("3");
        Assert.Equal((3, true), (skin!.id, ((SavedProbeSkin)skin).isCollected));
        Assert.Empty(again.Errors);
    }

    /// <summary>
    /// Numbers are not converted: a stored int read as a double, a float or a class gives the
    /// default, 0 or null, with one message each, hence three. The last read shows that the stored
    /// 3 is untouched.
    /// </summary>
    [Fact]
    public void A_read_of_another_kind_logs_the_mismatch_and_keeps_the_value()
    {
        using var h = new PackageHost();
        BinaryPrefs.SetInt("k", 3);
        Assert.Equal(1.0, BinaryPrefs.GetDouble("k", 1.0));
        Assert.Equal(0f, BinaryPrefs.GetFloat("k"));
        Assert.Null(BinaryPrefs.GetClass<SavedProbe>("k"));
        Assert.Equal(3, h.Errors.Count(e => e == Mismatch));
        Assert.Equal(3, BinaryPrefs.GetInt("k"));
    }

    /// <summary>
    /// While a record is in the map, readers get the stored object itself and not a copy, so a
    /// change made to it is seen by all who hold it.
    /// </summary>
    [Fact]
    public void A_record_is_returned_as_the_very_object_and_only_for_its_class()
    {
        using var h = new PackageHost();
        var skin = new SavedProbeSkin(1, false, true, 0, "x");
        BinaryPrefs.SetClass("1", skin);
        Assert.Same(skin, BinaryPrefs.GetClass<SavedProbe>("1"));
        Assert.Same(skin, BinaryPrefs.GetClass<SavedProbeSkin>("1"));
        var fallback = new SavedProbeSkin(9, false, false, 0, null);
        // The other direction: a plain base record is asked for as the derived class, which the
        // fallback's type selects. It does not fit, so the fallback comes back and the mismatch is
        // logged.
        BinaryPrefs.SetClass("2", new SavedProbe(2));
        Assert.Same(fallback, BinaryPrefs.GetClass("2", fallback));
        Assert.Contains(Mismatch, h.Errors);
    }

    /// <summary>
    /// The refusal comes when the value is set, by a message and not an exception, and the key
    /// never enters the map.
    /// </summary>
    [Fact]
    public void A_class_not_marked_serializable_is_refused()
    {
        using var h = new PackageHost();
        BinaryPrefs.SetClass("n", new ProbeNotSerializable());
        Assert.Contains("You're class must be serializable to be saved", h.Errors);
        Assert.False(BinaryPrefs.HasKey("n"));
    }

    /// <summary>
    /// Between setting and saving the two checks disagree: the map has the key, the disk does not.
    /// </summary>
    [Fact]
    public void HasKey_soft_sees_the_map_and_hard_sees_the_disk()
    {
        using var h = new PackageHost();
        BinaryPrefs.SetBool("flag", true);
        Assert.True(BinaryPrefs.HasKey("flag", _HardCheck: false));
        Assert.False(BinaryPrefs.HasKey("flag", _HardCheck: true));
        BinaryPrefs.ForceSave();
        Assert.True(BinaryPrefs.HasKey("flag", _HardCheck: true));
    }

    [Fact]
    public void DeleteKey_of_an_unsaved_key_touches_no_file_and_of_a_saved_key_removes_it()
    {
        using var h = new PackageHost();
        BinaryPrefs.SetInt("saved", 1);
        BinaryPrefs.ForceSave();
        // Set after the save, so this key exists only in the map while the other also has its
        // file.
        BinaryPrefs.SetInt("fresh", 2);
        // Sorted, because the order in which a folder lists its files is not guaranteed.
        var before = Directory.GetFiles(h.DataDir).Order().ToArray();
        BinaryPrefs.DeleteKey("fresh");
        Assert.False(BinaryPrefs.HasKey("fresh"));
        Assert.Equal(before, Directory.GetFiles(h.DataDir).Order().ToArray());

        // A saved key loses its file at once, without waiting for the next save.
        BinaryPrefs.DeleteKey("saved");
        Assert.False(File.Exists(h.FileOf("saved")));
        Assert.False(BinaryPrefs.HasKey("saved"));
    }

    [Fact]
    public void DeleteAll_empties_the_disk_and_the_map_and_a_save_then_writes_nothing()
    {
        using var h = new PackageHost();
        BinaryPrefs.SetInt("a", 1);
        BinaryPrefs.SetInt("b", 2);
        BinaryPrefs.ForceSave();
        // A file without the store's extension, which must survive the clearing.
        File.WriteAllText(Path.Combine(h.DataDir, "other.txt"), "not ours");
        // A pending change that was never saved; it has to go as well, or the save below would
        // write it.
        BinaryPrefs.SetInt("c", 3);

        BinaryPrefs.DeleteAll();
        // Unlike after a save, the map stays loaded and is merely empty, so nothing is read back
        // from disk.
        Assert.True(BinaryPrefs.IsLoaded);
        Assert.Empty(BinaryPrefs.DataToSave);
        Assert.True(h.Logged("Binary Prefs deleted"));
        BinaryPrefs.ForceSave();
        Assert.Empty(Directory.GetFiles(h.DataDir, "*.tambersave"));
        Assert.True(File.Exists(Path.Combine(h.DataDir, "other.txt")));
    }

    [Fact]
    public void Focus_loss_with_an_empty_map_writes_nothing_and_with_one_change_rewrites_every_key()
    {
        using var h = new PackageHost();
        h.World.NotifyFocus(false);
        Assert.Empty(Directory.GetFiles(h.DataDir, "*.tambersave"));
        // Focus is given back so that the loss further down is a new change of state.
        h.World.NotifyFocus(true);

        BinaryPrefs.SetInt("a", 1);
        BinaryPrefs.SetInt("b", 2);
        BinaryPrefs.ForceSave();
        // the same value in another encoder's byte layout: a rewrite shows as our own layout
        var foreign = new NrbfBytes().Header().Byte(4).Int(1).Str("System.Int32").Int(1).Str("m_value").Byte(0).Byte(8).Int(2).Byte(11).Byte(11).ToArray();
        // Written while the map is unloaded, so the next read has to take the value from these
        // bytes.
        File.WriteAllBytes(h.FileOf("b"), foreign[..^1]);
        Assert.Equal(2, BinaryPrefs.GetInt("b"));
        BinaryPrefs.SetInt("a", 10);

        h.World.NotifyFocus(false);
        Assert.False(BinaryPrefs.IsLoaded);
        // Key b was only read, never set, yet its file now has the store's own layout: one save
        // writes the whole map and not just the changed keys.
        Assert.Equal(NrbfWriter.Serialize(2), File.ReadAllBytes(h.FileOf("b")));
        Assert.Equal(NrbfWriter.Serialize(10), File.ReadAllBytes(h.FileOf("a")));
    }

    /// <summary>
    /// Reopen closes the running game and starts another on the same folder, so each value read
    /// afterwards must have been saved by the closing.
    /// </summary>
    [Fact]
    public void Closing_the_game_saves_the_pending_map_even_after_an_earlier_focus_loss()
    {
        var h = new PackageHost();
        BinaryPrefs.SetInt("beforeQuit", 1);
        using (var again = h.Reopen())
        {
            Assert.Equal(1, BinaryPrefs.GetInt("beforeQuit"));
            // focus already gone when the last change is made: the quit itself must still save it
            again.World.NotifyFocus(false);
            BinaryPrefs.SetInt("whileUnfocused", 2);
            // The engine's own settings are changed in the same unfocused state and must be saved
            // by the quit too.
            Settings.SetInt("Coins", 40);
            var last = again.Reopen();
            using (last)
            {
                Assert.Equal(2, BinaryPrefs.GetInt("whileUnfocused"));
                Assert.Equal(40, Settings.GetInt("Coins"));
            }
        }
    }

    [Fact]
    public void Damaged_files_are_skipped_at_load_with_the_message_and_the_rest_load()
    {
        using var h = new PackageHost();
        BinaryPrefs.SetInt("good", 4);
        BinaryPrefs.SetClass("7", new SavedProbeSkin(7, true, true, 1, "z"));
        BinaryPrefs.ForceSave();
        var whole = File.ReadAllBytes(h.FileOf("7"));
        // Cuts off the last nine bytes, so the record begins properly and ends too early. The map
        // was dropped by the save, so both damaged files are met by the load that the next read
        // sets off.
        File.WriteAllBytes(h.FileOf("7"), whole[..(whole.Length - 9)]);
        File.WriteAllBytes(h.FileOf("empty"), []);

        Assert.Equal(4, BinaryPrefs.GetInt("good"));
        Assert.False(BinaryPrefs.HasKey("7"));
        Assert.False(BinaryPrefs.HasKey("empty"));
        // One message per damaged file. The three reads above share a single load, so they do not
        // repeat it.
        Assert.Equal(2, h.Errors.Count(e => e.StartsWith("Failed to deserialize. Reason : ", StringComparison.Ordinal)));
        // the damaged file stays until its key is saved again
        Assert.True(File.Exists(h.FileOf("7")));
    }

    /// <summary>
    /// Goes round the map straight to the file layer, which answers a missing file with null and a
    /// message and does not throw.
    /// </summary>
    [Fact]
    public void A_direct_read_of_a_missing_file_logs_and_yields_nothing()
    {
        using var h = new PackageHost();
        Assert.Null(BinaryUtility.BinaryProcessGet("missing"));
        Assert.Contains("You're trying to load data from a not exiting file", h.Errors);
    }

    /// <summary>
    /// No save is needed for SetObject to create the file. SetString then changes only the map
    /// under the same key, and that newer value is the one GetObject returns.
    /// </summary>
    [Fact]
    public void SetObject_writes_at_once_and_GetObject_prefers_the_map()
    {
        using var h = new PackageHost();
        BinaryPrefs.SetObject("direct", "on disk");
        Assert.True(File.Exists(h.FileOf("direct")));
        Assert.Equal("on disk", BinaryPrefs.GetObject("direct"));
        BinaryPrefs.SetString("direct", "in map");
        Assert.Equal("in map", BinaryPrefs.GetObject("direct"));
    }

    /// <summary>
    /// The failure is both logged and thrown to the caller. The map is kept, unlike after a
    /// successful save, so pending values are not lost with it.
    /// </summary>
    [Fact]
    public void A_value_that_cannot_be_serialised_fails_the_save_and_keeps_the_map()
    {
        using var h = new PackageHost();
        BinaryPrefs.SetClass("bad", new SavedProbeWithList());
        Assert.Throws<SerializationException>(BinaryPrefs.ForceSave);
        Assert.Contains(h.Errors, e => e.StartsWith("Failed to serialize. Reason : ", StringComparison.Ordinal));
        Assert.True(BinaryPrefs.HasKey("bad"));
        // the engine's focus notification survives it
        h.World.NotifyFocus(false);
    }

    /// <summary>
    /// File names are part of the save format: a changed name would leave existing saves unread.
    /// The key with dots shows that only the final extension is taken off when a path is turned
    /// back into a key.
    /// </summary>
    [Theory]
    [InlineData("TimeManager_DayCount", "TimeManager_DayCount.tambersave")]
    [InlineData("3", "3.tambersave")]
    [InlineData("com.game.pack_1", "com.game.pack_1.tambersave")]
    [InlineData("CycleData_CurrentLoginDay", "CycleData_CurrentLoginDay.tambersave")]
    public void Ordinary_keys_keep_their_exact_file_names(string key, string fileName)
    {
        using var h = new PackageHost();
        Assert.Equal(h.World.Storage.Root + "/" + fileName, BinaryUtility.GetFilePathFromKey(key));
        Assert.Equal(key, BinaryUtility.GetKeyFromPath(BinaryUtility.GetFilePathFromKey(key)!));
        BinaryPrefs.SetInt(key, 1);
        BinaryPrefs.ForceSave();
        Assert.True(File.Exists(Path.Combine(h.DataDir, fileName)));
    }

    /// <summary>
    /// Covers parent steps, both kinds of slash, an absolute path, a colon and a zero character.
    /// Refusal means a logged message and the default on reading, with no exception.
    /// </summary>
    [Theory]
    [InlineData("../escape")]
    [InlineData("..")]
    [InlineData("a/b")]
    [InlineData("a\\b")]
    [InlineData("/tmp/abs")]
    [InlineData("bad:name")]
    [InlineData("nul\0byte")]
    public void A_key_that_would_leave_the_folder_is_refused(string key)
    {
        using var h = new PackageHost();
        // Both ways in are tried, as SetInt waits for a save while SetObject would write at once.
        BinaryPrefs.SetInt(key, 1);
        BinaryPrefs.SetObject(key, 1);
        Assert.Equal(0, BinaryPrefs.GetInt(key));
        Assert.False(BinaryPrefs.HasKey(key, _HardCheck: true));
        BinaryPrefs.ForceSave();
        Assert.Contains(h.Errors, e => e.StartsWith("Refused the save key", StringComparison.Ordinal));
        // Searches subfolders as well, since a key such as a/b could otherwise have made one.
        Assert.Empty(Directory.GetFiles(h.DataDir, "*", SearchOption.AllDirectories));
        // One level up is checked on its own, because a file put there by the first key would not
        // show in the search above.
        Assert.False(File.Exists(Path.Combine(Path.GetDirectoryName(h.DataDir)!, "escape.tambersave")));
    }
}

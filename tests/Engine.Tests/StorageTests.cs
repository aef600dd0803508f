/*
 * Checks that settings survive a restart and a damaged file, that unsafe names and paths are
 * refused, and that a changed content file is read again. The settings tests open a TestWorld on a
 * temporary directory of their own and go through the static Settings calls, so worlds on one
 * directory are opened one after another. Disposing a world saves its settings, and the next world
 * reads them from disk. Damaged files are written by hand before the world starts, and the
 * directories are removed in finally blocks even when an assertion fails.
 */
using Engine;

public class StorageTests
{
    [Fact]
    public void Settings_round_trip_through_the_file()
    {
        // The GUID gives each run its own directory, so parallel or aborted runs cannot see each
        // other's settings.
        var dir = Path.Combine(Path.GetTempPath(), "settings-" + Guid.NewGuid().ToString("N"));
        try
        {
            using (var t = new TestWorld(dataDir: dir))
            {
                Settings.SetInt("Level", 7);
                Settings.SetFloat("Volume", 0.25f);
                // JSON has no literal for NaN, so this value checks that the store can still write
                // and read it.
                Settings.SetFloat("Odd", float.NaN);
                Settings.SetString("Name", "Zoë 🏃");
                Settings.SetString("Gone", "x");
                Settings.DeleteKey("Gone");
            } // disposing is quitting: the store is saved
            using (var t = new TestWorld(dataDir: dir))
            {
                Assert.Equal(7, Settings.GetInt("Level"));
                Assert.Equal(0.25f, Settings.GetFloat("Volume"));
                Assert.True(float.IsNaN(Settings.GetFloat("Odd")));
                Assert.Equal("Zoë 🏃", Settings.GetString("Name"));
                Assert.False(Settings.HasKey("Gone"));
                Assert.Equal(3, Settings.GetInt("Missing", 3));
                Assert.Equal(0, Settings.GetInt("Name")); // wrong type reads as the default
            }
        }
        finally { Directory.Delete(dir, true); }
    }

    [Fact]
    public void A_corrupt_settings_file_is_kept_aside_reported_and_defaults_apply()
    {
        var dir = Path.Combine(Path.GetTempPath(), "settings-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        var file = Path.Combine(dir, SettingsStore.FileName);
        // The "Level" entry is well formed and holds 3, but the text after it breaks the document.
        // The reads below expect their default of 1, so nothing is salvaged from such a file.
        File.WriteAllText(file, "{\"Level\": {\"t\":\"i\",\"v\": 3}, broken");
        try
        {
            using var t = new TestWorld(dataDir: dir);
            Assert.Equal(1, Settings.GetInt("Level", 1));
            // The second read is there for the next assertion: the warning must appear once, not
            // once per read.
            Assert.Equal(1, Settings.GetInt("Level", 1));
            Assert.Single(t.Host.Logs, l => l.Level == LogLevel.Warning && l.Message.Contains("Settings file was unreadable"));
            var aside = Directory.GetFiles(dir, SettingsStore.FileName + ".corrupt-*");
            Assert.Single(aside);
            Assert.Contains("broken", File.ReadAllText(aside[0]));
            Settings.SetInt("Level", 2);
            // An explicit save writes a fresh file under the normal name while the world is still
            // open.
            Settings.Save();
            Assert.Contains("\"Level\"", File.ReadAllText(file));
        }
        finally { Directory.Delete(dir, true); }
    }

    /// <summary>
    /// The rows are a word under "i", a number far beyond the int range, a number under "s", an
    /// unknown "t", and a bare 7 where an object belongs. In each case the document as a whole is
    /// still valid JSON.
    /// </summary>
    [Theory]
    [InlineData("{\"t\":\"i\",\"v\":\"twelve\"}")]
    [InlineData("{\"t\":\"i\",\"v\":1e40}")]
    [InlineData("{\"t\":\"s\",\"v\":5}")]
    [InlineData("{\"t\":\"q\",\"v\":5}")]
    [InlineData("7")]
    public void One_bad_entry_takes_its_default_and_keeps_every_other(string badEntry)
    {
        var dir = Path.Combine(Path.GetTempPath(), "settings-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        var file = Path.Combine(dir, SettingsStore.FileName);
        string original = "{\"Level\": {\"t\":\"i\",\"v\": 12}, \"Coins\": {\"t\":\"f\",\"v\": 500}, \"Effects\": " + badEntry + "}";
        File.WriteAllText(file, original);
        try
        {
            using (var t = new TestWorld(dataDir: dir))
            {
                Assert.Equal(12, Settings.GetInt("Level", 1));
                Assert.Equal(500f, Settings.GetFloat("Coins"));
                Assert.Equal(1, Settings.GetInt("Effects", 1));
                // Counts warnings and anything more severe over the whole log, so one bad entry
                // may cause just one message.
                var warning = Assert.Single(t.Host.Logs, l => l.Level >= LogLevel.Warning);
                var aside = Assert.Single(Directory.GetFiles(dir, SettingsStore.FileName + ".corrupt-*"));
                Assert.Contains("'Effects'", warning.Message);
                Assert.Contains(Path.GetFileName(aside), warning.Message);
                // The copy set aside must equal the full text, good entries included, so nothing
                // the user had is lost.
                Assert.Equal(original, File.ReadAllText(aside));
            }
            // the next save drops the bad entry, so the message is not repeated on every start
            using (var t = new TestWorld(dataDir: dir))
            {
                // Reading 12 again shows that the good entries were written back when the first
                // world was disposed.
                Assert.Equal(12, Settings.GetInt("Level", 1));
                Assert.DoesNotContain(t.Host.Logs, l => l.Level >= LogLevel.Warning);
            }
        }
        finally { Directory.Delete(dir, true); }
    }

    /// <summary>
    /// Separators, a bare ".." and the empty name are refused, while dots and underscores inside a
    /// name are fine.
    /// </summary>
    [Theory]
    [InlineData("../escape", false)]
    [InlineData("a/b", false)]
    [InlineData("..", false)]
    [InlineData("", false)]
    [InlineData("Coins.tambersave", true)]
    [InlineData("Skin_12", true)]
    public void Data_files_must_be_plain_names(string name, bool ok) => Assert.Equal(ok, DataStorage.IsSafeFileName(name));

    [Fact]
    public void Resource_paths_cannot_leave_the_content_folder()
    {
        using var t = new TestWorld();
        Assert.Null(t.World.Resources.ResolveFile("../secrets.txt"));
        Assert.Null(t.World.Resources.ResolveFile("/etc/passwd"));
        // The positive case: without it, a ResolveFile that returned null for all input would
        // pass.
        Assert.NotNull(t.World.Resources.ResolveFile("Levels/level1.json"));
        Assert.Null(Resources.LoadText("Levels/does-not-exist"));
    }

    /// <summary>
    /// {"v": 1} and {"v": 2} are both eight characters long, so in the second row the file size
    /// gives nothing away and the write time has to.
    /// </summary>
    [Theory]
    [InlineData("{\"v\": 2, \"longer\": true}")] // a different length
    [InlineData("{\"v\": 2}")]                     // the same length, written later
    public void A_content_file_changed_between_worlds_is_read_anew(string changed)
    {
        // worlds share what they read of the content folder while a file stays as it was
        var content = Path.Combine(Path.GetTempPath(), "engine-content-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(content);
        var file = Path.Combine(content, "Thing.json");
        try
        {
            File.WriteAllText(file, "{\"v\": 1}");
            // Moving the first write five minutes back makes sure the later write gets a different
            // time, even on a file system with coarse timestamps.
            File.SetLastWriteTimeUtc(file, DateTime.UtcNow.AddMinutes(-5));
            // Each call builds and disposes a whole host, so whatever is remembered from one call
            // to the next lives outside the host.
            string Read()
            {
                using var host = new HeadlessHost(new HostOptions { ContentDirectory = content, DataDirectory = Path.Combine(content, "data"), LogToConsole = false });
                return host.World.Resources.LoadText("Thing")!.Text;
            }
            Assert.Equal("{\"v\": 1}", Read());
            // Reading the unchanged file twice gives a shared copy the chance to be used before
            // the content changes.
            Assert.Equal("{\"v\": 1}", Read());
            File.WriteAllText(file, changed);
            Assert.Equal(changed, Read());
        }
        finally
        {
            // The data directory lies inside the content directory, so one recursive delete
            // removes both.
            Directory.Delete(content, true);
        }
    }
}

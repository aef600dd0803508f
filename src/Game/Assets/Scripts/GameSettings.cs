using Engine;

/// <summary>
/// The player's settings that both the main menu and the pause menu change: interface language, music and effects
/// volume, fullscreen. Each is stored at once under its key, so the next run starts as this one was left.
/// </summary>
public static class GameSettings
{
    public const string LanguageKey = "Language";
    public const string MusicVolumeKey = "MusicVolume";
    public const string EffectsVolumeKey = "EffectsVolume";
    public const string FullscreenKey = "Fullscreen";
    public const float DefaultVolume = 1f;

    /// <summary>The world's language under its own name, from the language's texts (so its glyphs ship with them).</summary>
    public static string NativeName(World world)
    {
        world.MakeCurrent();
        return ExtraTexts.Get("language_name");
    }

    public static int IndexOf(string language)
    {
        for (int i = 0; i < LanguageScript.Shipped.Count; i++)
            if (LanguageScript.Shipped[i] == language) return i;
        return -1;
    }

    /// <summary>
    /// Applies what was stored at start-up: the language unless the command line chose one, the effects and music volumes and
    /// fullscreen. A stored language the game does not ship is reported and forgotten.
    /// </summary>
    public static void ApplyStored(World world, bool languageFromCommandLine)
    {
        var s = world.Settings;
        if (!languageFromCommandLine && s.HasKey(LanguageKey))
        {
            var stored = s.GetString(LanguageKey);
            if (IndexOf(stored) >= 0) SystemLanguage.SetOverride(world, stored);
            else
            {
                world.Log.Write(LogLevel.Warning, $"Stored language '{stored}' is not one the game ships; using the system's");
                s.DeleteKey(LanguageKey);
            }
        }
        AudioService.Of(world).MasterVolume = Volume(s.GetFloat(EffectsVolumeKey, DefaultVolume));
        AudioService.Of(world).MusicVolume = Volume(s.GetFloat(MusicVolumeKey, DefaultVolume));
        world.Screen.Fullscreen = s.GetInt(FullscreenKey, 0) == 1;
    }

    private static float Volume(float v) => float.IsFinite(v) ? Math.Clamp(v, 0f, 1f) : DefaultVolume;

    public static string Language(World world) => SystemLanguage.Of(world);

    public static void SetLanguage(World world, string language)
    {
        if (IndexOf(language) < 0) return;
        world.MakeCurrent();
        LanguageScript.SetLanguage(language);
        world.Settings.SetString(LanguageKey, language);
        world.Settings.Save();
    }

    public static float MusicVolume(World world) => AudioService.Of(world).MusicVolume;

    /// <summary>The background music's volume (<see cref="MusicPlayer"/>), heard at once.</summary>
    public static void SetMusicVolume(World world, float v)
    {
        AudioService.Of(world).MusicVolume = Volume(v);
        world.Settings.SetFloat(MusicVolumeKey, Volume(v));
        world.Settings.Save();
    }

    public static float EffectsVolume(World world) => AudioService.Of(world).MasterVolume;

    public static void SetEffectsVolume(World world, float v)
    {
        AudioService.Of(world).MasterVolume = Volume(v);
        world.Settings.SetFloat(EffectsVolumeKey, Volume(v));
        world.Settings.Save();
    }

    public static bool Fullscreen(World world) => world.Screen.Fullscreen;

    public static void SetFullscreen(World world, bool on)
    {
        world.Screen.Fullscreen = on;
        world.Settings.SetInt(FullscreenKey, on ? 1 : 0);
        world.Settings.Save();
    }
}

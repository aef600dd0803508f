/// <summary>
/// Interface texts by string-table index, in the player's language. Callers pass the English text beside the
/// index so the code reads plainly and a missing entry still shows something.
/// </summary>
public static class Texts
{
    public static string Get(int index, string english)
    {
        var text = LanguageScript.get_string(index);
        return string.IsNullOrEmpty(text) ? english : text;
    }
}

/// <summary>The session's calls into the sound manager, in one place until it exists.</summary>
public static class SoundCalls
{
    public static bool EffectsOn { get; private set; } = true;
    public static int ButtonSounds { get; private set; }

    public static void UpdateFXPreferences(bool isUsing) => EffectsOn = isUsing;
    public static void OnButtonPushed() => ButtonSounds++;
}

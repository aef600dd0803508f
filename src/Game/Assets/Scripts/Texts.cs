/// <summary>
/// Interface texts by string-table index. Until the language tables exist every index answers in English;
/// callers always pass the English text beside the index.
/// </summary>
public static class Texts
{
    public static string Get(int index, string english) => english;
}

/// <summary>The session's calls into the sound manager, in one place until it exists.</summary>
public static class SoundCalls
{
    public static bool EffectsOn { get; private set; } = true;
    public static int ButtonSounds { get; private set; }

    public static void UpdateFXPreferences(bool isUsing) => EffectsOn = isUsing;
    public static void OnButtonPushed() => ButtonSounds++;
}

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

/// <summary>The session's calls into the sound manager, in one place until it exists; state is per world.</summary>
public static class SoundCalls
{
    private sealed class State
    {
        public bool effectsOn = true;
        public int buttonSounds;
        public int chestSounds;
    }

    private static State Current => Engine.World.Current.GetOrCreateService(_ => new State());

    public static bool EffectsOn => Current.effectsOn;
    public static int ButtonSounds => Current.buttonSounds;
    public static int ChestSounds => Current.chestSounds;

    public static void UpdateFXPreferences(bool isUsing) => Current.effectsOn = isUsing;
    public static void OnButtonPushed() => Current.buttonSounds++;
    public static void OnChestCollected() => Current.chestSounds++;
}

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

using Engine;

/// <summary>Gives the text label on its object the table entry <see cref="reference"/> when it starts.</summary>
public sealed class LanguageReferenceScript : Behaviour
{
    public int reference;
    /// <summary>Show the entry lower-cased.</summary>
    public bool lower;
    /// <summary>The label found at start.</summary>
    public ITextTarget? label;

    protected override void Start()
    {
        label = GetComponent<ITextTarget>();
        if (label == null)
        {
            Log.Warning($"LanguageReferenceScript on '{Name}' has no text label to fill");
            return;
        }
        label.Text = lower ? LanguageScript.GetLowerString(reference) : LanguageScript.get_string(reference);
    }
}

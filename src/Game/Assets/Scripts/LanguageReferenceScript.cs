using Engine;

/// <summary>
/// Gives the text label on its object the table entry <see cref="reference"/> when it starts, and again whenever
/// the interface changes language.
/// </summary>
public sealed class LanguageReferenceScript : Behaviour
{
    public int reference;
    /// <summary>When set, the text is the named extra text instead of a table entry.</summary>
    public string? extraName;
    /// <summary>Show the entry lower-cased.</summary>
    public bool lower;
    /// <summary>The label found at start.</summary>
    public ITextTarget? label;
    private int shownRevision = -1;

    protected override void Start()
    {
        label = GetComponent<ITextTarget>();
        if (label == null)
        {
            Log.Warning($"LanguageReferenceScript on '{Name}' has no text label to fill");
            return;
        }
        Refresh();
    }

    protected override void Update()
    {
        if (label != null && shownRevision != LanguageScript.Revision) Refresh();
    }

    /// <summary>Shows the entry in the current language now (also for a label on a closed panel).</summary>
    public void Refresh()
    {
        label ??= GetComponent<ITextTarget>();
        if (label == null) return;
        var text = extraName != null ? ExtraTexts.Get(extraName) : LanguageScript.get_string(reference);
        label!.Text = lower ? text.ToLowerInvariant() : text;
        shownRevision = LanguageScript.Revision;
    }
}

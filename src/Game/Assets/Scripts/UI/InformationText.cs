/*
 * Puts a notice on a label and replays its pop-up animation from the beginning on each call, until
 * a GameFinishedEvent from the event bus sets a flag that nothing here clears.
 */
using Engine;

/// <summary>A race-screen label for short notices; once the race has ended it shows nothing more.</summary>
public sealed class InformationText : Behaviour
{
    public Label? informationLabel;
    public Animator? animator;
    public bool gameHasEnded;

    /// <summary>
    /// Kept from Start so that OnDestroy unsubscribes from the very bus it subscribed to, even if
    /// EventManager.Instance has changed meanwhile.
    /// </summary>
    private EventManager? bus;

    protected override void Awake()
    {
        informationLabel ??= GetComponentInChildren<Label>(true);
        animator ??= GetComponent<Animator>();
    }

    protected override void Start()
    {
        bus = EventManager.Instance;
        bus?.AddListener<GameFinishedEvent>(OnGameEnding);
    }

    protected override void OnDestroy()
    {
        if (bus is { IsAttached: true }) bus.RemoveListener<GameFinishedEvent>(OnGameEnding);
    }

    public void DisplayInformation(string informationText)
    {
        if (gameHasEnded) return;
        if (informationLabel != null) informationLabel.Text = informationText;
        animator?.Play("ShowUp", -1, 0f);
    }

    public void OnGameEnding(GameFinishedEvent e) => gameHasEnded = true;
}

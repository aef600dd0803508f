using System.Collections;
using System.Globalization;
using Engine;

/// <summary>
/// The animated coin counter: added coins count up (or down) on the label, in about fifty frames for large
/// amounts and one coin a frame for small ones. A new amount cancels a count still running.
/// </summary>
public sealed class CoinPanel : Behaviour
{
    public Label? goldText;
    /// <summary>The value shown, or counted from.</summary>
    public int currentMoneyDisplayed;
    /// <summary>The true amount.</summary>
    public int realCurrentMoney;
    /// <summary>Whether the panel has come in.</summary>
    public bool currentlyDisplayed;
    public Animator? animator;
    public readonly List<Routine> countRoutines = new();
    public EventManager? eventManager;

    /// <summary>The value on the label right now.</summary>
    public int LabelValue { get; private set; }

    protected override void Awake() => animator ??= GetComponent<Animator>();

    protected override void Start() => eventManager ??= EventManager.Instance;

    public void InitCoinPanel(int coinAmount)
    {
        currentMoneyDisplayed = coinAmount;
        realCurrentMoney = coinAmount;
        Show(coinAmount);
    }

    public void AddMoney(int moneyAmount)
    {
        currentMoneyDisplayed = realCurrentMoney;
        realCurrentMoney += moneyAmount;
        foreach (var r in countRoutines) StopRoutine(r);
        countRoutines.Clear();
        countRoutines.Add(StartRoutine(Count(moneyAmount)));
        (eventManager ?? EventManager.Instance)?.QueueEvent(new UICoinWonEvent());
    }

    public void ComeIn() => animator?.Play("ComeIn", -1, 0f);

    /// <summary>The step of a count: a fiftieth of large amounts, otherwise one coin in the amount's direction.</summary>
    public static int StepFor(int amount) => amount > 49 || amount < -49 ? amount / 50 : amount >= 0 ? 1 : -1;

    private IEnumerator Count(int amount)
    {
        int start = currentMoneyDisplayed;
        Show(start);
        int end = start + amount;
        int step = StepFor(amount);
        currentMoneyDisplayed += amount;
        if (!currentlyDisplayed)
        {
            currentlyDisplayed = true;
            ComeIn();
            yield return new WaitForSeconds(0.5f);
        }
        int value = start;
        while (value != end)
        {
            value += step;
            value = amount >= 0 ? Math.Clamp(value, Math.Min(0, end), end) : Math.Clamp(value, end, start);
            Show(value);
            if (value != end) yield return null;
        }
    }

    private void Show(int value)
    {
        LabelValue = value;
        if (goldText != null) goldText.Text = value.ToString(CultureInfo.InvariantCulture);
    }
}

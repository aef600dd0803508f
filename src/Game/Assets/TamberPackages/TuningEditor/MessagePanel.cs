using System.Globalization;
using System.Text;
using Engine;
using TamberPackages.Tech.Times;

namespace TamberPackages.Tech;

/// <summary>
/// The overlay's message panel: validates a chat channel code typed by the designer (showing the channel's or the
/// person's name), then sends the list of changed fields to it once per validated code. Requests run off the frame;
/// their answers are taken on the main thread in <see cref="Update"/>, only the newest validation's, and only while
/// the panel shows. Every outcome is one of five notices.
/// </summary>
public sealed class MessagePanel : Behaviour
{
    public const string ProductName = "Freeze Dash";
    public const int MaxRecipientLength = 80;

    public InGameEditor? IGE;
    public InputField? slackCode;
    public SceneObject? validCode, loadingImage, receiverPanel, sendButton;
    public Label? receiverName;
    public InputField? freeMesssage;
    public Animator? Sended, AlreadySended, NoModifications, NetworkIssue, WrongCode;
    /// <summary>A report went to the recipient shown; further sends say so until a code is validated again.</summary>
    public bool sended;
    public List<string> introSentences = new(), outroSentences = new();
    /// <summary>Says whether the chat is configured, and how many fields changed.</summary>
    public Label? statusLine;

    [NotCopied] private string? validatedCode;
    [NotCopied] private string? validatingCode;
    [NotCopied] private Task<Verdict>? pendingValidation;
    [NotCopied] private Task<ChatResult<bool>>? pendingSend;
    [NotCopied] private CancellationTokenSource? cancel;
    [NotCopied] private RandomSource? draws;
    [NotCopied] private bool built;

    /// <summary>The code the recipient shown belongs to; sends go there. Null until a code validates.</summary>
    public string? ValidatedCode => validatedCode;
    /// <summary>The request in flight (validation or send), for tests and tools that wait on it.</summary>
    public Task? Pending => (Task?)pendingValidation ?? pendingSend;
    /// <summary>The notice played last.</summary>
    public Animator? lastNotice;
    /// <summary>The text of the last report handed to the chat.</summary>
    public string? lastReport;

    private enum VerdictKind { Found, Wrong, Network }
    private readonly record struct Verdict(VerdictKind Kind, string Recipient, string Detail);

    /// <summary>Called once the panel's widgets are in place; showing it before that does nothing.</summary>
    public void Ready()
    {
        built = true;
        slackCode?.OnEndEdit.AddListener(_ => CodeEditEnded());
        slackCode?.OnValueChanged.AddListener(CodeEdited);
    }

    // showing the panel: take the editor, hide what belongs to a validated code, and validate the stored code again
    protected override void OnEnable()
    {
        if (!built) return;
        var world = SceneObject.World!;
        IGE = InGameEditor.Of(world);
        if (introSentences.Count == 0 || outroSentences.Count == 0)
        {
            var lines = ChatLines.Load(world);
            introSentences = lines.greetings;
            outroSentences = lines.signOffs;
        }
        var chat = ChatService.Of(world).Client.Access;
        if (IGE != null) IGE.canSlack = chat.IsSet && (InGameEditor.CheckInternet() || chat.BaseIsLoopback);
        ResetAccess();
        sendButton?.SetActive(false);
        validatedCode = null;
        ShowStatus(chat);
        if (IGE?.data is { } data && slackCode != null)
        {
            slackCode.SetTextWithoutNotify(data.slackCode);
            if (data.slackCode.Trim().Length > 0) SetSlackCode();
        }
    }

    // an answer that comes after the panel closed is dropped
    protected override void OnDisable()
    {
        DropPending();
        loadingImage?.SetActive(false);
    }

    protected override void OnDestroy() => DropPending();

    /// <summary>Hides the tick, the spinner and the recipient panel.</summary>
    public void ResetAccess()
    {
        validCode?.SetActive(false);
        loadingImage?.SetActive(false);
        receiverPanel?.SetActive(false);
    }

    /// <summary>Validates the code in the input (bound to the end of its edit); a newer validation replaces an older one.</summary>
    public void SetSlackCode()
    {
        if (!built || slackCode == null) return;
        CancelValidation();
        ResetAccess();
        validatedCode = null;
        string code = slackCode.Text.Trim();
        if (code.Length == 0)
        {
            sendButton?.SetActive(false);
            return;
        }
        if (IGE is not { canSlack: true })
        {
            NoDataFound();
            return;
        }
        WaitForData();
        var client = ChatService.Of(SceneObject.World!).Client;
        var token = NewCancel();
        validatingCode = code;
        pendingValidation = Task.Run(() => Validate(client, code, token), token);
    }

    /// <summary>No network (or no chat access): the network notice; the stored code is kept for a later try.</summary>
    public void NoDataFound()
    {
        Play(NetworkIssue);
        ResetAccess();
        sendButton?.SetActive(false);
    }

    /// <summary>The service does not know the code: the wrong-code notice, and the stored code is forgotten.</summary>
    public void CodeError()
    {
        Play(WrongCode);
        receiverPanel?.SetActive(false);
        sendButton?.SetActive(false);
        loadingImage?.SetActive(false);
        validCode?.SetActive(false);
        IGE?.data.StoreChannelCode(SceneObject.World!, "");
    }

    /// <summary>A validation is on its way: the spinner turns and send waits.</summary>
    public void WaitForData()
    {
        sendButton?.SetActive(false);
        loadingImage?.SetActive(true);
    }

    /// <summary>The recipient is known: show it with the tick and the send button, and remember the code.</summary>
    public void DataLoaded(string receiver)
    {
        sended = false;
        if (receiverName != null) receiverName.Text = PlainRecipient(receiver);
        receiverPanel?.SetActive(true);
        sendButton?.SetActive(true);
        validCode?.SetActive(true);
        loadingImage?.SetActive(false);
        if (validatedCode != null) IGE?.data.StoreChannelCode(SceneObject.World!, validatedCode);
    }

    /// <summary>
    /// Sends the report to the validated code, unless there is no network, nothing changed, or it was sent there
    /// already (each with its notice). A press while a send is on its way does nothing.
    /// </summary>
    public void SendButton()
    {
        if (!built || pendingSend != null) return;
        if (IGE is not { canSlack: true } || validatedCode == null)
        {
            Play(NetworkIssue);
            return;
        }
        var members = IGE.mainMenu?.membersEditor;
        if (members == null || !members.AreModifications())
        {
            Play(NoModifications);
            return;
        }
        if (sended)
        {
            Play(AlreadySended);
            return;
        }
        var world = SceneObject.World!;
        draws ??= new RandomSource(world.Random.Seed);
        var rows = members.GetModifiedMembers().Select(ChangedField.Of).ToList();
        string report = ChangeReport.Build(Draw(introSentences), WallClock.Now, CultureInfo.CurrentCulture, ProductName, rows,
            freeMesssage?.Text ?? "", Draw(outroSentences));
        lastReport = report;
        var client = ChatService.Of(world).Client;
        string to = validatedCode;
        var token = NewCancel();
        pendingSend = Task.Run(() => client.PostMessage(to, report, token), token);
    }

    /// <summary>The end of a notice: the send button hides until the panel validates again.</summary>
    public void UnPauseMenu() => sendButton?.SetActive(false);

    protected override void Update()
    {
        if (pendingValidation is { IsCompleted: true } v)
        {
            pendingValidation = null;
            Apply(v.IsCompletedSuccessfully ? v.Result : new Verdict(VerdictKind.Network, "", "conversations.info: " + v.Exception?.InnerException?.GetType().Name));
        }
        if (pendingSend is { IsCompleted: true } s)
        {
            pendingSend = null;
            var result = s.IsCompletedSuccessfully ? s.Result : ChatResult<bool>.Fail("chat.postMessage: " + s.Exception?.InnerException?.GetType().Name);
            if (result.Outcome == ChatOutcome.Ok)
            {
                sended = true;
                Play(Sended);
            }
            else
            {
                SceneObject.World!.Log.Write(LogLevel.Warning, $"Chat report: the report was not sent ({result.Detail})");
                Play(NetworkIssue);
            }
        }
    }

    private void Apply(Verdict v)
    {
        var log = SceneObject.World!.Log;
        switch (v.Kind)
        {
            case VerdictKind.Found:
                validatedCode = validatingCode;
                DataLoaded(v.Recipient);
                break;
            case VerdictKind.Wrong:
                log.Write(LogLevel.Warning, $"Chat report: the channel code was refused ({v.Detail})");
                CodeError();
                break;
            default:
                log.Write(LogLevel.Warning, $"Chat report: the channel code could not be checked ({v.Detail}); it is kept");
                NoDataFound();
                break;
        }
    }

    private static async Task<Verdict> Validate(ChatClient client, string code, CancellationToken cancel)
    {
        var info = await client.ConversationInfo(code, cancel).ConfigureAwait(false);
        // a refused token says nothing about the code: like the network, it keeps the code for a later try
        if (info.Outcome == ChatOutcome.Failed || info.AccessRefused) return new(VerdictKind.Network, "", info.Detail);
        if (info.Outcome == ChatOutcome.Refused) return new(VerdictKind.Wrong, "", info.Detail);
        var channel = info.Value!;
        if (channel.IsIm)
        {
            var user = await client.UserRealName(channel.User!, cancel).ConfigureAwait(false);
            return user.Outcome switch
            {
                ChatOutcome.Ok => new(VerdictKind.Found, user.Value!, ""),
                ChatOutcome.Refused when !user.AccessRefused => new(VerdictKind.Wrong, "", user.Detail),
                _ => new(VerdictKind.Network, "", user.Detail),
            };
        }
        if (channel.IsChannel || channel.IsGroup) return new(VerdictKind.Found, channel.Name!, "");
        return new(VerdictKind.Wrong, "", "conversations.info: neither a channel, a private group nor a direct conversation");
    }

    // leaving the field with the code shown already validated and send on offer asks nothing again: a click in and
    // out of the field would otherwise validate again and open the way to a second report to the same place
    private void CodeEditEnded()
    {
        if (validatedCode != null && slackCode!.Text.Trim() == validatedCode && sendButton is { ActiveSelf: true }) return;
        SetSlackCode();
    }

    // typing in the code hides what belonged to the code validated before; only a new validation brings send back
    private void CodeEdited(string text)
    {
        if (validatedCode != null && text.Trim() == validatedCode) return;
        CancelValidation();
        validatedCode = null;
        ResetAccess();
        sendButton?.SetActive(false);
    }

    private void Play(Animator? notice)
    {
        lastNotice = notice;
        if (notice == null) return;
        notice.SceneObject.SetActive(true);
        notice.SetTrigger(InformationMessage.AppearTrigger);
    }

    private string Draw(List<string> lines) => lines.Count == 0 ? "" : lines[draws!.Range(0, lines.Count)];

    /// <summary>A name from outside, as plain text: no control or format characters, at most 80 characters.</summary>
    public static string PlainRecipient(string name)
    {
        var b = new StringBuilder();
        foreach (var rune in name.EnumerateRunes())
        {
            var cat = Rune.GetUnicodeCategory(rune);
            if (cat is UnicodeCategory.Control or UnicodeCategory.Format or UnicodeCategory.LineSeparator or UnicodeCategory.ParagraphSeparator
                or UnicodeCategory.Surrogate or UnicodeCategory.PrivateUse or UnicodeCategory.OtherNotAssigned) continue;
            if (b.Length + rune.Utf16SequenceLength > MaxRecipientLength) break;
            b.Append(rune.ToString());
        }
        return b.ToString().Trim();
    }

    private void ShowStatus(ChatAccess chat)
    {
        if (statusLine == null) return;
        int changed = IGE?.mainMenu?.membersEditor?.GetModifiedMembers().Count ?? 0;
        string fields = changed switch { 0 => "No field changed yet", 1 => "1 field changed", _ => $"{changed} fields changed" };
        statusLine.Text = chat.IsSet ? fields : fields + "; chat access is not configured (see the README)";
    }

    private CancellationToken NewCancel()
    {
        cancel ??= new CancellationTokenSource();
        return cancel.Token;
    }

    private void CancelValidation()
    {
        if (pendingValidation == null) return;
        pendingValidation = null;
        loadingImage?.SetActive(false);
        // a send in flight keeps its own answer; only the validation's is dropped (it is never applied)
    }

    private void DropPending()
    {
        pendingValidation = null;
        pendingSend = null;
        cancel?.Cancel();
        cancel?.Dispose();
        cancel = null;
    }
}

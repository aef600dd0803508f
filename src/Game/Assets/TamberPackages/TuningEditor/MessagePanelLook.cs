/*
 * Builds the widget tree of the message panel in code and hands the widgets that change later to a
 * MessagePanel component, which holds the behaviour. Build creates the root and the component
 * first, fills the component's fields from top to bottom of the layout, and calls Ready last. Text
 * and Notice are its helpers for placed labels and for the pills that report an outcome. No state
 * is kept here beyond two shared constants; after Build returns, MessagePanel shows, hides and
 * fills the widgets.
 */
using System.Numerics;
using Engine;

namespace TamberPackages.Tech;

/// <summary>The message panel's widgets, laid out in the overlay's body against the 1080-wide reference.</summary>
public static class MessagePanelLook
{
    private static readonly Color Muted = Color.Hex("#9AA4B5FF");
    /// <summary>
    /// Anchor for the column of widgets: x runs right from the left edge and y is negative going
    /// down, so a widget at -206 that is 90 high ends at -296.
    /// </summary>
    private static readonly Vector2 TopLeft = new(0, 1);

    public static MessagePanel Build(RectTransform body)
    {
        var root = UI.Element(body, "Message").Stretch();
        // Added before its widgets exist, since the send button and the notices need the instance;
        // until Ready runs, its OnEnable returns at once.
        var panel = root.SceneObject.AddComponent<MessagePanel>();

        Text(root, "Send the changes to the team's chat", 40, Color.White, 0, 0, 1000, 70).Style = FontStyle.Bold;
        panel.statusLine = Text(root, "", 28, Muted, 0, -70, 1000, 50);

        Text(root, "Channel or conversation code (Enter checks it)", 30, Color.Hex("#E6E9EFFF"), 0, -150, 1000, 50);
        panel.slackCode = UI.InputField(root, new Vector2(640, 90), "e.g. C012AB3CD", ContentType.Standard, "Channel Code");
        panel.slackCode.RectTransform.Place(TopLeft, new Vector2(640, 90), new Vector2(0, -206));
        panel.slackCode.CharacterLimit = 40;

        var tick = UI.Image(root, Color.Hex("#38EF7DFF"), new Vector2(84, 84), 42, "Valid Code");
        tick.RectTransform.Place(TopLeft, new Vector2(84, 84), new Vector2(664, -209));
        tick.RaycastTarget = false;
        var tickMark = UI.Image(tick, Color.Hex("#0E3B22FF"), new Vector2(56, 56), 0, "Tick");
        tickMark.Sprite = Sprite.Load("Sprites/tick");
        tickMark.RectTransform.Place(new Vector2(0.5f, 0.5f), new Vector2(56, 56), Vector2.Zero);
        tickMark.RaycastTarget = false;
        // The panel toggles this object, so the tick mark, being its child, appears and disappears
        // with it.
        panel.validCode = tick.SceneObject;

        // the spinner sits where the tick will show once the code is known
        var spinner = Loading.Create(root, 76, Color.Hex("#8FD3FFFF"));
        // Shares the tick's centre despite the smaller size: 664 + 84/2 and 668 + 76/2 both give
        // 706 across, and 209 + 42 and 213 + 38 both give 251 down.
        RectTransform.Of(spinner.SceneObject).Place(TopLeft, new Vector2(76, 76), new Vector2(668, -213));
        panel.loadingImage = spinner.SceneObject;

        var receiver = UI.Panel(root, Color.Hex("#1E2A3AFF"), 18, "Receiver");
        receiver.RectTransform.Place(TopLeft, new Vector2(1000, 130), new Vector2(0, -330));
        Text(receiver, "Sends to", 26, Muted, 24, -10, 900, 40);
        panel.receiverName = Text(receiver, "", 42, Color.White, 24, -50, 950, 70);
        panel.receiverName.Style = FontStyle.Bold;
        // A recipient name can reach MessagePanel.MaxRecipientLength characters, so it stays on
        // one line and shrinks from 42 towards 24 instead of wrapping out of the box.
        panel.receiverName.Wrap = false;
        panel.receiverName.AutoSize = true;
        panel.receiverName.MinSize = 24;
        panel.receiverName.MaxSize = 42;
        panel.receiverPanel = receiver.SceneObject;

        Text(root, "A note for the team (optional)", 30, Color.Hex("#E6E9EFFF"), 0, -500, 1000, 50);
        panel.freeMesssage = UI.InputField(root, new Vector2(1000, 90), "What to look at, why it changed...", ContentType.Standard, "Note");
        panel.freeMesssage.RectTransform.Place(TopLeft, new Vector2(1000, 90), new Vector2(0, -556));
        panel.freeMesssage.CharacterLimit = 500;

        var send = UI.Button(root, "Send the report", new Vector2(460, 110), panel.SendButton, Color.Hex("#2F80EDFF"), "Send");
        send.RectTransform.Place(TopLeft, new Vector2(460, 110), new Vector2(0, -690));
        panel.sendButton = send.SceneObject;

        var help = Text(root, "The report lists every field changed on the members tab, with the value it had before, grouped by object.", 26, Muted, 0, -1180, 1000, 120);
        help.Wrap = true;

        panel.Sended = Notice(root, panel, "Report sent!", "#1E8E4EFF");
        panel.AlreadySended = Notice(root, panel, "Already sent here", "#B7791FFF");
        panel.NoModifications = Notice(root, panel, "No changes to send", "#4A5568FF");
        panel.NetworkIssue = Notice(root, panel, "Network problem, nothing sent", "#C0392BFF");
        panel.WrongCode = Notice(root, panel, "Unknown channel code", "#C0392BFF");
        // Must come after slackCode is assigned: Ready attaches the edit listeners through a
        // null-conditional call, so an earlier call would skip them silently and typed codes would
        // never be checked.
        panel.Ready();
        return panel;
    }

    private static Label Text(Component parent, string text, float size, Color color, float x, float y, float w, float h)
    {
        var l = UI.Label(parent, text, size, color, TextAnchor.MiddleLeft, "Text");
        l.RectTransform.Place(TopLeft, new Vector2(w, h), new Vector2(x, y));
        return l;
    }

    // the five notices share one spot under the send button; each pops up over whatever showed before
    private static Animator Notice(RectTransform root, MessagePanel panel, string text, string colour)
    {
        var pill = UI.Panel(root, Color.Hex(colour), 40, "Notice " + text);
        pill.RectTransform.Place(new Vector2(0.5f, 1), new Vector2(820, 120), new Vector2(0, -900), new Vector2(0.5f, 1));
        // Keeps the pill from taking clicks meant for whatever lies beneath it.
        pill.RaycastTarget = false;
        var l = UI.Label(pill, text, 40, Color.White, TextAnchor.MiddleCenter, "Text");
        l.Style = FontStyle.Bold;
        l.RectTransform.Stretch(20, 0, 20, 0);
        return InformationMessage.Attach(pill.SceneObject, panel);
    }
}

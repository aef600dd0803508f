using System.Numerics;
using Engine;

namespace TamberPackages.Tech;

/// <summary>
/// The members tab: every registered component with a group of rows, one per exposed field it can edit. Rows are
/// rebuilt each time the tab opens, so the values at that moment are what a reset goes back to.
/// </summary>
public sealed class MembersEditor : Behaviour
{
    public const float RowHeight = 84f, TitleHeight = 86f, SubtitleHeight = 48f, SpaceHeight = 22f;

    public RectTransform? content;
    /// <summary>Shown while any field differs from its value when the list was built (on the members tab button).</summary>
    public Image? notification;
    public List<ScriptAccess> scripts = new();
    public List<ElementMember> elementMembers = new();
    public List<ElementTitle> titles = new();
    // 41/255 and 53/255 grey: plain 41 and 53 would clamp to white on the engine's 0-to-1 colour scale
    public Color color01 = new(41f / 255f, 41f / 255f, 41f / 255f, 1f);
    public Color color02 = new(53f / 255f, 53f / 255f, 53f / 255f, 1f);

    /// <summary>The members tab of the world's overlay, if it has one.</summary>
    public static MembersEditor? Of(World world) => InGameEditor.Of(world)?.mainMenu?.membersEditor;

    public void AddNewScript(ScriptAccess s)
    {
        if (!scripts.Contains(s)) scripts.Add(s);
    }

    public void RemoveScript(ScriptAccess s) => scripts.Remove(s);

    /// <summary>
    /// Puts a <see cref="ScriptAccess"/> beside every live component whose type has a table (the race's objects
    /// carry none of their own) and registers it, in scene order.
    /// </summary>
    public void FindTunables()
    {
        var world = SceneObject.World!;
        var own = SceneObject.Transform;
        var found = new List<Component>();
        world.Scenes.Walk(o =>
        {
            if (o.Transform.IsChildOf(own)) return false;
            foreach (var c in o.Components)
                if (c is not ScriptAccess && !c.IsDestroyed && TunableTables.Find(c.GetType()) != null) found.Add(c);
            return false;
        }, includeInactive: false);
        foreach (var c in found)
        {
            var access = c.SceneObject.GetComponents<ScriptAccess>().FirstOrDefault(a => a.script == c);
            if (access == null)
            {
                access = c.SceneObject.AddComponent<ScriptAccess>();
                access.script = c;
            }
            access.FillSettingsFromTable();
            access.Register();
        }
    }

    /// <summary>Destroys the rows and builds them again from the registered components' current values.</summary>
    public void PrepareList()
    {
        ClearAll();
        FindTunables();
        scripts.RemoveAll(s => !s.IsAttached || s.script is not { IsAttached: true });
        foreach (var access in scripts)
        {
            access.GetInfos();
            var rows = new List<(int index, TunableEntry entry, ElementVariableType kind)>();
            foreach (var (i, e) in access.fieldsInfos)
                if (InGameEditor.IsCompatible(e.Type) && ElementMember.KindFor(e.Type, access.variableFields[i]) is { } kind) rows.Add((i, e, kind));
            if (access.fieldsInfos.Count == 0) continue;
            var title = AddTitle(access.SceneObject.Name, access.script!.GetType().Name + ".cs");
            foreach (var (i, e, kind) in rows)
            {
                var row = AddRow(e.Name, i % 2 == 0 ? color01 : color02);
                row.SetType(kind, access, i, e);
                row.SceneObject.SetActive(false);
                title.childElements.Add(row.SceneObject);
                elementMembers.Add(row);
            }
            AddSpace();
        }
        VerifyNotification();
    }

    public void ClearAll()
    {
        if (content != null)
            foreach (var child in content.Transform.Children.ToArray()) Destroy(child.SceneObject);
        elementMembers.Clear();
        titles.Clear();
    }

    public void ResetAll()
    {
        foreach (var m in elementMembers) m.Reset();
        VerifyNotification();
    }

    public bool AreModifications() => elementMembers.Any(m => m.isModified());

    /// <summary>The rows whose field differs from its value when the list was built, in row order (for the change report).</summary>
    public List<ElementMember> GetModifiedMembers() => elementMembers.Where(m => m.isModified()).ToList();

    public void VerifyNotification()
    {
        if (notification != null) notification.Enabled = AreModifications();
    }

    private ElementTitle AddTitle(string objectName, string typeName)
    {
        var header = UI.Image(content!, Color.Hex("#1E2A3AFF"), new Vector2(0, TitleHeight), 12, "Title " + objectName);
        header.SceneObject.AddComponent<LayoutElement>().PreferredHeight = TitleHeight;
        var title = header.SceneObject.AddComponent<ElementTitle>();
        var button = header.SceneObject.AddComponent<Button>();
        button.TargetGraphic = header;
        button.OnClick.AddListener(title.Toggle);
        title.buttonImage = button;
        title.fold = UI.Label(header, "+", 44, Color.Hex("#8FD3FFFF"), TextAnchor.MiddleCenter, "Fold");
        title.fold.RectTransform.Place(new Vector2(0, 0.5f), new Vector2(70, TitleHeight), new Vector2(40, 0));
        var name = UI.Label(header, objectName, 38, Color.White, TextAnchor.MiddleLeft, "Name");
        name.Style = FontStyle.Bold;
        name.Wrap = false;
        name.RectTransform.Stretch(84, 0, 20, 0);
        var sub = UI.Element(content!, "Subtitle " + typeName);
        sub.SceneObject.AddComponent<LayoutElement>().PreferredHeight = SubtitleHeight;
        var subLabel = UI.Label(sub, typeName, 28, Color.Hex("#9AA4B5FF"), TextAnchor.MiddleLeft, "Type");
        subLabel.RectTransform.Stretch(84, 0, 20, 0);
        titles.Add(title);
        return title;
    }

    private ElementMember AddRow(string fieldName, Color background)
    {
        var bg = UI.Image(content!, background, new Vector2(0, RowHeight), 0, "Row " + fieldName);
        bg.SceneObject.AddComponent<LayoutElement>().PreferredHeight = RowHeight;
        var row = bg.SceneObject.AddComponent<ElementMember>();
        row.membersEditor = this;
        row.inGameEditor = InGameEditor.Of(SceneObject.World!);
        row.label = UI.Label(bg, fieldName, 31, Color.Hex("#E6E9EFFF"), TextAnchor.MiddleLeft, "Label");
        row.label.Wrap = false;
        row.label.AutoSize = true;
        row.label.MinSize = 20;
        row.label.MaxSize = 31;
        row.label.RectTransform.Stretch(36, 0, 0, 0);
        row.label.RectTransform.AnchorMax = new Vector2(0.36f, 1);
        var widgets = UI.Element(bg, "Widgets");
        widgets.AnchorMin = new Vector2(0.37f, 0);
        widgets.AnchorMax = new Vector2(0.78f, 1);
        widgets.OffsetMin = Vector2.Zero;
        widgets.OffsetMax = Vector2.Zero;
        var reset = UI.Button(bg, "", new Vector2(200, 60), row.Reset, Color.Hex("#3A3A46FF"), "Reset");
        reset.RectTransform.AnchorMin = new Vector2(0.80f, 0);
        reset.RectTransform.AnchorMax = new Vector2(1, 1);
        reset.RectTransform.OffsetMin = new Vector2(0, 12);
        reset.RectTransform.OffsetMax = new Vector2(-16, -12);
        var resetLabel = reset.GetComponentInChildren<Label>()!;
        resetLabel.FontSize = 26;
        resetLabel.MaxSize = 26;
        resetLabel.Style = FontStyle.Regular;
        row.resetbutton = reset;
        row.modifiedBadge = UI.Image(bg, Color.Hex("#FF5E62FF"), new Vector2(14, 14), 7, "Modified");
        row.modifiedBadge.RectTransform.Place(new Vector2(0, 0.5f), new Vector2(14, 14), new Vector2(18, 0));
        row.modifiedBadge.RaycastTarget = false;
        row.modifiedBadge.Enabled = false;
        return row;
    }

    private void AddSpace()
    {
        var s = UI.Element(content!, "Space");
        s.SceneObject.AddComponent<LayoutElement>().PreferredHeight = SpaceHeight;
    }
}

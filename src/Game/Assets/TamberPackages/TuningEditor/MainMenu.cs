using Engine;

namespace TamberPackages.Tech;

/// <summary>
/// The overlay's tab host: five panels, of which one shows at a time, and four tab buttons. Every tab opens by
/// hiding all the panels first; the members tab also rebuilds its list.
/// </summary>
public sealed class MainMenu : Behaviour
{
    public MenuType actualMenu = MenuType.MembersEditor;
    public MembersEditor? membersEditor;
    public SceneObject? eventsMenu, halyardMenu, marketingMenu, messagePanel;
    public Button? membersEditorButton, eventsButton, halyardButton, marketingbutton, messageButton;
    public EventsMenu? events;
    public HalyardMenu? cohorts;

    /// <summary>How many event buttons the scene declares (the events tab lists them).</summary>
    public int EventButtonCount => events?.Count ?? 0;

    private IEnumerable<SceneObject?> Panels => [membersEditor?.SceneObject, eventsMenu, halyardMenu, marketingMenu, messagePanel];

    public void CloseAllMenus()
    {
        foreach (var p in Panels) p?.SetActive(false);
    }

    public void OpenMembersEditor()
    {
        CloseAllMenus();
        actualMenu = MenuType.MembersEditor;
        membersEditor?.SceneObject.SetActive(true);
        membersEditor?.PrepareList();
        Highlight(membersEditorButton);
    }

    public void OpenEventsMenu() => Open(eventsMenu, MenuType.Events, eventsButton);
    public void OpenHalyardMenu()
    {
        Open(halyardMenu, MenuType.Halyard, halyardButton);
        cohorts?.PrepareList();
    }
    public void OpenMarketingMenu() => Open(marketingMenu, MenuType.MarketingApp, marketingbutton);

    /// <summary>The chat report's panel; it is no tab of its own, so the last tab stays what it was.</summary>
    public void OpenMessagePanel()
    {
        CloseAllMenus();
        messagePanel?.SetActive(true);
        Highlight(messageButton);
    }

    private void Open(SceneObject? panel, MenuType type, Button? button)
    {
        CloseAllMenus();
        actualMenu = type;
        panel?.SetActive(true);
        Highlight(button);
    }

    /// <summary>The tab shown last; any value but the events, cohort and marketing tabs is the members tab.</summary>
    public void OpenLastMenu()
    {
        switch (actualMenu)
        {
            case MenuType.Events: OpenEventsMenu(); break;
            case MenuType.Halyard: OpenHalyardMenu(); break;
            case MenuType.MarketingApp: OpenMarketingMenu(); break;
            default: OpenMembersEditor(); break;
        }
    }

    /// <summary>Members only with a registered component, events only with an event button, cohorts always.</summary>
    public void CheckButtonAvaiability()
    {
        if (membersEditor != null)
        {
            membersEditor.FindTunables();
            membersEditor.scripts.RemoveAll(s => !s.IsAttached || s.script is not { IsAttached: true });
        }
        if (membersEditorButton != null) membersEditorButton.Interactable = membersEditor?.scripts.Count > 0;
        RefreshEventsButton();
        if (halyardButton != null) halyardButton.Interactable = true;
    }

    /// <summary>The events tab can be chosen only while the scene declares an event button.</summary>
    public void RefreshEventsButton()
    {
        if (eventsButton != null) eventsButton.Interactable = EventButtonCount > 0;
    }

    private void Highlight(Button? shown)
    {
        foreach (var b in new[] { membersEditorButton, eventsButton, halyardButton, marketingbutton, messageButton })
            if (b?.TargetGraphic is Image img) img.Color = b == shown ? Color.Hex("#2F80EDFF") : Color.Hex("#2C313CFF");
    }
}

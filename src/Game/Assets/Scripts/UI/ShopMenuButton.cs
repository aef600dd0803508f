using Engine;
using TamberPackages.Tool.Shop;

/// <summary>
/// The menu's way into the shop: a Skins button in the right column. The menu's main panel and the services'
/// cross-promotion card step aside while the shop is open and come back when it closes.
/// </summary>
public static class ShopMenuButton
{
    public static Button Add(MenuLayout layout, MainMenuManager manager)
    {
        var button = UiBuild.Button(layout.RightColumn, "Skins Button", 100, 90, 190, 150, ExtraTexts.Get("shop_skins_button"), UiBuild.Purple, () => Open(layout, manager), 44);
        var label = UiBuild.LabelOf(button);
        label.RectTransform.Stretch(12, 0, 12, 0);
        return button;
    }

    public static void Open(MenuLayout layout, MainMenuManager manager)
    {
        var shop = Shop.Instance;
        if (shop is not { IsInitialized: true }) return;
        layout.MainPanel.SceneObject.SetActive(false);
        manager.skinMenuOpened = true;
        manager.SceneObject.World?.GetService<HalyardRuntime>()?.HideCrossPromo();
        void Closed()
        {
            shop.onHide -= Closed;
            manager.skinMenuOpened = false;
            if (!manager.IsAttached) return;
            layout.MainPanel.SceneObject.SetActive(true);
            Halyard.ShowCrossPromo(null, null);
        }
        shop.onHide += Closed;
        shop.Show();
    }
}

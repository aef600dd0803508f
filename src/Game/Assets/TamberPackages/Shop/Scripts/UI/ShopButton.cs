using Engine;

namespace TamberPackages.Tool.Shop;

/// <summary>A category tab: shows the category's title and opens it in the shop.</summary>
public class ShopButton : Behaviour
{
    public CategoryData? category;
    public Button? button;
    public Label? label;

    protected override void Start()
    {
        if (label != null && category != null) label.Text = ExtraTexts.Translate(category.title);
        button?.OnClick.AddListener(OnClick);
    }

    public void OnClick()
    {
        if (category != null) Shop.Instance?.ShowCategory(category);
    }

    protected override void OnDestroy() => button?.OnClick.RemoveListener(OnClick);
}

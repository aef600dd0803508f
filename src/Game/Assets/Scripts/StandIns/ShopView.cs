using Engine;
using TamberPackages.Tech;
using TamberPackages.Tech.Items;

namespace TamberPackages.Tool.Shop
{
    /// <summary>
    /// Stand-in for the shop screen: keeps the category and page shown, the payment displayed, the highlighted
    /// cell and the preview, and answers the shop logic's calls, so purchases run headless. The real screen
    /// (tabs, pages, cells, price button) replaces this file.
    /// </summary>
    public class ShopView : SingletonMB<ShopView>
    {
        public const string ModuleName = "Shop";

        public Shop? shop;
        public ShopData? shopData;
        public Payment? payment;
        public Skin? highlighted;
        public Skin? preview;
        public bool isVisible;
        public bool interactable = true;
        public int currentCategory = -1;
        public int currentPage;

        public event Action? Shown;
        public event Action? Hidden;
        public event Action<int>? PageChanged;

        public void CreateVisualShop(ShopData data)
        {
            shopData = data;
            if (shop != Shop.Instance)
            {
                if (shop != null) shop.OnSkinAcquired -= OnSkinAquired;
                shop = Shop.Instance;
                if (shop != null) shop.OnSkinAcquired += OnSkinAquired;
            }
        }

        public void ShowCategory(CategoryData category)
        {
            if (shopData == null) return;
            int index = shopData.categories.IndexOf(category);
            if (index < 0) return;
            if (!isVisible)
            {
                isVisible = true;
                Shown?.Invoke();
            }
            currentCategory = index;
            int start = category.subCategories.FindIndex(p => p is SubCategorySkinData s && s.ShownSkins().Exists(k => k.isUsed));
            ChangePage(Math.Max(0, start), true);
        }

        public void Hide()
        {
            if (!isVisible) return;
            isVisible = false;
            Hidden?.Invoke();
        }

        /// <summary>Turns to a page of the shown category, clamped to its pages, and shows that page's payment.</summary>
        public void ChangePage(int index, bool instant)
        {
            var pages = CurrentCategory()?.subCategories;
            if (pages == null || pages.Count == 0) return;
            currentPage = Math.Clamp(index, 0, pages.Count - 1);
            DisplayPayment(pages[currentPage].payment);
            PageChanged?.Invoke(currentPage);
        }

        public void UpdateShopView(ShopData data) => shopData = data;

        public void UpdateSkinPreview(Skin? skin) => preview = skin;

        public void DisplayPayment(Payment? p)
        {
            if (p != null) payment = p;
        }

        public void UpdatePayment() => DisplayPayment(payment);

        public int GetCurrentCategoryIndex() => currentCategory;

        public int GetCurrentSubCategoryIndex() => currentPage;

        public void EnableInteractivity(bool on) => interactable = on;

        public void SelectSkin(Skin? skin) => highlighted = skin;

        /// <summary>Selects the skin as its cell's toggle would: one selected skin per category.</summary>
        public void SelectToggle(Skin skin)
        {
            var category = CurrentCategory();
            if (category == null || !category.SkinPages.Any(p => p.ShownSkins().Contains(skin))) return;
            foreach (var page in category.SkinPages)
                foreach (var other in page.ShownSkins())
                    if (other != skin) other.IsUsed = false;
            skin.IsUsed = true;
        }

        /// <summary>The price button: ignored while the purchase animation holds the screen.</summary>
        public void RequestPurchase()
        {
            if (interactable) shop?.RequestPurchase();
        }

        public Task? OnSkinAquired() => null;

        private CategoryData? CurrentCategory() =>
            shopData != null && currentCategory >= 0 && currentCategory < shopData.categories.Count ? shopData.categories[currentCategory] : null;

        protected override void OnDestroySpecific()
        {
            if (shop != null) shop.OnSkinAcquired -= OnSkinAquired;
        }
    }
}

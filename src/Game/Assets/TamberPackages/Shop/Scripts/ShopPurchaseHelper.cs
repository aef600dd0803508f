using System.Collections;
using System.Globalization;
using Engine;
using TamberPackages.Tech;
using TamberPackages.Tech.Items;

namespace TamberPackages.Tool.Shop;

/// <summary>
/// Performs the shop's purchases: picks a random locked element of the page, pays for it and plays the random
/// selection animation, a highlight that hops between the page's locked skins, slowing down like a wheel, and
/// stops on the bought one. A paid skin is never lost: it is saved as owned the moment it is paid, and an
/// animation cut short (an error, the scene closing, the window closing) unlocks it and saves at once.
/// </summary>
public class ShopPurchaseHelper : AnalyticsSingletonMB<ShopPurchaseHelper>, IMetaCollectorAnalytics
{
    public const string CantBuy = "can't buy item";
    /// <summary>The source analytics reports for the shop's grants.</summary>
    public const string Source = "shop";

    public int numberOfRandomIteration = 25;
    public float coeffRandomIteration = 0.1f;
    /// <summary>Milliseconds shared out over the highlights: the last one holds this long.</summary>
    public int selectionMaxDelay = 1500;
    /// <summary>At most this many milliseconds are given to the skin-acquired handlers.</summary>
    public int lastFocusDuration = 2000;

    public event Func<Task?>? OnSkinAcquired;
    public event Action<int, string, string>? packCollected;
    public event Action<int, string, int, string>? itemCollected;

    public Shop? shop;
    private Skin? pending;
    private TaskCompletionSource? running;

    /// <summary>True while the selection animation plays; no second purchase starts meanwhile.</summary>
    public bool IsAnimating => running != null;

    protected override void Start()
    {
        shop = Shop.Instance;
        if (shop != null) shop.OnPurchaseRequested += OnPurchaseRequested;
    }

    public void OnPurchaseRequested(SubCategoryData page, Payment? payment)
    {
        // the view is not interactive while animating; a request from elsewhere waits its turn too
        if (IsAnimating) return;
        switch (page)
        {
            case SubCategorySkinData skins: PurchaseOrGoToNextSubCategory(skins.LockedSkins(), payment); break;
            case SubCategoryBundleData bundles: PurchaseOrGoToNextSubCategory(bundles.BundlesLeft(), payment); break;
        }
    }

    public void PurchaseOrGoToNextSubCategory(List<Skin> candidates, Payment? payment)
    {
        if (candidates.Count > 0) Purchase(candidates, payment);
        else GoToNextSubCategory();
    }

    public void PurchaseOrGoToNextSubCategory(List<Bundle> candidates, Payment? payment)
    {
        if (candidates.Count > 0) Purchase(candidates, payment);
        else GoToNextSubCategory();
    }

    /// <summary>Everything here is owned or sold out: turn to the first page that still sells, else the last one.</summary>
    private void GoToNextSubCategory()
    {
        var s = Live();
        if (s == null) return;
        int next = s.GetNextSubCategoryIndexWithCurrencyPurchasableElements();
        s.shopView?.ChangePage(next == -1 ? int.MaxValue : next, false);
    }

    /// <summary>
    /// Pays for one random candidate and starts the animation that ends on it. Only a currency payment that is
    /// covered buys: chest-room and coming-soon payments always say they are available, yet take nothing.
    /// </summary>
    public void Purchase(List<Skin> candidates, Payment? payment)
    {
        if (payment is not PaymentCurrency paid || !paid.IsAvailable || candidates.Count == 0)
        {
            Log.Warning(CantBuy);
            return;
        }
        var skin = candidates[GameRandom.Range(0, candidates.Count)];
        if (paid.currency is { } currency) itemCollected?.Invoke(currency.id, currency.itemName, -(int)paid.Price, Source);
        if (!paid.Purchase())
        {
            Log.Warning(CantBuy);
            return;
        }
        // owned on disk from the moment it is paid; the animation raises the unlock later
        BinaryPrefs.SetClass(Key(skin), new SavedSkin(skin.id, true, skin.isUsed));
        BinaryPrefs.ForceSave();
        LaunchRSA(candidates, skin);
        itemCollected?.Invoke(skin.id, skin.itemName, 1, Source);
    }

    /// <summary>Pays for one random bundle in stock and gives its contents at once.</summary>
    public void Purchase(List<Bundle> candidates, Payment? payment)
    {
        if (payment is not PaymentCurrency paid || !paid.IsAvailable || candidates.Count == 0)
        {
            Log.Warning(CantBuy);
            return;
        }
        var bundle = candidates[GameRandom.Range(0, candidates.Count)];
        packCollected?.Invoke(bundle.id, bundle.packName, Source);
        if (!paid.Purchase())
        {
            Log.Warning(CantBuy);
            return;
        }
        bundle.Give((item, amount) => itemCollected?.Invoke(item.id, item.itemName, amount, Source));
        bundle.CurrentAmount++;
        BinaryPrefs.ForceSave();
        Live()?.UpdateShop();
        Live()?.UpdatePayment();
    }

    /// <summary>Starts the selection animation without waiting for it.</summary>
    public void LaunchRSA(List<Skin> candidates, Skin skin) => _ = LaunchRSAAsync(candidates, skin);

    /// <summary>The selection animation as a task: it ends once the skin is unlocked and the handlers are done.</summary>
    public Task LaunchRSAAsync(List<Skin> candidates, Skin skin)
    {
        if (running != null) Finish(interrupted: true);
        var done = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        running = done;
        pending = skin;
        if (!IsAttached || !SceneObject.ActiveInHierarchy)
        {
            Finish(interrupted: true);
            return done.Task;
        }
        StartRoutine(RandomSelection(new List<Skin>(candidates), skin, done));
        return done.Task;
    }

    /// <summary>The highlights to show: 21 to 26 random draws never repeating the previous, then the bought skin.</summary>
    public Queue<Skin> BuildQueue(List<Skin> candidates, Skin skin)
    {
        var queue = new Queue<Skin>();
        if (candidates.Count >= 2)
        {
            float r = GameRandom.Range((1f - coeffRandomIteration) * numberOfRandomIteration, (1f + coeffRandomIteration) * numberOfRandomIteration);
            Skin? previous = null;
            for (int i = 0; i < (int)r - 1; i++)
            {
                Skin next;
                do next = candidates[GameRandom.Range(0, candidates.Count)];
                while (next == previous);
                queue.Enqueue(next);
                previous = next;
            }
        }
        queue.Enqueue(skin);
        return queue;
    }

    private IEnumerator RandomSelection(List<Skin> candidates, Skin skin, TaskCompletionSource done)
    {
        var view = Live()?.shopView;
        Live()?.UpdatePayment();
        view?.EnableInteractivity(false);
        bool completed = false;
        try
        {
            var queue = BuildQueue(candidates, skin);
            while (queue.Count > 0)
            {
                var next = queue.Dequeue();
                view?.SelectSkin(next);
                yield return new WaitForRealSeconds(selectionMaxDelay / (queue.Count + 1) / 1000f);
            }
            Grant();
            view?.SelectToggle(skin);
            var handlers = OnSkinAcquiredInvoker();
            double until = SceneObject.World!.Time.UnscaledTime + lastFocusDuration / 1000.0;
            yield return new WaitUntil(() => handlers is { IsCompleted: true } || SceneObject.World is not { } w || w.Time.UnscaledTime >= until - 1e-6);
            completed = true;
        }
        finally
        {
            if (!completed) Finish(interrupted: true);
        }
        Finish(interrupted: false);
        done.TrySetResult();
    }

    /// <summary>Runs every skin-acquired handler; none listening gives no task (the animation then holds the full time).</summary>
    public Task? OnSkinAcquiredInvoker() => InvokeAll(OnSkinAcquired);

    /// <summary>All handlers' tasks as one; a handler handing back none counts as done. Null when nobody listens.</summary>
    internal static Task? InvokeAll(Func<Task?>? handlers)
    {
        if (handlers == null) return null;
        var tasks = new List<Task>();
        foreach (var d in handlers.GetInvocationList())
            if (((Func<Task?>)d)() is { } t) tasks.Add(t);
        return tasks.Count == 0 ? Task.CompletedTask : Task.WhenAll(tasks);
    }

    /// <summary>Unlocks the paid skin once (through the skin manager, so the shop reacts).</summary>
    private void Grant()
    {
        var skin = pending;
        pending = null;
        if (skin == null) return;
        var manager = SkinManager.Instance;
        if (manager != null) manager.CollectSkin(skin);
        else skin.IsCollected = true;
    }

    /// <summary>Ends the animation; cut short, the paid skin is still unlocked and saved at once.</summary>
    private void Finish(bool interrupted)
    {
        if (interrupted && pending != null)
        {
            Log.Warning($"The purchase animation of {pending.itemName} ({pending.id.ToString(CultureInfo.InvariantCulture)}) was cut short; the skin is unlocked");
            Grant();
            BinaryPrefs.ForceSave();
        }
        var view = Live()?.shopView;
        view?.SelectSkin(null);
        view?.EnableInteractivity(true);
        var done = running;
        running = null;
        if (interrupted) done?.TrySetCanceled();
    }

    private Shop? Live() => shop is { IsAttached: true } ? shop : shop = Shop.Instance;

    private static string Key(Skin skin) => skin.id.ToString(CultureInfo.InvariantCulture);

    protected override void OnDisable()
    {
        base.OnDisable();
        // a switched-off object's routines stop: the animation cannot finish on its own
        if (IsAnimating) Finish(interrupted: true);
    }

    protected override void OnApplicationQuit()
    {
        base.OnApplicationQuit();
        if (IsAnimating) Finish(interrupted: true);
    }

    protected override void OnDestroySpecific()
    {
        if (IsAnimating) Finish(interrupted: true);
        if (shop != null) shop.OnPurchaseRequested -= OnPurchaseRequested;
    }
}

using System.Collections;
using System.Globalization;
using System.Numerics;
using Engine;
using TamberPackages.Tech.Buttons;
using TamberPackages.Tech.Items;

namespace TamberPackages.Tech.RVModules;

public abstract partial class RVModule
{
    /// <summary>
    /// Grants the drawn pack: once for the plain reward (<paramref name="multiplier"/> 1), and after a watched
    /// video <c>rewardMultiplier − 1</c> times more, so that the whole visit brings <see cref="rewardMultiplier"/>
    /// times the pack. Every content is credited and saved at once; <see cref="OnRewardCollected"/> comes when
    /// the last burst has landed and the last skin has been claimed (at once when nothing is left to show).
    /// </summary>
    public virtual void CollectReward(int multiplier)
    {
        if (!DefineReward())
        {
            // an id that names no pack (nothing drawn, an unknown override id) grants nothing, and the screen goes on
            int id = rewardsId.Length > 0 ? rewardsId[0] : RewardPickerData.NoId;
            Log.Warning($"{ClassName}: reward id {id.ToString(CultureInfo.InvariantCulture)} names no pack with contents; nothing is granted");
            OnRewardCollected?.Invoke();
            return;
        }
        var grantPack = pack!;
        var items = ItemManager.Instance;
        animator = ItemParticlesAnimator.Instance;
        if (animator != null && receivedContents.Exists(c => items?.GetItem(c.id) is Currency)) SubscribeAnimator();

        long factor = Math.Max(1, multiplier - 1);
        for (int i = 0; i < receivedContents.Count; i++)
        {
            var content = receivedContents[i];
            int amount = (int)Math.Clamp(factor * content.amount, int.MinValue, int.MaxValue);
            receivedContents[i] = new PackContent(content.id, amount);
            GrantContent(content.id, amount);
        }
        BinaryPrefs.ForceSave();
        packCollected?.Invoke(grantPack.id, grantPack.packName, ClassName);
        CheckCollected();
    }

    private void GrantContent(int id, int amount)
    {
        var item = ItemManager.Instance?.GetItem(id);
        if (item == null) return;
        if (amount <= 0)
        {
            Log.Warning($"{ClassName}: content {id.ToString(CultureInfo.InvariantCulture)} of pack {pack?.id.ToString(CultureInfo.InvariantCulture)} has amount {amount.ToString(CultureInfo.InvariantCulture)}; it is skipped");
            return;
        }
        if (item is Skin skin)
        {
            skin.Collect(amount);
            if (itemClaimer != null)
            {
                if (skinsToClaim == 0) itemClaimer.OnClicked += OnSkinClaim;
                skinsToClaim++;
                itemClaimer.ShowItem(skin);
            }
        }
        else
        {
            item.Collect(amount);
            if (item is Currency currency) StartBurst(currency, amount);
        }
        itemCollected?.Invoke(item.id, item.itemName, amount, ClassName);
    }

    private void StartBurst(Currency currency, int amount)
    {
        if (animator == null) return;
        int quantity = (int)Math.Min(MaxIcons, Math.Ceiling(Math.Max(0f, animationQuantityRatio) * (double)amount));
        var origin = animationSource != null ? animator.GetAnimationSourceUIPosition(animationSource) : new Vector3(Canvas.ReferenceWidth / 2f, Canvas.ReferenceHeight / 2f, 0);
        var destination = animationDestination != null ? animator.GetAnimationSourceUIPosition(animationDestination) : new Vector3(Canvas.ReferenceWidth, Canvas.ReferenceHeight, 0);
        var data = itemAnimation ?? animator.GetAnimationData("coins");
        // hold the amount off the counter before the burst can report anything
        CurrencyInFlight.Current?.Hold(currency, amount);
        var id = animator.NewGenericRewardAnimation(currency, data, quantity, origin, destination, 0f);
        if (id == Guid.Empty)
        {
            CurrencyInFlight.Current?.Release(currency, amount);
            return;
        }
        bursts.Add(new Burst(id, currency, amount, quantity));
        animationCount++;
    }

    private Burst? Mine(ItemParticlesAnimation icon)
    {
        var id = icon.itemAnimationData?.guid;
        return id == null ? null : bursts.Find(b => b.id == id.Value);
    }

    /// <summary>An icon of one of this module's bursts landed: its share of the amount shows on the counter.</summary>
    private void OnItemGrouped(ItemParticlesAnimation icon)
    {
        var burst = Mine(icon);
        if (burst == null || burst.arrivals >= burst.quantity) return;
        long share = ItemAnimation.Share(burst.amount, burst.quantity, burst.arrivals++);
        burst.released += share;
        CurrencyInFlight.Current?.Release(burst.currency, share);
    }

    private void OnGroupCompleted(ItemParticlesAnimation icon)
    {
        var burst = Mine(icon);
        if (burst == null) return;
        Land(burst);
        bursts.Remove(burst);
        animationCount = Math.Max(0, animationCount - 1);
        if (animationCount == 0) UnsubscribeAnimator();
        CheckCollected();
    }

    private static void Land(Burst burst)
    {
        long rest = burst.amount - burst.released;
        burst.released = burst.amount;
        if (rest > 0) CurrencyInFlight.Current?.Release(burst.currency, rest);
    }

    private void OnSkinClaim()
    {
        skinsToClaim = Math.Max(0, skinsToClaim - 1);
        if (skinsToClaim == 0 && itemClaimer != null) itemClaimer.OnClicked -= OnSkinClaim;
        CheckCollected();
    }

    private void CheckCollected()
    {
        if (animationCount > 0 || skinsToClaim > 0) return;
        animationCount = 0;
        OnRewardCollected?.Invoke();
    }

    private bool animatorSubscribed;

    private void SubscribeAnimator()
    {
        if (animatorSubscribed || animator == null) return;
        animatorSubscribed = true;
        animator.ItemGrouped += OnItemGrouped;
        animator.OnGroupedCompleted += OnGroupCompleted;
    }

    private void UnsubscribeAnimator()
    {
        if (!animatorSubscribed || animator == null) return;
        animatorSubscribed = false;
        animator.ItemGrouped -= OnItemGrouped;
        animator.OnGroupedCompleted -= OnGroupCompleted;
    }

    /// <summary>Whatever still flies shows on the counter at once: the module is going.</summary>
    private void ReleaseBursts()
    {
        foreach (var b in bursts) Land(b);
        bursts.Clear();
    }

    /// <summary>Shows the end-of-module group; its video button multiplies the reward.</summary>
    public virtual void DisplayRVButton()
    {
        if (buttonGroupController == null) return;
        UnsubscribeRVButton();
        buttonGroupController.InstantiateButtonGroup();
        if (buttonGroupController.GetButtonGroupVisual()?.specialButton is ButtonRV rv)
        {
            rv.RVType = ClassName;
            rv.onRVCompleted += RVCompleted;
            rvButton = rv;
        }
    }

    /// <summary>The offer's video ended: the extra reward, or a short wait and the wrapper hides.</summary>
    public void RVCompleted(IMetaRVAnalytics metaRV, bool completed)
    {
        UnsubscribeRVButton();
        if (completed) OnRVCompleted();
        else
        {
            OnRVFailed();
            StartRoutine(HideWithDelay(onHideDelay));
        }
    }

    private void UnsubscribeRVButton()
    {
        if (rvButton != null) rvButton.onRVCompleted -= RVCompleted;
        rvButton = null;
    }

    public IEnumerator HideWithDelay(float seconds)
    {
        // real time: a paused screen still closes
        if (seconds > 0f) yield return new WaitForRealSeconds(seconds);
        RVWrapper.Instance?.Hide();
    }
}

using Engine;
using TamberPackages.Tech;
using TamberPackages.Tech.Items;

/// <summary>
/// Moves coins kept by older versions into the coin currency once it stands: the "Coins" setting, and the
/// interim "MainCurrencyStandIn". The balance is saved before the old value is cleared, so a crash in between
/// loses nothing (at worst the move happens again, which sets the same amount).
/// </summary>
public static class LegacyCoins
{
    public const string CoinsKey = "Coins";
    public const string StandInKey = "MainCurrencyStandIn";

    /// <summary>Moves them once the currency manager has initialised (at once when it has).</summary>
    public static void MoveWhenReady() => CurrencyManager.Instance?.WhenInitialized(Move);

    public static void Move(CurrencyManager manager)
    {
        if (manager.MainCurrency == null) return;
        var settings = World.Current.Settings;
        bool standIn = settings.HasKey(StandInKey);
        int coins = settings.GetInt(CoinsKey, 0);
        if (!standIn && coins == 0) return;
        // the interim build kept the whole balance in the stand-in; coins still in "Coins" came on top of it
        if (standIn)
        {
            float kept = settings.GetFloat(StandInKey, 0f);
            manager.SetMainCurrency(float.IsFinite(kept) ? (double)kept : 0.0);
        }
        if (coins != 0)
        {
            if (standIn) manager.AddToMainCurrency((double)coins);
            else manager.SetMainCurrency((double)coins);
        }
        BinaryPrefs.ForceSave();
        if (standIn) settings.DeleteKey(StandInKey);
        settings.SetInt(CoinsKey, 0);
        settings.Save();
        World.Current.Log.Write(LogLevel.Info, $"Moved the coins of an older version into the coin currency ({manager.MainCurrency.currentAmount})");
    }
}

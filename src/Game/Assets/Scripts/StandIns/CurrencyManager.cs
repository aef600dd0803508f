using Engine;

namespace TamberPackages.Tech.Items
{
    /// <summary>
    /// Stand-in for the currency manager: the main currency's amount, kept in the settings store under
    /// "MainCurrencyStandIn". The real currencies replace this file.
    /// </summary>
    public sealed class CurrencyManager
    {
        private const string Key = "MainCurrencyStandIn";
        private readonly World world;

        private CurrencyManager(World world) => this.world = world;

        public static CurrencyManager Instance => World.Current.GetOrCreateService(w => new CurrencyManager(w));

        public double MainAmount => world.Settings.GetFloat(Key, 0f);

        public void AddToMainCurrency(double value)
        {
            world.Settings.SetFloat(Key, (float)(MainAmount + value));
            world.Settings.Save();
        }
    }
}

using Engine;

namespace TamberPackages.Tech.Buttons
{
    public enum ButtonGroupKind { None, Weighted, ChestRoom, FreeChest, Default }

    /// <summary>
    /// Stand-in for the end-screen button group: remembers which group was asked for and offers its continue
    /// button. The real controller (weighted groups, RV buttons) replaces this file.
    /// </summary>
    public sealed class ButtonGroupController : Behaviour
    {
        public ButtonGroupKind shown;
        public event Action? DefaultButtonClicked;

        public void InstantiateButtonGroup() => shown = ButtonGroupKind.Weighted;
        public void InstantiateChestRoom() => shown = ButtonGroupKind.ChestRoom;
        public void InstantiateFreeChest() => shown = ButtonGroupKind.FreeChest;
        public void InstantiateDefaultButton() => shown = ButtonGroupKind.Default;
        public void Hide() => shown = ButtonGroupKind.None;

        /// <summary>The group's continue button.</summary>
        public void ContinueButtonClickedInvoker()
        {
            DefaultButtonClicked?.Invoke();
            shown = ButtonGroupKind.None;
        }
    }
}

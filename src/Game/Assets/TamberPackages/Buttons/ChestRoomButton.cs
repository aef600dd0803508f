using TamberPackages.Tech.RVModules;
using System.Runtime.CompilerServices;

namespace TamberPackages.Tech.Buttons
{
    /// <summary>Opens the chest room; the keys that opened it are spent, and the button goes.</summary>
    public class ChestRoomButton : ButtonHandler
    {
        public const string ModuleName = "ChestRoom";

        protected override void Awake()
        {
            base.Awake();
            OnClicked += () => OpenChestRoom();
        }

        public void OpenChestRoom([CallerFilePath] string callerFilePath = "")
        {
            RVWrapper.Open(ModuleName, callerFilePath);
            KeyCounter.Instance?.ResetKeys();
            SceneObject.SetActive(false);
        }
    }
}

/*
 * Turns a tap into a request for RVWrapper to open the FreeChest module, then deactivates the
 * button's own object.
 */
using TamberPackages.Tech.RVModules;
using System.Runtime.CompilerServices;

namespace TamberPackages.Tech.Buttons
{
    /// <summary>Opens the free chest, and the button goes.</summary>
    public class FreeChestButton : ButtonHandler
    {
        public const string ModuleName = "FreeChest";

        protected override void Awake()
        {
            // The base finds the engine button and hooks it; without this call no tap raises
            // OnClicked.
            base.Awake();
            OnClicked += () => OpenFreeChest();
        }

        public void OpenFreeChest([CallerFilePath] string callerFilePath = "")
        {
            RVWrapper.Open(ModuleName, callerFilePath);
            SceneObject.SetActive(false);
        }
    }
}

using System.Runtime.CompilerServices;
using Engine;
using TamberPackages.Tech.RVModules;

namespace TamberPackages.Tech.WheelOfFortune;

/// <summary>A button that opens its wheel module through the wrapper, naming itself as the opening source.</summary>
public class WOFButton : Behaviour
{
    public RVModule? module;

    public void DisplayWOF() => Show();

    private void Show([CallerFilePath] string callerFilePath = "")
    {
        if (module != null) RVWrapper.Instance?.Show(module, callerFilePath);
        else RVWrapper.Open(nameof(WheelOfFortune), callerFilePath);
    }
}

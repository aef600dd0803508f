using System.Globalization;
using System.Runtime.CompilerServices;
using Engine;

namespace TamberPackages.Tech.RVModules;

/// <summary>
/// Holds a scene's rewarded-video modules and shows one at a time on a canvas of its own over the menus, hiding
/// the menu objects beneath while it does. Listeners learn through <see cref="OnStartRVModule"/> and
/// <see cref="OnEndRVModule"/> when a module opens (or fails to) and closes; those lists belong to the world.
/// </summary>
public class RVWrapper : MetaScopeSingletonMB<RVWrapper>
{
    public const string InGameButtonSource = "In Game Button";
    public const string NoModulesMessage = "No RVModules in the RVWrapper list";
    public const string NoNameMessage = "No RVModules find with the name ";
    public const string NoIndexMessage = "No RVModules find with the index ";

    public SceneObject? canvas;
    public List<SceneObject> objectToToggle = new();
    public List<RVModule> rvModules = new();
    public RVModule? rvModuleAuthorized;

    /// <summary>The world's start and end notification lists.</summary>
    private sealed class Notifications
    {
        public Action<bool, string>? start;
        public Action<string>? end;
    }

    private static Notifications? Lists => World.CurrentOrNull is { } w ? w.GetOrCreateService(static _ => new Notifications()) : null;

    /// <summary>Told when a module opens (true and its name) or fails to (false and why).</summary>
    public static event Action<bool, string>? OnStartRVModule
    {
        add { if (Lists is { } l) l.start += value; }
        remove { if (Lists is { } l) l.start -= value; }
    }

    /// <summary>Told with the module's name when it closes.</summary>
    public static event Action<string>? OnEndRVModule
    {
        add { if (Lists is { } l) l.end += value; }
        remove { if (Lists is { } l) l.end -= value; }
    }

    private static void RaiseStart(bool success, string message, string? asked = null)
    {
        if (!success) Log.Warning("[RVWrapper] " + message + (asked != null ? " (asked for " + asked + ")" : ""));
        Lists?.start?.Invoke(success, message);
    }

    private static void RaiseEnd(string message) => Lists?.end?.Invoke(message);

    private bool shown;

    public override bool VisibilityState => canvas != null ? canvas.ActiveSelf : shown;

    /// <summary>True from a module's showing to its hiding.</summary>
    public bool IsModuleShown => shown && rvModuleAuthorized != null;

    public override string ModuleName => rvModuleAuthorized?.ClassName ?? "";

    /// <summary>True while a module of the current world's wrapper is on screen.</summary>
    public static bool IsShowing => Instance is { IsModuleShown: true };

    protected override void Start()
    {
        // a module without its table cannot draw a reward: it is left out
        for (int i = rvModules.Count - 1; i >= 0; i--)
        {
            var m = rvModules[i];
            if (m == null || !m.IsAttached)
            {
                rvModules.RemoveAt(i);
                continue;
            }
            if (m.data != null) continue;
            Log.Error(RVModule.MissingDataMessage(m.SceneObject.Name));
            rvModules.RemoveAt(i);
        }
        HideRvModules();
    }

    /// <summary>
    /// Shows a module. One already shown is hidden first, through <see cref="Hide"/>, so that its own hide, the
    /// end notification and its close event still come.
    /// </summary>
    public void Show(RVModule module, [CallerFilePath] string callerFilePath = "")
    {
        if (module == null || !module.IsAttached)
        {
            RaiseStart(false, NoNameMessage + "(none)");
            return;
        }
        if (IsModuleShown) Hide();
        foreach (var o in objectToToggle) o?.SetActive(false);
        HideRvModules();
        canvas?.SetActive(true);
        shown = true;
        rvModuleAuthorized = module;
        module.SceneObject.SetActive(true);
        module.OnShow();
        RaiseStart(true, module.SceneObject.Name);
        OnShow(callerFilePath);
    }

    public void Show(string name, [CallerFilePath] string callerFilePath = "")
    {
        if (rvModules.Count == 0)
        {
            RaiseStart(false, NoModulesMessage, name);
            return;
        }
        var module = rvModules.Find(m => m != null && m.IsAttached && m.SceneObject.Name == name);
        if (module == null) RaiseStart(false, NoNameMessage + name);
        else Show(module, callerFilePath);
    }

    public void Show(int index, [CallerFilePath] string callerFilePath = "")
    {
        if (rvModules.Count == 0)
        {
            RaiseStart(false, NoModulesMessage);
            return;
        }
        if (index >= 0 && index < rvModules.Count) Show(rvModules[index], callerFilePath);
        else RaiseStart(false, NoIndexMessage + index.ToString(CultureInfo.InvariantCulture));
    }

    /// <summary>For buttons wired in the scene.</summary>
    public void ShowFromIGButton(int index) => Show(index, InGameButtonSource);

    public void ShowFromIGButton(string name) => Show(name, InGameButtonSource);

    /// <summary>Closes the module shown; with none shown it does nothing.</summary>
    public void Hide()
    {
        var module = rvModuleAuthorized;
        if (module == null || !shown) return;
        shown = false;
        foreach (var o in objectToToggle) o?.SetActive(true);
        HideRvModules();
        canvas?.SetActive(false);
        string name = module.IsAttached ? module.SceneObject.Name : module.ClassName;
        if (module.IsAttached)
        {
            module.SceneObject.SetActive(false);
            module.OnHide();
        }
        RaiseEnd(name);
        OnHide();
    }

    public void HideRvModules()
    {
        foreach (var m in rvModules)
            if (m != null && m.IsAttached) m.SceneObject.SetActive(false);
    }

    /// <summary>
    /// Opens a module by name on the current world's wrapper. Without a wrapper in the scene nothing opens and the
    /// start notification says so.
    /// </summary>
    public static void Open(string name, [CallerFilePath] string callerFilePath = "")
    {
        if (Instance is { } wrapper) wrapper.Show(name, callerFilePath);
        else RaiseStart(false, NoModulesMessage, name);
    }

    /// <summary>Closes whatever module the current world's wrapper shows.</summary>
    public static void Close() => Instance?.Hide();
}

using Engine;
using TamberPackages.Tech.RVModules;

/// <summary>The module asked for on the command line (--open-module), opened once per run on the first menu frame.</summary>
public sealed class ModuleRequest
{
    public string? Name { get; set; }

    public static ModuleRequest Of(World world) => world.GetOrCreateService(static _ => new ModuleRequest());
}

/// <summary>Opens the requested module through the wrapper, as a button wired in the scene would.</summary>
public sealed class ModuleOpener : Behaviour
{
    protected override void Update()
    {
        var request = ModuleRequest.Of(SceneObject.World!);
        string? name = request.Name;
        Enabled = false;
        if (name == null) return;
        request.Name = null;
        if (RVWrapper.Instance is { } wrapper) wrapper.ShowFromIGButton(name);
        else Log.Warning($"--open-module {name}: this scene has no offers");
    }
}

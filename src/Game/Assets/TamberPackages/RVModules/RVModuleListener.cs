using Engine;

namespace TamberPackages.Tech.RVModules;

/// <summary>A scene object shown in one state of a module.</summary>
[Serializable]
public sealed class DisplayPair
{
    public SceneObject? root;
    public RVModuleState state;
}

/// <summary>Switches scene objects on and off with a module's state: each pair's root shows exactly in its state.</summary>
public class RVModuleListener : Behaviour
{
    public RVModule? module;
    public DisplayPair[] displayPairs = [];

    private RVModule? subscribed;

    protected override void Start()
    {
        if (module == null) return;
        subscribed = module;
        module.StateChanged += OnStateChange;
        OnStateChange(module.State);
    }

    public virtual void OnStateChange(RVModuleState state)
    {
        foreach (var pair in displayPairs)
            pair?.root?.SetActive(pair.state == state);
    }

    protected override void OnDestroy()
    {
        if (subscribed != null) subscribed.StateChanged -= OnStateChange;
        subscribed = null;
    }
}

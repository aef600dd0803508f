namespace TamberPackages.Tech.RVModules;

/// <summary>Where a rewarded-video module is in its visit.</summary>
public enum RVModuleState
{
    Idle = 0,
    Playing = 1,
    Complete = 2,
    Hidden = 3,
}

/// <summary>What the wrapper and the listeners need of a module.</summary>
public interface IRVModule
{
    RewardPicker? RewardPicker { get; }
    RVModuleState State { get; }
    void Play();
}

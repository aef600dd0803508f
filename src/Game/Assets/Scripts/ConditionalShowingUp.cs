using Engine;

/// <summary>Keeps its object on only in the cohorts that show the green area (it and the movement cohorts).</summary>
public sealed class ConditionalShowingUpGreenArea : Behaviour
{
    public static bool IsShown(string? cohort) => cohort == "green_area" || Character.IsMovementCohort(cohort);

    protected override void Start() => SceneObject.SetActive(IsShown(Halyard.GetPlayerCohort()));
}

/// <summary>Keeps its object on only in the movement cohorts.</summary>
public sealed class ConditionalShowingUpMovementRework : Behaviour
{
    protected override void Start() => SceneObject.SetActive(Character.IsMovementCohort(Halyard.GetPlayerCohort()));
}

/// <summary>Shows its object exactly when being in the "new_environments" cohort matches <see cref="shouldBeShown"/>.</summary>
public sealed class ConditionalShowingUpNewEnvironments : Behaviour
{
    public bool shouldBeShown;

    public static bool IsShown(string? cohort, bool shouldBeShown) => (cohort == "new_environments") == shouldBeShown;

    protected override void Start() => SceneObject.SetActive(IsShown(Halyard.GetPlayerCohort(), shouldBeShown));
}

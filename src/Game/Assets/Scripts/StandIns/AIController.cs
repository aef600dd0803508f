/// <summary>
/// Stand-in for the computer runner: keeps the danger zones it is told about. The real controller replaces this file.
/// </summary>
public class AIController : Character
{
    public readonly List<Hazard> hazardsToRunFrom = new();
    public readonly List<Hazard> hazardsToStopFrom = new();

    public void AddHazardToRunFrom(Hazard hazard) => hazardsToRunFrom.Add(hazard);
    public void AddHazardToStopFrom(Hazard hazard) => hazardsToStopFrom.Add(hazard);
    public void RevoveHazardToRunFrom(Hazard hazard) => hazardsToRunFrom.Remove(hazard);
    public void RevoveHazardToStopFrom(Hazard hazard) => hazardsToStopFrom.Remove(hazard);
}

using Engine;

namespace TamberPackages.Tech.Items;

/// <summary>Adds its value to its currency when picked (a button, a trigger).</summary>
public class Picker : Behaviour
{
    public Currency? currency;
    public double value;

    public void Pick() => currency?.Add(value, true);
}

using System.Numerics;
using Engine;

/// <summary>
/// A row of course coins from one point to another, as the course sections' data lists them. Sections put
/// their rows off the safe line (beside hiding blocks, in front of obstacles), so taking them is a risk.
/// </summary>
[Serializable]
public sealed class CoinLineData
{
    /// <summary>First and last coin, on the ground, in the section's own space.</summary>
    public Vector3 from;
    public Vector3 to;
    public int count = 5;
}

public static class CoinLine
{
    /// <summary>Copies of the "Coin" template along the row; a parent makes the points local to it.</summary>
    public static List<SceneObject> Spawn(CoinLineData line, Transform? parent = null)
    {
        var made = new List<SceneObject>();
        var template = Resources.LoadTemplate(Coin.TemplatePath);
        if (template == null)
        {
            Log.Error("No \"Coin\" template: the course coins are left out");
            return made;
        }
        int n = Math.Max(0, line.count);
        for (int i = 0; i < n; i++)
        {
            float t = n == 1 ? 0f : i / (float)(n - 1);
            var coin = SceneObject.Instantiate(template, parent);
            coin.Transform.LocalPosition = Vector3.Lerp(line.from, line.to, t);
            made.Add(coin);
        }
        return made;
    }
}

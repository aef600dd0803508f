using System.Numerics;
using TamberPackages.Tech.Items;

/// <summary>
/// What the bonus room deals and how its boxes fly: one reward per box (a coin amount, or 0 for a skin), the push
/// a picked box gets by column, and its spin. Read from "Data/BonusRoom"; without the file the room uses these values.
/// </summary>
public sealed class BonusRoomData : DataAsset
{
    public const string ClassName = "BonusRoomData";

    public List<int> rewards = [0, 0, 100, 150, 200, 250, 300, 500, 750];
    /// <summary>Velocity change of a picked box, left, middle and right column (up and away from the camera).</summary>
    public List<Vector3> pushes = [new(-1.5f, 6f, 4f), new(0f, 6f, 4f), new(1.5f, 6f, 4f)];
    /// <summary>Degrees per second about x, y, z while a picked box flies.</summary>
    public Vector3 spin = new(-200f, 0f, -200f);
    /// <summary>Coins a skin box pays once every skin is owned.</summary>
    public int coinsForSkinWhenAllOwned = 1000;

    public override string? SaveKey => null;

    /// <summary>The shipped asset, or the defaults above when there is none.</summary>
    public static BonusRoomData Current() =>
        Engine.World.CurrentOrNull is { } w ? DataAssets.Of(w).Find<BonusRoomData>(_ => true) ?? new BonusRoomData() : new BonusRoomData();
}

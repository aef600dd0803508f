namespace TamberPackages.Tech.RVModules;

/// <summary>One entry of a reward table: a pack id and its weight.</summary>
public struct Candidate : IEquatable<Candidate>
{
    public int id;
    public float weight;

    public Candidate(int id, float weight)
    {
        this.id = id;
        this.weight = weight;
    }

    /// <summary>Equal when both fields are bitwise equal, so a handed-out entry suppresses only its own twin.</summary>
    public readonly bool Equals(Candidate other) =>
        id == other.id && BitConverter.SingleToInt32Bits(weight) == BitConverter.SingleToInt32Bits(other.weight);

    public override readonly bool Equals(object? obj) => obj is Candidate c && Equals(c);
    public override readonly int GetHashCode() => HashCode.Combine(id, BitConverter.SingleToInt32Bits(weight));
    public static bool operator ==(Candidate a, Candidate b) => a.Equals(b);
    public static bool operator !=(Candidate a, Candidate b) => !a.Equals(b);

    /// <summary>Whether the weight can take part in a draw: a finite number above 0.</summary>
    public readonly bool HasUsableWeight => float.IsFinite(weight) && weight > 0f;

    public override readonly string ToString() => $"({id}, {weight})";
}

using System.Numerics;
using Engine;

namespace TamberPackages.Tool.Shop;

/// <summary>Turns its object about an axis at a steady speed (the shop's preview turntable).</summary>
public class RotateObject : Behaviour
{
    public float speed = 25f;
    public Vector3 rotateAxis = new(-1, 1, 1);

    protected override void Update()
    {
        if (rotateAxis.LengthSquared() < 1e-8f) return;
        var turn = Quaternion.CreateFromAxisAngle(Vector3.Normalize(rotateAxis), speed * Time.DeltaTime * MathF.PI / 180f);
        Transform.LocalRotation = Quaternion.Normalize(turn * Transform.LocalRotation);
    }
}

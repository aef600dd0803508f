using System.Numerics;
using Engine;

public class PhysicsPoisonTests
{
    public enum Poison
    {
        NanPositionWrite, InfinitePositionWrite, NanRotationWrite, ZeroRotationWrite,
        OverflowingForces, OverflowingImpulses, HugeVelocity, HugeAngularVelocity,
        KinematicNanPosition, StaticNanPosition, KinematicNanRotation, ZeroScale, NanScale,
    }

    [Theory]
    [InlineData(Poison.NanPositionWrite)]
    [InlineData(Poison.InfinitePositionWrite)]
    [InlineData(Poison.NanRotationWrite)]
    [InlineData(Poison.ZeroRotationWrite)]
    [InlineData(Poison.OverflowingForces)]
    [InlineData(Poison.OverflowingImpulses)]
    [InlineData(Poison.HugeVelocity)]
    [InlineData(Poison.HugeAngularVelocity)]
    [InlineData(Poison.KinematicNanPosition)]
    [InlineData(Poison.StaticNanPosition)]
    [InlineData(Poison.KinematicNanRotation)]
    [InlineData(Poison.ZeroScale)]
    [InlineData(Poison.NanScale)]
    public void Explore(Poison poison)
    {
        using var t = new TestWorld();
        PhysicsKit.Ground(center: Vector3.Zero);
        var a = PhysicsKit.Runner("A", new Vector3(0, 0, 0));
        var b = PhysicsKit.Runner("B", new Vector3(0.7f, 0, 0));
        a.Constraints = RigidbodyConstraints.None;
        var block = PhysicsKit.Box("Block", new Vector3(-0.8f, 0.8f, 0), new Vector3(0.6f, 1.6f, 1f));
        var moving = PhysicsKit.Box("Mover", new Vector3(0, 0.8f, 0.8f), new Vector3(0.6f, 1.6f, 0.6f), rigidbody: true, kinematic: true);
        t.Frames(10);
        switch (poison)
        {
            case Poison.NanPositionWrite: a.Transform.Position = new Vector3(float.NaN, 0, 0); break;
            case Poison.InfinitePositionWrite: a.Transform.Position = new Vector3(0, float.PositiveInfinity, 0); break;
            case Poison.NanRotationWrite: a.Transform.Rotation = new Quaternion(float.NaN, 0, 0, 1); break;
            case Poison.ZeroRotationWrite: a.Transform.LocalRotation = default; break;
            case Poison.OverflowingForces: a.AddForce(new Vector3(float.MaxValue, 0, 0)); a.AddForce(new Vector3(float.MaxValue, 0, 0)); break;
            case Poison.OverflowingImpulses: a.AddForce(new Vector3(3e38f, 0, 0), ForceMode.VelocityChange); a.AddForce(new Vector3(3e38f, 0, 0), ForceMode.VelocityChange); break;
            case Poison.HugeVelocity: a.Velocity = new Vector3(3e38f, 0, 3e38f); break;
            case Poison.HugeAngularVelocity: a.AngularVelocity = new Vector3(3e38f, 3e38f, 0); break;
            case Poison.KinematicNanPosition: moving.Transform.Position = new Vector3(float.NaN, 0.8f, 0.8f); break;
            case Poison.StaticNanPosition: block.Transform.Position = new Vector3(float.NaN, 0.8f, 0); break;
            case Poison.KinematicNanRotation: moving.Transform.LocalRotation = default; break;
            case Poison.ZeroScale: a.Transform.LocalScale = Vector3.Zero; break;
            case Poison.NanScale: a.Transform.LocalScale = new Vector3(float.NaN); break;
        }
        for (int i = 0; i < 120; i++)
        {
            t.Frames(1);
        }
        var p = a.Transform.Position;
        Assert.True(float.IsFinite(p.X + p.Y + p.Z), $"A at {p}");
        var q = b.Transform.Position;
        Assert.True(float.IsFinite(q.X + q.Y + q.Z), $"B at {q}");
    }
}

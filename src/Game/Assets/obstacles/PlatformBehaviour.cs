using System.Numerics;
using Engine;

/// <summary>An inert marker left in some sections; it switches itself off.</summary>
public class PlatformBehaviour : Behaviour
{
    public Vector3 direction;
    public Transform? teleportationPoint;

    protected override void Start() => SceneObject.SetActive(false);
}

/*
 * Builds ready-made scene objects for physics tests and records the contact callbacks they
 * receive. A builder creates an object, places it and adds its collider before any rigidbody, then
 * hands back the object or, for bodies that a test drives, the rigidbody. ContactLog is a
 * component to attach to such an object; its callbacks append text entries in order of arrival,
 * which a test can count afterwards.
 */
using System.Numerics;
using Engine;

/// <summary>Small builders for physics scenes: ground, boxes, balls, runners.</summary>
internal static class PhysicsKit
{
    /// <summary>
    /// center is the middle of the top face, not of the box: half the height is taken off, so the
    /// defaults give a surface at y = 0 running from z = -10 to z = 190.
    /// </summary>
    public static SceneObject Ground(Vector3? size = null, Vector3? center = null, int layer = 0)
    {
        var s = size ?? new Vector3(20, 1, 200);
        var o = new SceneObject("Ground") { Layer = layer };
        o.Transform.Position = (center ?? new Vector3(0, 0, 90)) - new Vector3(0, s.Y / 2, 0);
        o.AddComponent<BoxCollider>().Size = s;
        return o;
    }

    public static SceneObject Box(string name, Vector3 position, Vector3 size, bool rigidbody = false, bool kinematic = false, bool trigger = false, int layer = 0)
    {
        var o = new SceneObject(name) { Layer = layer };
        o.Transform.Position = position;
        var c = o.AddComponent<BoxCollider>();
        c.Size = size;
        c.IsTrigger = trigger;
        // kinematic has no effect unless rigidbody is also true; without a body the box is a
        // static collider.
        if (rigidbody) o.AddComponent<Rigidbody>().IsKinematic = kinematic;
        return o;
    }

    public static Rigidbody Ball(string name, Vector3 position, float radius = 0.5f, int layer = 0, bool gravity = true)
    {
        var o = new SceneObject(name) { Layer = layer };
        o.Transform.Position = position;
        o.AddComponent<SphereCollider>().Radius = radius;
        var rb = o.AddComponent<Rigidbody>();
        rb.UseGravity = gravity;
        rb.AngularDrag = 0f;
        return rb;
    }

    /// <summary>A runner as the game builds one: origin at the feet, upright capsule, rotation frozen.</summary>
    public static Rigidbody Runner(string name, Vector3 feet)
    {
        var o = new SceneObject(name);
        o.Transform.Position = feet;
        var cap = o.AddComponent<CapsuleCollider>();
        cap.Radius = 0.4f;
        cap.Height = 1.8f;
        // Half of the 1.8 height, so the capsule's lower end sits at the object's origin.
        cap.Center = new Vector3(0, 0.9f, 0);
        var rb = o.AddComponent<Rigidbody>();
        rb.Mass = 60f;
        rb.Constraints = RigidbodyConstraints.FreezeRotation;
        return rb;
    }
}

/// <summary>Writes every physics callback it receives into a journal.</summary>
public sealed class ContactLog : Behaviour
{
    public readonly List<string> Entries = new();
    public Collision? LastCollision;
    public ContactPoint? FirstContact;
    public Vector3 EnterRelativeVelocity;

    private void Note(string what, Collider other) => Entries.Add($"{what}:{other.SceneObject.Name}");

    /// <summary>
    /// The colon is added so that only the whole callback name matches: CollisionEnter counts, a
    /// bare Collision gives 0.
    /// </summary>
    public int Count(string what) => Entries.Count(e => e.StartsWith(what + ":", StringComparison.Ordinal));

    protected override void OnCollisionEnter(Collision c)
    {
        Note("CollisionEnter", c.Collider);
        LastCollision = c;
        EnterRelativeVelocity = c.RelativeVelocity;
        // With no contact points the earlier FirstContact is kept, so it can be older than
        // LastCollision.
        if (c.ContactCount > 0) FirstContact = c.GetContact(0);
    }

    protected override void OnCollisionStay(Collision c) => Note("CollisionStay", c.Collider);
    protected override void OnCollisionExit(Collision c) => Note("CollisionExit", c.Collider);
    protected override void OnTriggerEnter(Collider other) => Note("TriggerEnter", other);
    protected override void OnTriggerStay(Collider other) => Note("TriggerStay", other);
    protected override void OnTriggerExit(Collider other) => Note("TriggerExit", other);
}

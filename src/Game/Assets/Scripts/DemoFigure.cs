/*
 * Assembles a runner from scene objects and animates it with keyframe clips. Build creates the
 * node tree through Child and Part, then puts an Animator on the root and gives it the controller
 * that BuildController makes on first use. Clip tracks address nodes by path below that root, such
 * as "Body/ArmL", so the names given in Build and the track paths must change together. Meshes,
 * the controller and the skin, eye and shoe materials are static and shared between figures; the
 * outfit material is made anew for each one.
 */
using System.Numerics;
using Engine;

/// <summary>
/// A toy-like runner built from meshes (body, head, eyes, arms, legs, shoes) with idle, run, jump and wave
/// clips: enough to show the presentation layer until the real runners exist.
/// </summary>
public static class DemoFigure
{
    /// <summary>
    /// Each mesh is generated when a Build first reads its Value, and that same instance serves
    /// later figures, so altering one alters all runners.
    /// </summary>
    private static readonly Lazy<Mesh> torso = new(() => Mesh.Capsule(0.34f, 0.95f));
    private static readonly Lazy<Mesh> head = new(() => Mesh.Sphere(0.28f, 18, 12));
    private static readonly Lazy<Mesh> eye = new(() => Mesh.Sphere(0.055f, 8, 6));
    private static readonly Lazy<Mesh> arm = new(() => Mesh.Capsule(0.105f, 0.6f, 10, 3));
    private static readonly Lazy<Mesh> leg = new(() => Mesh.Capsule(0.13f, 0.62f, 10, 3));
    private static readonly Lazy<Mesh> shoe = new(() => Mesh.RoundedBox(new Vector3(0.24f, 0.14f, 0.36f), 0.06f, 2));
    private static readonly Material skin = new(Color.Hex("#FFD3B0")) { Name = "Skin" };
    private static readonly Material dark = new(Color.Hex("#1D2333")) { Name = "Eyes" };
    private static readonly Material shoes = new(Color.Hex("#F7F7F2")) { Name = "Shoes" };
    private static readonly Lazy<AnimatorController> controller = new(BuildController);

    public static AnimatorController Controller => controller.Value;

    /// <summary>Builds a runner of one colour at a position; the Animator sits on the root.</summary>
    public static SceneObject Build(string name, Color colour, Vector3 position)
    {
        var root = new SceneObject(name);
        root.Transform.Position = position;
        var outfit = new Material(colour) { Name = name + " Outfit" };

        // Body is a node of its own so that clips can bob, lean and squash it while the root's
        // position stays free for whoever moves the runner. The legs hang from the root instead,
        // so they do not take part in the bob.
        var body = Child(root, "Body", Vector3.Zero);
        Part(body, "Torso", new Vector3(0, 1.05f, 0), torso.Value, outfit).CastShadows = true;
        var headObj = Part(body, "Head", new Vector3(0, 1.78f, 0.02f), head.Value, skin);
        Part(headObj.SceneObject, "EyeL", new Vector3(-0.1f, 0.04f, 0.25f), eye.Value, dark);
        Part(headObj.SceneObject, "EyeR", new Vector3(0.1f, 0.04f, 0.25f), eye.Value, dark);
        // The arm node is the shoulder pivot and its mesh hangs 0.26 below, so rotating the node
        // swings the arm from the shoulder instead of spinning it about its middle.
        var armL = Child(body, "ArmL", new Vector3(-0.45f, 1.4f, 0));
        Part(armL, "Mesh", new Vector3(0, -0.26f, 0), arm.Value, outfit);
        var armR = Child(body, "ArmR", new Vector3(0.45f, 1.4f, 0));
        Part(armR, "Mesh", new Vector3(0, -0.26f, 0), arm.Value, outfit);
        foreach (var (legName, x) in new[] { ("LegL", -0.17f), ("LegR", 0.17f) })
        {
            // Same pivot idea at the hip: with the node at 0.66 and the shoe 0.6 below it, the
            // shoe's origin rests 0.06 above the root.
            var l = Child(root, legName, new Vector3(x, 0.66f, 0));
            Part(l, "Mesh", new Vector3(0, -0.3f, 0), leg.Value, skin);
            Part(l, "Shoe", new Vector3(0, -0.6f, 0.05f), shoe.Value, shoes);
        }
        root.AddComponent<Animator>().Controller = Controller;
        return root;
    }

    private static SceneObject Child(SceneObject parent, string name, Vector3 local)
    {
        var o = new SceneObject(name);
        o.Transform.SetParent(parent.Transform, false);
        // Assigned after parenting, so the offset is measured from the parent.
        o.Transform.LocalPosition = local;
        return o;
    }

    private static MeshRenderer Part(SceneObject parent, string name, Vector3 local, Mesh mesh, Material material)
    {
        var o = Child(parent, name, local);
        // Returns the renderer so that Build can set CastShadows on it or reach its SceneObject to
        // attach the eyes.
        return o.AddComponent<MeshRenderer>().Set(mesh, material);
    }

    /// <summary>
    /// Key times are fractions of the clip, not seconds: 0.5 in the 0.55 long run falls at 0.275.
    /// Looping clips end on the values they start with, so the wrap shows no jerk. In the run, each
    /// arm swings against the leg on its side, and the Step events fall at 0 and 0.5, where the
    /// legs are furthest apart.
    /// </summary>
    private static AnimatorController BuildController()
    {
        var idle = new AnimationClip("Idle", 1.6f, loop: true)
            .Keys("Body", AnimatedProperty.PositionY, (0, 0), (0.5f, 0.025f), (1, 0))
            .Keys("Body", AnimatedProperty.ScaleY, (0, 1), (0.5f, 1.015f), (1, 1))
            .Keys("Body/ArmL", AnimatedProperty.RotationZ, (0, -6), (0.5f, -9), (1, -6))
            .Keys("Body/ArmR", AnimatedProperty.RotationZ, (0, 6), (0.5f, 9), (1, 6));

        // one stride per pass; the run is sped up by "MoveSpeed"
        var run = new AnimationClip("Run", 0.55f, loop: true)
            .Keys("LegL", AnimatedProperty.RotationX, (0, -38), (0.25f, 0), (0.5f, 38), (0.75f, 0), (1, -38))
            .Keys("LegR", AnimatedProperty.RotationX, (0, 38), (0.25f, 0), (0.5f, -38), (0.75f, 0), (1, 38))
            .Keys("Body/ArmL", AnimatedProperty.RotationX, (0, 45), (0.25f, 0), (0.5f, -45), (0.75f, 0), (1, 45))
            .Keys("Body/ArmR", AnimatedProperty.RotationX, (0, -45), (0.25f, 0), (0.5f, 45), (0.75f, 0), (1, -45))
            .Keys("Body/ArmL", AnimatedProperty.RotationZ, (0, -12), (1, -12))
            .Keys("Body/ArmR", AnimatedProperty.RotationZ, (0, 12), (1, 12))
            .Keys("Body", AnimatedProperty.PositionY, (0, 0), (0.25f, 0.09f), (0.5f, 0), (0.75f, 0.09f), (1, 0))
            .Keys("Body", AnimatedProperty.RotationX, (0, 9), (0.5f, 9), (1, 9))
            .Event(0.0f, "Step").Event(0.5f, "Step");

        // squash on take-off, stretch in the air, squash on landing
        var jump = new AnimationClip("Jump", 0.7f)
            .Keys("Body", AnimatedProperty.ScaleY, (0, 0.82f), (0.25f, 1.12f), (0.75f, 1.0f), (0.9f, 0.86f), (1, 1))
            .Keys("Body", AnimatedProperty.ScaleX, (0, 1.1f), (0.25f, 0.94f), (0.75f, 1f), (0.9f, 1.08f), (1, 1))
            .Keys("Body/ArmL", AnimatedProperty.RotationZ, (0, -20), (0.35f, -150), (0.8f, -30), (1, -12))
            .Keys("Body/ArmR", AnimatedProperty.RotationZ, (0, 20), (0.35f, 150), (0.8f, 30), (1, 12))
            .Keys("LegL", AnimatedProperty.RotationX, (0, 0), (0.4f, -35), (0.85f, 0), (1, 0))
            .Keys("LegR", AnimatedProperty.RotationX, (0, 0), (0.4f, 25), (0.85f, 0), (1, 0));

        // Touches only the right arm's Z rotation, so the rest of the figure keeps its base layer
        // motion during a wave.
        var wave = new AnimationClip("Wave", 1.2f)
            .Keys("Body/ArmR", AnimatedProperty.RotationZ, (0, 10), (0.2f, 150), (0.4f, 120), (0.6f, 150), (0.8f, 120), (1, 10));

        // DemoRunner sets these three parameters by the same strings, so rename them in both
        // places.
        var c = new AnimatorController("DemoRunner").AddFloat("MoveSpeed").AddTrigger("Jump").AddTrigger("Wave");
        var idleState = c.AddState("Idle", idle);
        var runState = c.AddState("Run", run, speedParameter: "MoveSpeed");
        var jumpState = c.AddState("Jump", jump);
        // Greater and Less share the 0.1 threshold; at exactly 0.1 neither condition holds and the
        // current state stays.
        idleState.AddTransition("Run", 0.15f).When("MoveSpeed", AnimatorConditionMode.Greater, 0.1f);
        runState.AddTransition("Idle", 0.2f).When("MoveSpeed", AnimatorConditionMode.Less, 0.1f);
        c.BaseLayer.AddAnyStateTransition("Jump", 0.08f).When("Jump");
        // Both exits wait for the jump clip to end. This one needs movement, while the next has no
        // condition and serves as the fallback, so keep it second.
        jumpState.AddTransition("Run", 0.12f, exitTime: 1f).When("MoveSpeed", AnimatorConditionMode.Greater, 0.1f);
        jumpState.AddTransition("Idle", 0.2f, exitTime: 1f);

        // gestures on layer 1 override the arm only while they play
        var gestures = c.AddLayer("Gestures");
        // With a null clip this state animates nothing, which leaves the arm to the base layer
        // between waves.
        gestures.AddState("Empty", null);
        var waveState = gestures.AddState("Wave", wave);
        gestures.AddAnyStateTransition("Wave", 0.1f).When("Wave");
        waveState.AddTransition("Empty", 0.2f, exitTime: 1f);
        return c;
    }
}

/*
 * Assembles one checkpoint as a detached object tree and hangs it under the section root it is
 * given. Build puts the trigger and the Checkpoint component on the top object, then hands that
 * component its line, flags and animators, with the same side index in both arrays. Both flags
 * play clips from one shared controller, which finds the cloth by name, so object names and
 * heights in Build must agree with BuildController.
 */
using System.Numerics;
using Engine;

/// <summary>The checkpoint of a section: a trigger across the course, a chequered line and two flags.</summary>
internal static class Checkpoints
{
    /// <summary>
    /// Made when the first flag asks for it, then reused by every later checkpoint.
    /// </summary>
    private static readonly Lazy<AnimatorController> flagController = new(BuildController);

    public static void Build(SceneObject root, Vector3 at, CourseLook look)
    {
        float half = CourseSections.CourseHalfWidth;
        var o = SceneObject.CreateDetached("Checkpoint");
        o.Transform.SetParent(root.Transform, false);
        o.Transform.LocalPosition = at;
        o.Layer = CourseSections.TriggerLayer;
        var trigger = o.AddComponent<BoxCollider>();
        // With a half width of 5 the box is 12 wide, reaching 1 past each edge and so beyond the
        // poles at 5.35; centred at height 2, its 4 of height start at the checkpoint's own level.
        trigger.Size = new Vector3(half * 2 + 2, 4, 0.6f);
        trigger.Center = new Vector3(0, 2, 0);
        trigger.IsTrigger = true;
        var checkpoint = o.AddComponent<Checkpoint>();

        var line = SceneObject.CreateDetached("Line");
        line.Transform.SetParent(o.Transform, false);
        line.Transform.LocalPosition = new Vector3(0, 0.02f, 0);
        // Twelve tiles over a width of 10 make each about 0.83 wide against 0.8 deep, so the
        // chequers stay nearly square.
        line.AddComponent<MeshRenderer>().Set(Mesh.Plane(half * 2, 0.8f, uvTilesX: 12, uvTilesZ: 1), look.Line);
        checkpoint.line = line;

        for (int side = 0; side < 2; side++)
        {
            float x = side == 0 ? -half - 0.35f : half + 0.35f;
            var flag = SceneObject.CreateDetached(side == 0 ? "FlagLeft" : "FlagRight");
            flag.Transform.SetParent(o.Transform, false);
            flag.Transform.LocalPosition = new Vector3(x, 0, 0);
            var pole = SceneObject.CreateDetached("Pole");
            pole.Transform.SetParent(flag.Transform, false);
            pole.Transform.LocalPosition = new Vector3(0, 1.5f, 0);
            pole.AddComponent<MeshRenderer>().Set(Mesh.Cylinder(0.08f, 3f, 8), look.Pole, castShadows: true);
            var knob = SceneObject.CreateDetached("Knob");
            knob.Transform.SetParent(flag.Transform, false);
            knob.Transform.LocalPosition = new Vector3(0, 3.05f, 0);
            knob.AddComponent<MeshRenderer>().Set(Mesh.Sphere(0.14f, 8, 6), look.Coin);
            // the cloth hangs towards the course; it is raised when the player crosses
            var cloth = SceneObject.CreateDetached("Cloth");
            cloth.Transform.SetParent(flag.Transform, false);
            // Has to equal the clips' first height key, or the cloth would jump when a clip
            // starts.
            cloth.Transform.LocalPosition = new Vector3(0, 1.6f, 0);
            var clothMesh = SceneObject.CreateDetached("Mesh");
            clothMesh.Transform.SetParent(cloth.Transform, false);
            // The offset sits on the mesh, not on the cloth, so turning the cloth swings it round
            // the pole; the sign points it inwards on either side.
            clothMesh.Transform.LocalPosition = new Vector3(side == 0 ? 0.6f : -0.6f, 0, 0);
            clothMesh.AddComponent<MeshRenderer>().Set(Mesh.Box(new Vector3(1.1f, 0.7f, 0.06f)), look.Flag);
            var animator = flag.AddComponent<Animator>();
            animator.Controller = flagController.Value;
            animator.OnlyForLooks = true;
            checkpoint.flags[side] = flag;
            checkpoint.flagAnimators[side] = animator;
        }
    }

    private static AnimatorController BuildController()
    {
        var down = new AnimationClip("Down", 1f, loop: true).Keys("Cloth", AnimatedProperty.PositionY, (0, 1.6f), (1, 1.6f));
        // The cloth overshoots to 2.85 and settles at 2.65 while it swings out and back; the sign
        // mirrors this, 25 then -12 degrees for the left flag and -25 then 12 for the right.
        AnimationClip Up(string name, float sign) => new AnimationClip(name, 0.6f)
            .Keys("Cloth", AnimatedProperty.PositionY, (0, 1.6f), (0.7f, 2.85f), (1, 2.65f))
            .Keys("Cloth", AnimatedProperty.RotationY, (0, 0), (0.5f, sign * 25), (0.8f, -sign * 12), (1, 0));
        var c = new AnimatorController("CheckpointFlag");
        c.AddState("Down", down);
        c.AddState("LeftUp", Up("LeftUp", 1));
        c.AddState("RightUp", Up("RightUp", -1));
        return c;
    }
}

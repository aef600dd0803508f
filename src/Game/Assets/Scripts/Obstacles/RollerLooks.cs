/*
 * Assembles the rolling and flying obstacles in code: a builder hangs mesh parts and colliders on
 * a scene object, attaches the behaviour that drives it and fills that behaviour's fields. The
 * trunk, ball and die get their position and direction later, from the behaviour that launches
 * them. Clips find the parts they move by child name, so "Barrel" and "Body" must match in both
 * places. Several sizes are repeated as plain numbers in the behaviours, among them the log's
 * radius, the die's roll time and the beach ball's travel, and have to be changed together.
 */
using System.Numerics;
using Engine;
using static LookKit;
using static ObstacleParts;

/// <summary>Builds the rollers and projectiles: trunks and their spawner, the cannon and its balls, dice and their pipe, the beach ball.</summary>
public static class RollerLooks
{
    public static readonly Material Bark = Mat(Color.Hex("#7A4A26"), "Bark");
    public static readonly Material Heartwood = Mat(Color.Hex("#E3B47A"), "Heartwood");
    public static readonly Material DiceWhite = Mat(Color.Hex("#FAFAF5"), "Dice");
    public static readonly Material PipeGreen = Mat(Color.Hex("#2DB34A"), "Pipe");

    public static RollingTrunk RollingTrunkLook(SceneObject root, float length = 5.4f)
    {
        // The log and its capsules run along local y; this quarter turn about z lays them across
        // the lane. RollingTrunkSpawner.Spawn sets the same rotation on each trunk it sends, so
        // change both together.
        root.Transform.Rotation = MathUtil.FromEuler(0, 0, 90);
        var look = Child(root, "Bark", Vector3.Zero);
        Part(look, "Log", Mesh.Cylinder(0.45f, length, 12), Bark, Vector3.Zero, shadow: true);
        foreach (var y in new[] { length * 0.5f, -length * 0.5f })
            Part(look, "End", Mesh.Cylinder(0.38f, 0.04f, 12), Heartwood, new Vector3(0, y, 0));
        Part(look, "Knot", Mesh.Sphere(0.12f, 6, 4), Mat(Color.Hex("#4E2E16"), "Knot"), new Vector3(0.42f, 0.8f, 0));
        var body = root.AddComponent<Rigidbody>();
        body.Mass = 6f;
        // Physics must not turn the root, or the colliders would tip with it; RollingTrunk.Update
        // spins the Bark child alone to show the roll.
        body.Constraints = RigidbodyConstraints.FreezeRotation;
        var solid = root.AddComponent<CapsuleCollider>();
        solid.Radius = 0.45f;
        solid.Height = length;
        var hit = Child(root, "Hit", Vector3.Zero).AddComponent<CapsuleCollider>();
        // The trigger reaches 0.15 further out than the solid capsule, so a runner enters it
        // before the solid log stops them.
        hit.Radius = 0.6f;
        hit.Height = length;
        hit.IsTrigger = true;
        var t = Kind<RollingTrunk>(root);
        t.body = body;
        t.rollingLook = look.Transform;
        return t;
    }

    /// <summary>A hollow log on its end at the far side of a section, out of which trunks roll.</summary>
    public static RollingTrunkSpawner RollingTrunkSpawner(SceneObject root, float fireRate = 3f)
    {
        Part(root, "Ramp", Mesh.Box(new Vector3(6f, 0.25f, 1.6f)), DarkWood, new Vector3(0, 1.4f, 0.4f), euler: new Vector3(-12, 0, 0), shadow: true);
        foreach (var x in new[] { -3.1f, 3.1f })
            Part(root, "Stand", Mesh.Box(new Vector3(0.3f, 1.6f, 0.3f)), DarkWood, new Vector3(x, 0.8f, 0.6f));
        var s = Kind<RollingTrunkSpawner>(root);
        s.fireRate = fireRate;
        return s;
    }

    /// <summary>A black cannon on a wooden carriage at the right edge, its barrel aimed across the lane.</summary>
    public static Canon Canon(SceneObject root, float fireRate = 3f, float startingT = 0f)
    {
        Part(root, "Carriage", Mesh.RoundedBox(new Vector3(1.3f, 0.5f, 1f), 0.08f), Wood, new Vector3(0, 0.35f, 0), shadow: true);
        foreach (var z in new[] { -0.55f, 0.55f })
            Part(root, "Wheel", Mesh.Cylinder(0.35f, 0.14f, 14), DarkWood, new Vector3(0.1f, 0.35f, z), euler: new Vector3(90, 0, 0));
        // The Shoot clip moves this child by name. The fire point and smoke hang on the root
        // instead, so the recoil does not shift them.
        var barrel = Child(root, "Barrel", new Vector3(0, 0.85f, 0));
        Part(barrel, "Tube", Mesh.Cylinder(0.3f, 1.7f, 14), Black, new Vector3(-0.35f, 0, 0), euler: new Vector3(0, 0, 90), shadow: true);
        Part(barrel, "Muzzle", Mesh.Cylinder(0.36f, 0.18f, 14), DarkSteel, new Vector3(-1.15f, 0, 0), euler: new Vector3(0, 0, 90));
        Part(barrel, "Breech", Mesh.Sphere(0.32f, 10, 6), Black, new Vector3(0.5f, 0, 0));
        var fire = Child(root, "Fire Point", new Vector3(-1.5f, 0.85f, 0));
        var smoke = Burst(root, "Muzzle Smoke", new Vector3(-1.4f, 0.85f, 0), 16, Color.Hex("#DADADA").WithAlpha(0.85f), speed: 2.5f, size: 0.45f, lifetime: 0.7f, gravity: -0.2f);
        // Key times are fractions of the clip: the barrel jumps 0.35 along +x, away from the
        // muzzle, within 0.05 s and slides back over the remaining 0.45 s.
        var clip = new AnimationClip("Shoot", 0.5f)
            .LinearKeys("Barrel", AnimatedProperty.PositionX, (0f, 0f), (0.1f, 0.35f), (1f, 0f));
        var c = Kind<Canon>(root);
        c.animator = Animate(root, "Canon", new AnimationClip("Idle", 1f, loop: true), clip);
        c.firePoint = fire.Transform;
        c.fireRate = fireRate;
        c.startingT = startingT;
        c.muzzleSmoke = smoke;
        c.shotSound = Sound("cannon");
        Zone(root, new Vector3(7f, 2f, 2.4f), new Vector3(-3.5f, 1f, -0.8f));
        return c;
    }

    public static void CanonBallLook(SceneObject root)
    {
        root.Layer = global::CanonBall.Layer;
        Part(root, "Iron", Mesh.Sphere(0.32f, 12, 8), Black, Vector3.Zero, shadow: true);
        var body = root.AddComponent<Rigidbody>();
        body.UseGravity = false;
        body.Constraints = RigidbodyConstraints.FreezeRotation;
        var hit = root.AddComponent<SphereCollider>();
        hit.Radius = 0.4f;
        hit.IsTrigger = true;
        var trail = root.AddComponent<TrailRenderer>();
        trail.StartWidth = 0.5f;
        trail.Lifetime = 0.35f;
        trail.StartColor = Color.Hex("#FFD34D");
        trail.EndColor = Color.Hex("#FF5A1F").WithAlpha(0f);
        // Off until CanonBall.Init turns it on, which it does only when ObstacleHit.IsJuicy is
        // true.
        trail.Enabled = false;
        var b = Kind<CanonBall>(root);
        b.body = body;
        b.trailRenderer = trail;
    }

    /// <summary>The pooled die: a parent object whose first child is the die that rolls.</summary>
    public static void ProjectedDiceLook(SceneObject root)
    {
        // Must stay the first child, because MovingPipe.Throw reaches the Dice behaviour through
        // GetChild(0). The pipe places the root, while the clips move Body inside Dice, so the two
        // never write the same transform.
        var dice = Child(root, "Dice", Vector3.Zero);
        var body = Child(dice, "Body", new Vector3(0, 0.6f, 0));
        Part(body, "Cube", Mesh.RoundedBox(new Vector3(1.2f, 1.2f, 1.2f), 0.16f), DiceWhite, Vector3.Zero, shadow: true);
        var pipMesh = Mesh.Sphere(0.11f, 8, 5);
        var pip = Mat(Color.Hex("#1E1E24"), "Pip");
        // pips of each face as (face normal, offsets in the face plane)
        var faces = new (Vector3 n, Vector3 u, Vector3 v, Vector2[] pips)[]
        {
            (Vector3.UnitY, Vector3.UnitX, Vector3.UnitZ, [new(0, 0)]),
            (-Vector3.UnitY, Vector3.UnitX, Vector3.UnitZ, [new(-1, -1), new(-1, 0), new(-1, 1), new(1, -1), new(1, 0), new(1, 1)]),
            (Vector3.UnitX, Vector3.UnitY, Vector3.UnitZ, [new(-1, -1), new(0, 0), new(1, 1)]),
            (-Vector3.UnitX, Vector3.UnitY, Vector3.UnitZ, [new(-1, -1), new(-1, 1), new(1, -1), new(1, 1)]),
            (Vector3.UnitZ, Vector3.UnitX, Vector3.UnitY, [new(-1, -1), new(1, 1)]),
            (-Vector3.UnitZ, Vector3.UnitX, Vector3.UnitY, [new(-1, -1), new(-1, 1), new(0, 0), new(1, -1), new(1, 1)]),
        };
        // Each pip sits on its face, 0.6 out along the normal, with its offsets scaled by 0.3, and
        // is flattened to 0.3 of its thickness along that normal. The +x face's pip (-1, -1) lands
        // at (0.6, -0.3, -0.3) with scale (0.3, 1, 1). Opposite faces add up to seven.
        foreach (var (n, u, v, pips) in faces)
            foreach (var p in pips)
                Part(body, "Pip", pipMesh, pip, n * 0.6f + (u * p.X + v * p.Y) * 0.3f, scale: Vector3.One - new Vector3(MathF.Abs(n.X), MathF.Abs(n.Y), MathF.Abs(n.Z)) * 0.7f);
        // The trigger sits on Body so that it follows the hops and turns; ObstacleContact.On ties
        // it to the Dice one level up, whose OnPartTrigger handles the touch.
        var hit = body.AddComponent<BoxCollider>();
        hit.Size = new Vector3(1.3f, 1.3f, 1.3f);
        hit.IsTrigger = true;
        const float len = 2.83f;
        // With side 1 the body travels to x = 9 and turns -720 degrees about z, the sense in which
        // a die rolls towards +x; side -1 mirrors both. Two whole turns and a final height of 0.6,
        // half the cube's edge, leave it flat on the ground. The length has to agree with
        // Dice.timeBeforeDeactivate.
        AnimationClip Roll(string name, float side) => new AnimationClip(name, len)
            .LinearKeys("Body", AnimatedProperty.PositionX, (0f, 0f), (1f, side * 9f))
            .LinearKeys("Body", AnimatedProperty.RotationZ, (0f, 0f), (1f, -side * 720f))
            .Keys("Body", AnimatedProperty.PositionY, (0f, 0.6f), (0.12f, 1.6f), (0.25f, 0.65f), (0.4f, 1.1f), (0.55f, 0.65f), (0.75f, 0.8f), (1f, 0.6f));
        var d = dice.AddComponent<Dice>();
        d.animator = Animate(dice, "Dice", new AnimationClip("Idle", 1f, loop: true), Roll("RollRight", 1f), Roll("RollLeft", -1f));
        ObstacleContact.On(body, d);
    }

    /// <summary>A green pipe on the lane's edge, its mouth turned across the lane.</summary>
    public static MovingPipe MovingPipe(SceneObject root, float range = 4f, float fireRate = 3f)
    {
        Part(root, "Pipe", Mesh.Cylinder(0.75f, 1.6f, 16), PipeGreen, new Vector3(0, 0.9f, -0.2f), euler: new Vector3(90, 0, 0), shadow: true);
        Part(root, "Rim", Mesh.Cylinder(0.88f, 0.3f, 16), PipeGreen, new Vector3(0, 0.9f, 0.6f), euler: new Vector3(90, 0, 0));
        // The rim's face lies at z = 0.6 + 0.15 = 0.75 and this disc fills 0.75 to 0.77, so the
        // black shows in front of the green.
        Part(root, "Mouth", Mesh.Cylinder(0.6f, 0.02f, 16), Black, new Vector3(0, 0.9f, 0.76f), euler: new Vector3(90, 0, 0));
        var p = Kind<MovingPipe>(root);
        p.range = range;
        p.fireRate = fireRate;
        p.popSound = Sound("popup");
        return p;
    }

    /// <summary>A striped beach ball taller than a runner with a red danger line on the ground under its path.</summary>
    public static GiantBeachBall GiantBeachBall(SceneObject parent, float startingT = 0f)
    {
        var root = Child(parent, "Beach Ball", new Vector3(0, 1.6f, 0));
        var colours = new[] { "#FF4D4D", "#FFFFFF", "#FFD23F", "#FFFFFF", "#3FA7FF", "#FFFFFF" };
        for (int i = 0; i < colours.Length; i++)
            Part(root, "Panel", Wedge(1.6f, i * 60f, 60f), Mat(Color.Hex(colours[i]), "Beach " + i), Vector3.Zero, shadow: i == 0);
        Part(root, "Cap", Mesh.Sphere(0.3f, 10, 6), Mat(Color.Hex("#FFFFFF"), "Cap"), new Vector3(0, 1.5f, 0), scale: new Vector3(1, 0.35f, 1));
        // the line spans the whole ground the ball covers: its roll of 3.5 plus its own width
        var line = Child(parent, "Danger Line", new Vector3(0, 0.02f, 0));
        // It is 6.7 long and centred on the parent, so it reaches 3.35 each way: the ball's centre
        // swings 1.75 to either side and its radius adds 1.6.
        Part(line, "Line", Mesh.Box(new Vector3(3.5f + 2f * 1.6f, 0.02f, 0.5f)), new Material(Color.Hex("#F21A0D").WithAlpha(0.8f)) { Name = "Danger Line", Unlit = true }, Vector3.Zero);
        var hit = root.AddComponent<SphereCollider>();
        hit.Radius = 1.6f;
        hit.IsTrigger = true;
        var b = Kind<GiantBeachBall>(root);
        b.startingT = startingT;
        b.dangerLineTransform = line.Transform;
        return b;
    }

    /// <summary>One longitude slice of a sphere about its y axis, from one angle over a width in degrees.</summary>
    public static Mesh Wedge(float radius, float fromDeg, float widthDeg, int stacks = 10, int slices = 4)
    {
        // Vertices form a grid of (stacks + 1) rows from the south pole to the north, each with
        // (slices + 1) columns. Both counts must be at least 1, since they are divisors below.
        var b = new MeshBuilder();
        for (int i = 0; i <= stacks; i++)
        {
            float lat = MathF.PI * i / stacks - MathF.PI / 2f;
            for (int j = 0; j <= slices; j++)
            {
                float lon = (fromDeg + widthDeg * j / slices) * MathUtil.Deg2Rad;
                var n = new Vector3(MathF.Cos(lat) * MathF.Cos(lon), MathF.Sin(lat), MathF.Cos(lat) * MathF.Sin(lon));
                b.Vertex(n * radius, n, new Vector2(j / (float)slices, i / (float)stacks));
            }
        }
        for (int i = 0; i < stacks; i++)
            for (int j = 0; j < slices; j++)
            {
                // a is a grid vertex and c the one directly above it. With 4 slices a row holds 5
                // vertices, so i = 1, j = 2 gives a = 7 and c = 12, and the cell splits into (7,
                // 12, 8) and (8, 12, 13).
                int a = i * (slices + 1) + j, c = a + slices + 1;
                b.Triangle(a, c, a + 1);
                b.Triangle(a + 1, c, c + 1);
            }
        var m = b.Build("Wedge");
        // keep front faces outward whichever way the loops ran
        float score = 0;
        // Sums how far each triangle's winding agrees with its outward vertex normal. For a
        // positive width, a to c runs up and a to a + 1 runs along the longitude; at longitude 0
        // that is y × z = +x, outward, so the score is positive. A negative width reverses the
        // columns and makes it negative.
        for (int t = 0; t < m.Indices.Length; t += 3)
        {
            var p = m.Positions;
            var cross = Vector3.Cross(p[m.Indices[t + 1]] - p[m.Indices[t]], p[m.Indices[t + 2]] - p[m.Indices[t]]);
            score += Vector3.Dot(cross, m.Normals[m.Indices[t]]);
        }
        if (score >= 0) return m;
        var flipped = (ushort[])m.Indices.Clone();
        // Swapping two corners of a triangle reverses its winding; the normals already point
        // outward and are kept.
        for (int t = 0; t < flipped.Length; t += 3) (flipped[t + 1], flipped[t + 2]) = (flipped[t + 2], flipped[t + 1]);
        return new Mesh(m.Name, m.Positions, m.Normals, m.Uvs, flipped);
    }
}

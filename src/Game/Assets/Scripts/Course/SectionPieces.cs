/*
 * Builds the objects of a course section, one element at a time, under the section's root. Add
 * checks the element's vectors and colour, then hands them to the builder for its kind; the result
 * is null on success or a phrase without a subject saying what is wrong. Positions name the base
 * of a standing piece or the top of a floor, while boxes are centred on their object, so builders
 * shift by half the height. AddWaterAndVoid is a separate call for a whole section, and no state
 * is kept between calls.
 */
using System.Numerics;
using Engine;

/// <summary>Turns section elements into scene objects: looks, colliders, layers and the course components.</summary>
internal static class SectionPieces
{
    /// <summary>
    /// Divisor for ProjectUv on floors: a ground 8 wide and 20 long shows 2 by 5 repeats of the
    /// sand.
    /// </summary>
    private const float MetresPerSandTile = 4f;
    private const float MetresPerStripe = 1f;

    public static string? Add(SceneObject root, SectionElement e, CourseLook look)
    {
        // An absent array passes with the fallback, so a missing 'at' means the section's origin;
        // a wrong length or a non-finite number is refused.
        if (!SectionVectors.TryRead(e.at, Vector3.Zero, out var at)) return "has a bad 'at' (three numbers)";
        if (!SectionVectors.TryRead(e.rotation, Vector3.Zero, out var rot)) return "has a bad 'rotation' (three angles)";
        if (!SectionVectors.TryRead(e.size, Vector3.Zero, out var size)) return "has a bad 'size' (three numbers)";
        // A missing size reads as zero just as a written zero does, so this flag tells them apart:
        // the first is a kind's cue to refuse or use a default, the second is an error below.
        bool hasSize = e.size != null;
        if (hasSize && (size.X <= 0 || size.Y <= 0 || size.Z <= 0)) return "has a size that is not positive";
        Color? colour = null;
        if (e.colour != null)
        {
            if (!Color.TryParseHex(e.colour, out var c)) return $"has a bad colour '{e.colour}'";
            colour = c;
        }
        // Floors, checkpoints and coins take no rotation, so a valid one given for them has no
        // effect.
        var rotation = MathUtil.FromEuler(rot);
        switch (e.kind)
        {
            case "ground":
            case "bridge":
                if (!hasSize) return "needs a size";
                // Only a missing 'stripes' gets the default of both long sides on a bridge; an
                // empty string keeps a bridge plain.
                Floor(root, e, at, size, look, e.stripes ?? (e.kind == "bridge" ? "lr" : ""));
                return null;
            case "wall":
                if (!hasSize) return "needs a size";
                Wall(root, e.name ?? "Wall", at, rotation, size, colour is { } wc ? look.OfColour(wc, e.colour!) : look.Wall);
                return null;
            case "rail":
                if (!hasSize) return "needs a size";
                // Trim expects the centre, so the half height is added here; Wall and Block take
                // the base and add it themselves.
                Trim(root, e.name ?? "Rail", at + new Vector3(0, size.Y / 2, 0), rotation, size, look, solid: true);
                return null;
            case "hidingBlock":
            case "sphereBlock":
            case "destroyableBlock":
                return Block(root, e, at, rotation, hasSize ? size : new Vector3(2.4f, 1.6f, 1.2f), colour, look);
            case "checkpoint":
                Checkpoints.Build(root, at, look);
                return null;
            case "coin":
                Coin(root, at, look);
                return null;
            case "point":
                if (string.IsNullOrEmpty(e.name)) return "needs a name";
                // A bare transform with no components, found by its name.
                Child(root, e.name, at).Transform.LocalRotation = rotation;
                return null;
            case "marker":
                if (!hasSize) return "needs a size";
                // Lifted slightly so the flat marker does not lie in the same plane as the floor
                // top and flicker against it. Its height is not used, though the size check still
                // wants it positive.
                var m = Child(root, e.name ?? "DangerMarker", at + new Vector3(0, 0.02f, 0));
                m.Transform.LocalRotation = rotation;
                m.AddComponent<MeshRenderer>().Set(Mesh.Plane(size.X, size.Z), look.Hazard);
                return null;
            case "decor":
                return Decor(root, e, at, rotation, hasSize ? size : Vector3.One, colour, look);
            case "obstacle":
                return Obstacle(root, e, at, rotation, look);
            case "":
                return "has no kind";
            default:
                return $"has an unknown kind '{e.kind}'";
        }
    }

    /// <summary>Height of the top of the volume under the course that eliminates a runner falling into it.</summary>
    public const float VoidTop = -1.2f;

    public static void AddWaterAndVoid(SceneObject root, float length, CourseLook look)
    {
        // The section's frame starts at its near end, so half the length centres the plane along
        // it.
        var water = Child(root, "Water", new Vector3(0, CourseSections.WaterLevel, length / 2));
        water.AddComponent<MeshRenderer>().Set(Mesh.Plane(90, length, 6, 3), look.Water);
        // its top lies 1.2 under the floor, above the water: a runner that went over an edge and hangs on a bank's
        // face down there is in the water as far as anyone can see, and is out
        var v = Child(root, "Void", new Vector3(0, VoidTop - 1.3f, length / 2));
        v.Layer = HidingBlock.VoidLayer;
        var box = v.AddComponent<BoxCollider>();
        // 2.6 high and centred 1.3 below VoidTop, so the trigger spans from -1.2 down to -3.8.
        // Changing the height means changing that 1.3 as well, or the top moves away from VoidTop.
        box.Size = new Vector3(90, 2.6f, length);
        box.IsTrigger = true;
        v.AddComponent<VoidChecker>();
    }

    /// <summary>
    /// The position is set after parenting, so it reads in the parent's frame: the section for
    /// pieces, the piece itself for its meshes and effects.
    /// </summary>
    private static SceneObject Child(SceneObject parent, string name, Vector3 localPosition)
    {
        var o = SceneObject.CreateDetached(name);
        o.Transform.SetParent(parent.Transform, false);
        o.Transform.LocalPosition = localPosition;
        return o;
    }

    private static void Floor(SceneObject root, SectionElement e, Vector3 top, Vector3 size, CourseLook look, string stripes)
    {
        // The element gives the centre of the top face. With the top at 0 and a height of 1, the
        // box is centred at -0.5 and the walking surface stays at 0 whatever the thickness.
        var o = Child(root, e.name ?? (e.kind == "bridge" ? "Bridge" : "Ground"), top - new Vector3(0, size.Y / 2, 0));
        o.AddComponent<MeshRenderer>().Set(ProjectUv(Mesh.Box(size), MetresPerSandTile), look.Sand);
        o.AddComponent<BoxCollider>().Size = size;
        o.Tag = "Ground";
        const float w = 0.35f, h = 0.12f;
        foreach (char side in stripes)
        {
            // Positions are relative to the floor's centre. On a floor 4 wide, 'l' gives -2 +
            // 0.175 = -1.825, which puts the stripe's outer side at -2. The end stripes are turned
            // 90 degrees about y because the box's length is built along z; an unknown letter gets
            // length 0 and is skipped.
            var (pos, rot, len) = side switch
            {
                'l' => (new Vector3(-size.X / 2 + w / 2, 0, 0), 0f, size.Z),
                'r' => (new Vector3(size.X / 2 - w / 2, 0, 0), 0f, size.Z),
                'f' => (new Vector3(0, 0, size.Z / 2 - w / 2), 90f, size.X),
                'b' => (new Vector3(0, 0, -size.Z / 2 + w / 2), 90f, size.X),
                _ => (Vector3.Zero, 0f, 0f),
            };
            if (len <= 0) continue;
            // the stripe sits on the edge of the top, flush with the outer face
            var t = SceneObject.CreateDetached("EdgeStripes");
            t.Transform.SetParent(o.Transform, false);
            // The stripe's centre is just above the floor top, so about half of its 0.12 height is
            // sunk and 0.065 shows. It has no collider, so it does not change the surface runners
            // touch.
            t.Transform.LocalPosition = pos + new Vector3(0, size.Y / 2 + 0.005f, 0);
            t.Transform.LocalRotation = MathUtil.FromEuler(0, rot, 0);
            t.AddComponent<MeshRenderer>().Set(ProjectUv(Mesh.Box(new Vector3(w, h, len)), MetresPerStripe), look.SubHazard);
        }
    }

    private static void Wall(SceneObject root, string name, Vector3 at, Quaternion rotation, Vector3 size, Material material)
    {
        // The object sits at the wall's middle, so a tilt turns it about mid-height rather than
        // about its base.
        var o = Child(root, name, at + new Vector3(0, size.Y / 2, 0));
        o.Transform.LocalRotation = rotation;
        // The rounding shrinks with thin walls: 0.4 thick gives 0.12, while 0.5 or more gives the
        // full 0.15.
        o.AddComponent<MeshRenderer>().Set(Mesh.RoundedBox(size, MathF.Min(0.15f, size.X * 0.3f), 2), material, castShadows: true);
        o.AddComponent<BoxCollider>().Size = size;
        o.Tag = "Wall";
    }

    private static void Trim(SceneObject root, string name, Vector3 centre, Quaternion rotation, Vector3 size, CourseLook look, bool solid)
    {
        var o = Child(root, name, centre);
        o.Transform.LocalRotation = rotation;
        o.AddComponent<MeshRenderer>().Set(ProjectUv(Mesh.RoundedBox(size, MathF.Min(0.12f, size.X * 0.3f), 2), MetresPerStripe), look.SubHazard);
        if (solid) o.AddComponent<BoxCollider>().Size = size;
        o.Tag = "Wall";
    }

    private static string? Block(SceneObject root, SectionElement e, Vector3 at, Quaternion rotation, Vector3 size, Color? colour, CourseLook look)
    {
        if (size.X <= 0 || size.Y <= 0 || size.Z <= 0) return "has a size that is not positive";
        // Without a colour the palette entry follows from the position, so the same layout looks
        // the same on every build. At x 2, z -10 the sum is -4, made 4, which picks entry 1 of a
        // palette of three. The absolute value keeps the remainder from going negative.
        var material = colour is { } c ? look.OfColour(c, e.colour!) : look.Blocks[(int)MathF.Abs(MathF.Round(at.X * 3 + at.Z)) % look.Blocks.Length];
        var o = Child(root, e.name ?? "HidingBlock", at + new Vector3(0, size.Y / 2, 0));
        o.Transform.LocalRotation = rotation;
        o.Tag = HidingBlock.BlockTag;
        o.Layer = HidingBlock.HidingLayer;
        HidingBlock block;
        switch (e.kind)
        {
            case "sphereBlock":
            {
                // The height alone sets the ball's size; the default 1.6 gives a radius of 0.8.
                float r = size.Y / 2;
                o.AddComponent<SphereCollider>().Radius = r;
                var body = o.AddComponent<Rigidbody>();
                body.IsKinematic = true;
                var sphere = o.AddComponent<SphereHidingBlock>();
                // The visible ball is a child so that it can spin by itself; the shadow and smoke
                // hang on the outer object and do not roll with it.
                var ball = Child(o, "Ball", Vector3.Zero);
                ball.AddComponent<MeshRenderer>().Set(Mesh.Sphere(r, 16, 10), material, castShadows: true);
                // a band round the ball shows it rolling
                var band = Child(ball, "Band", Vector3.Zero);
                band.Transform.LocalRotation = MathUtil.FromEuler(0, 0, 90);
                // Slightly wider than the ball, so the band shows through its surface.
                band.AddComponent<MeshRenderer>().Set(Mesh.Cylinder(r * 1.01f, r * 0.35f, 16), look.WallTop);
                sphere.rotatingTransform = ball.Transform;
                sphere.body = body;
                // The shadow and smoke below are placed from size, so it must now describe the
                // ball instead of the element's box.
                size = new Vector3(r * 2, r * 2, r * 2);
                block = sphere;
                break;
            }
            case "destroyableBlock":
            {
                o.AddComponent<BoxCollider>().Size = size;
                var breakZone = o.AddComponent<BoxCollider>();
                // The trigger reaches 0.15 beyond the solid box on each side, so a body touching
                // the crate from outside is already inside the trigger.
                breakZone.Size = size + new Vector3(0.3f);
                breakZone.IsTrigger = true;
                var crate = o.AddComponent<DestroyableHidingBlock>();
                crate.ownGameobject = o;
                var mesh = Child(o, "Mesh", Vector3.Zero);
                // An uncoloured crate uses its own material, not the palette entry picked above.
                mesh.AddComponent<MeshRenderer>().Set(ProjectUv(Mesh.RoundedBox(size, 0.08f, 2), 1.2f), colour is null ? look.Crate : material, castShadows: true);
                block = crate;
                break;
            }
            default:
            {
                o.AddComponent<BoxCollider>().Size = size;
                var body = o.AddComponent<Rigidbody>();
                body.IsKinematic = true;
                body.Constraints = RigidbodyConstraints.FreezeRotation;
                block = o.AddComponent<HidingBlock>();
                block.body = body;
                var mesh = Child(o, "Mesh", Vector3.Zero);
                mesh.AddComponent<MeshRenderer>().Set(Mesh.RoundedBox(size, MathF.Min(0.25f, size.Y * 0.2f), 3), material, castShadows: true);
                break;
            }
        }
        // From here on the three kinds share the same steps, which need the block component and
        // the final size from the switch.
        block.movingTransform = o.Transform;
        if (e.shadow ?? true)
        {
            // the hidden zone: the strip behind the block, away from the watcher
            const float depth = 3.5f;
            // The strip starts at the block's back face and lies just above its base. For a block
            // 1.2 deep the centre is at -0.6 - 1.75 = -2.35, covering z from -0.6 to -4.1. As a
            // child it follows the block.
            var shade = Child(o, "Shadow", new Vector3(0, -size.Y / 2 + 0.03f, -size.Z / 2 - depth / 2));
            shade.AddComponent<MeshRenderer>().Set(Mesh.Plane(size.X * 0.92f, depth), look.Shadow);
            block.spriteMask = shade;
        }
        var smoke = Child(o, "PushSmoke", new Vector3(0, -size.Y / 2 + 0.15f, size.Z / 2));
        var ps = smoke.AddComponent<ParticleSystem>();
        ps.PlayOnAwake = false;
        // Puffs stay where they were emitted while the block moves on, instead of being dragged
        // along.
        ps.SimulationSpace = ParticleSpace.World;
        ps.EmissionRate = 14f;
        ps.StartLifetime = new MinMax(0.4f, 0.7f);
        ps.StartSpeed = new MinMax(0.5f, 1.2f);
        ps.StartSize = new MinMax(0.3f, 0.5f);
        ps.StartColor = Color.Hex("#F4DEB5").WithAlpha(0.8f);
        ps.ShapeAngle = 60f;
        ps.ColorOverLifetime = Gradient.FromTo(Color.White, Color.White.WithAlpha(0f));
        smoke.Transform.LocalRotation = MathUtil.FromEuler(-90, 0, 0);
        block.pushSmoke = ps;
        return null;
    }

    private static void Coin(SceneObject root, Vector3 at, CourseLook look)
    {
        var o = Child(root, "Coin", at);
        PickupLooks.DressCoin(o);
        o.Layer = CourseSections.TriggerLayer;
    }

    private static string? Decor(SceneObject root, SectionElement e, Vector3 at, Quaternion rotation, Vector3 size, Color? colour, CourseLook look)
    {
        Mesh mesh;
        switch (e.mesh ?? "box")
        {
            case "box": mesh = Mesh.Box(size); break;
            case "rounded": mesh = Mesh.RoundedBox(size, MathF.Min(size.X, MathF.Min(size.Y, size.Z)) * 0.2f, 2); break;
            // Round shapes are built one unit across and stretched by the object's scale below, so
            // unequal sizes give ovals; the boxes are built at full size and must stay unscaled.
            case "sphere": mesh = Mesh.Sphere(0.5f, 12, 8); break;
            case "cylinder": mesh = Mesh.Cylinder(0.5f, 1f, 12); break;
            case "cone": mesh = Mesh.Cone(0.5f, 1f, 12); break;
            default: return $"has an unknown mesh '{e.mesh}'";
        }
        bool unit = e.mesh is "sphere" or "cylinder" or "cone";
        var o = Child(root, e.name ?? "Decor", at + new Vector3(0, size.Y / 2, 0));
        o.Transform.LocalRotation = rotation;
        if (unit) o.Transform.LocalScale = size;
        // Casting stops at a height of 6 or a footprint side of 8. No collider is added, so decors
        // do not block anything.
        o.AddComponent<MeshRenderer>().Set(mesh, colour is { } c ? look.OfColour(c, e.colour!) : look.Sand, castShadows: size.Y < 6 && MathF.Max(size.X, size.Z) < 8);
        return null;
    }

    private static string? Obstacle(SceneObject root, SectionElement e, Vector3 at, Quaternion rotation, CourseLook look)
    {
        if (string.IsNullOrEmpty(e.type)) return "needs a type";
        if (!ObstacleKinds.TryGet(e.type, out var type, out var dress)) return $"names an unknown obstacle kind '{e.type}'";
        // A missing zone is fine and means no trigger; a given one must be positive on each axis.
        // This is checked before the object is created.
        if (!SectionVectors.TryRead(e.zone, Vector3.Zero, out var zone) || (e.zone != null && (zone.X <= 0 || zone.Y <= 0 || zone.Z <= 0)))
            return "has a bad 'zone' (three positive numbers)";
        var o = Child(root, e.name ?? e.type, at);
        o.Transform.LocalRotation = rotation;
        // The cast requires registered types to derive from Behaviour; any other type would throw
        // here.
        var component = (Behaviour)o.AddComponent(type);
        if (component is Hazard hazard) hazard.canBeReversed = e.reversible;
        if (e.zone != null)
        {
            o.Layer = CourseSections.TriggerLayer;
            var box = o.AddComponent<BoxCollider>();
            box.Size = zone;
            // Raised by half its height so the zone stands on the obstacle's base: a height of 2
            // covers 0 to 2.
            box.Center = new Vector3(0, zone.Y / 2, 0);
            box.IsTrigger = true;
        }
        // Fields go in before dressing, so the dress callback sees the designer's values; a field
        // issue returns before it runs.
        if (e.fields != null && ObstacleKinds.ApplyFields(component, e.fields) is { } issue) return issue;
        dress?.Invoke(o, component, e, look);
        return null;
    }

    /// <summary>
    /// Replaces a mesh's UVs with a projection on its faces' planes, in tiles of a given size, so shared
    /// textures keep one scale on pieces of every size. On floors and sides the texture's v runs along z.
    /// </summary>
    internal static Mesh ProjectUv(Mesh mesh, float metresPerTile)
    {
        var uvs = new Vector2[mesh.VertexCount];
        for (int i = 0; i < uvs.Length; i++)
        {
            // Mesh positions are used before the object's rotation and scale, so the texture turns
            // with the piece, and an end stripe keeps its pattern along its own length.
            var p = mesh.Positions[i] / metresPerTile;
            var n = mesh.Normals[i];
            var a = Vector3.Abs(n);
            // Each vertex is projected along the largest axis of its normal, with ties going to x,
            // then y. A floor top (normal along y) takes x and z: at 4 per tile, the corner at x
            // 4, z 10 gets (1, 2.5). Coordinates go below 0 and above 1, so the texture has to
            // repeat.
            Vector2 uv = a.X >= a.Y && a.X >= a.Z ? new Vector2(p.Y, p.Z)
                : a.Y >= a.Z ? new Vector2(p.X, p.Z)
                : new Vector2(p.X, p.Y);
            uvs[i] = uv;
        }
        return new Mesh(mesh.Name, mesh.Positions, mesh.Normals, uvs, mesh.Indices);
    }
}

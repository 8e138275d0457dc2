// Prop builders: crates and stacks, barrels, rocks, log piles, weapon racks, banners, training dummies, a well,
// lanterns (on posts, of stone, hanging) with pools of light, and campfires with flames and smoke. Props stand on
// the ground (sunk a little on slopes, never floating) and have colliders on the Props layer.
using System.Numerics;
using Mistblade.Content.Effects;
using Mistblade.Engine.Core;
using Mistblade.Engine.Particles;
using Mistblade.Engine.Rendering;

namespace Mistblade.Content.Levels.Kit;

public sealed partial class LevelBuilder
{
    /// <summary>
    /// Made by the first Campfire and reused by later ones, so this builder's fires share one
    /// additive material; changing it changes the flames of them all.
    /// </summary>
    private Material? _flameMaterial;
    /// <summary>
    /// Built once, by the first Campfire; fires then instantiate clones of it, so per-fire changes
    /// belong on the clone and not here.
    /// </summary>
    private SceneObject? _smokeTemplate;

    /// <summary>Foot of a prop of <paramref name="radius"/>: the lowest ground under it, sunk by <paramref name="sink"/>.</summary>
    private Vector3 Foot(Vector2 at, float radius, float sink = 0.05f) => new(at.X, Ground.LowestAround(at, radius) - sink, at.Y);

    /// <summary>A wooden crate of edge <paramref name="size"/> metres.</summary>
    public SceneObject Crate(Vector2 at, float size = 1f, float yaw = 0f, float lift = 0f)
    {
        // A square's corner lies 0.707 of its edge from the middle, so a radius of 0.7 sizes takes
        // in the ground under the corners whatever the yaw. The lift is added after the sinking:
        // to rest one crate of size 1 on another at the same spot, pass a lift of 1.
        var o = Place(NextName("Crate"), Props, Foot(at, size * 0.7f) + new Vector3(0, lift, 0), yaw, ProjectSettings.Props);
        var model = new Model();
        // The model's origin is the foot, so the crate's middle goes half a size up; yaw stays 0
        // here because the object itself is already turned.
        CrateModel(model, new Vector3(0, size / 2f, 0), size, 0f);
        Box(o, new Vector3(0, size / 2f, 0), new Vector3(size));
        Draw(o, model);
        Occupy(at, size * 0.75f);
        return o;
    }

    /// <summary>
    /// Adds one crate to a model that may already hold others, which lets CrateStack draw its whole
    /// pile as a single mesh. The center is the crate's middle, and yaw turns it about that middle,
    /// in the model's space.
    /// </summary>
    private void CrateModel(Model model, Vector3 center, float size, float yaw)
    {
        model.Box(center, new Vector3(size), Model.Shade(Palette.WoodLight, Random, 0.08f), yaw);
        // Dark edge boards stand proud of the faces.
        float e = size / 2f, t = size * 0.1f;
        // For size 1, e is 0.5 and t is 0.1, so a corner board is centred 0.47 out and its outer
        // face lies at 0.52, which is 0.02 beyond the crate's side. The offset is rotated as well
        // as the board, otherwise the boards would leave the corners when yaw is not 0.
        foreach (var (x, z) in new[] { (-1, -1), (1, -1), (1, 1), (-1, 1) })
            model.Box(center + Rotate(new Vector3(x * (e - t / 2f + 0.02f), 0, z * (e - t / 2f + 0.02f)), yaw), new Vector3(t, size + 0.02f, t), Palette.WoodDark, yaw);
        // Two boards cross on the lid. For size 1 their tops reach 0.51, level with the corner
        // boards, and their ends reach 0.52, flush with the corner boards' outer faces.
        model.Box(center + new Vector3(0, e - t / 2f + 0.01f, 0), new Vector3(size + 0.04f, t, t), Palette.WoodDark, yaw);
        model.Box(center + new Vector3(0, e - t / 2f + 0.01f, 0), new Vector3(t, t, size + 0.04f), Palette.WoodDark, yaw);
    }

    /// <summary>A stack of crates: <paramref name="count"/> of them (1..6), the lower ones side by side, one or two on top.</summary>
    public SceneObject CrateStack(Vector2 at, float yaw = 0f, int count = 3, float size = 1f)
    {
        // Counts out of range are pulled in rather than refused: 0 builds one crate and 9 builds
        // six. The layer split below relies on this range.
        count = Math.Clamp(count, 1, 6);
        var o = Place(NextName("Crate Stack"), Props, Foot(at, size * 1.3f), yaw, ProjectSettings.Props);
        var model = new Model();
        // Splits the count into layers, bottom, top and third: 1 gives 1+0+0, 2 gives 2+0+0, 3
        // gives 2+1+0, 4 gives 2+2+0, 5 gives 3+2+0 and 6 gives 3+2+1. Raising the limit of six
        // would need a new split, since the third layer is drawn as one crate however large its
        // number.
        int bottom = Math.Min(count, count >= 5 ? 3 : 2);
        int top = Math.Min(count - bottom, 2);
        int third = count - bottom - top;
        for (int k = 0; k < bottom; k++)
        {
            // Subtracting half of (bottom - 1) centres the row on the object: three crates of size
            // 1 stand at x = -1.02, 0 and 1.02.
            var c = new Vector3((k - (bottom - 1) / 2f) * size * 1.02f, size / 2f, 0);
            CrateModel(model, c, size, Random.Range(-6f, 6f));
        }
        for (int k = 0; k < top; k++)
        {
            // At size 1 an upper crate is 0.96 high with its middle at 1.51, so its underside is
            // at 1.03, just clear of the lower lid boards that end at 1.01. Without that gap the
            // faces would cut into each other.
            var c = new Vector3((k - (top - 1) / 2f) * size * 1.02f + Random.Range(-0.08f, 0.08f), size * 1.5f + 0.01f, Random.Range(-0.08f, 0.08f));
            CrateModel(model, c, size * 0.96f, Random.Range(-12f, 12f));
        }
        if (third > 0) CrateModel(model, new Vector3(0, size * 2.45f + 0.02f, 0), size * 0.9f, 20f);
        float wide = bottom * size * 1.02f;
        // One box per layer, kept square to the stack: the random turns and shifts of the crates
        // are only in the drawing, so colliders do not match them exactly.
        Box(o, new Vector3(0, size / 2f, 0), new Vector3(wide, size, size));
        if (top > 0) Box(o, new Vector3(0, size * 1.5f, 0), new Vector3(top * size, size, size));
        if (third > 0) Box(o, new Vector3(0, size * 2.45f, 0), new Vector3(size * 0.9f, size * 0.9f, size * 0.9f));
        Draw(o, model);
        // The claimed circle grows with the bottom row: three crates of size 1 are 3.06 wide,
        // which gives a radius of about 2.14.
        Occupy(at, wide * 0.6f + 0.3f);
        return o;
    }

    /// <summary>A banded barrel, <paramref name="height"/> metres tall; <paramref name="lying"/> lays it on its side.</summary>
    public SceneObject Barrel(Vector2 at, float height = 1.1f, float yaw = 0f, bool lying = false)
    {
        // Girth follows height, so a barrel of 1.1 metres has a radius of about 0.4.
        float r = height * 0.36f;
        var o = Place(NextName("Barrel"), Props, Foot(at, r), yaw, ProjectSettings.Props);
        var model = new Model();
        var wood = Model.Shade(Palette.Wood, Random, 0.08f);
        if (!lying)
        {
            // Cylinders grow upwards from the point given, so the three sections stack at 0, 0.2
            // and 0.8 of the height. The narrower ends make the barrel look bulged.
            model.Cylinder(Vector3.Zero, r * 0.9f, height * 0.2f, wood, 8);
            model.Cylinder(new Vector3(0, height * 0.2f, 0), r, height * 0.6f, wood, 8);
            model.Cylinder(new Vector3(0, height * 0.8f, 0), r * 0.9f, height * 0.2f, wood, 8);
            // The hoops sit by the two seams. At the default height their radius is about 0.39,
            // which clears the end sections of 0.36.
            foreach (float y in new[] { 0.18f, 0.8f })
                model.Cylinder(new Vector3(0, height * y, 0), r * 0.94f + 0.02f, height * 0.05f, Palette.Metal, 8);
            Capsule(o, Vector3.Zero, r, height);
        }
        else
        {
            // A pitch of 90 degrees turns the cylinder to run along +Z, so it starts at minus half
            // the length to end up centred. Its axis is one cylinder radius up, so the barrel
            // rests on the foot instead of being half buried.
            model.Cylinder(new Vector3(0, r * 0.95f, -height / 2f), r * 0.95f, height, wood, 8, pitch: 90f);
            foreach (float z in new[] { -0.3f, 0.3f })
                model.Cylinder(new Vector3(0, r * 0.95f, z * height - height * 0.025f), r + 0.02f, height * 0.05f, Palette.Metal, 8, pitch: 90f);
            // The box is a little smaller than the round section, which keeps its corners from
            // standing far outside the curve.
            Box(o, new Vector3(0, r * 0.95f, 0), new Vector3(r * 1.8f, r * 1.8f, height));
        }
        Draw(o, model);
        Occupy(at, r + 0.2f);
        return o;
    }

    /// <summary>A lumpy rock about <paramref name="size"/> metres across, a third of it sunk into the ground.</summary>
    public SceneObject Rock(Vector2 at, float size = 1.5f, float yaw = 0f, float flatness = 0.65f, Vector4? color = null)
    {
        // Big rocks are landmarks, seen from afar; small ones are props that only show near by.
        var o = Place(NextName("Rock"), size >= 2f ? Structures : Props, Foot(at, size * 0.4f, size * 0.22f), yaw, ProjectSettings.Default);
        var model = new Model();
        // These are half-extents, so size is roughly the full width. Only X and Z vary at random;
        // the height comes from flatness alone: size 1.5 at 0.65 gives a vertical radius of about
        // 0.49.
        var radii = new Vector3(size * 0.5f * Random.Range(0.85f, 1.15f), size * 0.5f * flatness, size * 0.5f * Random.Range(0.8f, 1.1f));
        // The random pick between the two rock colours happens only when no colour is passed.
        // Passing one therefore takes one number fewer from the shared Random and shifts the draws
        // that follow.
        model.Blob(new Vector3(0, radii.Y * 0.8f, 0), radii, color ?? (Random.Value01 < 0.5f ? Palette.Rock : Palette.RockDark), Random, jitter: 0.22f, shade: 0.1f, rings: 4, segments: 7, flattenBottom: 0.3f);
        // Narrower than the rock, at three quarters of its width, because a full-size box would
        // leave invisible corners around a rounded shape. Its top is at 1.55 vertical radii, while
        // the rock's nominal top is at 1.8.
        Box(o, new Vector3(0, radii.Y * 0.7f, 0), radii * new Vector3(1.5f, 1.7f, 1.5f));
        Draw(o, model);
        Occupy(at, size * 0.55f);
        return o;
    }

    /// <summary>A pile of cut logs lying along local X.</summary>
    public SceneObject LogPile(Vector2 at, float yaw = 0f, float length = 2.4f)
    {
        var o = Place(NextName("Log Pile"), Props, Foot(at, length * 0.5f), yaw, ProjectSettings.Props);
        var model = new Model();
        const float r = 0.2f;
        // Logs per row, from the ground up. The collider below takes its width from the first
        // entry, but its height of 1.1 is written out and must follow if rows are added.
        int[] rows = [4, 3, 2];
        for (int row = 0; row < rows.Length; row++)
            for (int k = 0; k < rows[row]; k++)
            {
                // Centres each row, so neighbouring rows are offset by half a log: the four lie at
                // about -0.62, -0.21, 0.21 and 0.62, and the three above at -0.41, 0 and 0.41,
                // over the gaps.
                float x = (k - (rows[row] - 1) / 2f) * r * 2.05f;
                // Rows rise by less than a full log diameter because the upper logs settle into
                // the grooves. The middles are at 0.2, 0.55 and 0.9, so the pile tops out near
                // 1.1.
                var c = new Vector3(x, r + row * r * 1.75f, 0);
                // The logs run along local Z, with the rows spread across X. They start at the
                // same end, so the random length only makes the +Z end uneven, by up to 8 percent.
                model.Cylinder(c + new Vector3(0, 0, -length / 2f), r * Random.Range(0.9f, 1.05f), length * Random.Range(0.92f, 1f), Palette.Wood, 6, pitch: 90f);
            }
        Box(o, new Vector3(0, 0.55f, 0), new Vector3(rows[0] * r * 2.05f, 1.1f, length));
        Draw(o, model);
        Occupy(at, length * 0.55f);
        return o;
    }

    /// <summary>A single log lying on the ground along local Z (a seat by a fire).</summary>
    public SceneObject Log(Vector2 at, float yaw = 0f, float length = 2f, float radius = 0.22f)
    {
        // The ground is searched over 0.4 of the length, 0.8 metres for the default log, so on a
        // slope the log follows the lower ground and does not hang in the air.
        var o = Place(NextName("Log"), Props, Foot(at, length * 0.4f, 0.06f), yaw, ProjectSettings.Props);
        var model = new Model();
        model.Cylinder(new Vector3(0, radius, -length / 2f), radius, length, Model.Shade(Palette.Wood, Random, 0.08f), 6, pitch: 90f);
        Box(o, new Vector3(0, radius, 0), new Vector3(radius * 1.8f, radius * 1.8f, length));
        Draw(o, model);
        Occupy(at, length * 0.5f);
        return o;
    }

    /// <summary>A rack of spears and a shield.</summary>
    public SceneObject WeaponRack(Vector2 at, float yaw = 0f)
    {
        var o = Place(NextName("Weapon Rack"), Props, Foot(at, 0.8f), yaw, ProjectSettings.Props);
        var model = new Model();
        foreach (float x in new[] { -0.9f, 0.9f }) model.Box(new Vector3(x, 0.7f, 0), new Vector3(0.12f, 1.4f, 0.12f), Palette.WoodDark);
        model.Box(new Vector3(0, 1.25f, 0), new Vector3(2f, 0.1f, 0.1f), Palette.WoodDark);
        model.Box(new Vector3(0, 0.45f, 0.05f), new Vector3(2f, 0.08f, 0.3f), Palette.WoodDark);
        // Five spears spaced 0.35 apart run from x = -0.7 to 0.7, inside the uprights at 0.9.
        for (int k = 0; k < 5; k++)
        {
            float x = -0.7f + k * 0.35f;
            // The shaft leans back from z = 0.12 at the foot to -0.05 at the tip, passing the top
            // rail on the way. The cone starts 0.02 below the shaft's end so that no gap shows
            // between them.
            model.Beam(new Vector3(x, 0.1f, 0.12f), new Vector3(x + 0.05f, 2.1f, -0.05f), 0.025f, Palette.WoodLight, 4);
            model.Cone(new Vector3(x + 0.05f, 2.08f, -0.05f), 0.05f, 0.25f, Palette.Metal, 4);
        }
        model.Cylinder(new Vector3(0.55f, 0.75f, -0.12f), 0.3f, 0.06f, Palette.Lacquer, 8, pitch: 90f);
        // The collider stops at the uprights' height of 1.4; the spear tips above it do not
        // collide.
        Box(o, new Vector3(0, 0.7f, 0), new Vector3(2f, 1.4f, 0.4f));
        Draw(o, model);
        Occupy(at, 1.1f);
        return o;
    }

    /// <summary>A tall pole with a hanging cloth banner in <paramref name="color"/> (the palette's banner red by default).</summary>
    public SceneObject Banner(Vector2 at, float yaw = 0f, float height = 4.5f, Vector4? color = null)
    {
        var o = Place(NextName("Banner"), Structures, Foot(at, 0.2f, 0.3f), yaw, ProjectSettings.Props);
        var model = new Model();
        // The extra 0.3 makes up for the 0.3 the foot is sunk, so the pole's buried part does not
        // shorten it. The two numbers must change together.
        model.Cylinder(Vector3.Zero, 0.07f, height + 0.3f, Palette.WoodDark, 5);
        model.Box(new Vector3(0.45f, height, 0), new Vector3(1.0f, 0.07f, 0.07f), Palette.WoodDark);
        var cloth = color ?? Palette.Banner;
        // The cloth has a fixed length of 2.1 and hangs from just under the crossbar, so its lower
        // edge is 2.15 below the given height: 2.35 up on a pole of 4.5. A much shorter pole would
        // bring it to the ground.
        model.Box(new Vector3(0.45f, height - 1.1f, 0), new Vector3(0.8f, 2.1f, 0.04f), cloth);
        // The emblem is centred at z = 0.03, in front of the cloth's face at 0.02, so it shows on
        // the +Z side only.
        model.Box(new Vector3(0.45f, height - 0.9f, 0.03f), new Vector3(0.36f, 0.36f, 0.02f), Palette.Plaster);
        // Only the pole collides; the cloth can be walked through.
        Capsule(o, Vector3.Zero, 0.12f, height);
        Draw(o, model);
        Occupy(at, 0.6f);
        return o;
    }

    /// <summary>A straw training dummy on a post.</summary>
    public SceneObject TrainingDummy(Vector2 at, float yaw = 0f)
    {
        var o = Place(NextName("Training Dummy"), Props, Foot(at, 0.3f, 0.2f), yaw, ProjectSettings.Props);
        var model = new Model();
        model.Cylinder(Vector3.Zero, 0.08f, 1.9f, Palette.WoodDark, 5);
        model.Box(new Vector3(0, 1.35f, 0), new Vector3(1.1f, 0.12f, 0.12f), Palette.WoodDark);
        // The body spans heights 0.78 to 1.62 and the head 1.68 to 2.02, before jitter. The post
        // ends at 1.9, inside the head, so it joins the two without sticking out.
        model.Blob(new Vector3(0, 1.2f, 0), new Vector3(0.26f, 0.42f, 0.2f), Palette.Rope, Random, 0.1f, 0.08f, 3, 6);
        model.Blob(new Vector3(0, 1.85f, 0), new Vector3(0.16f, 0.17f, 0.16f), Palette.Rope, Random, 0.1f, 0.08f, 3, 6);
        // The capsule covers body and head, but the crossbar's arms reach 0.55 to each side and
        // stick out of its radius of 0.3.
        Capsule(o, Vector3.Zero, 0.3f, 2f);
        Draw(o, model);
        Occupy(at, 0.7f);
        return o;
    }

    /// <summary>An archery target: a straw disc with painted rings on a wooden stand, facing +Z.</summary>
    public SceneObject Target(Vector2 at, float yaw = 0f)
    {
        var o = Place(NextName("Target"), Props, Foot(at, 0.6f, 0.15f), yaw, ProjectSettings.Props);
        var model = new Model();
        foreach (float x in new[] { -0.55f, 0.55f }) model.Beam(new Vector3(x, 0f, 0.3f), new Vector3(x * 0.8f, 1.7f, -0.05f), 0.05f, Palette.WoodDark, 4);
        model.Beam(new Vector3(0f, 0f, -0.7f), new Vector3(0f, 1.5f, -0.1f), 0.05f, Palette.WoodDark, 4);
        // The three discs share one pitch and start further and further along Z, at -0.1, 0.1 and
        // 0.12, so the smaller ring shows in front of the larger one. Move or tilt them together,
        // or the rings sink into the straw.
        model.Cylinder(new Vector3(0f, 1.1f, -0.1f), 0.62f, 0.2f, Palette.Rope, 10, pitch: 100f);
        model.Cylinder(new Vector3(0f, 1.1f, 0.1f), 0.42f, 0.03f, Palette.Plaster, 10, pitch: 100f);
        model.Cylinder(new Vector3(0f, 1.1f, 0.12f), 0.2f, 0.03f, Palette.Lacquer, 8, pitch: 100f);
        Box(o, new Vector3(0f, 1f, 0f), new Vector3(1.3f, 2f, 0.5f));
        Draw(o, model);
        Occupy(at, 0.9f);
        return o;
    }

    /// <summary>A stone well with a little roof and a bucket.</summary>
    public SceneObject Well(Vector2 at, float yaw = 0f)
    {
        var o = Place(NextName("Well"), Structures, Foot(at, 1.2f, 0.2f), yaw, ProjectSettings.Props);
        var model = new Model();
        model.Cylinder(Vector3.Zero, 1.0f, 1.0f, Palette.Stone, 9);
        // The shaft is not hollow: this dark disc ends at 1.02, just above the stone's top at 1.0,
        // and passes for the opening.
        model.Cylinder(new Vector3(0, 0.98f, 0), 0.8f, 0.04f, Palette.Opening, 9);
        foreach (float x in new[] { -0.9f, 0.9f }) model.Box(new Vector3(x, 1.5f, 0), new Vector3(0.14f, 2.1f, 0.14f), Palette.WoodDark);
        model.Gable(new Vector3(0, 2.5f, 0), new Vector3(1.2f, 0.6f, 2.4f), Palette.Roof, 90f, Palette.WoodDark);
        model.Beam(new Vector3(-0.9f, 2.1f, 0), new Vector3(0.9f, 2.1f, 0), 0.06f, Palette.WoodDark, 5);
        model.Cylinder(new Vector3(0.1f, 1.1f, 0.2f), 0.16f, 0.3f, Palette.Wood, 6);
        // The one collider is for the stone ring; the posts and roof get none of their own.
        Capsule(o, Vector3.Zero, 1.0f, 1.1f);
        Draw(o, model);
        Occupy(at, 1.5f);
        return o;
    }

    // ---- lights ----

    /// <summary>A pool of warm light on the ground (for lanterns and fires), <paramref name="radius"/> metres.</summary>
    public SceneObject LightPool(Vector2 at, float radius = 2.5f, float strength = 0.35f)
    {
        // Lifted clear of paving and other flat things laid on the ground, so no surface shares its plane.
        const float lift = 0.13f;
        // The pool gets no collider and does not call Occupy, so it lies over the ground without
        // claiming the spot.
        var o = Place(NextName("Light Pool"), Details, OnGround(at, lift));
        var model = new Model();
        var glow = new Vector4(Palette.LanternGlow, strength);
        // Rings follow the ground a little so the pool does not sink into a slope.
        const int segments = 12;
        for (int s = 0; s < segments; s++)
        {
            float a0 = MathF.Tau * s / segments, a1 = MathF.Tau * (s + 1) / segments;
            var d0 = new Vector2(MathF.Sin(a0), MathF.Cos(a0)) * radius;
            var d1 = new Vector2(MathF.Sin(a1), MathF.Cos(a1)) * radius;
            var c = Vector3.Zero;
            // Rim heights are made relative to the object, which already includes the lift, so the
            // lift is added back. With ground at 5 in the middle and 5.5 at the rim, the object is
            // at 5.13 and the rim point at 0.5, or 5.63 in the world: again 0.13 above the ground.
            // This uses the local position as a world height, so it needs the Details parent to
            // have no vertical offset.
            var p0 = new Vector3(d0.X, Ground.HeightAt(at + d0) - o.Transform.LocalPosition.Y + lift, d0.Y);
            var p1 = new Vector3(d1.X, Ground.HeightAt(at + d1) - o.Transform.LocalPosition.Y + lift, d1.Y);
            // The glow is full in the middle and fades to nothing at the rim, which hides the
            // pool's twelve-sided outline.
            model.FadeTriangle(c, p0, p1, glow, 0f);
        }
        o.AddComponent(new MeshRenderer { Mesh = model.ToMesh(o.Name), SharedMaterial = Looks.LightPool, IsStatic = true });
        return o;
    }

    /// <summary>A paper lantern hanging from a post's arm, glowing, with a pool of light below.</summary>
    public SceneObject Lantern(Vector2 at, float yaw = 0f, float height = 2.4f, bool lightPool = true)
    {
        var o = Place(NextName("Lantern"), Lights, Foot(at, 0.2f, 0.3f), yaw, ProjectSettings.Props);
        var model = new Model();
        // As long as the height plus the 0.3 sunk into the ground; a box is placed by its middle,
        // hence the halving.
        model.Box(new Vector3(0, (height + 0.3f) / 2f, 0), new Vector3(0.14f, height + 0.3f, 0.14f), Palette.WoodDark);
        model.Box(new Vector3(0, height + 0.2f, 0.35f), new Vector3(0.08f, 0.08f, 0.8f), Palette.WoodDark);
        Capsule(o, Vector3.Zero, 0.12f, height);
        Draw(o, model);
        // For a height of 2.4 the paper's middle is at 2.05 and its top at 2.3; the cord of 0.3
        // then ends at 2.6, the middle of the arm. Changing the paper's height or the arm's level
        // breaks that join.
        GlowingPaper(o, new Vector3(0, height - 0.35f, 0.65f), 0.22f, 0.5f);
        // The pool belongs under the paper, 0.65 out along the arm, not under the post. Going
        // through the transform takes the yaw into account.
        if (lightPool) LightPool(Flat(o.Transform.TransformPoint(new Vector3(0, 0, 0.65f))), 2.6f);
        Occupy(at, 0.4f);
        return o;
    }

    /// <summary>A stone lantern: base, pillar, a glowing light box and a cap.</summary>
    public SceneObject StoneLantern(Vector2 at, float yaw = 0f, bool lightPool = true)
    {
        var o = Place(NextName("Stone Lantern"), Lights, Foot(at, 0.45f, 0.1f), yaw, ProjectSettings.Props);
        var model = new Model();
        model.Box(new Vector3(0, 0.15f, 0), new Vector3(0.8f, 0.3f, 0.8f), Palette.StoneDark);
        model.Cylinder(new Vector3(0, 0.3f, 0), 0.16f, 0.8f, Palette.Stone, 6);
        // The parts stack with small overlaps to avoid gaps: pillar up to 1.1, slab from 1.09 to
        // 1.21, light box from 1.21 to 1.63, and cap from 1.62.
        model.Box(new Vector3(0, 1.15f, 0), new Vector3(0.7f, 0.12f, 0.7f), Palette.Stone);
        model.Pyramid(new Vector3(0, 1.62f, 0), new Vector2(0.95f, 0.95f), 0.4f, Palette.StoneDark);
        model.Box(new Vector3(0, 2.06f, 0), new Vector3(0.14f, 0.14f, 0.14f), Palette.StoneDark);
        Box(o, new Vector3(0, 0.9f, 0), new Vector3(0.8f, 1.8f, 0.8f));
        Draw(o, model);
        // The light box is a child object of its own because it is drawn with the glow material
        // while the stone uses the usual one.
        var light = Place(o.Name + " Light", o.Transform, Vector3.Zero, layer: ProjectSettings.Props);
        var paper = new Model();
        paper.Box(new Vector3(0, 1.42f, 0), new Vector3(0.42f, 0.42f, 0.42f), Palette.LanternPaper);
        Draw(light, paper, Looks.Glow);
        if (lightPool) LightPool(at, 2.2f, 0.28f);
        Occupy(at, 0.6f);
        return o;
    }

    /// <summary>A paper lantern hanging at a world point (from eaves, gates, beams), glowing.</summary>
    public SceneObject HangingLantern(Vector3 at, float size = 0.5f)
    {
        // The point is the middle of the paper, not the hook: the cord ends half the size plus 0.3
        // above it, so at the default size place the lantern 0.55 below the beam. It gets no
        // collider, no light pool and no claimed ground.
        var o = Place(NextName("Hanging Lantern"), Lights, at);
        GlowingPaper(o, Vector3.Zero, size * 0.42f, size);
        return o;
    }

    /// <summary>
    /// Adds a lantern's paper and its wooden caps and cord under the parent. The center is in the
    /// parent's space and both children sit at the parent's origin, so they move and turn with it.
    /// They are two objects because only the paper is drawn with the glow material.
    /// </summary>
    private void GlowingPaper(SceneObject parent, Vector3 center, float radius, float height)
    {
        var frame = new Model();
        frame.Cylinder(center + new Vector3(0, height / 2f - 0.02f, 0), radius * 0.8f, 0.06f, Palette.WoodDark, 6);
        // The cylinder grows upwards from its base, so the lower cap starts 0.04 below the paper's
        // end to mirror the upper one, each overlapping the paper by 0.02.
        frame.Cylinder(center - new Vector3(0, height / 2f + 0.04f, 0), radius * 0.8f, 0.06f, Palette.WoodDark, 6);
        frame.Beam(center + new Vector3(0, height / 2f, 0), center + new Vector3(0, height / 2f + 0.3f, 0), 0.015f, Palette.Opening, 3);
        var ends = Place(parent.Name + " Frame", parent.Transform, Vector3.Zero);
        Draw(ends, frame);
        var glow = Place(parent.Name + " Paper", parent.Transform, Vector3.Zero);
        var paper = new Model();
        paper.Blob(center, new Vector3(radius, height / 2f, radius), Palette.LanternPaper, Random, 0.02f, 0.04f, 3, 6);
        Draw(glow, paper, Looks.Glow);
    }

    /// <summary>A campfire: a ring of stones, crossed logs, glowing embers, flames and smoke, and a pool of light.</summary>
    public SceneObject Campfire(Vector2 at, float radius = 0.8f)
    {
        var o = Place(NextName("Campfire"), Lights, Foot(at, radius, 0.04f), 0f, ProjectSettings.Props);
        var model = new Model();
        for (int k = 0; k < 9; k++)
        {
            // Nine stones stand 40 degrees apart, shifted by up to about 6 degrees so that the
            // ring looks laid by hand.
            float a = MathF.Tau * k / 9f + Random.Range(-0.1f, 0.1f);
            var p = new Vector3(MathF.Sin(a), 0.08f, MathF.Cos(a)) * radius;
            model.Blob(p, new Vector3(0.2f, 0.14f, 0.18f), Palette.StoneDark, Random, 0.2f, 0.1f, 3, 5);
        }
        for (int k = 0; k < 4; k++)
        {
            float a = MathF.Tau * k / 4f + 0.4f;
            var d = new Vector3(MathF.Sin(a), 0, MathF.Cos(a));
            // Each log rises from three quarters of the radius to a point 0.08 past the middle, so
            // the four tips cross instead of meeting in one point.
            model.Beam(d * radius * 0.75f + new Vector3(0, 0.05f, 0), new Vector3(0, 0.42f, 0) - d * 0.08f, 0.07f, Palette.WoodDark, 5);
        }
        Box(o, new Vector3(0, 0.2f, 0), new Vector3(radius * 2f, 0.4f, radius * 2f));
        Draw(o, model);
        var embers = Place(o.Name + " Embers", o.Transform, Vector3.Zero);
        var glow = new Model();
        glow.Blob(new Vector3(0, 0.08f, 0), new Vector3(radius * 0.55f, 0.1f, radius * 0.55f), new Vector4(1f, 0.45f, 0.15f, 1f), Random, 0.2f, 0.1f, 3, 6, flattenBottom: 0.5f);
        Draw(embers, glow, Looks.Glow);

        var flames = Place(o.Name + " Flames", o.Transform, new Vector3(0, 0.15f, 0));
        _flameMaterial ??= ParticleMaterials.Create("Campfire Flames", ParticleMaterials.Smoke, BlendMode.Additive);
        // At 38 particles a second living at most 0.9 seconds, about 34 are alive at once, well
        // within the limit of 60; raise the limit along with the rate or lifetime. Negative
        // gravity makes the flames rise, the cone is turned to point upwards, and the alpha starts
        // and ends at 0 so particles do not pop in or out.
        flames.AddComponent(new ParticleSystem
        {
            Material = _flameMaterial,
            StartLifetime = new FloatRange(0.5f, 0.9f),
            StartSpeed = new FloatRange(0.6f, 1.3f),
            StartSize = new FloatRange(0.35f, 0.6f),
            StartRotation = new FloatRange(0f, 360f),
            AngularVelocity = new FloatRange(-60f, 60f),
            StartColor = new Vector4(1f, 0.75f, 0.35f, 0.9f),
            StartColorTo = new Vector4(1f, 0.5f, 0.2f, 0.9f),
            GravityModifier = -0.12f,
            MaxParticles = 60,
            Emission = { RateOverTime = 38f },
            Shape = { Kind = EmitterShape.Cone, Angle = 12f, Radius = radius * 0.35f, Rotation = new Vector3(-90f, 0f, 0f) },
            SizeOverLifetime = new FloatCurve(new Vector2(0f, 0.7f), new Vector2(0.4f, 1f), new Vector2(1f, 0.2f)),
            ColorOverLifetime = new ColorGradient(
                new GradientKey(0f, new Vector4(1f, 0.9f, 0.6f, 0f)),
                new GradientKey(0.15f, new Vector4(1f, 0.8f, 0.45f, 0.8f)),
                new GradientKey(0.6f, new Vector4(1f, 0.4f, 0.12f, 0.5f)),
                new GradientKey(1f, new Vector4(0.5f, 0.1f, 0.02f, 0f))),
        });
        _smokeTemplate ??= EffectTemplates.Smoke(World);
        var smokeAnchor = Place(o.Name + " Smoke", o.Transform, new Vector3(0, 0.9f, 0));
        // The clone hangs under an anchor 0.9 above the fire, so the smoke starts over the flames.
        // Setting both ends of the start colour to the same value leaves no random spread, and a
        // template without a particle system is simply left uncoloured.
        var smoke = World.Instantiate(_smokeTemplate, parent: smokeAnchor.Transform).GetComponent<ParticleSystem>();
        if (smoke != null) smoke.StartColor = smoke.StartColorTo = Palette.Smoke;
        // The pool scales with the fire: a radius of 0.8 lights 3.2 metres around it.
        LightPool(at, radius * 4f, 0.42f);
        Occupy(at, radius + 0.8f);
        return o;
    }
}

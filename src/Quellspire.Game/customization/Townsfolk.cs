/*
 * Turns a Townsperson description into a scene object with a figure, moving eyelids and a tap
 * collider, and makes the meshes behind it. Build asks BodyMesh and LidMesh for geometry; both
 * keep their results in dictionaries behind one lock, so equal looks in equal poses share a mesh.
 * On a miss, BodyMesh creates a Parts, whose constructor collects coloured pieces from torso to
 * hat, and Bake then joins them into one vertex-coloured mesh. Upper-body heights are written for
 * a standing person and lowered by SeatedDrop when seated, while seat, leg and rest heights are
 * measured from the floor.
 */
using System.Numerics;
using Quellspire.Engine;
using static Quellspire.Game.Customization.CharacterMeshes;

namespace Quellspire.Game.Customization;

public enum BodyBuild { Slim, Average, Stout }
public enum HatStyle { None, Cowboy, Bowler }
public enum OverGarment { None, Apron, Waistcoat }
public enum HairStyle { Short, Long, Receding }
public enum FacialHair { None, Moustache, Beard }

/// <summary>How one townsperson looks: build, colours, hair, hat and what is worn over the shirt.</summary>
public sealed record Townsperson(
    BodyBuild build, Color skin, HairStyle hairStyle, Color hair, Color shirt, Color trousers, Color boots,
    HatStyle hat = HatStyle.None, Color hatColor = default, OverGarment over = OverGarment.None, Color overColor = default,
    Color accent = default, FacialHair facial = FacialHair.None, int face = 0);

/// <summary>
/// Where a person rests elbows and hands: a counter or table top at <paramref name="top"/> (height
/// above the floor) whose near edge is <paramref name="edge"/> in front of the person's origin.
/// </summary>
public readonly record struct RestOn(float top, float edge);

/// <summary>
/// Townsfolk built from the character meshes: a standing or seated person in one vertex-coloured mesh
/// (skin, clothes, hair, hat, eyes) plus eyelids on a "Blink" blend shape, blinking on their own.
/// Meshes are shared by look and pose. The person stands (or sits) on the origin facing +z; seated,
/// the hips rest on a seat <see cref="SeatTop"/> high.
/// </summary>
public static class Townsfolk
{
    public const string MeshName = "Figure";
    public const string LidsName = "Lids";
    public const float SeatTop = 0.425f;
    /// <summary>How far a seated person's upper body sits lower than a standing one's.</summary>
    public const float SeatedDrop = 0.38f;
    /// <summary>
    /// Applied to the baked head parts in Parts.Add and to the lids' transform in Build; the two
    /// must agree or the lids no longer fit the eyeballs.
    /// </summary>
    public const float HeadScale = 1.2f;
    /// <summary>
    /// Centre of the head, not its top. The neck position is derived from it too, so moving it also
    /// moves the kerchief.
    /// </summary>
    public static readonly Vector3 StandingHead = new(0, 1.62f, 0);

    /// <summary>
    /// Townsperson.face is an index into this table, so reordering the rows changes existing
    /// people's faces.
    /// </summary>
    private static readonly CharacterModels.FaceShape[] Faces =
    [
        new(0.85f, 0.08f, 1.00f, 1.10f, 1.00f, 1.00f, 0.000f, 1.00f), // even
        new(0.98f, 0.04f, 1.08f, 1.25f, 0.95f, 1.10f, -0.003f, 1.08f), // broad
        new(0.70f, 0.18f, 0.95f, 1.15f, 1.20f, 1.00f, 0.004f, 0.94f), // long
        new(0.74f, 0.06f, 1.00f, 0.85f, 0.85f, 0.90f, 0.005f, 0.97f), // fine
    ];

    /// <summary>
    /// The key compares by value: two separately created but equal Townsperson records find the
    /// same mesh. Any new field on the record becomes part of the key by itself.
    /// </summary>
    private static readonly Dictionary<(Townsperson, bool seated, RestOn? rest), Mesh> Bodies = new();
    private static readonly Dictionary<int, Mesh> Lids = new();
    /// <summary>
    /// Guards both dictionaries. Meshes are built while it is held, so two callers asking for the
    /// same look cannot both build it.
    /// </summary>
    private static readonly object Gate = new();

    /// <summary>
    /// Builds the person under <paramref name="parent"/>: the figure mesh, the lids, a blinking
    /// controller, and a "<paramref name="name"/> Body" box collider round the torso for taps.
    /// <paramref name="mat"/> makes the materials (name, colour).
    /// </summary>
    public static GameObject Build(Transform parent, string name, Townsperson look, bool seated, RestOn? rest, Func<string, Color, Material> mat)
    {
        var root = new GameObject(name, parent);
        var t = root.transform;
        var fig = new GameObject(MeshName, t);
        // The mesh is shared with other people of the same look and pose, so editing it here would
        // change them as well.
        fig.AddComponent<MeshFilter>().sharedMesh = BodyMesh(look, seated, rest);
        // White, because the colours are in the mesh's vertices.
        fig.AddComponent<MeshRenderer>().sharedMaterial = mat(name + " Figure", Color.white);

        var head = HeadCentre(seated);
        var lids = new GameObject(LidsName, t);
        // The lid mesh is built round the head's own centre at unscaled size, so position and
        // scale are set here just as the baked head parts get theirs.
        lids.transform.localPosition = head;
        lids.transform.localScale = new Vector3(HeadScale);
        var smr = lids.AddComponent<SkinnedMeshRenderer>();
        smr.sharedMesh = LidMesh(look.face);
        smr.sharedMaterial = mat(name + " Skin", look.skin);
        var blink = root.AddComponent<BlinkController>();
        blink.faceType = lids;
        // People apart blink apart.
        blink.timeBetweenBlinks = 2.6f + (name.Length * 7 % 10) * 0.17f;

        float drop = seated ? SeatedDrop : 0f;
        float w = Width(look.build);
        var body = new GameObject(name + " Body", t);
        // The box spans heights 0.88 to 1.50 standing, and 0.50 to 1.12 seated.
        body.transform.localPosition = new Vector3(0, 1.19f - drop, 0);
        // 0.68 is the average build's depth, so dividing by it leaves 0.3 for an average person
        // and gives about 0.36 for a stout one (0.3 * 0.82 / 0.68).
        body.AddComponent<BoxCollider>().size = new Vector3(0.38f * w, 0.62f, 0.3f * Depth(look.build) / 0.68f);
        return root;
    }

    public static Vector3 HeadCentre(bool seated) => StandingHead - new Vector3(0, seated ? SeatedDrop : 0f, 0);

    private static float Width(BodyBuild b) => b switch { BodyBuild.Slim => 0.9f, BodyBuild.Stout => 1.14f, _ => 1f };
    /// <summary>
    /// Front-to-back flattening of the lathed body, as a factor on its radius; Width scales the
    /// radius itself.
    /// </summary>
    private static float Depth(BodyBuild b) => b switch { BodyBuild.Slim => 0.64f, BodyBuild.Stout => 0.82f, _ => 0.68f };

    public static Mesh LidMesh(int face)
    {
        lock (Gate)
        {
            if (Lids.TryGetValue(face, out var m)) return m;
            // Out-of-range faces are clamped instead of failing: -1 takes the first shape, 9 the
            // last. The Parts constructor clamps the same way, so lids and head use the same
            // shape.
            var f = Faces[Math.Clamp(face, 0, Faces.Length - 1)];
            var eye = CharacterModels.EyeRadius;
            m = Eyelids("Lids", CharacterModels.EyeAt(CharacterModels.EyeLeft, f), CharacterModels.EyeAt(CharacterModels.EyeRight, f), eye, openEdge: 28f, cols: 8, rows: 4);
            return Lids[face] = m;
        }
    }

    public static Mesh BodyMesh(Townsperson look, bool seated, RestOn? rest)
    {
        lock (Gate)
        {
            var key = (look, seated, rest);
            // The mesh name holds only hair style and build, so different looks can carry the same
            // name; the key is what identifies a mesh.
            if (!Bodies.TryGetValue(key, out var m)) Bodies[key] = m = new Parts(look, seated, rest).Bake(look.hairStyle + " " + look.build);
            return m;
        }
    }

    /// <summary>The pieces of one figure, each with its colour, baked into one mesh.</summary>
    private sealed class Parts
    {
        /// <summary>
        /// Runs parallel to _colours: entry i of one belongs to entry i of the other. Both grow
        /// only in the two-argument Add.
        /// </summary>
        private readonly List<Mesh> _meshes = new();
        private readonly List<Color> _colours = new();

        public Parts(Townsperson p, bool seated, RestOn? rest)
        {
            float w = Width(p.build), depth = Depth(p.build), drop = seated ? SeatedDrop : 0f;
            var f = Faces[Math.Clamp(p.face, 0, Faces.Length - 1)];
            float belly = p.build == BodyBuild.Stout ? 0.03f : 0f;
            // Lowers the standing-height profiles when seated; it is zero when standing.
            var up = new Vector3(0, -drop, 0);

            // Torso, lathed: waist, chest, shoulders rounding in to the neck.
            Vector2[] torso = [new(0.001f, 1.49f), new(0.06f, 1.48f), new(0.16f * w, 1.44f), new(0.178f * w, 1.38f), new(0.168f * w, 1.25f),
                new(0.148f * w + belly, 1.1f), new(0.148f * w + belly * 0.6f, 1.0f), new(0.15f * w, 0.92f), new(0.001f, 0.9f)];
            // Profile points are (radius, height). The first and last radii are almost zero, which
            // closes the shape at neck and bottom.
            Add(Lathe("Torso", up, torso, depth, cols: 12), p.shirt);
            if (p.over == OverGarment.Waistcoat)
            {
                // Open in a V down the front.
                var vest = torso.Skip(2).Take(6).Select(q => new Vector2(q.X * 1.05f + 0.004f, q.Y)).ToArray();
                // Uses the torso rings from height 1.44 down to 0.92, pushed out by 5% plus 0.004
                // so the cloth clears the shirt. The front opening widens from 4 at height 0.92 to
                // 34 at 1.42.
                Add(Lathe("Waistcoat", up, vest, depth * 1.02f, y => MathX.Lerp(4f, 34f, (y - 0.92f) / 0.5f), cols: 12), p.overColor);
            }
            var neck = StandingHead - new Vector3(0, 0.2f + drop, 0);
            // An accent left at its default colour means no kerchief.
            if (p.accent != default)
                Add(Ellipsoid("Kerchief", neck + new Vector3(0, 0.03f, 0.065f * depth / 0.68f), new Vector3(0.07f, 0.035f, 0.035f), null, 8, 4), p.accent);

            // Hips and legs.
            float hipTop = seated ? SeatTop + 0.19f : 0.98f, hipLow = seated ? SeatTop + 0.025f : 0.8f;
            // No seated offset here: hipTop and hipLow are already heights above the floor.
            Add(Lathe("Hips", Vector3.Zero, [new(0.001f, hipTop), new(0.148f * w, hipTop - 0.01f), new(0.15f * w, (hipTop + hipLow) / 2), new(0.12f * w, hipLow + 0.01f), new(0.001f, hipLow)],
                0.75f * depth / 0.68f, cols: 12), p.trousers);
            foreach (float s in new[] { -1f, 1f })
            {
                float x = 0.085f * s;
                if (seated)
                {
                    // The thigh's axis is at 0.5; with its radius of 0.068 the underside is at
                    // 0.432, just above the seat at 0.425.
                    float hy = SeatTop + 0.075f;
                    Add(Tube("Thigh", new Vector3(x, hy, 0.02f), new Vector3(x * 1.1f, hy, 0.4f), 0.068f, 0.055f, 8, 6), p.trousers);
                    // Starts at the thigh's end point with the same radius, 0.055, so the knee has
                    // no step.
                    Add(Tube("Shin", new Vector3(x * 1.1f, hy, 0.4f), new Vector3(x * 1.15f, 0.12f, 0.44f), 0.055f, 0.045f, 8, 6), p.trousers);
                    Boot(new Vector3(x * 1.15f, 0, 0.44f), p.boots);
                }
                else
                {
                    // Ends at height 0.1, inside the boot's shaft, which covers 0.06 to 0.22.
                    Add(Tube("Leg", new Vector3(x, 0.86f, 0), new Vector3(x * 1.06f, 0.1f, 0.01f), 0.07f, 0.05f, 8, 8), p.trousers);
                    Boot(new Vector3(x * 1.06f, 0, 0.01f), p.boots);
                }
            }
            if (p.over == OverGarment.Apron) Add(Apron(w, depth, seated), p.overColor);

            // Arms: resting on the counter or table in front, or hanging at the sides.
            foreach (float s in new[] { -1f, 1f })
            {
                var shoulder = new Vector3(0.165f * w * s, 1.39f - drop, 0);
                Vector3 elbow, hand, handRadii;
                // A rest applies to standing and seated people alike. Its top is a height above
                // the floor, so drop is not subtracted from elbow and hand; only the shoulder
                // moves with the pose.
                if (rest is { } r)
                {
                    // The elbow's radius is 0.046, so 0.056 keeps the sleeve 0.01 above the
                    // surface. The hand, 0.022 thick either way, is likewise raised by 0.036.
                    elbow = new Vector3(0.23f * w * s, r.top + 0.056f, r.edge + 0.015f);
                    hand = new Vector3(0.13f * s, r.top + 0.036f, r.edge + 0.2f);
                    handRadii = new Vector3(0.036f, 0.022f, 0.05f);
                }
                else
                {
                    elbow = new Vector3(0.215f * w * s, 1.1f - drop, 0.02f);
                    hand = new Vector3(0.22f * w * s, 0.84f - drop, 0.06f);
                    handRadii = new Vector3(0.026f, 0.05f, 0.034f);
                }
                // The forearm stops 0.045 short of the hand's centre, on the line to the elbow.
                // Elbow and hand must not coincide, or there is no direction to normalise.
                var wrist = hand + Vector3.Normalize(elbow - hand) * 0.045f;
                // The square root softens the build's effect: a stout width of 1.14 thickens the
                // arm by only about 7%.
                Add(Tube("Upper Arm", shoulder, elbow, 0.056f * MathF.Sqrt(w), 0.046f, 8, 6), p.shirt);
                Add(Tube("Forearm", elbow, wrist, 0.046f, 0.036f, 8, 6), p.shirt);
                Add(Ellipsoid("Hand", hand, handRadii, null, 8, 4), p.skin);
            }

            Head(p, f, HeadCentre(seated));
        }

        private void Boot(Vector3 at, Color c)
        {
            // The foot's centre is 0.045 up, and clamping its lower points at -0.04 gives a flat
            // sole 0.005 above the floor.
            Add(Ellipsoid("Foot", at + new Vector3(0, 0.045f, 0.04f), new Vector3(0.05f, 0.045f, 0.1f), (d, q) => q with { Y = MathF.Max(q.Y, -0.04f) }, 8, 6), c);
            Add(Tube("Shaft", at + new Vector3(0, 0.06f, 0), at + new Vector3(0, 0.22f, 0), 0.053f, 0.056f, 8, 4), c);
        }

        /// <summary>A bib and skirt over the front, wrapping round the sides of the hips.</summary>
        private static Mesh Apron(float w, float depth, bool seated)
        {
            float drop = seated ? SeatedDrop : 0f;
            // (height, half angle in degrees, radius) from the bib down.
            (float y, float half, float r)[] rows = seated
                ? [(1.33f, 30, 0.168f), (1.2f, 34, 0.165f), (1.02f, 80, 0.16f), (0.95f, 84, 0.165f)]
                : [(1.33f, 30, 0.168f), (1.2f, 34, 0.165f), (1.02f, 80, 0.16f), (0.95f, 84, 0.165f), (0.8f, 80, 0.175f), (0.62f, 76, 0.19f), (0.48f, 74, 0.2f)];
            // Seated, the table ends at the hips, because the lower skirt rows would hang down
            // through the forward-pointing thighs.
            return Grid("Apron", 10, rows.Length - 1, (u, v) =>
            {
                // v steps in fractions of the row count, so this recovers the row index; rounding
                // keeps a value such as 1.9999 from falling to row 1.
                var (y, half, r) = rows[(int)MathF.Round(v * (rows.Length - 1))];
                // Maps u from 0..1 to -half..half, so u = 0.5 is the middle of the front.
                float th = (u * 2 - 1) * half * MathX.Deg2Rad;
                float rr = r * w + 0.014f;
                return new Vector3(MathF.Sin(th) * rr, y - drop, MathF.Cos(th) * rr * depth + 0.004f);
            }, new Vector3(0, 1f - drop, -0.1f));
        }

        /// <summary>
        /// Pieces here are built round the origin at unscaled size; the three-argument Add moves
        /// and enlarges them.
        /// </summary>
        private void Head(Townsperson p, CharacterModels.FaceShape f, Vector3 centre)
        {
            var r = CharacterModels.HeadRadii;
            var eyeL = CharacterModels.EyeAt(CharacterModels.EyeLeft, f);
            var eyeR = CharacterModels.EyeAt(CharacterModels.EyeRight, f);
            float er = CharacterModels.EyeRadius;
            // The nose is widened by 1.3 below its middle, which forms the nostrils.
            var skin = new List<Mesh>
            {
                CharacterModels.HeadMesh(f, 16, 12),
                Ellipsoid("Nose", new Vector3(0, -0.028f, r.Z * 0.93f), new Vector3(0.015f, 0.027f, 0.02f) * f.nose, (d, q) => d.Y < 0 ? q * new Vector3(1.3f, 1, 1.1f) : q, 6, 4),
                Tube("Neck", new Vector3(0, -0.07f, -0.015f), new Vector3(0, -0.22f, -0.01f), 0.048f, 0.054f, 8, 4),
            };
            foreach (float s in new[] { -1f, 1f })
                skin.Add(Ellipsoid("Ear", new Vector3(s * r.X * f.width * 0.97f, 0, -0.01f), new Vector3(0.012f, 0.028f, 0.019f) * f.ears, null, 6, 4));
            foreach (var m in skin) Add(m, p.skin, centre);
            foreach (var e in new[] { eyeL, eyeR })
            {
                Add(Ellipsoid("Eyeball", e, new Vector3(er), null, 8, 6), new Color(0.96f, 0.95f, 0.92f), centre);
                // Set forward by 95% of the eye's radius so that it shows through the front of the
                // eyeball.
                Add(Ellipsoid("Iris", e + new Vector3(0, 0, er * 0.95f), new Vector3(0.011f, 0.011f, 0.004f), null, 6, 4), new Color(0.16f, 0.1f, 0.06f), centre);
            }
            Add(CharacterModels.BrowMesh(f, 0.0065f), Color.Lerp(p.hair, Color.black, 0.3f), centre);
            Add(CharacterModels.MouthMesh(f, 0.022f, 10, 6), Color.Lerp(p.skin, new Color(0.6f, 0.22f, 0.2f), 0.6f), centre);

            Func<float, float> line = p.hairStyle switch
            {
                HairStyle.Long => CharacterModels.Hairline(36f, -72f),
                HairStyle.Receding => CharacterModels.Hairline(-5f, -28f),
                _ => CharacterModels.Hairline(44f, -34f),
            };
            // Receding hair starts at 32 degrees instead of the pole at 90, leaving the crown
            // bare.
            float top = p.hairStyle == HairStyle.Receding ? 32f : 90f;
            // The shell is 7% larger than the head before shaping. For receding hair the front
            // factor gives 1.07 * 0.88 = 0.94, below the skin, and the rest 1.07 * 1.03 = 1.10,
            // above it.
            Add(Patch("Hair", Vector3.Zero, r * new Vector3(f.width, 1, 1) * 1.07f, -180, 180, top, line,
                (d, q) => p.hairStyle switch
                {
                    HairStyle.Long => q * (1f + 0.1f * MathF.Max(0, -d.Y)),
                    // Receding: the ring's front tucks under the skin, leaving tufts over the ears and round the back.
                    HairStyle.Receding => d.Z > 0.3f ? q * 0.88f : q * 1.03f,
                    _ => q * (1f + 0.04f * MathF.Max(0, d.Y)),
                }, cols: 16, rows: 6), p.hair, centre);
            if (p.hairStyle == HairStyle.Long)
                Add(Tube("Tresses", new Vector3(0, -0.02f, -0.085f), new Vector3(0, -0.24f, -0.11f), 0.075f, 0.05f, 8, 6), p.hair, centre);
            // The droop grows with the square of the sideways direction: none in the middle, 0.01
            // at the tips.
            if (p.facial == FacialHair.Moustache)
                Add(Ellipsoid("Moustache", new Vector3(0, -0.05f, r.Z * 0.9f), new Vector3(0.034f, 0.009f, 0.012f), (d, q) => q + new Vector3(0, -0.01f * d.X * d.X, 0), 8, 4), p.hair, centre);
            if (p.facial == FacialHair.Beard)
            {
                // The chin factor stretches the beard downwards with the face: a chin of 0.18
                // gives 1.18 times the height.
                Add(Patch("Beard", Vector3.Zero, r * new Vector3(f.width, 1 + f.chin, 1) * 1.06f, -105, 105, -28f, _ => -88f, cols: 12, rows: 4), p.hair, centre);
                Add(Ellipsoid("Moustache", new Vector3(0, -0.05f, r.Z * 0.9f), new Vector3(0.032f, 0.009f, 0.012f), null, 8, 4), p.hair, centre);
            }

            // HatStyle.None matches no case and adds nothing. Sizes are before head scaling, so
            // the cowboy brim's 0.215 radius ends up as 0.258.
            switch (p.hat)
            {
                case HatStyle.Cowboy:
                    // The profile runs out along the top and back underneath, giving the brim
                    // thickness; its edge curls up to 0.095.
                    Add(Lathe("Brim", Vector3.Zero, [new(0.001f, 0.074f), new(0.13f, 0.072f), new(0.19f, 0.075f), new(0.215f, 0.095f), new(0.2f, 0.068f), new(0.13f, 0.062f), new(0.001f, 0.064f)],
                        0.92f, cols: 14), p.hatColor, centre);
                    // The top sinks from 0.195 to 0.176 at the centre, making the dent; the
                    // bowler's crown rises to its centre instead.
                    Add(Lathe("Crown", Vector3.Zero, [new(0.001f, 0.07f), new(0.108f, 0.07f), new(0.102f, 0.16f), new(0.085f, 0.195f), new(0.04f, 0.183f), new(0.001f, 0.176f)], 0.9f, cols: 12),
                        p.hatColor, centre);
                    // Slightly wider than the crown at this height, so the band is not hidden
                    // inside it.
                    Add(Lathe("Band", Vector3.Zero, [new(0.111f, 0.076f), new(0.108f, 0.102f)], 0.9f, cols: 12), Color.Lerp(p.hatColor, Color.black, 0.6f), centre);
                    break;
                case HatStyle.Bowler:
                    Add(Lathe("Brim", Vector3.Zero, [new(0.001f, 0.066f), new(0.125f, 0.064f), new(0.145f, 0.08f), new(0.138f, 0.058f), new(0.001f, 0.058f)], 0.92f, cols: 12),
                        p.hatColor, centre);
                    Add(Lathe("Crown", Vector3.Zero, [new(0.001f, 0.062f), new(0.104f, 0.062f), new(0.106f, 0.11f), new(0.094f, 0.16f), new(0.06f, 0.19f), new(0.001f, 0.198f)], 0.92f, cols: 12),
                        p.hatColor, centre);
                    Add(Lathe("Band", Vector3.Zero, [new(0.108f, 0.066f), new(0.107f, 0.088f)], 0.92f, cols: 12), Color.Lerp(p.hatColor, Color.black, 0.5f), centre);
                    break;
            }
        }

        private void Add(Mesh m, Color c) { _meshes.Add(m); _colours.Add(c); }

        /// <summary>A head part built round the head's own centre, placed and enlarged with the head.</summary>
        private void Add(Mesh m, Color c, Vector3 headCentre)
        {
            // Writes into the mesh itself, so a mesh must be passed once and not be used
            // elsewhere. With a standing head, a vertex at height 0.1 ends at 1.62 + 0.12 = 1.74.
            for (int i = 0; i < m.vertices.Length; i++) m.vertices[i] = headCentre + m.vertices[i] * HeadScale;
            Add(m, c);
        }

        public Mesh Bake(string name)
        {
            // The colour loop below relies on the combined vertices following the order of
            // _meshes, part after part, with none merged or dropped.
            var mesh = Combine(name, _meshes);
            var colours = new Color[mesh.vertices.Length];
            int k = 0;
            for (int i = 0; i < _meshes.Count; i++)
                for (int j = 0; j < _meshes[i].vertices.Length; j++) colours[k++] = _colours[i];
            mesh.colors = colours;
            // Every part faces outward and the open shells (hair, waistcoat, apron) lie on the body: back faces never show.
            mesh.closed = true;
            // Comes last, after the colours and the closed flag are set, so that the change it
            // reports includes them.
            mesh.MarkChanged();
            return mesh;
        }
    }
}

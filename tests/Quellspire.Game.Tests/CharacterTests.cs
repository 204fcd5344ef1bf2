/*
 * Tests how the two character models are dressed, spawned, blinked and drawn. Most tests open a
 * bare bench scene with just a camera, make a scientist or an agent there, call charCustomize or
 * let a spawner do it, and compare the shared materials and active flags with the tables in the
 * model's asset list. Blink tests step frame by frame and read blend shape 0 of the eyelid mesh.
 * The last tests load the real studio or choice scene and check hair cover, framing and
 * allocation. Session data is static, so each scene is opened after a reset.
 */
using System.Numerics;
using Quellspire.Engine;
using Quellspire.Game.Customization;
using Quellspire.Game.Session.Data;
using Quellspire.Testing;
using Quellspire.Game.AR;
using Quellspire.Game.Scenes.Dev;
using Quellspire.Game.Scenes.Flow;

namespace Quellspire.Game.Tests;

/// <summary>The scientist's and the agent's dressing, their spawners, the character choice and blinking.</summary>
[Collection(SessionCollection.Name)]
public class CharacterTests
{
    private const string Bench = "CharacterBench";

    /// <summary>
    /// The build callback runs while the scene is being made, so objects it adds are there as soon
    /// as Load returns. Spawners among them still need a step before their copy exists.
    /// </summary>
    private static Harness Open(Action<Runtime>? build = null)
    {
        SessionReset.Reset();
        var catalog = new SceneCatalog().Add(Bench, rt =>
        {
            new GameObject(rt, "Main Camera", null) { tag = "MainCamera" }.AddComponent<Camera>();
            build?.Invoke(rt);
        });
        var h = new Harness(catalog);
        h.Load(Bench);
        return h;
    }

    /// <summary>
    /// Makes the copy directly, without a spawner, so the test itself decides when it is dressed
    /// and with what.
    /// </summary>
    private static (SciManCustomize c, SciManAssetsList a) Scientist(Harness h)
    {
        var go = h.Runtime.Instantiate(CharacterModels.Scientist);
        return (go.GetComponent<SciManCustomize>()!, go.GetComponent<SciManAssetsList>()!);
    }

    /// <summary>
    /// Takes an object that already exists, so it serves both direct copies and those a spawner
    /// made.
    /// </summary>
    private static (CharacterCustomize c, MaterialsList m, BlinkController b) Agent(GameObject go) =>
        (go.GetComponent<CharacterCustomize>()!, go.GetComponent<MaterialsList>()!, go.GetComponent<BlinkController>()!);

    /// <summary>
    /// Looks at direct children only and passes over those with no renderer. It compares
    /// sharedMaterial, so a test can ask for the very same material object as in the table.
    /// </summary>
    private static IEnumerable<Material> ChildMaterials(GameObject? part) =>
        part!.transform.children.Select(c => c.gameObject.GetComponent<Renderer>()).Where(r => r != null).Select(r => r!.sharedMaterial);

    /// <summary>
    /// With glasses on, just the pair at the face's own index may show, because each face has its
    /// own pair. The last case turns glasses off for face 3, and all five pairs must be hidden
    /// while the face still shows.
    /// </summary>
    [Theory]
    [InlineData(3, true)]
    [InlineData(0, true)]
    [InlineData(4, true)]
    [InlineData(3, false)]
    public void Glasses_show_only_the_pair_of_the_chosen_face(int face, bool glasses)
    {
        var h = Open();
        var (c, a) = Scientist(h);
        c.charCustomize(face, 0, 0, glasses, 0, 0, true, 0, 0, 0, 0);
        for (int i = 0; i < 5; i++)
        {
            Assert.Equal(glasses && i == face, a.GlassesObjects[i]!.activeSelf);
            Assert.Equal(i == face, a.FaceObjects[i]!.activeSelf);
        }
    }

    /// <summary>
    /// The first call hides the tie yet passes colour 3, and the children must carry it. The second
    /// call shows the tie with colour 4, a different one, so a colour left over from the first
    /// would be noticed.
    /// </summary>
    [Fact]
    public void The_tie_takes_its_colour_even_when_hidden_and_shows_only_when_asked()
    {
        var h = Open();
        var (c, a) = Scientist(h);
        c.charCustomize(0, 0, 0, false, 0, 0, false, 3, 0, 0, 0);
        Assert.False(a.TieObj!.activeSelf);
        Assert.All(ChildMaterials(a.TieObj), m => Assert.Same(a.TieMaterials[3], m));
        c.charCustomize(0, 0, 0, false, 0, 0, true, 4, 0, 0, 0);
        Assert.True(a.TieObj.activeSelf);
        Assert.All(ChildMaterials(a.TieObj), m => Assert.Same(a.TieMaterials[4], m));
    }

    [Fact]
    public void Only_face_children_whose_names_begin_with_F_take_the_skin()
    {
        var h = Open();
        var (c, a) = Scientist(h);
        var face = a.FaceObjects[2]!;
        // Materials are noted by child name before dressing, which needs each child of the face to
        // have a renderer and a name of its own: ToDictionary throws on a duplicate key.
        var before = face.transform.children.ToDictionary(t => t.gameObject.name, t => t.gameObject.GetComponent<Renderer>()!.sharedMaterial);
        c.charCustomize(2, 4, 0, false, 0, 0, false, 0, 0, 0, 0);
        // Makes sure the face has at least one child outside the F rule; otherwise the loop below
        // would never check that such parts keep their material.
        Assert.Contains(before.Keys, n => !n.StartsWith('F'));
        foreach (var child in face.transform.children)
        {
            var m = child.gameObject.GetComponent<Renderer>()!.sharedMaterial;
            if (child.gameObject.name.StartsWith('F')) Assert.Same(a.Skin_Materials[4], m);
            else Assert.Same(before[child.gameObject.name], m);
        }
    }

    [Fact]
    public void Every_hair_style_is_coloured_and_only_the_chosen_one_shows()
    {
        var h = Open();
        var (c, a) = Scientist(h);
        // The arguments used here are hair style 6, hair colour 4, no tie, then trousers 7, shoes
        // 2 and coat 1. Different numbers make a mix-up between two options show.
        c.charCustomize(0, 0, 0, false, 6, 4, false, 0, 7, 2, 1);
        var tables = a.HairMaterialsByStyle;
        for (int k = 0; k < 9; k++)
        {
            Assert.Equal(k == 6, a.HairObjects[k]!.activeSelf);
            // The table is indexed by style, then by colour, so each of the nine styles must wear
            // colour 4 from its own row, hidden or not.
            Assert.All(ChildMaterials(a.HairObjects[k]), m => Assert.Same(tables[k][4], m));
        }
        Assert.All(ChildMaterials(a.PantsObj), m => Assert.Same(a.PantsMaterials[7], m));
        Assert.All(ChildMaterials(a.ShoesObj), m => Assert.Same(a.ShoesMaterials[2], m));
        Assert.All(ChildMaterials(a.CoatObj), m => Assert.Same(a.CoatMaterials[1], m));
    }

    [Fact]
    public void Two_spawners_make_two_independent_dressed_copies()
    {
        var h = Open(rt =>
        {
            // Face B is index 1 and face E index 4; the blue coat is index 1 and the gray one 2.
            // The two spawners differ in every option set, so settings shared between the copies
            // would fail on one side.
            foreach (var (name, x, face, coat) in new[] { ("Left", -1f, FaceType.FaceB, CoatColor.Blue), ("Right", 1f, FaceType.FaceE, CoatColor.Gray) })
            {
                var s = new GameObject(rt, name, null);
                s.transform.position = new Vector3(x, 0, 2);
                var sp = s.AddComponent<SciManInstantiate>();
                sp.sciMan = CharacterModels.Scientist;
                sp.faceType = face;
                sp.coatCol = coat;
                sp.glasses = face == FaceType.FaceE;
            }
        });
        h.Step();
        var left = h.Get("Left").GetComponent<SciManInstantiate>()!;
        var right = h.Get("Right").GetComponent<SciManInstantiate>()!;
        Assert.NotSame(left.spawned, right.spawned);
        // The copy sits at the scene's root, not under its spawner, and takes over the spawner's
        // position.
        Assert.Null(left.spawned!.transform.parent);
        Assert.Equal(new Vector3(-1, 0, 2), left.spawned.transform.position);
        var la = left.spawned.GetComponent<SciManAssetsList>()!;
        var ra = right.spawned!.GetComponent<SciManAssetsList>()!;
        Assert.True(la.FaceObjects[1]!.activeSelf);
        Assert.False(la.FaceObjects[4]!.activeSelf);
        Assert.True(ra.FaceObjects[4]!.activeSelf);
        Assert.True(ra.GlassesObjects[4]!.activeSelf);
        Assert.DoesNotContain(la.GlassesObjects, g => g!.activeSelf);
        Assert.All(ChildMaterials(la.CoatObj), m => Assert.Same(la.CoatMaterials[1], m));
        Assert.All(ChildMaterials(ra.CoatObj), m => Assert.Same(ra.CoatMaterials[2], m));
        Assert.Equal((1, 2), (left.faceT, right.coatC));
    }

    /// <summary>
    /// Going back to 0 shows that 0 is stored like any other choice and not taken as nothing
    /// chosen.
    /// </summary>
    [Fact]
    public void Selecting_character_2_then_0_leaves_0()
    {
        var h = Open(rt => new GameObject(rt, "Chooser", null).AddComponent<SetCharacter>());
        var s = h.Get("Chooser").GetComponent<SetCharacter>()!;
        s.SelectCharacter(2);
        Assert.Equal(2, Data.characterChoice);
        s.SelectCharacter(0);
        Assert.Equal(0, Data.characterChoice);
    }

    [Theory]
    [InlineData(0, 3)]
    [InlineData(2, 3)] // a style other than 0 takes the colour too
    [InlineData(4, 1)]
    public void Hair_colour_reaches_the_worn_style_and_its_fade_mesh(int style, int colour)
    {
        var h = Open();
        var (c, m, _) = Agent(h.Runtime.Instantiate(CharacterModels.Agent));
        c.charCustomize(0, 0, 0, 0, style, colour, 0);
        Assert.True(m.hairMainObjects[style]!.activeSelf);
        Assert.Equal(1, m.hairMainObjects.Count(o => o!.activeSelf));
        // Each style has its own tables for the main hair and the fade, and the fade object is one
        // of the style's children. It is left out of the parts below because it takes its material
        // from the fade table at the same colour index.
        var (main, fades, fadeObject) = m.HairStyles[style];
        var parts = m.hairMainObjects[style]!.transform.children.Select(t => t.gameObject).Where(g => g != fadeObject && g.GetComponent<Renderer>() != null).ToList();
        Assert.NotEmpty(parts);
        Assert.All(parts, g => Assert.Same(main[colour], g.GetComponent<Renderer>()!.sharedMaterial));
        Assert.Same(fades[colour], fadeObject!.GetComponent<Renderer>()!.sharedMaterial);
    }

    [Fact]
    public void The_agent_dresses_face_skin_clothes_and_eyes_and_blinking_follows_the_face()
    {
        var h = Open();
        var (c, m, b) = Agent(h.Runtime.Instantiate(CharacterModels.Agent));
        // In order: face 3, eyes 4, top 2, bottom 1, hair style 0, hair colour 0 and skin 6.
        c.charCustomize(3, 4, 2, 1, 0, 0, 6);
        // The blink controller must point at the eyelid mesh of the face now worn, or it would
        // move the lids of a hidden face.
        Assert.Same(m.faceMorphObject[3], b.faceType);
        Assert.Equal(1, m.faceType.Count(f => f!.activeSelf));
        Assert.True(m.faceType[3]!.activeSelf);
        Assert.All(ChildMaterials(m.faceType[3]), x => Assert.Same(m.skin_Materials[6], x));
        Assert.All(ChildMaterials(m.TopObject), x => Assert.Same(m.TopMaterials[2], x));
        Assert.All(ChildMaterials(m.BottomObject), x => Assert.Same(m.BottomMaterials[1], x));
        Assert.All(ChildMaterials(m.eyes_Object), x => Assert.Same(m.eyeColors[4], x));
    }

    [Fact]
    public void A_spawner_with_all_options_0_dresses_its_copy_with_every_first_value()
    {
        // Only the prefab is set, so the options keep their default of 0 and the spawner must
        // still apply the first entry of each table.
        var h = Open(rt =>
        {
            var s = new GameObject(rt, "Spawner", null);
            s.transform.position = new Vector3(0.5f, 0, 1);
            s.AddComponent<InstantiateCode>().prefabObject = CharacterModels.Agent;
        });
        h.Step();
        var sp = h.Get("Spawner").GetComponent<InstantiateCode>()!;
        var (_, m, b) = Agent(sp.spawned!);
        Assert.Equal(new Vector3(0.5f, 0, 1), sp.spawned!.transform.position);
        Assert.True(m.faceType[0]!.activeSelf);
        Assert.True(m.hairMainObjects[0]!.activeSelf);
        Assert.Same(m.faceMorphObject[0], b.faceType);
        Assert.All(ChildMaterials(m.faceType[0]), x => Assert.Same(m.skin_Materials[0], x));
        Assert.All(ChildMaterials(m.TopObject), x => Assert.Same(m.TopMaterials[0], x));
        Assert.All(ChildMaterials(m.eyes_Object), x => Assert.Same(m.eyeColors[0], x));
        Assert.Same(m.hairA_FadeMaterials[0], m.HairA_FadeObject!.GetComponent<Renderer>()!.sharedMaterial);
    }

    /// <summary>Seconds (from the first frame) at which the eyelid weight leaves 0, over a span of frames.</summary>
    private static List<float> BlinkStarts(Harness h, SkinnedMeshRenderer lids, float seconds)
    {
        var starts = new List<float>();
        float last = 0;
        int frames = (int)(seconds / Harness.FrameTime);
        for (int i = 1; i <= frames; i++)
        {
            h.Step();
            float w = lids.GetBlendShapeWeight(0);
            // Records only the step from 0 to above 0: weights 0, 12, 24, 0, 12 give two starts.
            // This relies on open lids returning to exactly 0.
            if (w > 0 && last == 0) starts.Add(i * Harness.FrameTime);
            last = w;
        }
        return starts;
    }

    [Fact]
    public void The_first_blink_comes_after_3_s_and_later_ones_2_to_4_s_after_each_pause()
    {
        var h = Open(rt => new GameObject(rt, "Spawner", null).AddComponent<InstantiateCode>().prefabObject = CharacterModels.Agent);
        h.Step();
        var (_, m, b) = Agent(h.Get("Spawner").GetComponent<InstantiateCode>()!.spawned!);
        var lids = m.faceMorphObject[0]!.GetComponent<SkinnedMeshRenderer>()!;
        var starts = BlinkStarts(h, lids, 30f);
        Assert.InRange(starts[0], 2.98f, 3.06f);
        // Even at the longest spacing, about 5.2 s from start to start, the fifth blink begins
        // near 24 s, well inside the 30 s watched.
        Assert.True(starts.Count >= 5);
        for (int i = 1; i < starts.Count; i++)
        {
            // Closing (~0.14 s), the 0.95 s pause, then the new interval of 2 to 4 s.
            float gap = starts[i] - starts[i - 1] - 0.95f - 0.16f;
            Assert.InRange(gap, 1.95f, 4.05f);
        }
    }

    [Fact]
    public void A_blink_closes_over_several_frames_and_opens_in_one()
    {
        var h = Open(rt => new GameObject(rt, "Spawner", null).AddComponent<InstantiateCode>().prefabObject = CharacterModels.Agent);
        h.Step();
        var (_, m, _) = Agent(h.Get("Spawner").GetComponent<InstantiateCode>()!.spawned!);
        var lids = m.faceMorphObject[0]!.GetComponent<SkinnedMeshRenderer>()!;
        // Stops on the first frame with a weight above 0, so sample 0 of the list below is already
        // part of the closing.
        h.StepUntil(() => lids.GetBlendShapeWeight(0) > 0, 4f);
        var weights = new List<float>();
        for (int i = 0; i < 14; i++) { weights.Add(lids.GetBlendShapeWeight(0)); h.Step(); }
        int peak = weights.IndexOf(weights.Max());
        // The peak is at most sample 10 of 14, so the sample after it, read below, is always in
        // the list.
        Assert.InRange(peak, 7, 10);
        // Pairs each sample up to the peak with the next one. Zip ends with the shorter sequence,
        // so the last pair is the one that reaches the peak, and the weight must rise at each
        // step.
        Assert.True(weights.Take(peak + 1).Zip(weights.Skip(1).Take(peak)).All(p => p.Second > p.First));
        Assert.True(weights[peak] >= 100f);
        Assert.Equal(0f, weights[peak + 1]);
    }

    [Fact]
    public void Dead_eyes_stay_closed_and_a_blink_already_running_finishes_first()
    {
        var h = Open(rt => new GameObject(rt, "Spawner", null).AddComponent<InstantiateCode>().prefabObject = CharacterModels.Agent);
        h.Step();
        var (_, m, b) = Agent(h.Get("Spawner").GetComponent<InstantiateCode>()!.spawned!);
        var lids = m.faceMorphObject[0]!.GetComponent<SkinnedMeshRenderer>()!;
        h.StepUntil(() => lids.GetBlendShapeWeight(0) > 0, 4f);
        // Three frames in, the lids are still closing, so isDead is set in the middle of a blink.
        h.Step(3);
        b.isDead = true;
        Assert.True(h.StepUntil(() => b.blinked, 1f)); // the running blink reaches its end
        // Waits past the 0.95 s pause that follows a blink, so the controller has settled before
        // the countdown is noted.
        h.StepSeconds(1.2f);
        float countdown = b.timeBetweenBlinks;
        // For 600 frames the lids must stay at full weight, and the countdown must not have moved
        // by the end: a dead character starts no new blink.
        for (int i = 0; i < 600; i++)
        {
            h.Step();
            Assert.Equal(100f, lids.GetBlendShapeWeight(0));
        }
        Assert.Equal(countdown, b.timeBetweenBlinks);
        Assert.False(b.blinked);
    }

    [Fact]
    public void Eyelids_close_over_the_eyes_without_cutting_through_them()
    {
        var h = Open();
        var agent = h.Runtime.Instantiate(CharacterModels.Agent);
        var (_, m, _) = Agent(agent);
        var mesh = m.faceMorphObject[0]!.GetComponent<SkinnedMeshRenderer>()!.sharedMesh!;
        // Each delta is a vertex's offset at full closure, so a vertex at half closure is its open
        // position plus half the delta.
        var deltas = mesh.blendShapes[0].deltas;
        // The eyeballs' centres, in the same (head) space as the lids.
        var eyes = agent.GetComponentsInChildren<MeshFilter>(true).Where(f => f.name.StartsWith("Eyeball"))
            .Select(f => f.sharedMesh!.vertices.Aggregate(Vector3.Zero, (a, v) => a + v) / f.sharedMesh.vertices.Length).ToArray();
        Assert.Equal(2, eyes.Length);
        float Nearest(Vector3 p) => eyes.Min(e => Vector3.Distance(p, e));
        float lowestOpen = float.MaxValue, lowestClosed = float.MaxValue;
        for (int i = 0; i < mesh.vertices.Length; i++)
        {
            var eye = eyes.MinBy(e => Vector3.Distance(mesh.vertices[i], e));
            // Intermediate weights are checked too, because a vertex moves in a straight line
            // between open and closed and could cut through the round eye on the way. The factor
            // 0.98 allows the lid 2% inside the radius.
            foreach (var w in new[] { 0f, 0.25f, 0.5f, 0.75f, 1f })
                Assert.True(Nearest(mesh.vertices[i] + deltas[i] * w) > CharacterModels.EyeRadius * 0.98f, $"lid vertex {i} inside the eye at weight {w}");
            // Heights are relative to the centre of the eye nearest to the vertex when open, and
            // the minimum over the lids is their lower edge. Open, it must stay more than 0.3
            // radii above the centre; closed, it must come more than 0.6 radii below it.
            lowestOpen = MathF.Min(lowestOpen, mesh.vertices[i].Y - eye.Y);
            lowestClosed = MathF.Min(lowestClosed, mesh.vertices[i].Y + deltas[i].Y - eye.Y);
        }
        Assert.True(lowestOpen > 0.3f * CharacterModels.EyeRadius, "open lids leave the pupil free");
        Assert.True(lowestClosed < -0.6f * CharacterModels.EyeRadius, "closed lids come down past the eye's middle");
    }

    [Fact]
    public void The_scientist_blinks_with_the_lids_of_the_face_he_shows()
    {
        var h = Open();
        var (c, a) = Scientist(h);
        c.charCustomize(3, 0, 0, false, 0, 0, false, 0, 0, 0, 0);
        var lids = a.FaceObjects[3]!.transform.children.Single(t => t.gameObject.name == "FLids").gameObject.GetComponent<SkinnedMeshRenderer>()!;
        // The first blink comes after about 3 s, so 5 s is enough to catch the lids more than half
        // closed.
        Assert.True(h.StepUntil(() => lids.GetBlendShapeWeight(0) > 50, 5f));
        Assert.Same(a.Skin_Materials[0], lids.sharedMaterial); // the lids are skin: their name begins with "F"
        c.charCustomize(1, 2, 0, false, 0, 0, false, 0, 0, 0, 0);
        h.Step();
        // After the change from face 3 to face 1, the controller must hold the new face's lids.
        Assert.Same(a.FaceObjects[1]!.transform.children.Single(t => t.gameObject.name == "FLids").gameObject, c.GetComponent<BlinkController>()!.faceType);
    }

    /// <summary>Distance along a ray to a triangle, Möller–Trumbore, either side facing.</summary>
    internal static bool Hits(Vector3 o, Vector3 d, Vector3 a, Vector3 b, Vector3 c)
    {
        Vector3 e1 = b - a, e2 = c - a, p = Vector3.Cross(d, e2);
        float det = Vector3.Dot(e1, p);
        // A determinant near 0 means the ray runs along the triangle's plane or the triangle has
        // no area; it counts as a miss and is not divided by. The sign is ignored, so both faces
        // count.
        if (MathF.Abs(det) < 1e-12f) return false;
        var t0 = o - a;
        float u = Vector3.Dot(t0, p) / det;
        if (u < 0 || u > 1) return false;
        var q = Vector3.Cross(t0, e1);
        float v = Vector3.Dot(d, q) / det;
        return v >= 0 && u + v <= 1 && Vector3.Dot(e2, q) / det > 0;
    }

    [Fact]
    public void Every_skin_tone_of_both_characters_is_warm_enough_to_read_as_skin_under_the_cool_studio_light()
    {
        foreach (var m in CharacterModels.AgentSkins.Concat(CharacterModels.SciSkins))
        {
            var c = m.color;
            // The share of red that blue lacks: red 0.8 with blue 0.6 gives 0.25 and passes, while
            // blue 0.7 gives 0.125 and fails.
            float saturation = (c.r - c.b) / c.r;
            Assert.True(c.r > c.g && c.g > c.b && saturation >= 0.2f, $"{m.name} {c} has saturation {saturation:0.00}: it reads grey");
        }
    }

    [Theory]
    [InlineData(CharacterOptions.HairType.Medium)]
    [InlineData(CharacterOptions.HairType.PonyTail)]
    [InlineData(CharacterOptions.HairType.FrenchRoll)]
    [InlineData(CharacterOptions.HairType.Short)]
    [InlineData(CharacterOptions.HairType.Bun)]
    public void Seen_from_behind_each_agent_hair_style_covers_the_head_down_to_the_nape(CharacterOptions.HairType style)
    {
        SessionReset.Reset();
        var h = Harness.ForGame();
        h.Load(Scenes.Dev.CharacterStudioScene.Name);
        h.Step(2);
        var agent = h.Get("Agent Spawner").GetComponent<InstantiateCode>()!.spawned!;
        // Lists a transform before its descendants, so First below finds the group ahead of a part
        // inside it with the same name.
        static IEnumerable<Transform> All(Transform t) => t.children.SelectMany(All).Prepend(t);
        var group = All(agent.transform).First(t => t.gameObject.name == "Hair " + style); // the style's group (the bun's own part has its name too)
        var head = group.parent!;
        // The hair itself, not its translucent fade or the band: what hides the skin.
        var tris = new List<(Vector3, Vector3, Vector3)>();
        // Inactive objects are included because the spawned agent wears one style, and the style
        // under test may be a hidden one.
        foreach (var f in group.gameObject.GetComponentsInChildren<MeshFilter>(includeInactive: true))
        {
            if (f.gameObject.name is "Hair Fade" or "Hair Band" || f.sharedMesh is not { } mesh) continue;
            // Vertices go from each part's own space through the world into the head's space,
            // where HeadCenter and the ray directions are given.
            var v = mesh.vertices.Select(p => head.InverseTransformPoint(f.transform.TransformPoint(p))).ToArray();
            for (int i = 0; i + 2 < mesh.triangles.Length; i += 3) tris.Add((v[mesh.triangles[i]], v[mesh.triangles[i + 1]], v[mesh.triangles[i + 2]]));
        }
        Assert.NotEmpty(tris);
        var bare = new List<string>();
        // Longitude 180 points along -z, straight back, with 150 and 210 to either side; elevation
        // runs from -45, down to the nape, up to 60. That makes 18 rays from the head's centre,
        // and each must meet a hair triangle.
        foreach (float lon in new[] { 150f, 180f, 210f })
            foreach (float el in new[] { -45f, -30f, -15f, 0f, 30f, 60f })
            {
                float lr = lon * MathF.PI / 180, er = el * MathF.PI / 180;
                var dir = new Vector3(MathF.Sin(lr) * MathF.Cos(er), MathF.Sin(er), MathF.Cos(lr) * MathF.Cos(er));
                // Misses are gathered, not asserted one by one, so a failure lists all the bare
                // spots of the style.
                if (!tris.Any(t => Hits(CharacterModels.HeadCenter, dir, t.Item1, t.Item2, t.Item3))) bare.Add($"{lon}°/{el}°");
            }
        Assert.True(bare.Count == 0, $"{style}: skin shows at the back at {string.Join(", ", bare)}");
    }

    /// <summary>World corners of what an object and its children draw (mesh and skinned renderers).</summary>
    private static List<Vector3> DrawnCorners(GameObject root)
    {
        var corners = new List<Vector3>();
        foreach (var r in root.GetComponentsInChildren<Renderer>())
        {
            // Hidden parts, such as the styles and faces not worn, must not widen the box.
            if (!r.enabled || !r.gameObject.activeInHierarchy) continue;
            var mesh = r is SkinnedMeshRenderer smr ? smr.sharedMesh : r.gameObject.GetComponent<MeshFilter>()?.sharedMesh;
            if (mesh == null) continue;
            var v = AR.PrimitiveVertices.WithVertices(mesh).vertices;
            // Aggregate without a start value throws on an empty sequence.
            if (v.Length == 0) continue;
            var (lo, hi) = (v.Aggregate(Vector3.Min), v.Aggregate(Vector3.Max));
            for (int i = 0; i < 8; i++)
                corners.Add(r.transform.TransformPoint(new Vector3((i & 1) == 0 ? lo.X : hi.X, (i & 2) == 0 ? lo.Y : hi.Y, (i & 4) == 0 ? lo.Z : hi.Z)));
        }
        return corners;
    }

    [Fact]
    public void In_the_studio_the_two_models_stand_clear_of_each_other_and_whole_in_every_window_shape()
    {
        SessionReset.Reset();
        var h = Harness.ForGame();
        h.Load(Scenes.Dev.CharacterStudioScene.Name);
        h.StepSeconds(0.3f);
        // The corners are measured once, in world space; the loop over window shapes below only
        // changes where the camera projects them.
        var agent = DrawnCorners(h.Get("Agent Spawner").GetComponent<InstantiateCode>()!.spawned!);
        var scientist = DrawnCorners(h.Get("Scientist Spawner").GetComponent<SciManInstantiate>()!.spawned!);
        Assert.NotEmpty(agent);
        Assert.NotEmpty(scientist);
        // The agent stands on +x, the scientist on −x: their boxes must not meet.
        Assert.True(agent.Min(p => p.X) > scientist.Max(p => p.X), $"agent from x {agent.Min(p => p.X)}, scientist to x {scientist.Max(p => p.X)}");
        foreach (var (w, ht) in ScreenLayout.Shapes)
        {
            h.SetScreen(w, ht);
            h.Step(2);
            var cam = h.Runtime.MainCamera!;
            // Corners at or below a height of 0.9 are left out, and the check is on the horizontal
            // screen position alone.
            foreach (var p in agent.Concat(scientist).Where(p => p.Y > 0.9f)) // head, shoulders and arms
            {
                var s = cam.WorldToScreenPoint(p);
                Assert.True(s.X >= 0 && s.X <= w, $"{w}x{ht}: a model's corner at screen x {s.X}");
            }
        }
    }

    [Theory]
    [InlineData(Scenes.Dev.CharacterStudioScene.Name, 0.5f)]
    [InlineData(Scenes.Flow.CharacterSelectScene.Name, 2.5f)] // once the title is typed
    public void Between_blinks_the_characters_cost_no_allocation_per_frame(string scene, float settle)
    {
        SessionReset.Reset();
        var h = Harness.ForGame();
        h.Load(scene);
        h.StepSeconds(settle);
        // The steady loop is run several times and the best run counts, so a single allocation in
        // one run does not fail the test, while one that recurs in every run does.
        var (bytes, runs) = Allocation.OfSteadyLoop(() => h.Step(20));
        Assert.True(bytes == 0, $"{bytes} bytes in 20 frames (best of {runs} runs)");
    }
}

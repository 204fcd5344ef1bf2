using System.Collections;
using System.Numerics;
using Quellspire.Engine;
using Quellspire.Game.Customization;
using Quellspire.Game.Effects;
using Quellspire.Game.Session.Data;
using Quellspire.Game.Scenes.Kit;
using static Quellspire.Game.Customization.CharacterMeshes;

namespace Quellspire.Game.Scenes.Flow;

/// <summary>
/// "Credits": the agent and Professor Wren on a small moonlit stage while letters of the title float
/// up behind them; the credits reveal themselves paragraph by paragraph and a teletype line thanks the
/// player. A tap shows everything at once; the next tap goes back to the map.
/// </summary>
public static class CreditsScene
{
    public const string Name = SceneNames.Credits;
    public const string NextScene = SceneNames.Map;
    public const string TapAreaName = "Credits Tap Area";
    public const string ThanksText = "Thank you for playing, agent. Tap to return to the map.";
    public const string ThanksTextFr = "Merci d’avoir joué, agent. Touchez l’écran pour revenir à la carte.";

    /// <summary>The credits, one paragraph per line.</summary>
    public static readonly string CreditsText = string.Join("\n", [
        "QUELLSPIRE",
        "A puzzle hunt through the rifts of time",
        "Story, puzzles and worlds: the Quellspire team",
        "The lab, the cave, the tomb, the saloon and the bedroom were built and lit by hand, shape by shape",
        "The street map, the compass and the cast of characters: made for this hunt",
        "Built with C# on .NET 10, drawn with raylib through Raylib-cs, voices by eSpeak NG",
    ]);

    public static void Build(Runtime rt)
    {
        var camGo = new GameObject(rt, "Main Camera", null) { tag = "MainCamera" };
        var cam = camGo.AddComponent<Camera>();
        cam.fieldOfView = 42f;
        cam.nearClipPlane = 0.1f;
        cam.backgroundColor = new Color(0.04f, 0.05f, 0.1f);

        Stage(rt);
        Spawner(rt, "Agent Spawner", new Vector3(0.38f, 0.25f, 0), -12f, s =>
        {
            var a = s.AddComponent<InstantiateCode>();
            a.prefabObject = CharacterModels.Agent;
            a.skinType = CharacterOptions.SkinType.Tanned; a.eyeColor = CharacterOptions.EyeColor.Green; a.topColors = CharacterOptions.TopColors.Blue;
            a.btmColors = CharacterOptions.BottomColors.Gray; a.hairType = CharacterOptions.HairType.Medium; a.hairColor = CharacterOptions.HairColor.Red;
        });
        Spawner(rt, "Scientist Spawner", new Vector3(-0.38f, 0.25f, 0), 12f, s =>
        {
            var w = s.AddComponent<SciManInstantiate>();
            w.sciMan = CharacterModels.Scientist;
            w.hair = Hair.HairB; w.hairCol = HairColor.Gray; w.eyeCol = EyeColor.Blue; w.glasses = true; w.tie = true; w.tieCol = TieColor.Red;
            w.pantsCol = PantsColor.Charcoal; w.shoesCol = ShoesColor.Brown;
        });
        var letters = new GameObject(rt, "Title Letters", null);
        letters.transform.position = new Vector3(0, 2.25f, -0.5f);
        // Sprites face +z; turned, the letters read the right way round from the audience.
        letters.transform.rotation = MathX.Euler(0, 180, 0);
        letters.AddComponent<LetterParticleEmitter>().width = 2.6f;

        var ui = UiFactory.CreateCanvas(rt, "Credits Canvas", sortingOrder: 5).transform;
        var panel = UiFactory.CreateImage(ui, "Credits Panel", new Vector2(0.5f, 1), new Vector2(0, -30), new Vector2(780, 720), new Color(0.02f, 0.03f, 0.07f, 0.55f));
        panel.raycastTarget = false;
        var text = UiFactory.CreateText(panel.transform, "Credits Text", CreditsText, 38, new Vector2(0.5f), Vector2.Zero, new Vector2(720, 680), TextAnchor.UpperCenter, Color.white);
        text.lineSpacing = 1.15f;
        text.raycastTarget = false;
        var revealer = text.gameObject.AddComponent<TextRevealer>();
        revealer.text = text;
        revealer.charsPerSecond = 60f;

        // A dark band under the closing line: it reads over the gilded stage rim on a tall window.
        UiFactory.CreateImage(ui, "Thanks Band", new Vector2(0.5f, 0), new Vector2(0, 60), new Vector2(800, 110), new Color(0.03f, 0.03f, 0.06f, 0.6f)).raycastTarget = false;
        var thanks = UiFactory.CreateText(ui, "Thanks", ThanksText, 34, new Vector2(0.5f, 0), new Vector2(0, 60), new Vector2(780, 110), TextAnchor.MiddleCenter, new Color(0.98f, 0.88f, 0.6f));
        thanks.raycastTarget = false;
        thanks.maxVisibleCharacters = 0;
        CharacterSelectScene.Bilingual(thanks, ThanksTextFr);
        var tele = thanks.gameObject.AddComponent<TeleType>();
        tele.richText = thanks;
        tele.nextSceneName = NextScene;

        var tap = UiFactory.CreateButton(ui, TapAreaName, "", new Vector2(0.5f), Vector2.Zero, Vector2.Zero, color: Color.clear);
        tap.gameObject.rectTransform!.Stretch();
        var roll = new GameObject(rt, "Credits Roll", null).AddComponent<CreditsRoll>();
        roll.revealer = revealer;
        roll.teletype = tele;
        tap.onClick.AddListener(roll.Tap);

        var layout = roll.gameObject.AddComponent<CreditsLayout>();
        layout.cameraTransform = camGo.transform;
        layout.panel = panel.rectTransform;
    }

    private static void Spawner(Runtime rt, string name, Vector3 at, float yaw, Action<GameObject> setUp)
    {
        var s = new GameObject(rt, name, null);
        s.transform.position = at;
        s.transform.rotation = MathX.Euler(0, yaw, 0);
        setUp(s);
    }

    /// <summary>How high the curtain and its wings hang: above the top of a tall window's view (a strip of night showed over a 3.6 m curtain).</summary>
    public const float CurtainHeight = 6.5f;

    /// <summary>A round wooden stage under a moonlit sky, with a spotlight on the two.</summary>
    private static void Stage(Runtime rt)
    {
        var root = new GameObject(rt, "Stage", null).transform;
        var wood = WorldKit.Mat(new Surface("Stage Boards", new Color(0.42f, 0.28f, 0.17f), 0.7f, TextureKind.Wood), false);
        var trim = WorldKit.Mat(new Surface("Stage Trim", new Color(0.85f, 0.65f, 0.3f), 0.3f, TextureKind.Metal), false);
        var cloth = WorldKit.Mat(new Surface("Curtain", new Color(0.45f, 0.08f, 0.12f), 0.9f, TextureKind.Fabric), false);
        var sky = WorldKit.Mat(Surface.Glow("Night Sky", new Color(0.08f, 0.1f, 0.22f), 0.6f), false);
        var stars = WorldKit.Mat(Surface.Glow("Stars", new Color(0.95f, 0.93f, 0.8f)), false);
        Piece(root, "Stage Floor", Lathe("Stage", Vector3.Zero, [new(0.001f, 0.25f), new(1.6f, 0.25f), new(1.65f, 0.2f), new(1.65f, 0f)], 0.75f, cols: 48), wood);
        Piece(root, "Stage Rim", Lathe("Rim", Vector3.Zero, [new(1.66f, 0.23f), new(1.7f, 0.21f), new(1.7f, 0.02f)], 0.75f, cols: 48), trim);
        Piece(root, "Curtain", Lathe("Curtain", new Vector3(0, 0, 0.2f), [new(2.4f, CurtainHeight), new(2.4f, 0.0f)], 0.6f, _ => 110f, cols: 60), cloth)
            .GetComponent<MeshFilter>()!.sharedMesh = Folds(Lathe("Curtain", new Vector3(0, 0, 0.2f), [new(2.4f, CurtainHeight), new(2.4f, 0.0f)], 0.6f, _ => 110f, cols: 60));
        // Wings of the same cloth behind the curtain and a hall floor before the stage, wide enough that a
        // landscape window, which looks past the stage's sides, still sees the theatre and not the night behind it.
        Piece(root, "Curtain Wings", Folds(Lathe("Wings", new Vector3(0, 0, WingsCenterZ), [new(9.5f, CurtainHeight), new(9.5f, 0.0f)], 1f, _ => 138f, cols: 90), WingsCenterZ, 120f), cloth);
        var hall = WorldKit.Mat(new Surface("Hall Carpet", new Color(0.22f, 0.07f, 0.09f), 0.95f, TextureKind.Fabric), false);
        WorldKit.Box("Hall Floor", root, new Vector3(0, -0.02f, 3f), new Vector3(16f, 0.04f, 10f), hall);
        var backdrop = WorldKit.Panel("Sky", root, new Vector3(0, 2.2f, -3.5f), new Vector2(22, 9), sky);
        var starList = new List<Mesh>();
        var rnd = new Random(7);
        for (int i = 0; i < 70; i++)
            starList.Add(Ellipsoid("Star", new Vector3((float)rnd.NextDouble() * 18 - 9, 1.2f + (float)rnd.NextDouble() * 4.5f, -3.4f), new Vector3(0.012f + (float)rnd.NextDouble() * 0.02f), null, 6, 4));
        Piece(root, "Stars", Combine("Stars", starList), stars);
        Piece(root, "Moon", Ellipsoid("Moon", new Vector3(-2.2f, 4.2f, -3.3f), new Vector3(0.35f, 0.35f, 0.05f)), WorldKit.Mat(Surface.Glow("Moon", new Color(1f, 0.96f, 0.82f)), false));
        WorldKit.KeyLight(rt, "Moonlight", root, new Vector3(35, 150, 0), new Color(0.7f, 0.78f, 1f), 0.8f);
        WorldKit.PointLight(rt, "Spotlight", root, new Vector3(0.3f, 3.2f, 2.2f), new Color(1f, 0.92f, 0.75f), 1.6f, 7f);
        WorldKit.PointLight(rt, "Footlights", root, new Vector3(0, 0.5f, 1.8f), new Color(1f, 0.7f, 0.4f), 0.8f, 3f);
        _ = backdrop;
    }

    /// <summary>Pleats: the curtain's points pushed in and out along its width.</summary>
    /// <summary>Centre (z) of the wings' arc: far in front, so the wings run nearly straight behind the stage.</summary>
    private const float WingsCenterZ = 8f;

    /// <summary>Folds in a lathed cloth around its centre at (0, <paramref name="centerZ"/>): <paramref name="waves"/> per radian.</summary>
    private static Mesh Folds(Mesh m, float centerZ = 0.2f, float waves = 40f)
    {
        var v = m.vertices;
        float amplitude = 0.035f * 2.4f / MathF.Max(2.4f, MathF.Abs(v.Length > 0 ? new Vector2(v[0].X, v[0].Z - centerZ).Length() : 2.4f));
        for (int i = 0; i < v.Length; i++)
        {
            float a = MathF.Atan2(v[i].X, v[i].Z - centerZ);
            float k = 1f + amplitude * MathF.Sin(a * waves);
            v[i] = new Vector3(v[i].X * k, v[i].Y, centerZ + (v[i].Z - centerZ) * k);
        }
        m.RecalculateNormals();
        return m;
    }

    private static GameObject Piece(Transform parent, string name, Mesh mesh, Material m)
    {
        var go = new GameObject(name, parent);
        go.AddComponent<MeshFilter>().sharedMesh = mesh;
        go.AddComponent<MeshRenderer>().sharedMaterial = m;
        return go;
    }
}

/// <summary>Reveals the credits a paragraph at a time with a pause between; a tap shows all, the next one goes on.</summary>
public sealed class CreditsRoll : Component
{
    public const float Pause = 0.4f;
    public TextRevealer? revealer;
    public TeleType? teletype;
    private bool _tapped;

    protected override void Start() => StartCoroutine(Roll());

    private IEnumerator Roll()
    {
        yield return null; // the revealer has taken its text
        while (revealer != null && !revealer.IsAllRevealed() && !_tapped)
        {
            revealer.RevealNextParagraphAsync();
            yield return new WaitWhile(() => revealer.IsRevealing);
            yield return new WaitForSeconds(Pause);
        }
    }

    /// <summary>Bound to the tap area.</summary>
    public void Tap()
    {
        if (!_tapped)
        {
            _tapped = true;
            StopAllCoroutines();
            if (revealer != null && !revealer.IsAllRevealed()) revealer.ShowEverythingWithoutAnimation();
        }
        teletype?.skipText();
    }
}

/// <summary>Upright, the credits above the stage; wide, beside it.</summary>
public sealed class CreditsLayout : Component
{
    public Transform? cameraTransform;
    public RectTransform? panel;
    private float _aspect = -1;

    protected override void LateUpdate()
    {
        float aspect = (float)Screen.width / Screen.height;
        if (MathF.Abs(aspect - _aspect) < 1e-3f) return;
        _aspect = aspect;
        bool wide = aspect > 1.05f;
        if (panel != null)
        {
            if (wide) panel.Place(new Vector2(0, 0.5f), new Vector2(30, 50), new Vector2(780, 720));
            else panel.Place(new Vector2(0.5f, 1), new Vector2(0, -30), new Vector2(780, 720));
        }
        if (cameraTransform == null) return;
        cameraTransform.position = wide ? new Vector3(1.5f, 1.5f, 5.2f) : new Vector3(0, 1.5f, 6.4f);
        cameraTransform.LookAt(wide ? new Vector3(1.3f, 1.15f, 0) : new Vector3(0, 1.9f, 0));
    }
}

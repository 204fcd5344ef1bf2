/*
 * Builds the screen where a player picks and dresses one of two figures before the photo booth.
 * Build makes the set first (camera, round studio, two models on a turning stand), then the
 * canvas, and ties both to a CharacterSelectController that receives the button clicks. Models and
 * option panels are stored under the same ChosenLooks indexes, while OptionsPanel adds the
 * controls of both panels to one list on that controller. Once the scene runs, SelectLayout
 * watches the screen's aspect and moves the dock, header, title and camera, replacing the
 * positions Build gave them.
 */
using System.Numerics;
using Quellspire.Engine;
using Quellspire.Game.AR;
using Quellspire.Game.Customization;
using Quellspire.Game.Dialog;
using Quellspire.Game.Effects;
using Quellspire.Game.Session.Data;
using Quellspire.Game.Scenes.Kit;

namespace Quellspire.Game.Scenes.Flow;

/// <summary>
/// "CharacterSelect": a small photo studio. The agent or Professor Wren turns on a lit stand; arrows
/// switch between them, the option controls dress the one shown, and "Choose" keeps the choice for
/// the photo booth.
/// </summary>
public static class CharacterSelectScene
{
    public const string Name = SceneNames.CharacterSelect;
    public const string NextScene = SceneNames.PhotoBooth;
    public const string Title = "Who stands in the picture?", TitleFr = "Qui sera sur la photo ?";
    public const string StudioLabel = "studio";

    public static void Build(Runtime rt)
    {
        var camGo = new GameObject(rt, "Main Camera", null) { tag = "MainCamera" };
        var cam = camGo.AddComponent<Camera>();
        cam.fieldOfView = 40f;
        cam.nearClipPlane = 0.1f;
        cam.backgroundColor = new Color(0.1f, 0.09f, 0.12f);

        Studio(rt);
        // Lights, a camera and a plant come from the content catalog ("studio").
        var props = new GameObject(rt, FetchablesController.ParentName, null);
        props.AddComponent<FetchablesController>()._label = StudioLabel;
        var stand = new GameObject(rt, "Stand", null);
        var turn = stand.AddComponent<TurnTable>();
        // Both models are children of the stand, at the same spot, so turning the stand carries
        // whichever one is shown and a switch keeps the angle.
        var agent = rt.Instantiate(CharacterModels.Agent, stand.transform);
        var sci = rt.Instantiate(CharacterModels.Scientist, stand.transform);
        // 0.12 is the height of the plinth's top in Studio. Change the two together, or the feet
        // sink into the stand or float above it.
        foreach (var m in new[] { agent, sci }) m.transform.localPosition = new Vector3(0, 0.12f, 0);

        var ui = UiFactory.CreateCanvas(rt, "Select Canvas", sortingOrder: 5).transform;
        // Under every control: dragging anywhere else turns the stand.
        var dragArea = UiFactory.CreateImage(ui, "Stand Drag Area", new Vector2(0.5f), Vector2.Zero, Vector2.Zero, Color.clear);
        dragArea.rectTransform.Stretch();
        dragArea.gameObject.AddComponent<StandDrag>().stand = turn;
        // Made before the panels because OptionsPanel binds its buttons to this controller and
        // adds to its controls list.
        var controller = new GameObject(rt, "Character Select", null).AddComponent<CharacterSelectController>();
        controller.setCharacter = controller.gameObject.AddComponent<SetCharacter>();
        controller.nextScene = NextScene;
        controller.models[ChosenLooks.AgentIndex] = agent;
        controller.models[ChosenLooks.ScientistIndex] = sci;

        var title = UiFactory.CreateText(ui, "Title", Title, 58, new Vector2(0.5f, 1), new Vector2(0, -70), new Vector2(800, 90), TextAnchor.MiddleCenter, new Color(0.98f, 0.88f, 0.6f));
        title.fontStyle = FontStyle.Bold;
        title.richText = false;
        // The drag area lies beneath this text, so letting the pointer through keeps a drag that
        // starts on the title turning the stand.
        title.raycastTarget = false;
        Bilingual(title, TitleFr);
        var tw = title.gameObject.AddComponent<typewriterUI>();
        tw.leadingChar = "_";
        tw.timeBtwChars = 0.05f;
        tw.delayBeforeStart = 0.3f;

        var header = UiFactory.CreateRect(ui, "Name Plate", new Vector2(0.5f, 1), new Vector2(0, -170), new Vector2(800, 110));
        controller.nameLabel = UiFactory.CreateText(header, "Character Name", "", 50, new Vector2(0.5f, 1), new Vector2(0, 0), new Vector2(600, 60), TextAnchor.MiddleCenter, Color.white);
        controller.nameLabel.raycastTarget = false;
        controller.roleLabel = UiFactory.CreateText(header, "Character Role", "", 30, new Vector2(0.5f, 1), new Vector2(0, -60), new Vector2(760, 44), TextAnchor.MiddleCenter, new Color(0.75f, 0.78f, 0.86f));
        controller.roleLabel.raycastTarget = false;
        var prev = UiFactory.CreateButton(header, "Previous Character", "<", new Vector2(0, 0.5f), new Vector2(40, 0), new Vector2(90, 90), 56, new Color(0.25f, 0.27f, 0.35f, 0.9f));
        prev.onClick.AddListener(controller.Previous);
        var next = UiFactory.CreateButton(header, "Next Character", ">", new Vector2(1, 0.5f), new Vector2(-40, 0), new Vector2(90, 90), 56, new Color(0.25f, 0.27f, 0.35f, 0.9f));
        next.onClick.AddListener(controller.Next);

        var dock = UiFactory.CreateRect(ui, "Options Dock", new Vector2(0.5f, 0), new Vector2(0, 20), new Vector2(800, 640));
        // The two panels take the same place in the dock, so one must be hidden while the other is
        // in use. They are 500 tall in a dock of 640, which leaves 140 at the bottom for the
        // Choose button.
        controller.panels[ChosenLooks.AgentIndex] = OptionsPanel(dock, "Agent Options", CharacterSelectController.AgentControls(), controller);
        controller.panels[ChosenLooks.ScientistIndex] = OptionsPanel(dock, "Scientist Options", CharacterSelectController.ScientistControls(), controller);
        var choose = UiFactory.CreateButton(dock, "Choose", "Choose", new Vector2(0.5f, 0), new Vector2(0, 10), new Vector2(420, 100), 46, new Color(0.95f, 0.72f, 0.25f));
        var chooseLabel = choose.GetComponentInChildren<Text>()!;
        chooseLabel.color = new Color(0.15f, 0.1f, 0.05f);
        Bilingual(chooseLabel, "Choisir");
        choose.onClick.AddListener(controller.Choose);

        // Added last, since it needs the camera, dock, header and title to exist already.
        var layout = controller.gameObject.AddComponent<SelectLayout>();
        layout.cameraTransform = camGo.transform;
        layout.dock = dock;
        layout.header = header;
        layout.title = title.rectTransform;
    }

    /// <summary>The label follows the chosen language: its text now in English, <paramref name="french"/> in French.</summary>
    internal static void Bilingual(Text label, string french)
    {
        // The English text is copied from the label at this moment, so the label must hold its
        // English words before the call; a later change to label.text does not reach this copy.
        var b = label.gameObject.AddComponent<BilingualText>();
        b.english = label.text;
        b.french = french;
    }

    /// <summary>Two columns of option controls: a label over "&lt; value &gt;".</summary>
    private static GameObject OptionsPanel(RectTransform dock, string name, List<OptionControl> list, CharacterSelectController controller)
    {
        var panel = UiFactory.CreateImage(dock, name, new Vector2(0.5f, 1), Vector2.Zero, new Vector2(800, 500), new Color(0.06f, 0.07f, 0.1f, 0.82f));
        // The background lets the pointer through, so a drag between the buttons still reaches the
        // stand's drag area.
        panel.raycastTarget = false;
        // Rounds up so an odd last option gets its own row: 7 options make 4 rows.
        int rows = (list.Count + 1) / 2;
        // Rows are 90 tall until they no longer fit in 470: 5 rows keep 90, 6 rows shrink to about
        // 78. A cell's contents reach 73 down (29 + 44), so 6 rows, or 12 options, is the most
        // that fits without overlap. An empty list gives a float division by zero, hence infinity,
        // and the minimum is still 90.
        float rowH = Math.Min(90f, 470f / rows);
        for (int i = 0; i < list.Count; i++)
        {
            // A fresh variable on each pass, so the two click handlers below keep their own
            // option; capturing i instead would leave them all with its final value.
            var c = list[i];
            // Even indexes go left and odd ones right, with i / 2 as the row: i = 3 lands at x =
            // 200 in row 1, y = -110 when rows are 90 tall.
            float x = i % 2 == 0 ? -200 : 200, y = -20 - (i / 2) * rowH;
            var cell = UiFactory.CreateRect(panel.transform, "Option " + c.label, new Vector2(0.5f, 1), new Vector2(x, y), new Vector2(380, rowH));
            var label = UiFactory.CreateText(cell, "Label", c.label, 24, new Vector2(0.5f, 1), new Vector2(0, 0), new Vector2(360, 28), TextAnchor.MiddleCenter, new Color(0.7f, 0.74f, 0.82f));
            label.raycastTarget = false;
            // Without a French label no BilingualText is added, and the same word stands in both
            // languages.
            if (c.labelFr.Length > 0) Bilingual(label, c.labelFr);
            var value = UiFactory.CreateText(cell, "Value", "", 32, new Vector2(0.5f, 1), new Vector2(0, -29), new Vector2(220, 44), TextAnchor.MiddleCenter, Color.white);
            value.raycastTarget = false;
            var less = UiFactory.CreateButton(cell, c.label + " Less", "<", new Vector2(0.5f, 1), new Vector2(-140, -29), new Vector2(64, 44), 34, new Color(0.3f, 0.33f, 0.42f));
            less.onClick.AddListener(() => controller.Step(c, -1));
            var more = UiFactory.CreateButton(cell, c.label + " More", ">", new Vector2(0.5f, 1), new Vector2(140, -29), new Vector2(64, 44), 34, new Color(0.3f, 0.33f, 0.42f));
            more.onClick.AddListener(() => controller.Step(c, +1));
            // The value text starts empty and is handed over with its option, so the controller
            // can tell which text belongs to which choice.
            controller.controls.Add((c, value));
        }
        return panel.gameObject;
    }

    /// <summary>A round studio: a curved backdrop, a floor, a stand and three lights.</summary>
    private static void Studio(Runtime rt)
    {
        var root = new GameObject(rt, "Studio", null).transform;
        var backdrop = new GameObject(rt, "Backdrop", root);
        // The profile narrows from 3.4 to 2.7 as it comes down to height 0, so the wall runs into
        // the floor in a curve instead of a hard corner.
        backdrop.AddComponent<MeshFilter>().sharedMesh = CharacterMeshes.Lathe("Backdrop", new Vector3(0, 0, 0.6f),
            [new(3.4f, 4.2f), new(3.4f, 0.9f), new(3.2f, 0.25f), new(2.7f, 0.0f)], 1f, _ => 70f, cols: 48);
        backdrop.AddComponent<MeshRenderer>().sharedMaterial = WorldKit.Mat(ContentTemplates.StudioSurfaces.Backdrop, false);
        var floor = Primitives.Create(PrimitiveType.Plane, "Studio Floor", root, WorldKit.Mat(ContentTemplates.StudioSurfaces.Floor, false), collider: false);
        floor.transform.localScale = new Vector3(0.8f, 1, 0.8f);
        var plinth = new GameObject(rt, "Plinth", root);
        plinth.AddComponent<MeshFilter>().sharedMesh = CharacterMeshes.Lathe("Plinth", Vector3.Zero,
            [new(0.001f, 0.12f), new(0.5f, 0.12f), new(0.53f, 0.1f), new(0.55f, 0.02f), new(0.58f, 0.0f)], 1f, cols: 40);
        plinth.AddComponent<MeshRenderer>().sharedMaterial = WorldKit.Mat(ContentTemplates.StudioSurfaces.Plinth, false);

        // For a directional light the position matters just through the aim Lamp derives from it:
        // from (2, 3, 3) towards (0, 1, 0) it shines along (-2, -2, -3). It needs no range, unlike
        // the two point lights.
        Lamp(rt, root, "Key Light", LightType.Directional, new Vector3(2, 3, 3), new Color(1f, 0.95f, 0.88f), 1.1f);
        var fill = Lamp(rt, root, "Fill Light", LightType.Point, new Vector3(-1.6f, 1.6f, 1.8f), new Color(0.6f, 0.7f, 1f), 0.8f);
        // The lamp stands about 2.5 from the point it aims at, so a range of 5 reaches past the
        // model; the rim light is about 1.9 away with a range of 4.
        fill.range = 5f;
        var rim = Lamp(rt, root, "Rim Light", LightType.Point, new Vector3(0.8f, 2.2f, -1.2f), new Color(1f, 0.85f, 0.6f), 1.0f);
        rim.range = 4f;
    }

    private static Light Lamp(Runtime rt, Transform parent, string name, LightType type, Vector3 at, Color c, float intensity)
    {
        var go = new GameObject(rt, name, parent);
        go.transform.position = at;
        // Must follow the position, because the direction is worked out from where the lamp
        // stands.
        go.transform.LookAt(new Vector3(0, 1, 0));
        var l = go.AddComponent<Light>();
        l.type = type;
        l.color = c;
        l.intensity = intensity;
        return l;
    }
}

/// <summary>Keeps the model clear of the controls: the dock under it upright, beside it when the screen is wide.</summary>
public sealed class SelectLayout : Component
{
    public Transform? cameraTransform;
    public RectTransform? dock, header, title;
    /// <summary>
    /// No real screen has a negative aspect, so the first LateUpdate lays everything out.
    /// </summary>
    private float _aspect = -1;

    protected override void LateUpdate()
    {
        float aspect = (float)Screen.width / Screen.height;
        if (MathF.Abs(aspect - _aspect) < 1e-3f) return;
        // Stored before the null checks, so a reference assigned after the first pass is not
        // placed until the aspect changes again. Build sets them right after adding the component.
        _aspect = aspect;
        // A square screen counts as upright; 1920 by 1080 gives 1.78 and is wide.
        bool wide = aspect > 1.05f;
        if (dock != null)
        {
            // The upright values here and below repeat those in Build. Changing them there alone
            // has no lasting effect, as the first pass overwrites them.
            if (wide) dock.Place(new Vector2(1, 0.5f), new Vector2(-20, -40), new Vector2(800, 640));
            else dock.Place(new Vector2(0.5f, 0), new Vector2(0, 20), new Vector2(800, 640));
        }
        if (header != null) header.Place(wide ? new Vector2(0, 1) : new Vector2(0.5f, 1), wide ? new Vector2(20, -120) : new Vector2(0, -170), new Vector2(800, 110));
        if (title != null) title.Place(wide ? new Vector2(0, 1) : new Vector2(0.5f, 1), wide ? new Vector2(20, -20) : new Vector2(0, -70), new Vector2(800, 90));
        if (cameraTransform == null) return;
        // Upright the model stands in the upper part of the view; wide, in the left part.
        var at = wide ? new Vector3(-1.15f, 1.1f, 5.4f) : new Vector3(0, 0.9f, 5.7f);
        // The aim is set off from the model to shift it in the picture. Upright, looking from
        // height 0.9 down to 0.6 tilts the view about 3 degrees and lifts the model above the
        // dock; wide, aiming at x = -1.05 moves it away from the dock on the right.
        var look = wide ? new Vector3(-1.05f, 0.95f, 0) : new Vector3(0, 0.6f, 0);
        cameraTransform.position = at;
        cameraTransform.LookAt(look);
    }
}

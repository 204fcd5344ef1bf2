/*
 * Drives the character choice scene by tapping its named buttons and dragging on the screen. Each
 * test starts from a reset session and a freshly loaded scene; the outcome is read from the
 * spawned model, the labels, ChosenLooks and Data.characterChoice. The French test loads the scene
 * itself, because the language has to be set between the reset and the load.
 */
using Quellspire.Game.Customization;
using Quellspire.Game.Scenes;
using Quellspire.Game.Session.Data;
using Quellspire.Testing;
using Quellspire.Game.Scenes.Flow;

namespace Quellspire.Game.Tests;

/// <summary>The character choice screen: switch characters, dress the one shown, choose and go on to the photo booth.</summary>
[Collection(SessionCollection.Name)]
public class CharacterSelectTests
{
    private static Harness Open()
    {
        SessionReset.Reset();
        var h = Harness.ForGame();
        h.Load(CharacterSelectScene.Name);
        h.Step();
        return h;
    }

    /// <summary>
    /// The model shown is an instance named after its prefab with "(Clone)" added, so finding one
    /// name and not the other tells which character is on the stand.
    /// </summary>
    [Fact]
    public void The_arrows_switch_the_model_and_its_controls()
    {
        var h = Open();
        Assert.NotNull(h.Find(CharacterModels.AgentName + "(Clone)"));
        Assert.Null(h.Find(CharacterModels.ScientistName + "(Clone)"));
        Assert.Equal(CharacterSelectController.Names[0], h.TextOf("Character Name"));
        h.Tap("Next Character");
        Assert.Null(h.Find(CharacterModels.AgentName + "(Clone)"));
        Assert.NotNull(h.Find(CharacterModels.ScientistName + "(Clone)"));
        Assert.NotNull(h.Find("Glasses More"));
        Assert.Equal(CharacterSelectController.Names[1], h.TextOf("Character Name"));
        h.Tap("Previous Character");
        Assert.NotNull(h.Find(CharacterModels.AgentName + "(Clone)"));
    }

    [Fact]
    public void A_control_redresses_the_model_shown_and_wraps_round()
    {
        var h = Open();
        h.Tap("Next Character");
        var sci = h.Get(CharacterModels.ScientistName + "(Clone)").GetComponent<SciManAssetsList>()!;
        int hair = ChosenLooks.scientist.hair;
        h.Tap("Hair More");
        // There are nine hair styles, so a step up from 8 comes round to 0. The choice and the
        // model are both checked, as the tap must change the two together.
        Assert.Equal((hair + 1) % 9, ChosenLooks.scientist.hair);
        Assert.True(sci.HairObjects[(hair + 1) % 9]!.activeSelf);
        Assert.False(sci.HairObjects[hair]!.activeSelf);
        h.Tap("Glasses Less");
        Assert.False(ChosenLooks.scientist.glasses);
        Assert.DoesNotContain(sci.GlassesObjects, g => g!.activeSelf);
        // The row holds more than one text, and its first is the option's label, so the value is
        // picked by its object's name.
        Assert.Equal("Off", h.Get("Option Glasses").transform.children.Select(c => c.gameObject).First(g => g.name == "Value").GetComponent<Engine.Text>()!.text);
        for (int i = 0; i < 5; i++) h.Tap("Face Less");
        Assert.Equal(0, ChosenLooks.scientist.face); // five steps back from face 0 come round to it
    }

    [Fact]
    public void Choose_keeps_the_shown_character_and_goes_to_the_photo_booth()
    {
        var h = Open();
        h.Tap("Next Character");
        h.Tap("Choose");
        // The change of scene is checked one frame after the tap.
        h.Step();
        Assert.Equal(ChosenLooks.ScientistIndex, Data.characterChoice);
        Assert.Equal(SceneNames.PhotoBooth, h.ActiveScene.name);
    }

    [Fact]
    public void In_French_the_title_labels_and_button_read_in_French()
    {
        SessionReset.Reset();
        Data.languageSelected = Data.fr;
        var h = Harness.ForGame();
        h.Load(CharacterSelectScene.Name);
        // The title is typed out over time, so its full text can be read only after a wait.
        h.StepSeconds(3f);
        Assert.Equal(CharacterSelectScene.TitleFr, h.TextOf("Title"));
        Assert.Equal("Choisir", h.Get("Choose").GetComponentInChildren<Engine.Text>()!.text);
        Assert.Equal(CharacterSelectController.RolesFr[0], h.TextOf("Character Role"));
        Assert.Equal("Coiffure", h.Get("Option Hair").GetComponentInChildren<Engine.Text>()!.text);
    }

    [Fact]
    public void A_drag_beside_the_controls_turns_the_stand_and_holds_it()
    {
        var h = Open();
        var stand = h.Get("Stand").transform;
        h.StepSeconds(0.5f);
        float before = stand.eulerAngles.Y;
        h.Drag(new System.Numerics.Vector2(150, 700), new System.Numerics.Vector2(350, 700), 10);
        // DeltaAngle gives the short signed way round: from 10 to 290 degrees is -80, not 280. The
        // drag should give about -80, and the range leaves room for the stand's own motion.
        float turned = Engine.MathX.DeltaAngle(before, stand.eulerAngles.Y);
        Assert.InRange(turned, -90f, -60f); // 200 px at 0.4 degrees each, the other way round
        float held = stand.eulerAngles.Y;
        h.StepSeconds(1f);
        Assert.Equal(held, stand.eulerAngles.Y, 3);
        // The hold runs out somewhere between 1 and 2.5 s after the drag, and the stand then turns
        // by itself again.
        h.StepSeconds(1.5f);
        Assert.NotEqual(held, stand.eulerAngles.Y);
    }
}

/*
 * Loads the AR scenes under each language and compares the hint labels with the texts of
 * ARPlacementKit. The language is static session state, so every test resets the session and sets
 * the language before loading, and the shared collection keeps other session tests from changing
 * it meanwhile.
 */
using Quellspire.Engine;
using Quellspire.Game.AR;
using Quellspire.Game.Scenes;
using Quellspire.Game.Session.Data;
using Quellspire.Testing;
using Quellspire.Game.Scenes.Flow;

namespace Quellspire.Game.Tests;

/// <summary>The AR hints speak the chosen language and follow a change made while they show.</summary>
[Collection(SessionCollection.Name)]
public sealed class ARHintLanguageTests
{
    /// <summary>
    /// Throws if the hint has no "Label" child or that child has no Text, so a renamed object shows
    /// up as a failure here.
    /// </summary>
    private static string Label(Harness h, string hint) => h.Get(hint).transform.Find("Label")!.gameObject.GetComponent<Text>()!.text;

    [Fact]
    public void Hints_show_french_when_chosen_and_switch_back_to_english()
    {
        SessionReset.Reset();
        Data.languageSelected = Data.fr;
        var h = Harness.ForGame();
        h.Load(PortalFinalScene.Name);
        h.Step(2);
        Assert.Equal(ARPlacementKit.MoveDeviceTextFr, Label(h, "MoveDeviceHint"));
        Assert.Equal(ARPlacementKit.TapToPlaceTextFr, Label(h, "TapToPlaceHint"));

        Data.languageSelected = Data.en;
        // One frame is enough for the visible labels to follow the change; the scene is not loaded
        // again.
        h.Step();
        Assert.Equal(ARPlacementKit.MoveDeviceText, Label(h, "MoveDeviceHint"));
        Assert.Equal(ARPlacementKit.TapToPlaceText, Label(h, "TapToPlaceHint"));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_photo_booth_asks_to_place_the_character_not_to_open_a_way(bool french)
    {
        SessionReset.Reset();
        Data.languageSelected = french ? Data.fr : Data.en;
        var h = Harness.ForGame();
        h.Load(PhotoBoothScene.Name);
        h.Step(2);
        Assert.Equal(french ? ARPlacementKit.TapToPlaceCharacterTextFr : ARPlacementKit.TapToPlaceCharacterText, Label(h, "TapToPlaceHint"));
    }
}

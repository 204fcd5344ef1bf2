/*
 * Puts the process-wide session state out of shape, then proves that one call to the reset
 * restores it. Half of that state is set by direct assignment; the audio manager and the AR
 * session state come from running a small scene. The expected values are read after a first reset,
 * so nothing left by an earlier test can pass for the start.
 */
using Quellspire.Engine;
using Quellspire.Engine.AR;
using Quellspire.Game.Customization;
using Quellspire.Game.Dialog;
using Quellspire.Game.Location;
using Quellspire.Game.Session;
using Quellspire.Game.Session.Data;
using Quellspire.Testing;
using Xunit;

namespace Quellspire.Game.Tests;

[Collection(SessionCollection.Name)]
public class SessionResetTests
{
    [Fact]
    public void Every_owner_of_process_wide_state_is_back_to_its_first_state_after_the_reset()
    {
        SessionReset.Reset();
        var startScene = Data.currentScene;
        var startCoord = Coordinate.coord_start;
        var startAgent = ChosenLooks.agent;

        Data.currentScene = "somewhere else";
        Data.pirateComplete = true;
        Coordinate.coord_start = Coordinate.coord_finish;
        // The with expression makes a changed copy, so startAgent still holds the first look to
        // compare with.
        ChosenLooks.agent = ChosenLooks.agent with { hairType = ChosenLooks.agent.hairType + 1 };
        Hunt.finished = true;
        PlayerData.loggedIn = 1;
        var h = new Harness(new SceneCatalog().Add("Bench", rt =>
        {
            var go = new GameObject(rt, "Session", null);
            AudioManager.instance = go.AddComponent<AudioManager>();
            go.AddComponent<ARSession>();
        }));
        h.Load("Bench");
        h.Step(5);
        // Both must have left their first state here, or the last two checks would prove nothing.
        Assert.NotEqual(ARSessionState.None, ARSession.state);
        Assert.NotNull(AudioManager.instance);

        SessionReset.Reset();

        Assert.Equal(startScene, Data.currentScene);
        Assert.False(Data.pirateComplete);
        Assert.Equal(startCoord.title, Coordinate.coord_start.title);
        Assert.Equal(startAgent, ChosenLooks.agent);
        Assert.False(Hunt.finished);
        Assert.Equal(0, PlayerData.loggedIn);
        Assert.Null(AudioManager.instance);
        Assert.Equal(ARSessionState.None, ARSession.state);
    }
}

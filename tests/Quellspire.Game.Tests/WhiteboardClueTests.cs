using System.Numerics;
using Quellspire.Engine;
using Quellspire.Testing;
using Quellspire.Game.Scenes.Worlds.Lab;
using Quellspire.Game.Dialog;
using Quellspire.Game.Session.Data;

namespace Quellspire.Game.Tests;

/// <summary>The lab's whiteboard clue, painted onto the board: it must still read as the keypad's code.</summary>
[Collection(SessionCollection.Name)]
public class WhiteboardClueTests
{
    [Theory]
    [InlineData("472")]
    [InlineData("159")]
    public void Each_group_shows_its_digit_in_upright_marks_and_strikes_with_an_underline_under_it(string digits)
    {
        var code = digits.Select(c => c.ToString()).ToArray();
        SessionReset.Reset();
        var h = new Harness(new SceneCatalog().Add("Board", rt =>
        {
            var board = new GameObject(rt, "Whiteboard", null);
            FutureLabKit.TallyClue(rt, board.transform, code, portalWorld: false);
        }));
        h.Load("Board");
        h.Step();
        var tex = h.Get("Tally Marks").GetComponent<MeshRenderer>()!.sharedMaterial.mainTexture!;
        float k = FutureLabKit.MarksTexelsPerMetre;
        int Row(float boardY) => (int)((boardY - FutureLabKit.MarksCentreY + FutureLabKit.MarksSize.Y / 2) * k);
        // Runs of ink along a row, inside one group's span (reader's frame, x to the right).
        int Runs(int row, float from, float to)
        {
            int runs = 0;
            bool inInk = false;
            for (int x = (int)((from + FutureLabKit.MarksSize.X / 2) * k); x < (int)((to + FutureLabKit.MarksSize.X / 2) * k); x++)
            {
                bool ink = tex.GetPixel(x, row).a > 0.5f;
                if (ink && !inInk) runs++;
                inInk = ink;
            }
            return runs;
        }
        float groupWidth = 1.3f / code.Length;
        for (int g = 0; g < code.Length; g++)
        {
            int n = int.Parse(code[g]);
            float left = -0.65f + groupWidth * g, right = left + groupWidth;
            // High on the marks, above the strikes: the upright marks only, one in five being a strike.
            Assert.Equal(n - n / 5, Runs(Row(-0.08f + 0.062f), left, right));
            // Through the middle a bundle's strike joins its two inner marks.
            Assert.Equal(3 * (n / 5) + n % 5, Runs(Row(-0.08f), left, right));
            // The underline: one red run under each group.
            Assert.True(1 == Runs(Row(-0.19f), left, right), $"group {g}: {Runs(Row(-0.19f), left, right)} runs on the underline's row {Row(-0.19f)}");
            Assert.True(tex.GetPixel((int)((left + groupWidth / 2 + FutureLabKit.MarksSize.X / 2) * k), Row(-0.19f)).r > 0.5f, "the underline is red");
        }
    }

    [Fact]
    public void The_objective_sends_the_player_to_the_side_the_board_is_on_as_they_walk_in()
    {
        var w = WorldWalk.Open(SceneNames.PortalFinal, "FutureScene");
        w.Place("FutureScene");
        w.WalkIn();
        w.h.Step(10);
        var cam = w.h.Runtime.MainCamera!.transform;
        var toBoard = w.h.Get("Whiteboard").transform.position - cam.position;
        string side = Vector3.Dot(toBoard, cam.right) > 0 ? "right" : "left";
        foreach (var key in new[] { "labObjective", "labWrong" })
            Assert.Contains(side, GuideStrings.en[key]);
    }
}

using Quellspire.Game.Puzzles.FutureWesternBedroom;
using Quellspire.Game.Session.Data;
using Quellspire.Testing;

namespace Quellspire.Game.Tests;

/// <summary>The intro call's ring cycle: a second up, a second down, a second's pause, a ring each time; answering ends the intro stage.</summary>
[Collection(SessionCollection.Name)]
public sealed class PhoneRingTests
{
    [Fact]
    public void A_ring_cycle_lasts_about_three_seconds_and_logs_each_loop()
    {
        SessionReset.Reset();
        var h = Harness.ForGame();
        h.Load("IntroPhoneCall");
        h.Step();
        var phone = h.Runtime.FindObjectOfType<PhoneController>()!;
        var alphas = new List<float>();
        for (int i = 0; i < 60 * 7; i++) { h.Step(); alphas.Add(phone.incTrans!.alpha); }
        int peak = alphas.IndexOf(alphas.Take(150).Max());
        Assert.InRange(peak, 55, 62);                      // up for a second
        Assert.Equal(1f, alphas[peak]);
        int zero = alphas.FindIndex(peak, a => a == 0f);
        Assert.InRange(zero - peak, 57, 63);               // down for a second
        Assert.All(alphas.Skip(zero).Take(55), a => Assert.Equal(0f, a)); // a second's pause
        Assert.Equal(3, h.Played.Count(p => p.clip == "ring")); // rings at 0, ~3 and ~6 s
        Assert.Equal(2, h.LogLines.Count(l => l == "done 1 loop"));
        Assert.True(Data.start);
        h.Tap("AnswerPhoneButton");
        Assert.False(Data.start);
    }
}

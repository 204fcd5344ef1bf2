using System.Numerics;
using Quellspire.Engine;
using Quellspire.Testing;

namespace Quellspire.Engine.Tests;

/// <summary>Faults found in review of the tween runner.</summary>
public class ReviewTweenTests
{
    [Fact]
    public void Completing_a_targets_tweens_leaves_alone_the_ones_their_callbacks_chain()
    {
        var h = new Harness(new SceneCatalog().Add("A", _ => { }));
        h.Load("A");
        var go = new GameObject("pulse");
        var tweens = h.Runtime.Tweens;
        int links = 0;
        void Pulse(bool up)
        {
            if (++links > 1000) return; // keeps a faulty runner from looping for ever
            tweens.Scale(go.transform, up ? new Vector3(1.2f) : Vector3.One, 0.5f).OnComplete(() => Pulse(!up));
        }
        Pulse(true);
        h.Step(3);
        int stopped = tweens.Cancel(go, complete: true);
        Assert.Equal(1, stopped);
        Assert.Equal(2, links); // the running pulse completed and chained the next one, which keeps running
        Assert.Equal(new Vector3(1.2f), go.transform.localScale);
        Assert.True(tweens.IsTweening(go));
    }
}

/*
 * Checks that enabling an Animator again replays the parameter values changed while it was
 * disabled, in order and without logged errors, even when a callback triggers a state change
 * partway through.
 */
using Quellspire.Engine;
using Quellspire.Testing;

namespace Quellspire.Engine.Tests;

/// <summary>Faults found in review of the animator.</summary>
public class ReviewAnimatorTests
{
    [Fact]
    public void A_binding_that_changes_state_while_enable_replays_values_leaves_the_rest_replayed()
    {
        var h = new Harness(new SceneCatalog().Add("A", _ => { }));
        h.Load("A");
        var anim = new GameObject("anim").AddComponent<Animator>();
        var seen = new List<string>();
        anim.AddState("Idle").AddState("Air").AddTransition(null, "Air", trigger: "jump");
        // Sets the trigger in the middle of the replay, with "other" and "count" still waiting for
        // their callbacks.
        anim.OnBool("flag", v => { seen.Add("flag"); anim.SetTrigger("jump"); });
        anim.OnBool("other", v => seen.Add("other"));
        anim.OnInteger("count", v => seen.Add("count"));
        anim.enabled = false;
        anim.SetTrigger("pending"); // nothing consumes it: it stays set
        anim.SetBool("flag", true);
        anim.SetBool("other", true);
        anim.SetInteger("count", 3);
        anim.enabled = true; // replays the values changed meanwhile
        Assert.Equal(["flag", "other", "count"], seen);
        Assert.Equal("Air", anim.currentState);
        // No transition uses this trigger, so neither the replay nor the move to Air may clear it.
        Assert.True(anim.IsTriggerSet("pending"));
        Assert.DoesNotContain(h.Logged, e => e.level == LogLevel.Error);
    }
}

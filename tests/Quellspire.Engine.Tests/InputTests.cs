/*
 * Feeds InputState a key list that changes every frame and requires a steady run of frames to
 * allocate nothing while presses and holds still register.
 */
using Quellspire.Engine;
using Quellspire.Testing;

namespace Quellspire.Engine.Tests;

/// <summary>The input model: keys and touches fed each frame.</summary>
public class InputTests
{
    [Fact]
    public void Feeding_held_keys_from_a_reused_list_allocates_nothing_per_frame()
    {
        var input = new InputState();
        var screen = new Screen();
        var held = new List<string> { "w", "left" };
        void Frame(int i)
        {
            input.BeginFrame(screen);
            held[0] = i % 2 == 0 ? "w" : "a"; // presses and releases every frame
            input.SetKeys(held);
        }
        // Warm-up frames, so that one-time allocations fall outside the measured loop.
        for (int i = 0; i < 10; i++) Frame(i);
        var (bytes, _) = Allocation.OfSteadyLoop(() => { for (int i = 0; i < 100; i++) Frame(i); });
        // Shows the measured frames did real work.
        Assert.True(input.GetKeyDown("w") || input.GetKeyDown("a"));
        Assert.True(input.GetKey("left"));
        Assert.Equal(0, bytes);
    }
}

/*
 * Checks the registry of process-wide state with a private static class whose field must return to
 * 7 after each reset, not just the first.
 */
using Quellspire.Engine;
using Xunit;

namespace Quellspire.Engine.Tests;

public class ProcessStateTests
{
    private static class Counter
    {
        public static int value = 7;
        static Counter() => ProcessState.Register("test counter", () => value = 7);
    }

    [Fact]
    public void An_owner_registers_when_first_touched_and_each_reset_restores_it()
    {
        // Must run before `Counter.value` is touched, since that access triggers the static
        // constructor that registers.
        Assert.DoesNotContain("test counter", ProcessState.Owners);
        Counter.value = 3;
        Assert.Single(ProcessState.Owners, o => o == "test counter");
        ProcessState.ResetAll();
        Assert.Equal(7, Counter.value);
        Counter.value = 1;
        ProcessState.ResetAll();
        Assert.Equal(7, Counter.value);
        Assert.Single(ProcessState.Owners, o => o == "test counter");
    }
}

/*
 * Shows that UnexpectedErrors leaves out warnings and errors matching an ExpectError fragment, and
 * that a declaration also covers errors logged before it was made.
 */
using Quellspire.Engine;
using Quellspire.Testing;

namespace Quellspire.Engine.Tests;

public class HarnessTests
{
    [Fact]
    public void Only_error_lines_that_no_declaration_covers_are_unexpected()
    {
        var h = Harness.Empty();
        h.Runtime.Log.Warning("a warning is never an error");
        h.Runtime.Log.Error("the gear slipped");
        h.Runtime.Log.Error("the belt broke");
        h.ExpectError("gear");
        Assert.Equal(["the belt broke"], h.UnexpectedErrors);
        h.ExpectError("belt");
        Assert.Empty(h.UnexpectedErrors);
    }
}

using System.Reflection;
using System.Runtime.CompilerServices;
using Quellspire.Engine;
using Xunit;
using Xunit.v3;

namespace Quellspire.Testing;

/// <summary>Error log lines: recorded as they are written, checked against the declared ones when the test ends.</summary>
public sealed partial class Harness
{
    private static readonly ConditionalWeakTable<object, List<Harness>> OfTest = new();
    private readonly List<string> _errors = new();
    private readonly List<string> _expectedErrors = new();

    private void WatchErrors()
    {
        Runtime.Log.Written += e => { if (e.level == LogLevel.Error) lock (_errors) _errors.Add(e.message); };
        if (TestContext.Current.Test is { } test)
            lock (OfTest) OfTest.GetOrCreateValue(test).Add(this);
    }

    /// <summary>Declares that error lines containing this text are expected in this test.</summary>
    public Harness ExpectError(string part)
    {
        _expectedErrors.Add(part);
        return this;
    }

    /// <summary>Error lines logged so far that no <see cref="ExpectError"/> declared.</summary>
    public IReadOnlyList<string> UnexpectedErrors
    {
        get { lock (_errors) return _errors.Where(e => !_expectedErrors.Any(e.Contains)).ToArray(); }
    }

    internal static IReadOnlyList<Harness> MadeBy(object test)
    {
        lock (OfTest) return OfTest.TryGetValue(test, out var list) ? list.ToArray() : [];
    }
}

/// <summary>Fails a test whose harnesses logged an error line that the test did not declare.</summary>
[AttributeUsage(AttributeTargets.Assembly | AttributeTargets.Class | AttributeTargets.Method)]
public sealed class CheckLoggedErrorsAttribute : BeforeAfterTestAttribute
{
    public override void After(MethodInfo methodUnderTest, IXunitTest test)
    {
        var unexpected = Harness.MadeBy(test).SelectMany(h => h.UnexpectedErrors).ToArray();
        if (unexpected.Length > 0)
            throw new InvalidOperationException("Unexpected error log lines (declare them with h.ExpectError(\"...\")):\n  " + string.Join("\n  ", unexpected));
    }
}

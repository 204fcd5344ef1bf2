using System.Collections;
using System.Numerics;
using Quellspire.Engine;
using Quellspire.Testing;

namespace Quellspire.Engine.Tests;

/// <summary>Faults found in review of the core: lookups, lifecycle under activation changes, routine waits.</summary>
public class ReviewCoreTests
{
    private static Harness H()
    {
        var h = new Harness(new SceneCatalog().Add("A", _ => { }));
        h.Load("A");
        return h;
    }

    private sealed class Pinged : Component
    {
        public readonly List<string> args = new();
    }

    [Theory]
    [InlineData("/Root", "Root")]
    [InlineData("/Root/Child", "Child")]
    [InlineData("Root/Child", "Child")]
    public void Find_accepts_a_rooted_path(string path, string expected)
    {
        H();
        var root = new GameObject("Root");
        _ = new GameObject("Child", root.transform);
        Assert.Equal(expected, Runtime.Current!.Find(path)?.name);
    }

    [Fact]
    public void A_host_request_naming_a_rooted_path_does_not_break_the_frame()
    {
        var h = H();
        var go = new GameObject("Bridge");
        go.AddComponent<HostMessageReceiver>();
        var target = go.AddComponent<Pinged>();
        h.Runtime.Bridge.Router.Register<Pinged>("Ping", (p, arg) => p.args.Add(arg));
        h.SendHost("/Nowhere", "Ping", "a");
        h.SendHost("/Bridge", "Ping", "b");
        h.Step();
        Assert.Equal(["b"], target.args);
        Assert.Contains(h.LogLines, l => l.Contains("no scene object named '/Nowhere'"));
    }
}

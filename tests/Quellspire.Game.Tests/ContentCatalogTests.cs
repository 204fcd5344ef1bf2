/*
 * Runs the content catalog and the controller that copies labelled assets from it, on a small
 * scene with one FetchablesController. Open puts a manifest into the harness's content files,
 * builds the catalog, loads the scene and hands the catalog to the controller as its loader. The
 * tests then advance frame by frame and read _createdObjs for the copies, loading for the outcome
 * and the harness log for warnings. Bad input is expected to end in a warning line and fewer
 * copies, not in an exception. The last test reads the game's own manifest without loading a
 * scene.
 */
using System.Numerics;
using Quellspire.Engine;
using Quellspire.Game.AR;
using Quellspire.Game.Scenes;
using Quellspire.Testing;
using Quellspire.Game.Scenes.Flow;
using Quellspire.Game.Scenes.Kit;

namespace Quellspire.Game.Tests;

/// <summary>The labelled-content loader over the content catalog: copies one after the other, labels that match nothing, bad manifests.</summary>
public class ContentCatalogTests
{
    private const string Bench = "FetchBench";

    /// <summary>
    /// Template names a manifest may use here. "Ghost" is left out on purpose for the
    /// unknown-template test, so adding it here would break that test.
    /// </summary>
    private static readonly Dictionary<string, Template> Templates = new()
    {
        ["Crate"] = new("Crate", rt => new GameObject(rt, "Crate", null)),
        ["Lamp"] = new("Lamp", rt => new GameObject(rt, "Lamp", null)),
    };

    /// <summary>
    /// All three assets carry "props", so that label gives three copies. The lamp leaves out its
    /// position and yaw, which keeps the optional fields covered.
    /// </summary>
    private const string Manifest = """
        { "assets": [
            { "address": "a/crate-1", "template": "Crate", "labels": ["props"], "position": [1, 0, 2], "yaw": 90 },
            { "address": "a/lamp", "template": "Lamp", "labels": ["props", "lights"] },
            { "address": "a/crate-2", "template": "Crate", "labels": ["props"], "position": [-1, 0, 0] }
        ] }
        """;

    /// <summary>
    /// The manifest must be among the content files before the catalog is built. The loader is set
    /// after the load but before the caller's first Step, so the frames the tests count begin with
    /// this catalog in place. A null manifest leaves the file absent.
    /// </summary>
    private static (Harness h, FetchablesController f, ContentCatalog catalog) Open(string? manifest, string label)
    {
        var catalog = new SceneCatalog().Add(Bench, rt =>
        {
            var holder = new GameObject(rt, FetchablesController.ParentName, null);
            // Raised by 1 so that a copy's world position proves it was placed relative to the
            // parent: (1, 0, 2) in the manifest must come out as (1, 1, 2).
            holder.transform.position = new Vector3(0, 1, 0);
            holder.AddComponent<FetchablesController>()._label = label;
        });
        var h = new Harness(catalog);
        if (manifest != null) h.Content.Files[ContentCatalog.ManifestPath] = manifest;
        var cat = new ContentCatalog(h.Runtime, Templates);
        h.Load(Bench);
        var f = h.Runtime.FindObjectOfType<FetchablesController>()!;
        f.loader = cat;
        return (h, f, cat);
    }

    [Fact]
    public void Every_asset_of_a_label_is_copied_under_the_parent_one_per_frame_in_catalog_order()
    {
        var (h, f, cat) = Open(Manifest, "props");
        var counts = new List<int>();
        // One frame for the locations and three for the copies make four; the last two frames show
        // that the count stays at 3.
        for (int i = 0; i < 6; i++) { h.Step(); counts.Add(f._createdObjs.Count); }
        // The locations answer at the end of the first frame; each copy takes one more frame.
        Assert.Equal([0, 1, 2, 3, 3, 3], counts);
        Assert.Equal(["Crate(Clone)", "Lamp(Clone)", "Crate(Clone)"], f._createdObjs.Select(o => o.name));
        Assert.All(f._createdObjs, o => Assert.Same(f._parent, o.transform.parent));
        Assert.Equal(new Vector3(1, 1, 2), f._createdObjs[0].transform.position);
        Assert.True(f.loading!.IsCompletedSuccessfully);
        Assert.Equal(3, cat.tracked.Count);
    }

    [Theory]
    [InlineData(Manifest, "nothing-carries-this")]
    [InlineData("""{ "assets": [] }""", "props")]
    public void A_label_that_no_asset_carries_completes_with_no_copies(string manifest, string label)
    {
        var (h, f, _) = Open(manifest, label);
        h.Step(4);
        Assert.Empty(f._createdObjs);
        Assert.True(f.loading!.IsCompletedSuccessfully);
        // A label without assets is a normal result, so nothing above Info may be logged.
        Assert.DoesNotContain(h.Logged, e => e.level != LogLevel.Info);
    }

    /// <summary>
    /// The cases break the manifest at different depths: text cut off, a root that is no object, no
    /// "assets" key, nesting, a number too large for a float, wrong value types, and an escape that
    /// is half of a surrogate pair.
    /// </summary>
    [Theory]
    [InlineData("{ \"assets\": [ { \"address\": ")]
    [InlineData("[1, 2, 3]")]
    [InlineData("{ \"files\": [] }")]
    [InlineData("deep nesting")]
    [InlineData("{ \"assets\": [ { \"address\": \"a/crate-1\", \"template\": \"Crate\", \"labels\": [\"props\"], \"position\": [1e300, 0, 0] } ] }")]
    [InlineData("{ \"assets\": \"props\" }")]
    [InlineData("{ \"assets\": [ { \"address\": \"a/crate-1\", \"template\": \"Crate\", \"labels\": [\"props\"], \"yaw\": \"north\" } ] }")]
    [InlineData("{ \"assets\": [ { \"address\": \"\\ud800\", \"template\": \"Crate\", \"labels\": [\"props\"] } ] }")]
    public void A_malformed_manifest_logs_one_line_and_loads_nothing(string manifest)
    {
        // Attribute arguments must be constants, so a marker stands for this text. Its brackets
        // balance, which leaves the depth of 10,000 arrays as the thing under test.
        if (manifest == "deep nesting") manifest = "{ \"assets\": [" + new string('[', 10_000) + new string(']', 10_000) + "] }";
        var (h, f, _) = Open(manifest, "props");
        h.Step(4);
        Assert.Empty(f._createdObjs);
        Assert.Single(h.Logged, e => e.level == LogLevel.Warning && e.message.Contains(ContentCatalog.ManifestPath));
    }

    [Fact]
    public void Assets_with_an_unknown_template_are_skipped_with_one_line_and_the_rest_load()
    {
        // The lamp's template is known, but its position has two numbers instead of three, so it
        // is skipped along with the ghost. Both addresses must share a single warning.
        var (h, f, _) = Open("""
            { "assets": [
                { "address": "x/ghost", "template": "Ghost", "labels": ["props"] },
                { "address": "x/lamp", "template": "Lamp", "labels": ["props"], "position": [0, 1] },
                { "address": "x/crate", "template": "Crate", "labels": ["props"] }
            ] }
            """, "props");
        h.Step(4);
        Assert.Equal(["Crate(Clone)"], f._createdObjs.Select(o => o.name));
        Assert.Single(h.Logged, e => e.level == LogLevel.Warning && e.message.Contains("x/ghost") && e.message.Contains("x/lamp"));
    }

    [Fact]
    public void A_copy_whose_parent_is_gone_ends_the_load_with_one_line_and_keeps_the_copies_made()
    {
        var (h, f, _) = Open(Manifest, "props");
        // The first frame fetches the locations and the second makes one copy, so two are still
        // due when the parent is destroyed.
        h.Step(2);
        Assert.Single(f._createdObjs);
        h.Runtime.DestroyImmediate(f._parent!.gameObject);
        // Two frames would be enough for the remaining copies, so a count still at 1 after three
        // means the load has ended.
        h.Step(3);
        Assert.Single(f._createdObjs);
        Assert.Single(h.Logged, e => e.level == LogLevel.Warning && e.message.Contains("stopped"));
    }

    [Fact]
    public void The_shipped_catalog_names_only_templates_the_game_has()
    {
        var path = Path.Combine(AppContext.BaseDirectory, "content", ContentCatalog.ManifestPath);
        // An empty scene catalog is enough, because the manifest is checked through the catalog
        // alone.
        var h = new Harness(new SceneCatalog());
        h.Content.Files[ContentCatalog.ManifestPath] = File.ReadAllText(path);
        var cat = new ContentCatalog(h.Runtime, ContentTemplates.All);
        // Without this check an empty catalog would pass the next one. That next check catches
        // unknown templates, since skipping an asset logs a warning.
        Assert.Contains(cat.assets, a => a.labels.Contains(CharacterSelectScene.StudioLabel));
        Assert.DoesNotContain(h.Logged, e => e.level != LogLevel.Info);
    }
}

using System.Numerics;
using System.Runtime.CompilerServices;
using System.Text.Json;
using Quellspire.Engine;

namespace Quellspire.Game.AR;

/// <summary>What the labelled-content loader needs: the locations of a label's assets, and tracked copies of them.</summary>
public interface IContentLoader
{
    /// <summary>The locations of every asset that carries the label, in catalog order (none for an unknown label).</summary>
    Task<IList<string>> LoadResourceLocationsAsync(string label);
    /// <summary>A copy of the asset at a location under the parent, in the parent's local space; the loader tracks it.</summary>
    Task<GameObject> InstantiateAsync(string location, Transform parent);
}

/// <summary>One asset of the catalog: where it is found, the template it copies, its labels and its place under the parent.</summary>
public sealed record CatalogAsset(string address, string template, string[] labels, Vector3 position, float yaw);

/// <summary>
/// The content catalog: a manifest in the content folder ("catalog.json") lists the assets, each a
/// named template with labels. Answers and copies arrive between frames, on the game thread, one per
/// frame, as a loader of downloaded content would. A manifest that cannot be read logs one line and
/// leaves the catalog empty.
/// </summary>
public sealed class ContentCatalog : IContentLoader
{
    public const string ManifestPath = "catalog.json";
    private static readonly ConditionalWeakTable<Runtime, ContentCatalog> PerRuntime = new();

    private readonly Runtime _rt;
    private readonly IReadOnlyDictionary<string, Template> _templates;
    private readonly Queue<Action> _pending = new();
    private readonly List<GameObject> _tracked = new();
    private List<CatalogAsset>? _assets;

    public ContentCatalog(Runtime rt, IReadOnlyDictionary<string, Template> templates)
    {
        _rt = rt;
        _templates = templates;
        rt.FrameEnded += _ => CompleteOne();
    }

    /// <summary>The runtime's catalog of the game's content templates.</summary>
    public static ContentCatalog For(Runtime rt) => PerRuntime.GetValue(rt, r => new ContentCatalog(r, Scenes.Kit.ContentTemplates.All));

    /// <summary>The assets the manifest lists (read at first use).</summary>
    public IReadOnlyList<CatalogAsset> assets => _assets ??= ReadManifest();

    /// <summary>Live copies made by the loader (destroyed ones are dropped).</summary>
    public IReadOnlyList<GameObject> tracked { get { _tracked.RemoveAll(g => g.destroyed); return _tracked; } }

    public Task<IList<string>> LoadResourceLocationsAsync(string label)
    {
        var done = new TaskCompletionSource<IList<string>>();
        _pending.Enqueue(() => done.SetResult(assets.Where(a => a.labels.Contains(label, StringComparer.Ordinal)).Select(a => a.address).ToList()));
        return done.Task;
    }

    public Task<GameObject> InstantiateAsync(string location, Transform parent)
    {
        var done = new TaskCompletionSource<GameObject>();
        _pending.Enqueue(() =>
        {
            var asset = assets.FirstOrDefault(a => a.address == location);
            if (asset == null) { done.SetException(new InvalidOperationException($"No asset at '{location}'.")); return; }
            if (parent.gameObject.destroyed) { done.SetException(new InvalidOperationException($"The parent of '{location}' is gone.")); return; }
            var copy = _rt.Instantiate(_templates[asset.template], parent);
            copy.transform.localPosition = asset.position;
            copy.transform.localRotation = MathX.Euler(0, asset.yaw, 0);
            _tracked.Add(copy);
            done.SetResult(copy);
        });
        return done.Task;
    }

    private void CompleteOne()
    {
        if (_pending.Count > 0) _pending.Dequeue()();
    }

    private sealed class Manifest
    {
        public List<Entry>? assets { get; set; }
    }

    private sealed class Entry
    {
        public string? address { get; set; }
        public string? template { get; set; }
        public string[]? labels { get; set; }
        public float[]? position { get; set; }
        public float yaw { get; set; }
    }

    /// <summary>The catalog nests three levels; anything much deeper is not a catalog.</summary>
    private static readonly JsonSerializerOptions ReadOptions = new() { MaxDepth = 16 };

    private List<CatalogAsset> ReadManifest()
    {
        var text = _rt.Services.Content?.ReadText(ManifestPath);
        if (text == null)
        {
            _rt.Log.Info($"No content catalog ({ManifestPath}); labelled content loads nothing.");
            return new();
        }
        Manifest? m;
        try { m = JsonSerializer.Deserialize<Manifest>(text, ReadOptions); }
        catch (Exception ex) when (ex is JsonException or InvalidOperationException or NotSupportedException)
        {
            _rt.Log.Warning($"The content catalog {ManifestPath} is not valid JSON ({ex.Message}); labelled content loads nothing.");
            return new();
        }
        var list = new List<CatalogAsset>();
        var bad = new List<string>();
        foreach (var e in m?.assets ?? [])
        {
            if (e == null || string.IsNullOrEmpty(e.address) || e.template == null || !_templates.ContainsKey(e.template) || e.position is { Length: not 3 } ||
                !float.IsFinite(e.yaw) || (e.position != null && !e.position.All(float.IsFinite)))
            {
                bad.Add(e?.address ?? "?");
                continue;
            }
            var p = e.position ?? [0, 0, 0];
            list.Add(new CatalogAsset(e.address, e.template, e.labels ?? [], new Vector3(p[0], p[1], p[2]), e.yaw));
        }
        if (m?.assets == null)
        {
            _rt.Log.Warning($"The content catalog {ManifestPath} has no \"assets\" list; labelled content loads nothing.");
            return new();
        }
        if (bad.Count > 0)
            _rt.Log.Warning($"The content catalog {ManifestPath} skips {bad.Count} asset(s) without an address, a known template or a 3-number position (finite numbers): {string.Join(", ", bad.Select(b => HostRequestRouter.Printable(b, 40)))}.");
        return list;
    }
}

/// <summary>Copies every asset that carries a label, one after the other, under a parent.</summary>
public static class FetchablesLoader
{
    public static async Task InitAssets<T>(string label, List<T> createdObjs, Transform parent, IContentLoader loader) where T : class
    {
        var locations = await loader.LoadResourceLocationsAsync(label);
        foreach (var location in locations)
        {
            var copy = await loader.InstantiateAsync(location, parent);
            createdObjs.Add(copy as T ?? copy.GetComponent<T>()!);
        }
    }

    /// <summary>With the runtime's content catalog.</summary>
    public static Task InitAssets<T>(string label, List<T> createdObjs, Transform parent) where T : class =>
        InitAssets(label, createdObjs, parent, ContentCatalog.For(parent.gameObject.runtime));
}

/// <summary>Loads the assets of its label under the scene object named "FetchablesController" when it starts.</summary>
public sealed class FetchablesController : Component
{
    public const string ParentName = "FetchablesController";
    public string _label = "";
    public Transform? _parent;
    private readonly List<GameObject> _created = new();
    /// <summary>Set by a scene or a test to use another loader than the runtime's catalog.</summary>
    public IContentLoader? loader;
    /// <summary>The running load, for whoever wants to await it.</summary>
    public Task? loading;

    public IReadOnlyList<GameObject> _createdObjs => _created;

    protected override void Start()
    {
        _parent = FindObject(ParentName)?.transform;
        Instantiate();
    }

    public async void Instantiate()
    {
        if (_parent == null) { Debug.Warning($"FetchablesController: no object named \"{ParentName}\"; nothing is loaded."); return; }
        try
        {
            loading = FetchablesLoader.InitAssets(_label, _created, _parent, loader ?? ContentCatalog.For(runtime));
            await loading;
        }
        catch (Exception ex)
        {
            Debug.Warning($"FetchablesController: loading \"{_label}\" stopped: {ex.Message}");
        }
    }
}

using Quellspire.Engine;
using Quellspire.Game.Session.Data;

namespace Quellspire.Game.AR;

/// <summary>
/// Portal scene: before anything starts, hands the plane placement the themed content that
/// <see cref="Data.currentScene"/> names. The last template with that exact name wins; with no match
/// the placement keeps the template the scene gave it.
/// </summary>
public sealed class PortalPrefabManager : Component
{
    public List<Template> scenePrefabs = new();
    public PlaceSingleObjectOnPlane? arScript;

    protected override void Awake()
    {
        foreach (var prefab in scenePrefabs)
            if (prefab != null && prefab.name == Data.currentScene && arScript != null)
                arScript.placedPrefab = prefab;
    }
}

/// <summary>Hands the plane placement the character template that <see cref="Data.characterChoice"/> selects.</summary>
public sealed class PrefabManager : Component
{
    public List<Template> characters = new();
    public GameObject? arInstance;

    protected override void Start()
    {
        var placement = arInstance?.GetComponent<PlaceSingleObjectOnPlane>();
        if (placement == null) { Debug.Error("PrefabManager: no plane placement on its AR object; the template is unchanged."); return; }
        int choice = Data.characterChoice;
        if (choice < 0 || choice >= characters.Count)
        {
            Debug.Error($"PrefabManager: character choice {choice} has no template (there are {characters.Count}); the template is unchanged.");
            return;
        }
        placement.placedPrefab = characters[choice];
    }
}

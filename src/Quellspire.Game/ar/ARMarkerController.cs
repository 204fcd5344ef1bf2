using Quellspire.Engine;
using Quellspire.Engine.AR;

namespace Quellspire.Game.AR;

/// <summary>Clears plane visuals and leftover "Animal" objects of an AR scene.</summary>
public sealed class ARMarkerController : Component
{
    public bool removeOnStart;
    public ARPlaneManager? planeManager;

    protected override void Start()
    {
        planeManager = FindObject("AR Session Origin")?.GetComponent<ARPlaneManager>();
        if (removeOnStart) removeMarkers();
    }

    /// <summary>Planes found from now on get no visual; every object tagged "Animal" is destroyed.</summary>
    public void removeMarkers()
    {
        if (planeManager != null) planeManager.planePrefab = null;
        foreach (var go in runtime.FindGameObjectsWithTag("Animal")) Destroy(go);
    }
}

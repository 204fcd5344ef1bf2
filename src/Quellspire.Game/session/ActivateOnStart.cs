using Quellspire.Engine;
using Quellspire.Game.Puzzles.PirateEgypt;

namespace Quellspire.Game.Session;

/// <summary>When it starts, shows the coin-toss game of the activator on the object named <see cref="nameToActivate"/>.</summary>
public sealed class ActivateOnStart : Component
{
    public string nameToActivate = "";
    public string nameToDeactivate = "";

    protected override void Start()
    {
        var activator = FindObject(nameToActivate)?.GetComponent<CointossActivator>();
        if (activator == null) { Debug.Warning($"ActivateOnStart: no coin-toss activator on \"{nameToActivate}\"."); return; }
        activator.activate();
    }
}

/*
 * Ties each treasure to one slot by exact object name and resumes the dialog once all five have
 * been found in place. SlotColliders keeps one flag per treasure, changed by the trigger calls; on
 * a press CheckCaveWin gathers those flags into its own and, when it has all five, opens the
 * dialog. PickUp works apart from this and only reveals displays.
 */
using Quellspire.Engine;
using Quellspire.Game.Dialog;

namespace Quellspire.Game.Puzzles.PirateEgypt;

/// <summary>The treasures of the item-slot variant and the one slot that accepts each.</summary>
public static class TreasureSlots
{
    /// <summary>
    /// The same names stand in Set, GetActiveState and CheckCaveWin, so a new treasure must be
    /// added in all of them.
    /// </summary>
    public static readonly (string treasure, string slot)[] Table =
    [
        ("PirateCoin", "Slot1"),
        ("PirateSword", "Slot2"),
        ("PirateMap", "Slot3"),
        ("PirateHat", "Slot4"),
        ("PirateEyePatch", "Slot5"),
    ];

    public static string? SlotFor(string treasure)
    {
        foreach (var (t, s) in Table) if (t == treasure) return s;
        return null;
    }
}

/// <summary>One slot volume: which treasure lies in it and is accepted there.</summary>
public sealed class SlotColliders : Component
{
    public bool pirateCoin, pirateSword, pirateHat, pirateEyePatch, pirateMap;
    public GameObject? slot;

    public override void OnTriggerEnter(Collider other)
    {
        var name = other.gameObject.name;
        var accepts = TreasureSlots.SlotFor(name);
        // A "PirateMap" entering the volume whose slot is "Slot3" sets pirateMap; in "Slot1"
        // nothing changes. With no slot assigned, nothing is accepted.
        if (accepts != null && slot != null && slot.name == accepts) Set(name, true);
    }

    public override void OnTriggerExit(Collider other)
    {
        var name = other.gameObject.name;
        // The slot is not checked: a treasure leaving a slot that did not accept it only clears a
        // flag that was not set.
        if (TreasureSlots.SlotFor(name) != null) Set(name, false);
    }

    private void Set(string treasure, bool value)
    {
        switch (treasure)
        {
            case "PirateCoin": pirateCoin = value; break;
            case "PirateSword": pirateSword = value; break;
            case "PirateMap": pirateMap = value; break;
            case "PirateHat": pirateHat = value; break;
            case "PirateEyePatch": pirateEyePatch = value; break;
        }
    }

    public bool GetActiveState(string name) => name switch
    {
        "PirateCoin" => pirateCoin,
        "PirateSword" => pirateSword,
        "PirateMap" => pirateMap,
        "PirateHat" => pirateHat,
        "PirateEyePatch" => pirateEyePatch,
        _ => false,
    };
}

/// <summary>A stand-in slot that reports the same state for any treasure.</summary>
public sealed class CheckCollide : Component
{
    public bool colliderActive1;
    public bool GetActiveState(string name) => colliderActive1;
}

/// <summary>Resumes the dialog once every treasure has been seen in its own slot at a press.</summary>
public sealed class CheckCaveWin : Component
{
    public LocalizedDialogController? ldc;
    public SlotColliders[] GetState = [];
    /// <summary>
    /// Once true these stay true here, even when the treasure leaves its slot, so the five need not
    /// lie in place at the same press.
    /// </summary>
    public bool coin, sword, map, eyepatch, hat;

    protected override void FixedUpdate()
    {
        if (!Input.GetMouseButtonDown(0)) return;
        foreach (var s in GetState)
        {
            if (s == null) continue;
            if (s.GetActiveState("PirateCoin")) coin = true;
            if (s.GetActiveState("PirateSword")) sword = true;
            if (s.GetActiveState("PirateMap")) map = true;
            if (s.GetActiveState("PirateHat")) hat = true;
            if (s.GetActiveState("PirateEyePatch")) eyepatch = true;
        }
        if (coin && sword && map && hat && eyepatch) YouWin();
    }

    public void YouWin()
    {
        Debug.Error("WIN!");
        ldc?.openDialogPrinter();
    }
}

/// <summary>Shows the carried-treasure display of the treasure object that a press hits.</summary>
public sealed class PickUp : Component
{
    public GameObject? hat, coins, sword, eyePatch, map;

    protected override void Start()
    {
        foreach (var d in new[] { hat, coins, sword, eyePatch, map }) d?.SetActive(false);
    }

    public override void OnPointerDown(PointerEventData e)
    {
        if (!Input.GetMouseButtonDown(0)) return;
        var cam = runtime.MainCamera;
        if (cam == null) return;
        // Trigger colliders are ignored, so a trigger volume in front of a treasure does not take
        // the hit.
        if (!runtime.Physics.Raycast(cam.ScreenPointToRay(e.position), out var hit, includeTriggers: false)) return;
        // These are the names of the pressed scene objects, not those in TreasureSlots; the match
        // is exact, including case.
        var shown = hit.collider.gameObject.name switch
        {
            "Sword" => sword,
            "TreasureMap" => map,
            "PileOfCoins" => coins,
            "Phat" => hat,
            "eyePatch" => eyePatch,
            _ => null,
        };
        // Displays shown by earlier presses stay on.
        shown?.SetActive(true);
    }
}

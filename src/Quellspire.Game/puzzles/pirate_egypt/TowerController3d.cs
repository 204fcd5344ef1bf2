using Quellspire.Game.AR;
using System.Collections;
using System.Numerics;
using Quellspire.Engine;
using Quellspire.Game.Dialog;
using Quellspire.Game.Puzzles.FutureWesternBedroom;
using Quellspire.Game.Session.Bridge;
using Quellspire.Game.Session.Data;

namespace Quellspire.Game.Puzzles.PirateEgypt;

/// <summary>
/// Discs 1 to 4 on a peg as four flags (disc 1 at the bottom, disc 4 the smallest) and the peg code
/// 1000·f1 + 100·f2 + 10·f3 + f4 that names a stack model or picture.
/// </summary>
public static class TowerPegs
{
    public const int Discs = 4;

    public static int Code(IReadOnlyList<bool> flags)
    {
        int code = 0;
        for (int d = 0; d < Discs; d++) code = code * 10 + (flags[d] ? 1 : 0);
        return code;
    }

    /// <summary>The highest disc number on the peg, 0 when it is empty.</summary>
    public static int Top(IReadOnlyList<bool> flags)
    {
        for (int d = Discs; d >= 1; d--) if (flags[d - 1]) return d;
        return 0;
    }

    /// <summary>The four digits of a code with leading zeros, disc 1 first.</summary>
    public static string Digits(int code) => code.ToString("D4", System.Globalization.CultureInfo.InvariantCulture);

    /// <summary>The 3D stack model's name: disc 4 first.</summary>
    public static string ModelName(int code)
    {
        var d = Digits(code);
        return "p" + d[3] + d[2] + d[1] + d[0];
    }

    /// <summary>The flat picture's name: disc 1 first.</summary>
    public static string SpriteName(int code) => "s" + Digits(code);

    /// <summary>The flags of a peg code.</summary>
    public static bool[] FlagsOf(int code)
    {
        var d = Digits(code);
        return [d[0] == '1', d[1] == '1', d[2] == '1', d[3] == '1'];
    }
}

/// <summary>
/// The tower of Hanoi in 3D: three pegs, four discs. A tap on a peg lifts its top disc or puts the
/// held disc down; a disc onto a smaller one goes back where it came from. All four on peg 3 win:
/// the inside lights go, the tomb slides to its place with "grind", and "EgyptPyramid" is reported.
/// Lives on "Pyramids of Hanoi 3D".
/// </summary>
public sealed class TowerController3d : Component
{
    public const string ObjectName = "Pyramids of Hanoi 3D";
    /// <summary>Where the tomb ends, in its parent's frame.</summary>
    public static readonly Vector3 TombTarget = new(0.19401f, 4.59f, -6.0407f);
    public const float TombMoveSeconds = 2f;

    public AudioManager? audiomanager;
    public OnlyInside? manager;
    public GameObject? tomb;
    public bool isMoving;
    public GameObject[] tower = [];
    public Template? p0000, p0001, p0010, p0011, p0100, p0101, p0110, p0111,
        p1000, p1001, p1010, p1011, p1100, p1101, p1110, p1111;
    public int heldInt;
    public int lastTower;
    public bool[,] isBallTower = { { true, true, true, true }, { false, false, false, false }, { false, false, false, false } };
    public int screwupCounter;
    /// <summary>Where the held stone shows: above the peg it was taken from, clear of the pillar's top.</summary>
    public GameObject? heldAnchor;
    public static readonly Vector3 HeldAbovePeg = new(0, 0.47f, 0);
    /// <summary>Said (a cue key) when a stone is refused on a smaller one.</summary>
    public Action? onRefused;

    protected override void Awake() => StartCoroutine(delayStart());

    private IEnumerator delayStart()
    {
        yield return new WaitForSeconds(0f);
        heldInt = 0;
        setAllSprites();
    }

    /// <summary>Assigns the sixteen models from a lookup by model name ("p0000" … "p1111").</summary>
    public void SetModels(Func<string, Template> model)
    {
        p0000 = model("p0000"); p0001 = model("p0001"); p0010 = model("p0010"); p0011 = model("p0011");
        p0100 = model("p0100"); p0101 = model("p0101"); p0110 = model("p0110"); p0111 = model("p0111");
        p1000 = model("p1000"); p1001 = model("p1001"); p1010 = model("p1010"); p1011 = model("p1011");
        p1100 = model("p1100"); p1101 = model("p1101"); p1110 = model("p1110"); p1111 = model("p1111");
    }

    /// <summary>The model field that a peg code selects.</summary>
    public Template? ModelFor(int code) => TowerPegs.ModelName(code) switch
    {
        "p0000" => p0000, "p0001" => p0001, "p0010" => p0010, "p0011" => p0011,
        "p0100" => p0100, "p0101" => p0101, "p0110" => p0110, "p0111" => p0111,
        "p1000" => p1000, "p1001" => p1001, "p1010" => p1010, "p1011" => p1011,
        "p1100" => p1100, "p1101" => p1101, "p1110" => p1110, "p1111" => p1111,
        _ => null,
    };

    /// <summary>A copy of one peg's four flags (a row of the ball grid).</summary>
    public bool[] Peg(int peg) => isBallTower.GetRow(peg - 1);

    public int translateBoolArray(bool[] flags) => TowerPegs.Code(flags);

    private static bool IsPeg(int peg) => peg is >= 1 and <= 3;

    public void buttonPress(int whichTower)
    {
        Debug.Log("pressed " + whichTower);
        if (!IsPeg(whichTower)) { Debug.Warning($"No peg {whichTower}; the tap is ignored."); return; }
        if (heldInt == 0)
        {
            grabTop(whichTower);
            lastTower = whichTower;
        }
        else if (!sanityCheck(whichTower))
        {
            bool larger = heldInt < TowerPegs.Top(Peg(whichTower));
            placeTop(lastTower);
            if (larger)
            {
                onRefused?.Invoke();
                if (whichTower - 1 < tower.Length) tower[whichTower - 1].GetComponentInParent<Scenes.Kit.PartFeedback>()?.Wrong();
            }
            if (screwupCounter == 3) Debug.Warning("Warning sign should show up");
        }
        else placeTop(whichTower);
        setAllSprites();
    }

    public void grabTop(int peg)
    {
        heldInt = TowerPegs.Top(Peg(peg));
        if (heldInt > 0) isBallTower[peg - 1, heldInt - 1] = false;
    }

    public bool sanityCheck(int peg)
    {
        int top = TowerPegs.Top(Peg(peg));
        Debug.Log("smallest is " + top);
        Debug.Log("heldInt is " + heldInt);
        if (heldInt < top)
        {
            Debug.Log("sanity check failed");
            screwupCounter++;
            return false;
        }
        return heldInt > top;
    }

    public void placeTop(int peg)
    {
        if (heldInt > 0) isBallTower[peg - 1, heldInt - 1] = true;
        heldInt = 0;
        winCheck();
        audiomanager?.Play("crunch");
    }

    public void winCheck()
    {
        if (translateBoolArray(Peg(3)) != 1111) return;
        DebugWin();
        HostMessages.Send(runtime, PuzzleIds.EgyptPyramid);
    }

    /// <summary>The win presentation; also the host's skip for "EgyptPyramid" (which reports nothing).</summary>
    public void DebugWin()
    {
        Debug.Log("YOU WIN");
        var banner = Scenes.Kit.ObjectiveBanner.Of(runtime);
        banner.Say("tombRises");
        banner.Show("tombObjectiveWord");
        manager?.CutTheLights();
        if (tomb != null) StartCoroutine(moveToX(tomb.transform, TombTarget, TombMoveSeconds));
        audiomanager?.Play("grind");
    }

    /// <summary>"CLOSE POPUP" only; a close control may call it.</summary>
    public void closeSign() => Debug.Log("CLOSE POPUP");

    public void setAllSprites()
    {
        for (int i = 0; i < tower.Length && i < 3; i++)
        {
            Debug.Log("Setting all Sprites");
            setSprites(Peg(i + 1), tower[i]);
        }
        ShowHeld();
    }

    /// <summary>The held stone, lifted above the peg it came from (nothing when no stone is held).</summary>
    private void ShowHeld()
    {
        if (heldAnchor == null) return;
        var t = heldAnchor.transform;
        for (int i = t.childCount - 1; i >= 0; i--) Destroy(t.GetChild(i).gameObject);
        if (heldInt is < 1 or > TowerPegs.Discs || lastTower - 1 >= tower.Length || lastTower < 1) return;
        var flags = new bool[TowerPegs.Discs];
        flags[heldInt - 1] = true;
        var model = ModelFor(TowerPegs.Code(flags));
        if (model == null) return;
        var from = tower[lastTower - 1].transform;
        var copy = Instantiate(model, from.position + Vector3.Transform(HeldAbovePeg, from.rotation), from.rotation, t);
        copy.name = "Held " + heldInt;
    }

    public void setSprites(bool[] flags, GameObject anchor)
    {
        var t = anchor.transform;
        for (int i = t.childCount - 1; i >= 0; i--) Destroy(t.GetChild(i).gameObject);
        int code = translateBoolArray(flags);
        Debug.Log("spawning tower " + code);
        var model = ModelFor(code);
        if (model == null) { Debug.Error($"No stack model {TowerPegs.ModelName(code)} is set."); return; }
        var copy = Instantiate(model, t.position, t.rotation, t);
        copy.transform.localScale = Vector3.One;
    }

    public IEnumerator moveToX(Transform target, Vector3 to, float duration) =>
        LinearMove.Run(this, () => isMoving, v => isMoving = v, target, to, duration);
}

/// <summary>A peg's touch target: a tap presses its peg.</summary>
public sealed class TowerButton3d : Component
{
    public TowerController3d? controller;
    public int whichTower;

    public override void OnPointerDown(PointerEventData e) => controller?.buttonPress(whichTower);
}

/// <summary>
/// The guarded linear move of a local position: refused while one runs; steps once at once and then
/// every frame, the fraction elapsed ÷ duration clamped to 1, so its last step lands on the target.
/// </summary>
public static class LinearMove
{
    public static IEnumerator Run(Component owner, Func<bool> isMoving, Action<bool> setMoving, Transform target, Vector3 to, float duration)
    {
        if (isMoving()) yield break;
        setMoving(true);
        float elapsed = 0f;
        var start = target.localPosition;
        while (true)
        {
            if (elapsed >= duration)
            {
                setMoving(false);
                yield break;
            }
            elapsed += owner.Time.deltaTime;
            float f = duration > 0 ? MathF.Min(1f, elapsed / duration) : 1f;
            if (!target.gameObject.destroyed) target.localPosition = Vector3.Lerp(start, to, f);
            yield return null;
        }
    }
}

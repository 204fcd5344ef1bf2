/*
 * Runs a three-peg stacking puzzle with four pieces, played in pairs of taps: one lifts a peg's
 * top piece, the next sets it down. TowerButton passes its peg number to buttonPress, which goes
 * through grabTop or through sanityCheck and placeTop, then redraws the pegs. The three flag
 * arrays and heldInt hold the state, and the pictures are only derived from it. Start draws the
 * opening position, so the pictures have to be assigned by then.
 */
using Quellspire.Engine;
using Quellspire.Game.Dialog;
using Quellspire.Game.Session.Data;

namespace Quellspire.Game.Puzzles.PirateEgypt;

/// <summary>
/// The flat tower of Hanoi: each peg is one picture, swapped for the picture of its content after
/// every tap. The third illegal try shows the warning sign; the win loads the next scene in build order.
/// </summary>
public sealed class TowerController : Component
{
    public AudioManager? audiomanager;
    public SpriteRenderer? tower1, tower2, tower3;
    public Sprite? s0000, s0001, s0010, s0011, s0100, s0101, s0110, s0111,
        s1000, s1001, s1010, s1011, s1100, s1101, s1110, s1111;
    public Sprite? englishPopup, frenchPopup;
    public SpriteRenderer? Popup;
    public GameObject? warningSign;
    /// <summary>
    /// Number of the piece in hand, 1 to 4, or 0 for an empty hand; it decides whether the next tap
    /// grabs or places.
    /// </summary>
    public int heldInt;
    /// <summary>
    /// Peg of the latest grab, where a refused piece goes back.
    /// </summary>
    public int lastTower;
    /// <summary>
    /// Index i stands for piece i + 1. A piece is true on one peg, or on none while it is in hand.
    /// </summary>
    public bool[] isBallTower1 = [true, true, true, true];
    public bool[] isBallTower2 = [false, false, false, false];
    public bool[] isBallTower3 = [false, false, false, false];
    public int screwupCounter;

    /// <summary>Assigns the sixteen pictures from a lookup by picture name ("s0000" … "s1111").</summary>
    public void SetPictures(Func<string, Sprite> picture)
    {
        s0000 = picture("s0000"); s0001 = picture("s0001"); s0010 = picture("s0010"); s0011 = picture("s0011");
        s0100 = picture("s0100"); s0101 = picture("s0101"); s0110 = picture("s0110"); s0111 = picture("s0111");
        s1000 = picture("s1000"); s1001 = picture("s1001"); s1010 = picture("s1010"); s1011 = picture("s1011");
        s1100 = picture("s1100"); s1101 = picture("s1101"); s1110 = picture("s1110"); s1111 = picture("s1111");
    }

    public Sprite? PictureFor(int code) => TowerPegs.SpriteName(code) switch
    {
        "s0000" => s0000, "s0001" => s0001, "s0010" => s0010, "s0011" => s0011,
        "s0100" => s0100, "s0101" => s0101, "s0110" => s0110, "s0111" => s0111,
        "s1000" => s1000, "s1001" => s1001, "s1010" => s1010, "s1011" => s1011,
        "s1100" => s1100, "s1101" => s1101, "s1110" => s1110, "s1111" => s1111,
        _ => null,
    };

    protected override void Start()
    {
        heldInt = 0;
        RefreshAll();
        if (PlayerData.languageSelected == "english")
        {
            if (Popup != null) Popup.sprite = englishPopup;
            Debug.Log("english");
        }
        else if (PlayerData.languageSelected == "french")
        {
            if (Popup != null) Popup.sprite = frenchPopup;
            Debug.Log("french");
        }
    }

    private bool[]? Flags(int peg) => peg switch { 1 => isBallTower1, 2 => isBallTower2, 3 => isBallTower3, _ => null };

    public int translateBoolArray(bool[] flags) => TowerPegs.Code(flags);

    private void RefreshAll()
    {
        if (tower1 != null) setSprites(isBallTower1, tower1);
        if (tower2 != null) setSprites(isBallTower2, tower2);
        if (tower3 != null) setSprites(isBallTower3, tower3);
    }

    public void setSprites(bool[] flags, SpriteRenderer renderer)
    {
        int code = translateBoolArray(flags);
        Debug.Log(code.ToString(System.Globalization.CultureInfo.InvariantCulture));
        renderer.sprite = PictureFor(code);
    }

    public void buttonPress(int whichTower)
    {
        if (heldInt == 0)
        {
            grabTop(whichTower);
            lastTower = whichTower;
        }
        else if (!sanityCheck(whichTower))
        {
            placeTop(lastTower);
            // The count has just risen and is not reset here, so it equals 3 once; later refusals
            // do not reopen a closed sign.
            if (screwupCounter == 3) warningSign?.SetActive(true);
        }
        else placeTop(whichTower);
        RefreshAll();
    }

    public void grabTop(int peg)
    {
        audiomanager?.Play("crunch");
        var flags = Flags(peg);
        if (flags == null) return;
        heldInt = TowerPegs.Top(flags);
        // Clearing the flag takes the piece off the peg, so the next sanityCheck compares it only
        // with the pieces left there.
        if (heldInt > 0) flags[heldInt - 1] = false;
    }

    /// <summary>
    /// Allows a move only if the held number is higher than the peg's top number: piece 4 may go on
    /// 3, but 2 on 3 is refused and counted.
    /// </summary>
    public bool sanityCheck(int peg)
    {
        var flags = Flags(peg);
        int top = 0;
        if (flags == null) Debug.Error("NO SUCH TOWER EXISTS LINE 170");
        else top = TowerPegs.Top(flags);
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

    /// <summary>
    /// Serves legal moves and refused pieces alike. The flag has to be set before winCheck, which
    /// reads the arrays and not the hand.
    /// </summary>
    public void placeTop(int peg)
    {
        var flags = Flags(peg);
        if (flags != null && heldInt > 0) flags[heldInt - 1] = true;
        heldInt = 0;
        winCheck();
        audiomanager?.Play("crunch");
    }

    public void winCheck()
    {
        // The code's decimal digits mirror the four flags, so 1111 means that peg 3 holds all the
        // pieces.
        if (translateBoolArray(isBallTower3) != 1111) return;
        Debug.Log("YOU WIN");
        SceneManager.LoadScene(SceneManager.GetActiveScene().buildIndex + 1);
    }

    public void closeSign()
    {
        Debug.Log("CLOSE POPUP");
        warningSign?.SetActive(false);
    }
}

/// <summary>A flat peg's touch target: a tap presses its peg.</summary>
public sealed class TowerButton : Component
{
    public TowerController? controller;
    /// <summary>
    /// Has to be 1, 2 or 3, the peg numbers that Flags knows.
    /// </summary>
    public int whichTower;

    public override void OnPointerDown(PointerEventData e) => controller?.buttonPress(whichTower);
}

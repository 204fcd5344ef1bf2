using System.Collections;
using Quellspire.Engine;

namespace Quellspire.Game.Puzzles.FutureWesternBedroom;

/// <summary>
/// The future lab's hands-free demo: the camera watches a gear that keeps turning, moves to the
/// keypad ("ToKeypad"), and the keypad is fed random digits at a steady pace.
/// </summary>
public sealed class FutureAdController : Component
{
    public RotateGear? gear;
    public Animator? cameraAnim;
    public NumpadController? keypad;
    public float delayAtGear = 3f;
    public float timeInMotion = 2f;
    public float gearDelay = 1.5f;
    public float keyDelay = 0.8f;
    public bool gearmoving;
    public bool keyOnCD;
    public int state;

    protected override void Start() => StartCoroutine(cameraSequence());

    protected override void Update()
    {
        if (state == 0 && !gearmoving) StartCoroutine(gearDemo());
        else if (state == 2 && !keyOnCD) StartCoroutine(keyDemo());
    }

    public IEnumerator cameraSequence()
    {
        yield return new WaitForSeconds(delayAtGear);
        state = 1;
        cameraAnim?.SetTrigger("ToKeypad");
        yield return new WaitForSeconds(timeInMotion);
        state = 2;
    }

    public IEnumerator gearDemo()
    {
        gearmoving = true;
        gear?.demoRotate();
        yield return new WaitForSeconds(gearDelay);
        gearmoving = false;
    }

    public IEnumerator keyDemo()
    {
        keyOnCD = true;
        keypad?.KeyPress(Random.Range(0, 9).ToString(System.Globalization.CultureInfo.InvariantCulture));
        yield return new WaitForSeconds(keyDelay);
        keyOnCD = false;
    }
}

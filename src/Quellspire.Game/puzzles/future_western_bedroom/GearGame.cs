using System.Collections;
using System.Numerics;
using Quellspire.Engine;
using Quellspire.Game.Dialog;

namespace Quellspire.Game.Puzzles.FutureWesternBedroom;

/// <summary>
/// One gear of the gear game. A tap, once the robot's buttons are solved, turns it about 30 degrees
/// about its own right axis and its partner the other way, with the "gear" sound. A gear turns one
/// way at a time.
/// </summary>
public sealed class RotateGear : Component
{
    public const float DegreesPerSecond = 30f;

    public ButtonController? controller;
    public AudioManager? am;
    public bool isMoving;
    public RotateGear? otherGear;

    public override void OnPointerDown(PointerEventData e)
    {
        if (controller == null || controller.flashGame || isMoving) return;
        StartCoroutine(rotateFor(1f));
        otherGear?.rotateOther();
        PlaySound("gear");
    }

    private void PlaySound(string name) => am?.Play(name);

    /// <summary>Turns backwards unless already turning.</summary>
    public void rotateOther()
    {
        if (!isMoving) StartCoroutine(rotateReverse(1f));
    }

    /// <summary>The demo's turn: no puzzle check, no sound.</summary>
    public void demoRotate()
    {
        StartCoroutine(rotateFor(1f));
        otherGear?.rotateOther();
    }

    public IEnumerator rotateFor(float duration) => Turn(duration, DegreesPerSecond);

    public IEnumerator rotateReverse(float duration) => Turn(duration, -DegreesPerSecond);

    private IEnumerator Turn(float duration, float degreesPerSecond)
    {
        if (isMoving) yield break;
        isMoving = true;
        float elapsed = 0f;
        while (elapsed < duration)
        {
            elapsed += Time.deltaTime;
            transform.RotateAround(transform.position, transform.right, degreesPerSecond * Time.deltaTime);
            yield return null;
        }
        isMoving = false;
    }
}

/// <summary>A pair of cogs nudged in opposite directions by a tap.</summary>
public sealed class TurnCogs : Component
{
    public const float DegreesPerSecond = 1050f;

    public GameObject? cog1, cog2;

    public override void OnPointerDown(PointerEventData e)
    {
        float step = DegreesPerSecond * Time.deltaTime;
        cog1?.transform.Rotate(MathX.Forward, -step, Space.World);
        cog2?.transform.Rotate(MathX.Forward, step, Space.World);
    }
}

/// <summary>The cog on the robot: shows or hides the gear game once the buttons are solved.</summary>
public sealed class CogButton : Component
{
    public ButtonController? controller;

    public override void OnPointerDown(PointerEventData e) => controller?.touchGears();
}

/// <summary>Gives the gear game's canvas its camera.</summary>
public sealed class AttachCogCamera : Component
{
    public Camera? cam;
    public Canvas? cogCanvas;

    protected override void Start()
    {
        if (cogCanvas != null) cogCanvas.worldCamera = cam;
    }
}

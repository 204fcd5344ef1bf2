using System.Numerics;
using Quellspire.Engine;
using Quellspire.Game.Dialog;
using Quellspire.Game.Puzzles.PirateEgypt;

namespace Quellspire.Game.AR;

/// <summary>
/// Drags one card of the poker table across the surface tagged "Stair" and drops it on one of four
/// places, where it snaps and moves the card that lay there to where it was released. The card's
/// own collider is not a surface for its drag (the ray passes through the card it moves).
/// </summary>
public sealed class RaycastDrag : Component
{
    public const string SurfaceTag = "Stair";
    public static readonly float[] SnapDistances = [0.1f, 0.1f, 0.05f, 0.05f];

    public Transform? card;
    public Camera? gameCamera;
    public CardManager? cm;
    public Transform? target1, target2, target3, target4;
    public Vector3 tarPosition1, tarPosition2, tarPosition3, tarPosition4;
    public int cardNumber;
    public AudioManager? am;

    protected override void Start()
    {
        gameCamera = FindObject("AR Camera")?.GetComponent<Camera>() ?? runtime.MainCamera;
        card = transform;
        if (target1 != null) tarPosition1 = target1.localPosition;
        if (target2 != null) tarPosition2 = target2.localPosition;
        if (target3 != null) tarPosition3 = target3.localPosition;
        if (target4 != null) tarPosition4 = target4.localPosition;
    }

    public Vector3 TargetPosition(int place) => place switch
    {
        1 => tarPosition1, 2 => tarPosition2, 3 => tarPosition3, _ => tarPosition4,
    };

    public override void OnPointerDown(PointerEventData e)
    {
        cm?.cardRemoved(cardNumber);
        am?.Play("cardSlide");
        card?.gameObject.GetComponent<Scenes.Kit.PartFeedback>()?.Press(hold: true);
    }

    public override void OnDrag(PointerEventData e) => DragTo(e.position);

    /// <summary>Puts the card where the ray through the screen point meets the surface, if it does.</summary>
    public void DragTo(Vector2 screen)
    {
        if (gameCamera == null || card == null) return;
        var ray = gameCamera.ScreenPointToRay(screen);
        foreach (var hit in runtime.Physics.RaycastAll(ray, includeTriggers: false))
        {
            if (hit.collider.transform.IsChildOf(card)) continue;
            if (hit.collider.gameObject.CompareTag(SurfaceTag)) card.position = hit.point;
            return;
        }
    }

    public override void OnPointerUp(PointerEventData e) => Release();

    /// <summary>Snaps to the first place in range (1 to 4 in order); returns it, or 0 for none.</summary>
    public int Release()
    {
        var fb = card?.gameObject.GetComponent<Scenes.Kit.PartFeedback>();
        fb?.Release();
        if (card == null || cm == null) return 0;
        var p = card.localPosition;
        for (int place = 1; place <= 4; place++)
        {
            var at = TargetPosition(place);
            if (Vector3.Distance(p, at) >= SnapDistances[place - 1]) continue;
            swapCard(cm.CardOn(place));
            card.localPosition = at;
            fb?.Right();
            cm.cardPlaced(cardNumber, place);
            return place;
        }
        return 0;
    }

    /// <summary>Moves the card object numbered <paramref name="number"/> to this card's current spot.</summary>
    public void swapCard(int number)
    {
        var other = cm?.CardObject(number);
        if (other != null && card != null) other.transform.localPosition = card.localPosition;
    }
}

/// <summary>Destroys any object tagged "Animal" under the first touch, every frame a finger is down.</summary>
public sealed class RaycastRemover : Component
{
    public const string AnimalTag = "Animal";

    protected override void Update()
    {
        if (Input.touchCount == 0) return;
        var cam = runtime.MainCamera;
        if (cam == null) return;
        var ray = cam.ScreenPointToRay(Input.GetTouch(0).position);
        if (runtime.Physics.Raycast(ray, out var hit, includeTriggers: false) && hit.collider.gameObject.CompareTag(AnimalTag))
            Destroy(hit.collider.gameObject);
    }
}

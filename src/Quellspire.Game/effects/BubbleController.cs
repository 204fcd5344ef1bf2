/*
 * A press starts a coroutine that switches the bubble object on and later off, while Update keeps
 * copying the camera's rotation onto it.
 */
using System.Collections;
using System.Numerics;
using Quellspire.Engine;
using Quellspire.Game.Puzzles.PirateEgypt;

namespace Quellspire.Game.Effects;

/// <summary>A card player's speech bubble: a tap shows it for 5 s, facing the camera, until the card game is won.</summary>
public sealed class BubbleController : Component
{
    public const float ShowSeconds = 5f;

    public Transform? player;
    public Transform? bubble;
    public CardManager? cm;
    private bool _showing;

    protected override void Start()
    {
        player = FindObject("AR Camera")?.transform ?? runtime.MainCamera?.transform;
        bubble?.gameObject.SetActive(false);
    }

    protected override void Update()
    {
        // Matching the rotation keeps the bubble parallel to the camera's view instead of aiming
        // it at the camera's position.
        if (bubble != null && player != null && bubble.gameObject.activeSelf) bubble.rotation = player.rotation;
    }

    public override void OnPointerDown(PointerEventData e)
    {
        // Presses while the bubble is up neither restart nor extend its time; a null cm counts as
        // a game not yet over.
        if (bubble == null || _showing || bubble.gameObject.activeSelf || (cm?.gameOver ?? false)) return;
        StartCoroutine(Show());
    }

    private IEnumerator Show()
    {
        _showing = true;
        bubble!.gameObject.SetActive(true);
        yield return new WaitForSeconds(ShowSeconds);
        bubble.gameObject.SetActive(false);
        _showing = false;
    }
}

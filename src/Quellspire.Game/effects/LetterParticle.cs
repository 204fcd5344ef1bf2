/*
 * Drives one floating letter: Start sets its size and starts the timed removal, while each physics
 * step lowers its alpha and moves it up.
 */
using System.Collections;
using System.Numerics;
using Quellspire.Engine;

namespace Quellspire.Game.Effects;

/// <summary>A short-lived letter sprite: it shrinks, rises and fades on each physics step, then removes itself.</summary>
public sealed class LetterParticle : Component
{
    public const float Lifetime = 0.7f;

    public SpriteRenderer? sr;
    public float alphaHere = 0.05f;

    protected override void Start()
    {
        sr = GetComponent<SpriteRenderer>();
        StartCoroutine(harakiri(Lifetime));
        transform.localScale = new Vector3(0.3f, 0.3f, 0.3f);
    }

    protected override void FixedUpdate()
    {
        if (sr != null)
        {
            var c = sr.color;
            // Starting from alpha 1, the default 0.05 per step reaches zero after 20 steps,
            // whatever the removal timer does.
            sr.color = new Color(c.r, c.g, c.b, c.a - alphaHere);
        }
        transform.Translate(new Vector3(0, 0.04f, 0));
    }

    public IEnumerator harakiri(float death)
    {
        yield return new WaitForSeconds(death);
        Destroy(gameObject);
    }
}

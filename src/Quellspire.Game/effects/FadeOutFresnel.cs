/*
 * Start gathers the renderers of the listed objects, then a coroutine lowers the property on their
 * shared materials in turn until timeToFade has passed.
 */
using System.Collections;
using System.Numerics;
using Quellspire.Engine;
using Quellspire.Game.Puzzles.PirateEgypt;

namespace Quellspire.Game.Effects;

/// <summary>Fades the rim light ("_FresnelPower") of some objects from 1.5 to 0, one renderer per frame.</summary>
public sealed class FadeOutFresnel : Component
{
    public const string Property = "_FresnelPower";

    public float timeToFade = 5f;
    public List<GameObject> objects = new();
    public List<Renderer> shaders = new();

    protected override void Start()
    {
        foreach (var o in objects)
            if (o?.GetComponent<Renderer>() is { } r) shaders.Add(r);
        StartCoroutine(Fade());
    }

    private IEnumerator Fade()
    {
        float elapsed = 0f;
        // Without the count check, an empty list would loop forever, since the only yield is
        // inside the foreach.
        while (elapsed < timeToFade && shaders.Count > 0)
            foreach (var r in shaders)
            {
                if (elapsed >= timeToFade) break;
                // One clock serves the whole list: at 2.5 s of 5, the renderer whose turn it is
                // gets 0.75.
                elapsed += Time.deltaTime;
                r.sharedMaterial.SetFloat(Property, MathX.Lerp(1.5f, 0f, elapsed / timeToFade));
                yield return null;
            }
    }
}

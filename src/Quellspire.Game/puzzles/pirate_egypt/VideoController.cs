using System.Collections;
using Quellspire.Engine;

namespace Quellspire.Game.Puzzles.PirateEgypt;

/// <summary>
/// Plays a scene by itself: sets the talker talking and, in the tomb, lights the tiles one after
/// another with waits shrinking by 1.2 each time, then starts the fire and opens the tomb.
/// The space key loads the next scene in build order.
/// </summary>
public sealed class VideoController : Component
{
    public Animator? talker;
    public bool egypt;
    public float tileDelay = 1f;
    public TileScript[] tiles = [];
    public ParticleBurst? fiya;
    public Animator? anim;

    protected override void Start()
    {
        talker?.SetBool("talking", true);
        if (egypt) StartCoroutine(tileSeq());
    }

    public IEnumerator tileSeq()
    {
        yield return new WaitForSeconds(tileDelay);
        foreach (var tile in tiles)
        {
            tile?.debugLight();
            tileDelay /= 1.2f;
            yield return new WaitForSeconds(tileDelay);
        }
        fiya?.Play();
        anim?.SetTrigger("Open");
    }

    protected override void Update()
    {
        if (Input.GetKeyDown("space")) SceneManager.LoadScene(SceneManager.GetActiveScene().buildIndex + 1);
    }
}

/// <summary>
/// A small particle effect: once played, it keeps a pool of child flames rising, flickering and
/// shrinking. The flames are made by <see cref="makeParticle"/>, given by the scene.
/// </summary>
public sealed class ParticleBurst : Component
{
    public Func<Transform, int, GameObject>? makeParticle;
    public int count = 12;
    public float lifetime = 0.9f;
    public float riseSpeed = 0.5f;
    public float spread = 0.2f;
    /// <summary>Where the flames rise from, in turn (local points).</summary>
    public System.Numerics.Vector3[] origins = [System.Numerics.Vector3.Zero];
    public bool isPlaying { get; private set; }

    private readonly List<(Transform t, float age, float x, float z)> _live = new();

    public void Play()
    {
        if (isPlaying || makeParticle == null) return;
        isPlaying = true;
        for (int i = 0; i < count; i++)
        {
            var p = makeParticle(transform, i).transform;
            _live.Add((p, lifetime * i / count, (Random.value - 0.5f) * spread, (Random.value - 0.5f) * spread));
        }
    }

    protected override void Update()
    {
        if (!isPlaying) return;
        for (int i = 0; i < _live.Count; i++)
        {
            var (t, age, x, z) = _live[i];
            age += Time.deltaTime;
            if (age > lifetime)
            {
                age -= lifetime;
                x = (Random.value - 0.5f) * spread;
                z = (Random.value - 0.5f) * spread;
            }
            float f = age / lifetime;
            var o = origins.Length > 0 ? origins[i % origins.Length] : System.Numerics.Vector3.Zero;
            t.localPosition = o + new System.Numerics.Vector3(x * (1 - f), riseSpeed * age, z * (1 - f));
            t.localScale = new System.Numerics.Vector3(1 - f * 0.8f);
            _live[i] = (t, age, x, z);
        }
    }
}

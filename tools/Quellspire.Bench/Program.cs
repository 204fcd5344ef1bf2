/*
 * Runs a scene of 1,000 moving, clickable objects for 10,000 fixed-step frames and prints what a
 * frame tick costs in time and memory. Main loads the scene, which runs Build to fill a shared
 * list of spinners, and then plans taps from that list and the camera, so loading has to come
 * before planning. During the run TapScript feeds the planned presses and releases in as input,
 * while each Spinner moves itself and counts the clicks that reach it. Main then reports on the
 * later half of the frames and turns the tap and error counts into the exit code.
 */
using System.Collections;
using System.Diagnostics;
using System.Numerics;
using Quellspire.Engine;

namespace Quellspire.Bench;

/// <summary>Turns and bobs its object a little each frame and counts taps on it.</summary>
public sealed class Spinner : Component
{
    /// <summary>
    /// Shared by all spinners' routines, so a pause creates no new wait object during the measured
    /// frames.
    /// </summary>
    private static readonly WaitForSeconds[] Waits = [new(0.1f), new(0.25f), new(0.5f)];
    public float phase;
    public int ticks;
    public int taps;
    private Vector3 _home;

    protected override void Start()
    {
        // Position and phase must be set before this runs: the bob is centred on this position,
        // and Loop reads phase only once.
        _home = transform.localPosition;
        StartCoroutine(Loop());
    }

    protected override void Update()
    {
        float t = Time.time + phase;
        // Offsets the stored home, not the current position, so rounding errors can't add up into
        // drift over thousands of frames.
        transform.localPosition = _home + new Vector3(0f, 0.05f * MathF.Sin(t * 2f), 0f);
        transform.Rotate(0f, 45f * Time.deltaTime, 0f);
    }

    public override void OnPointerClick(PointerEventData e) => taps++;

    private IEnumerator Loop()
    {
        // Staggers the count so that spinners don't all pause on the same frame; phase 0.5 starts
        // it at 5.
        int i = (int)(phase * 10f);
        while (true)
        {
            yield return null;
            ticks++;
            // Every twentieth step adds a timed pause. Counting from 0, step 20 picks index 20 % 3
            // = 2 (0.5 s), step 40 index 1 (0.25 s) and step 60 index 0 (0.1 s).
            if (++i % 20 == 0) yield return Waits[i % Waits.Length];
        }
    }
}

/// <summary>Presses and releases the primary touch at planned frames; allocation-free while polling.</summary>
public sealed class TapScript : IInputSource
{
    private (int frame, Vector2 at)[] _taps = [];
    private int _next;
    private bool _releaseNext;
    private Vector2 _at;

    public void Plan((int frame, Vector2 at)[] taps) { _taps = taps; _next = 0; }

    public void Poll(InputState input, Runtime runtime)
    {
        if (_releaseNext)
        {
            _releaseNext = false;
            input.AddTouch(new Touch { fingerId = 0, position = _at, phase = TouchPhase.Ended, tapCount = 1 });
            return;
        }
        // The frame must match exactly and _next moves only on a match, so planned frames must
        // ascend and lie at least two apart, because the poll after a press handles only its
        // release.
        if (_next < _taps.Length && _taps[_next].frame == runtime.Clock.frameCount)
        {
            _at = _taps[_next++].at;
            _releaseNext = true;
            input.AddTouch(new Touch { fingerId = 0, position = _at, phase = TouchPhase.Began, tapCount = 1 });
        }
    }
}

public static class Program
{
    private const int Objects = 1000;
    private const int Frames = 10_000;
    private const int SteadyFrames = 5_000;
    private const float Dt = 1f / 60f;

    public static int Main(string[] args)
    {
        int tweens = 0, animators = 0;
        bool traceAlloc = false;
        for (int i = 0; i < args.Length; i++)
        {
            // Consumes the value along with the option; text that doesn't parse gives 0.
            if (args[i] == "--tweens" && i + 1 < args.Length) int.TryParse(args[++i], out tweens);
            else if (args[i] == "--animators" && i + 1 < args.Length) int.TryParse(args[++i], out animators);
            else if (args[i] == "--trace-alloc") traceAlloc = true;
        }

        var spinners = new List<Spinner>();
        var catalog = new SceneCatalog().Add("Bench", rt => Build(rt, spinners, tweens, animators));
        var input = new TapScript();
        var runtime = new Runtime(catalog, new ServiceSet { Input = input });
        runtime.Screen.SetSize(540, 1170);
        runtime.Scenes.LoadSceneImmediate("Bench");
        var cam = runtime.MainCamera ?? throw new InvalidOperationException("no camera");
        input.Plan(PlanTaps(cam, spinners));

        var cost = new long[Frames];
        long allocStart = 0;
        int gcStart = 0;
        for (int f = 0; f < Frames; f++)
        {
            // Baselines are taken at f = 5000, which keeps scene loading and warm-up out of the
            // totals.
            if (f == Frames - SteadyFrames)
            {
                allocStart = GC.GetAllocatedBytesForCurrentThread();
                gcStart = GC.CollectionCount(0);
            }
            long a0 = traceAlloc ? GC.GetAllocatedBytesForCurrentThread() : 0;
            long t0 = Stopwatch.GetTimestamp();
            runtime.Tick(Dt);
            cost[f] = Stopwatch.GetTimestamp() - t0;
            if (traceAlloc && f >= Frames - SteadyFrames && GC.GetAllocatedBytesForCurrentThread() - a0 is > 0 and var bytes)
                Console.WriteLine($"  frame {runtime.Clock.frameCount}: {bytes} bytes");
        }
        // Read before the slice, sort and LINQ calls below, which allocate too.
        long allocated = GC.GetAllocatedBytesForCurrentThread() - allocStart;
        int gcs = GC.CollectionCount(0) - gcStart;

        // The range makes a copy, so cost stays in frame order. Once sorted, index 2500 is the
        // median and 4750 the 95th percentile.
        var steady = cost[(Frames - SteadyFrames)..];
        Array.Sort(steady);
        double Us(long ticks) => ticks * 1e6 / Stopwatch.Frequency;
        int taps = spinners.Sum(s => s.taps);
        int errors = runtime.Log.entries.Count(e => e.level == LogLevel.Error);

        Console.WriteLine($"Quellspire frame benchmark: {Objects} objects (component + routine each), {Frames} frames at 1/60 s, {tweens} tweens, {animators} animators");
        Console.WriteLine($"  taps delivered       : {taps} of {PlannedTapCount}");
        Console.WriteLine($"  routine steps        : {spinners.Sum(s => (long)s.ticks)}");
        Console.WriteLine($"  median frame         : {Us(steady[steady.Length / 2]):F1} µs (last {SteadyFrames} frames)");
        Console.WriteLine($"  95th percentile      : {Us(steady[(int)(steady.Length * 0.95)]):F1} µs");
        Console.WriteLine($"  worst frame          : {Us(steady[^1]):F1} µs");
        Console.WriteLine($"  allocated per frame  : {(double)allocated / SteadyFrames:F1} bytes (steady state, {allocated} bytes over {SteadyFrames} frames)");
        Console.WriteLine($"  gen0 collections     : {gcs} (steady state)");
        Console.WriteLine($"  errors logged        : {errors}");
        // Timing doesn't affect the exit code; a logged error or a missed tap does.
        return errors == 0 && taps == PlannedTapCount ? 0 : 1;
    }

    private const int PlannedTapCount = 20;

    /// <summary>Taps spread over the run, half of them in the steady-state window, each on a spinner's centre.</summary>
    private static (int frame, Vector2 at)[] PlanTaps(Camera cam, List<Spinner> spinners)
    {
        var taps = new (int, Vector2)[PlannedTapCount];
        int pick = 0;
        for (int i = 0; i < taps.Length; i++)
        {
            Vector3 p;
            // 137 shares no factor with 1,000, so the picks (0, 137, 274, ...) reach every spinner
            // before repeating. Off-screen ones are skipped, so at least one must be in view.
            do p = cam.WorldToScreenPoint(spinners[pick++ * 137 % spinners.Count].transform.position);
            while (p.X < 0 || p.Y < 0 || p.X >= cam.pixelWidth || p.Y >= cam.pixelHeight || p.Z <= 0);
            // Frames run 250, 725, ... 9275 in steps of 9500 / 20 = 475.
            taps[i] = (250 + i * (Frames - 500) / PlannedTapCount, new Vector2(p.X, p.Y));
        }
        return taps;
    }

    private static void Build(Runtime rt, List<Spinner> spinners, int tweens, int animators)
    {
        var camGo = new GameObject(rt, "Main Camera") { tag = "MainCamera" };
        camGo.AddComponent<Camera>();
        camGo.transform.position = new Vector3(0f, 0f, -70f);

        const int cols = 25;
        var root = new GameObject(rt, "Grid");
        for (int i = 0; i < Objects; i++)
        {
            var go = new GameObject(rt, $"Cube{i}", root.transform);
            int x = i % cols, y = i / cols;
            // Lays out 25 columns by 40 rows around the origin: object 0 sits at (-14.4, -24) and
            // object 999 at (14.4, 22.8).
            go.transform.localPosition = new Vector3((x - cols / 2) * 1.2f, (y - 20) * 1.2f, 0f);
            go.transform.localScale = new Vector3(0.8f, 0.8f, 0.8f);
            go.AddComponent<BoxCollider>();
            var s = go.AddComponent<Spinner>();
            s.phase = i * 0.1f;
            spinners.Add(s);
            if (i < tweens)
                rt.Tweens.Scale(go.transform, new Vector3(0.9f, 0.9f, 0.9f), 0.5f + i % 7 * 0.1f)
                    .SetEase(Ease.InOutSine).SetLoops(-1, LoopType.PingPong);
            if (i < animators)
            {
                var anim = go.AddComponent<Animator>();
                var tr = go.transform;
                int beats = 0;
                // Each clip captures its own object's transform and counter, so clips can't be
                // shared between objects. Lengths run from 1 to 2 s.
                var clip = new AnimationClip(1f + i % 5 * 0.25f, loop: true)
                    .AddCurve(AnimationCurve.EaseInOut(0f, 0.8f, 1f, 0.9f), v => tr.localScale = new Vector3(v, v, v))
                    .AddEvent(0.5f, () => beats++);
                anim.AddState("Idle").AddState("Pulse", clip).AddTransition(null, "Pulse", "pulse").Play("Idle");
                anim.SetTrigger("pulse");
            }
        }
    }
}

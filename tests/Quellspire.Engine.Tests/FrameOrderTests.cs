using System.Collections;
using System.Numerics;
using Quellspire.Engine;
using Quellspire.Testing;

namespace Quellspire.Engine.Tests;

/// <summary>One frame in which every slot has work, recorded in the order the slots ran.</summary>
public class FrameOrderTests
{
    /// <summary>The frame's slots, in the order the runtime promises.</summary>
    private static readonly string[] Slots =
    [
        "host request",
        "input",
        "trigger enter",
        "FixedUpdate",
        "pointer down",
        "Update",
        "next-frame routine",
        "tween",
        "audio",
        "LateUpdate",
        "render",
        "end-of-frame routine",
        "deferred destroy",
        "scene load",
        "frame ended",
    ];

    /// <summary>
    /// Silent while log is null, which keeps the warm-up ticks out of the record.
    /// </summary>
    private sealed class Slot : Component
    {
        public List<string>? log;
        /// <summary>
        /// Set on the victim only, so destroying any other Slot logs nothing.
        /// </summary>
        public string? onDestroy;
        public override void OnPointerDown(PointerEventData e) => log?.Add("pointer down");
        public override void OnTriggerEnter(Collider other) => log?.Add("trigger enter");
        protected override void FixedUpdate() => log?.Add("FixedUpdate");
        protected override void Update() => log?.Add("Update");
        protected override void LateUpdate() => log?.Add("LateUpdate");
        protected override void OnDestroy() { if (onDestroy != null) log?.Add(onDestroy); }

        /// <summary>
        /// What is yielded picks the slot: null resumes on the next frame, WaitForEndOfFrame at the
        /// end of the current one.
        /// </summary>
        public IEnumerator After(object wait, string label)
        {
            yield return wait;
            log?.Add(label);
        }
    }

    /// <summary>
    /// Logs and then passes the poll on to the real source; without that the queued touch would not
    /// arrive and "pointer down" would be missing.
    /// </summary>
    private sealed class LoggingInput(IInputSource inner, List<string> log) : IInputSource
    {
        public void Poll(InputState input, Runtime runtime) { log.Add("input"); inner.Poll(input, runtime); }
    }

    /// <summary>
    /// Stop marks the audio slot, because the short clip runs out during the recorded tick and its
    /// voice is then stopped.
    /// </summary>
    private sealed class LoggingAudio(List<string> log) : IAudioBackend
    {
        public void Play(int voice, AudioClip clip, float volume, float pitch, bool loop, float startSeconds) { }
        public void Stop(int voice) => log.Add("audio");
        public void Update(int voice, float volume, float pitch) { }
    }

    private static GameObject Box(string name, Vector3 position, bool trigger)
    {
        var go = new GameObject(name);
        go.transform.position = position;
        var box = go.AddComponent<BoxCollider>();
        box.size = new Vector3(0.5f, 0.5f, 0.5f);
        box.isTrigger = trigger;
        return go;
    }

    [Fact]
    public void Every_slot_of_a_frame_runs_in_the_promised_order()
    {
        var log = new List<string>();
        var h = Harness.Empty(new SceneCatalog().Add("B", _ => log.Add("scene load")));
        var rt = h.Runtime;
        rt.Services.Input = new LoggingInput(h.Input, log);
        rt.Services.Audio = new LoggingAudio(log);
        new GameObject("HostReceiver").AddComponent<HostMessageReceiver>(); // requests flow while one exists
        rt.Bridge.Router.Register<Slot>("Ping", (s, _) => s.log?.Add("host request"));

        new GameObject("Main Camera") { tag = "MainCamera" }.AddComponent<Camera>();
        // The solid box sits straight ahead of the camera to receive the touch. The gate stands 3
        // units aside, so the half-unit boxes do not overlap and cannot set off a trigger early.
        var slot = Box("Slot", new Vector3(0, 0, 5), trigger: false).AddComponent<Slot>();
        var gate = Box("Gate", new Vector3(3, 0, 5), trigger: true).AddComponent<Slot>();
        var victim = new GameObject("Victim").AddComponent<Slot>();
        var clip = new AudioClip("blip", new float[441]); // 10 ms: it ends inside the recorded frame
        var source = slot.gameObject.AddComponent<AudioSource>();
        source.clip = clip;
        h.Runtime.Tick(0.02f);
        h.Runtime.Tick(0.02f);

        foreach (var s in new[] { slot, gate, victim }) s.log = log;
        victim.onDestroy = "deferred destroy";
        // Made after the warm-up and placed inside the gate, so the overlap is first seen in the
        // recorded tick. Gravity is off to keep the ball there.
        var ball = new GameObject("Ball");
        ball.transform.position = gate.transform.position;
        ball.AddComponent<SphereCollider>().radius = 0.1f;
        ball.AddComponent<Rigidbody>().useGravity = false;
        h.SendHost("Slot", "Ping", "");
        h.Input.Enqueue([new Touch { fingerId = 0, position = h.ScreenPointOf(slot.gameObject), phase = TouchPhase.Began }]);
        slot.StartCoroutine(slot.After(null!, "next-frame routine"));
        slot.StartCoroutine(slot.After(WaitForEndOfFrame.Instance, "end-of-frame routine"));
        rt.Tweens.Value(0f, 1f, 1f, _ => log.Add("tween"));
        source.Play();
        rt.Render = _ => log.Add("render");
        // Destroy and LoadScene only queue their work here; their entries must appear late in the
        // tick, after rendering and the end-of-frame routine.
        rt.Destroy(victim.gameObject);
        rt.Scenes.LoadScene("B");
        rt.FrameEnded += _ => log.Add("frame ended");
        log.Clear();

        rt.Tick(0.02f);

        // Merges neighbouring repeats only, since slot and gate both log Update and similar calls.
        // A slot that ran again later in the frame would stay in the list and fail the comparison.
        var order = log.Where((s, i) => i == 0 || log[i - 1] != s).ToArray();
        Assert.Equal(Slots, order);
    }
}

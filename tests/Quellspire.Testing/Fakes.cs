/*
 * Stands in for the devices and services the runtime talks to, so a test can drive them and check
 * the outcome in memory. A test sets properties or queues work on a fake, lets the runtime call it
 * through its interface, then reads the recorded lists and counters. Nothing here steps the
 * runtime or waits: each call finishes before it returns. State lives in the instance and is not
 * cleared by these classes, so records build up for as long as one fake is used.
 */
using System.Collections.Concurrent;
using Quellspire.Engine;

namespace Quellspire.Testing;

/// <summary>Host transport that records what the runtime sent and lets a test queue requests.</summary>
public sealed class RecordingHostChannel : IHostChannel
{
    /// <summary>
    /// A concurrent queue lets a test push from one thread while the runtime receives on another;
    /// the recording lists are plain and have no such guard.
    /// </summary>
    private readonly ConcurrentQueue<HostRequest> _incoming = new();
    public List<string> Sent { get; } = new();
    public int ReadySignals { get; private set; }
    public void Push(HostRequest r) => _incoming.Enqueue(r);
    public bool TryReceive(out HostRequest request) => _incoming.TryDequeue(out request);
    /// <summary>
    /// Recorded twice: bare in Sent, prefixed in Lines. Send("a") followed by SignalScene("b")
    /// leaves Lines as "message a", "scene b", an order the separate lists cannot show.
    /// </summary>
    public void Send(string message) { Sent.Add(message); Lines.Add("message " + message); }
    public void SignalReady() => ReadySignals++;
    /// <summary>Scene names announced as loaded and started, in order.</summary>
    public List<string> SceneSignals { get; } = new();
    public void SignalScene(string sceneName) { SceneSignals.Add(sceneName); Lines.Add("scene " + sceneName); }
    /// <summary>Messages and scene lines in the one order the host would read them.</summary>
    public List<string> Lines { get; } = new();
    /// <summary>Answers to requests that could not be carried out, in order.</summary>
    public List<HostAnswer> Answers { get; } = new();
    public void Answer(int sender, HostAnswer answer) => Answers.Add(answer);
}

/// <summary>Audio device that records voices started and stopped.</summary>
public sealed class RecordingAudioBackend : IAudioBackend
{
    public List<(int voice, string clip, float volume, float pitch, bool loop)> Started { get; } = new();
    public List<int> Stopped { get; } = new();
    /// <summary>
    /// Keeps the clip's name rather than the clip, and drops the start offset. Later volume or
    /// pitch changes go to Update, which records nothing, so Started holds the values at the start
    /// only.
    /// </summary>
    public void Play(int voice, AudioClip clip, float volume, float pitch, bool loop, float startSeconds) =>
        Started.Add((voice, clip.name, volume, pitch, loop));
    public void Stop(int voice) => Stopped.Add(voice);
    public void Update(int voice, float volume, float pitch) { }
}

/// <summary>Location service whose position a test sets.</summary>
public sealed class FakeLocation : ILocationProvider
{
    public bool isEnabledByUser { get; set; } = true;
    public LocationServiceStatus status { get; set; } = LocationServiceStatus.Stopped;
    public LocationInfo lastData { get; set; }
    public int Starts { get; private set; }
    /// <summary>Status the service reaches on Start.</summary>
    public LocationServiceStatus StatusOnStart { get; set; } = LocationServiceStatus.Running;
    /// <summary>
    /// The status changes within the call, with no initializing phase, so set StatusOnStart
    /// beforehand to play a failed start. Repeated calls are counted too.
    /// </summary>
    public void Start(float desiredAccuracyMeters = 10, float updateDistanceMeters = 10) { Starts++; status = StatusOnStart; }
    public void Stop() => status = LocationServiceStatus.Stopped;
    public void MoveTo(double latitude, double longitude) => lastData = new LocationInfo(latitude, longitude, 0, 5, 0);
}

public sealed class FakeCompass : ICompass
{
    public bool enabled { get; set; }
    public float trueHeading { get; set; }
    public float magneticHeading { get; set; }
}

/// <summary>Permissions a test grants or refuses; requests are recorded.</summary>
public sealed class FakePermissions : IPermissions
{
    public HashSet<string> Granted { get; } = new();
    public List<string> Requested { get; } = new();
    public bool GrantOnRequest { get; set; } = true;
    public bool HasUserAuthorizedPermission(string permission) => Granted.Contains(permission);
    /// <summary>
    /// The grant is stored before the callback runs, so a callback that checks the permission sees
    /// the new state. A refusal leaves an earlier grant in place.
    /// </summary>
    public void RequestUserPermission(string permission, Action<bool>? answered = null)
    {
        Requested.Add(permission);
        if (GrantOnRequest) Granted.Add(permission);
        answered?.Invoke(GrantOnRequest);
    }
}

public sealed class FakeGallery : IGallery
{
    public List<(string album, string file, int bytes)> Saved { get; } = new();
    public bool Fail { get; set; }
    /// <summary>
    /// A refused save records nothing, yet detail is set on both paths. Only the image's length is
    /// kept.
    /// </summary>
    public bool SaveImage(byte[] png, string album, string fileName, out string detail)
    {
        if (Fail) { detail = "gallery refused"; return false; }
        Saved.Add((album, fileName, png.Length));
        detail = $"{album}/{fileName}";
        return true;
    }
}

public sealed class FakeScreenCapture : IScreenCapture
{
    public int Captures { get; private set; }
    public Texture2D? ReadScreen() { Captures++; return new Texture2D(8, 16); }
}

/// <summary>Content files held in memory.</summary>
public sealed class MemoryContent : IContentStore
{
    /// <summary>
    /// Ordinal keys make paths case-sensitive on every platform. A missing path reads as null, an
    /// empty file as empty text or zero bytes.
    /// </summary>
    public Dictionary<string, string> Files { get; } = new(StringComparer.Ordinal);
    public bool Exists(string relativePath) => Files.ContainsKey(relativePath);
    public string? ReadText(string relativePath) => Files.TryGetValue(relativePath, out var t) ? t : null;
    public byte[]? ReadBytes(string relativePath) => Files.TryGetValue(relativePath, out var t) ? System.Text.Encoding.UTF8.GetBytes(t) : null;
}

/// <summary>Input of scripted frames: each frame takes the next queued touch list and keys.</summary>
public sealed class ScriptedInput : IInputSource
{
    private readonly Queue<(Touch[] touches, string[] keys)> _frames = new();
    public void Enqueue(Touch[] touches, params string[] keys) => _frames.Enqueue((touches, keys));
    public int Pending => _frames.Count;
    public System.Numerics.Vector3 DeviceMove { get; set; }
    public System.Numerics.Vector2 DeviceTurn { get; set; }

    /// <summary>
    /// Movement and turn are held values applied on every poll, while touches and keys last one
    /// frame each. With one queued frame holding key "a", the first poll sets "a" and the second
    /// clears it; without that clearing call the key could stay down after the script ends.
    /// </summary>
    public void Poll(InputState input, Runtime runtime)
    {
        input.deviceMove = DeviceMove;
        input.deviceTurn = DeviceTurn;
        if (_frames.Count == 0) { input.SetKeys([]); return; }
        var (touches, keys) = _frames.Dequeue();
        foreach (var t in touches) input.AddTouch(t);
        input.SetKeys(keys);
    }
}

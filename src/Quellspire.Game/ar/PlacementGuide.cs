using System.Numerics;
using Quellspire.Engine;
using Quellspire.Engine.AR;

namespace Quellspire.Game.AR;

/// <summary>
/// Keeps a placement a newcomer cannot get wrong: the floor is found only as far away as the placed
/// content needs to be seen whole (its width and height against the camera's view, for the window's
/// shape), and once the content is placed the device turns, within <see cref="settleSeconds"/>, to
/// look at its middle. The content stays at the tapped pose.
/// </summary>
public sealed class PlacementGuide : Component
{
    public PlaceSingleObjectOnPlane? placement;
    /// <summary>Width and height (metres) of what must be seen whole, standing on the floor.</summary>
    public Vector2 contentSize = new(1.3f, 2.3f);
    /// <summary>Room to spare around the content, as a factor on the distance.</summary>
    public float margin = 1.15f;
    public float settleSeconds = 0.6f;
    /// <summary>Where in the content (its own space) what must be seen stands: the foot of it, usually on the floor.</summary>
    public Vector3 focus;
    /// <summary>
    /// The part of the view's height, from the bottom, that UI will cover once the content is placed (a
    /// dialog box that opens at once), as a fraction; what must be seen is framed in the view above it.
    /// </summary>
    public Func<float>? coveredBelow;
    /// <summary>When set, what must be seen stands where this object of the content stands (its name), raised by <see cref="focus"/>'s height.</summary>
    public string? focusObject;
    /// <summary>False: the floor is taken at any distance and only the turn to the content is made (a world the phone stands in).</summary>
    public bool findFar = true;
    /// <summary>
    /// True: floor nearer than the content needs takes the tap too, and the content stands farther out on
    /// the same bearing, where it is seen whole (a world whose floor band would be thin on a wide window).
    /// </summary>
    public bool pushOut;
    /// <summary>The tap-to-place hint: it gives a nudge when a tap lands on floor too near to take the content.</summary>
    public RectTransform? tapHint;
    private bool _framed;
    private readonly List<ARRaycastHit> _hits = new();

    /// <summary>Taps that landed on the floor too near to place (each gets the nudge).</summary>
    public int tooNear { get; private set; }

    /// <summary>The nearest distance (metres) at which a camera of this vertical field of view and aspect sees the content whole.</summary>
    public static float FitDistance(Vector2 size, float fieldOfView, float aspect, float margin, float covered = 0)
    {
        float tanV = MathF.Tan(fieldOfView * 0.5f * MathX.Deg2Rad);
        float across = size.X * 0.5f / (tanV * aspect);
        // Looking at its middle from about eye height; a little more than half its height either way,
        // within the part of the view left open above what UI covers.
        float up = (size.Y * 0.5f + 0.1f) / (tanV * (1f - Math.Clamp(covered, 0f, 0.8f)));
        return MathF.Max(across, up) * margin;
    }

    /// <summary>
    /// Adds a guide to a placement scene for what must be seen of its content: <paramref name="size"/>
    /// (metres) standing at <paramref name="focus"/> in the content's space. With <paramref name="dialogAtOnce"/>
    /// the content's dialog box opens as it appears, and what must be seen is framed above the box;
    /// without <paramref name="findFar"/> the floor is taken at any distance (the phone then only turns).
    /// </summary>
    public static PlacementGuide Add(ARPlacementObjects kit, Vector3 focus, Vector2 size, bool dialogAtOnce, bool findFar = true)
    {
        var guide = kit.hintCanvas.gameObject.AddComponent<PlacementGuide>();
        guide.findFar = findFar;
        guide.placement = kit.placement;
        guide.tapHint = kit.tapToPlaceHint.gameObject.rectTransform;
        guide.focus = focus;
        guide.contentSize = size;
        if (dialogAtOnce)
        {
            var canvas = kit.hintCanvas.gameObject.rectTransform!;
            guide.coveredBelow = () => Dialog.DialogBoxKit.CoveredFraction(canvas.rect.size);
        }
        return guide;
    }

    /// <summary>The covered part of the view's height now (0 when nothing is said to cover it).</summary>
    private float Covered() => Math.Clamp(coveredBelow?.Invoke() ?? 0f, 0f, 0.8f);

    /// <summary>Taps that found no floor at all (a wall, the ceiling, floor not found yet): they get the nudge too.</summary>
    public int missed { get; private set; }

    private void Nudge(bool near)
    {
        if (near) tooNear++;
        else missed++;
        Debug.Log(near ? "Placement: that floor is too near; tap a few steps away." : "Placement: no floor there; tap the floor where the dots are.");
        if (tapHint == null) return;
        var tweens = runtime.Tweens;
        tweens.Cancel(tapHint);
        tapHint.localScale = Vector3.One;
        tweens.To(tapHint, () => tapHint.localScale.X, v => tapHint.localScale = new Vector3(v, v, 1), 1.15f, 0.12f)
            .OnComplete(() => tweens.To(tapHint, () => tapHint.localScale.X, v => tapHint.localScale = new Vector3(v, v, 1), 1f, 0.2f));
    }

    protected override void Update()
    {
        var p = placement;
        var cam = p?.m_SessionOrigin?.camera;
        if (p == null || cam == null) return;
        var ray = p.m_RaycastManager;
        // A real camera tracks its printed marker only from a few steps: any floor in view will do, the
        // player steps back to see the content whole.
        bool realCamera = p.m_SessionOrigin?.cameraFeed != null;
        if (ray != null && realCamera) ray.minimumPlaneDistance = 0;
        if (ray != null && findFar && !realCamera)
        {
            float near = FitDistance(contentSize, cam.fieldOfView, cam.aspect, margin, Covered());
            ray.minimumPlaneDistance = near;
            ray.pushNearHitsOut = pushOut;
            if (!p.hasPlaced && Input.touchCount > 0 && Input.GetTouch(0).phase == TouchPhase.Began && !p.tapIsTaken(Input.GetTouch(0).position))
            {
                // On the floor but too near, or off the floor: the hint says again where to tap.
                var at = Input.GetTouch(0).position;
                ray.minimumPlaneDistance = 0;
                bool floor = ray.Raycast(at, _hits, TrackableType.PlaneWithinPolygon);
                ray.minimumPlaneDistance = near;
                if (!floor) Nudge(near: false);
                else if (!ray.Raycast(at, _hits, TrackableType.PlaneWithinPolygon)) Nudge(near: true);
            }
        }
        if (_framed || !p.hasPlaced || p.spawnedObject == null) return;
        _framed = true;
        var pose = cam.GetComponent<ARDevicePoseDriver>();
        var origin = p.m_SessionOrigin!;
        var foot = focusObject != null && FindObject(focusObject) is { } named
            ? named.transform.position + MathX.Up * focus.Y
            : p.spawnedObject.transform.TransformPoint(focus);
        var middle = foot + MathX.Up * (contentSize.Y * 0.5f);
        float covered = Covered();
        if (covered > 0)
        {
            // Aim below the middle so that it shows at the middle of the open part of the view.
            float tanV = MathF.Tan(cam.fieldOfView * 0.5f * MathX.Deg2Rad);
            var flat = middle - cam.transform.position;
            float dist = new Vector2(flat.X, flat.Z).Length();
            middle -= MathX.Up * (dist * tanV * covered);
        }
        pose?.LookToward(origin.WorldToSession(middle), settleSeconds);
    }
}

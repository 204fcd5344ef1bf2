using System.Numerics;
using Quellspire.Engine;
using Quellspire.Engine.AR;

namespace Quellspire.Game.AR;

/// <summary>
/// Places the scene's content once: the first fresh touch on a detected plane (not on an object
/// with a collider, nor on a UI element that takes the pointer) puts a copy of the template there,
/// facing the camera and upright, anchors it, and turns plane detection and the point cloud off.
/// </summary>
public sealed class PlaceSingleObjectOnPlane : Component
{
    public Template? m_PlacedPrefab;
    public bool hasPlaced;
    public ARPlaneManager? planeManager;
    public ARPointCloudManager? pointCloudManager;
    public UIManager? uiManager;
    public ReferencePointManagerSinglePrefab? ar_ReferencePointManager;
    private GameObject? _spawnedObject;
    /// <summary>Raised once the content is placed, after <see cref="hasPlaced"/> is true.</summary>
    public static event Action? onPlacedObject;
    public ARRaycastManager? m_RaycastManager;
    private static readonly List<ARRaycastHit> s_Hits = new();
    public ARSessionOrigin? m_SessionOrigin;

    public Template? placedPrefab { get => m_PlacedPrefab; set => m_PlacedPrefab = value; }
    public GameObject? spawnedObject { get => _spawnedObject; set => _spawnedObject = value; }

    protected override void Awake()
    {
        planeManager ??= GetComponent<ARPlaneManager>();
        pointCloudManager ??= GetComponent<ARPointCloudManager>();
        m_SessionOrigin ??= GetComponent<ARSessionOrigin>();
        m_RaycastManager ??= GetComponent<ARRaycastManager>();
    }

    /// <summary>
    /// A message target for the host app: logs the text. The text comes from outside, so it is logged
    /// cleaned and shortened and cannot forge or hide log lines.
    /// </summary>
    public void handleFlutterMessage(string message) => Debug.Log(HostRequestRouter.Printable(message, 500));

    /// <summary>True when a physics ray through the screen point hits any collider.</summary>
    public bool colliderRaycast(Vector2 screenPoint)
    {
        var cam = m_SessionOrigin?.camera;
        if (cam == null) return false;
        var ray = cam.ScreenPointToRay(screenPoint);
        var root = m_SessionOrigin!.trackablesParent;
        var local = new Ray(root.InverseTransformPoint(ray.origin), root.InverseTransformDirection(ray.direction));
        // A collider the ray starts inside (the phone's own body) is not hit.
        return runtime.Physics.Raycast(local, out _);
    }

    /// <summary>
    /// True when a UI element that takes the pointer (a button, slider, toggle, the dialog box...) is
    /// under the screen point: the same UI the pointer dispatch hands a press to before any collider.
    /// </summary>
    public bool uiRaycast(Vector2 screenPoint) => runtime.Pointer.UiRaycaster?.Raycast(screenPoint) != null;

    /// <summary>Whether a tap at the screen point is meant for something on the screen or in the room rather than for placement.</summary>
    public bool tapIsTaken(Vector2 screenPoint) => uiRaycast(screenPoint) || colliderRaycast(screenPoint);

    /// <summary>Frames of scanning before the content is built ahead (the scene's first frames stay quick).</summary>
    private const int PrebuildAfterFrames = 20;
    private int _scanFrames;

    protected override void Update()
    {
        if (hasPlaced || spawnedObject != null) return;
        // Built while the floor is scanned, so the tap that places it only wakes it.
        if (++_scanFrames == PrebuildAfterFrames && m_PlacedPrefab != null) runtime.Prebuild(m_PlacedPrefab);
        if (Input.touchCount == 0) return;
        var touch = Input.GetTouch(0);
        if (touch.phase != TouchPhase.Began) return;
        // A tap on a UI element or on an object with a collider is meant for it, not for placement.
        if (tapIsTaken(touch.position)) return;
        if (m_RaycastManager == null || !m_RaycastManager.Raycast(touch.position, s_Hits, TrackableType.PlaneWithinPolygon)) return;
        if (m_PlacedPrefab == null)
        {
            Debug.Error("PlaceSingleObjectOnPlane: no template to place; the tap is ignored.");
            return;
        }
        Debug.Log("logic here");
        var hitPose = s_Hits[0].pose;
        uiManager?.PlacedObject();
        ar_ReferencePointManager?.AddReferencePoint(hitPose);

        spawnedObject = Instantiate(m_PlacedPrefab);
        var content = spawnedObject.transform;
        var arCamera = FindObject("AR Camera")?.transform ?? m_SessionOrigin?.camera?.transform;
        if (m_SessionOrigin != null)
        {
            m_SessionOrigin.MakeContentAppearAt(content, hitPose.position);
            if (arCamera != null)
            {
                // The camera's quaternion components are read as degrees: close to a half turn whatever the heading.
                var c = arCamera.rotation;
                m_SessionOrigin.MakeContentAppearAt(content, MathX.Euler(0, c.Y - 180f, c.Z));
            }
        }
        if (arCamera != null)
        {
            content.LookAt(arCamera.position, MathX.Up);
            var e = content.eulerAngles;
            content.eulerAngles = new Vector3(0, e.Y, e.Z);
        }
        Debug.Log("object instantiated");
        if (spawnedObject.GetComponent<ARAnchor>() == null)
        {
            Debug.Log("adding ARAnchor");
            spawnedObject.AddComponent<ARAnchor>();
        }
        else Debug.Log("object already has an ARAnchor");

        if (m_SessionOrigin?.cameraFeed != null) AddContactShadow(spawnedObject);
        if (planeManager != null) planeManager.enabled = false;
        if (pointCloudManager != null) pointCloudManager.enabled = false;
        hasPlaced = true;
        onPlacedObject?.Invoke();
    }

    /// <summary>On a real floor: the soft shadow under what must be seen of the content (the guide's size), else under a metre of it.</summary>
    private void AddContactShadow(GameObject content)
    {
        var guide = FindObjectOfType<PlacementGuide>();
        float width = guide?.contentSize.X ?? 1f;
        ContactShadow.Add(content, guide?.focus ?? Vector3.Zero, width * 1.3f, MathF.Max(0.5f, width * 0.45f));
    }

    /// <summary>Drops every subscriber of the static event (tests).</summary>
    static PlaceSingleObjectOnPlane() => ProcessState.Register(nameof(PlaceSingleObjectOnPlane), ResetStatics);

    internal static void ResetStatics() { onPlacedObject = null; s_Hits.Clear(); }
}

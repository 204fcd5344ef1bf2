using System.Collections;
using System.Numerics;
using Quellspire.Engine;
using Quellspire.Game.Dialog;

namespace Quellspire.Game.Puzzles.FutureWesternBedroom;

/// <summary>
/// The doorway into another world. Sits on the doorway's trigger object, a child of the portal. The
/// other world's materials carry "_StencilComp": 3 while the player is outside (that world shows only
/// through the doorway's stencil mark), 6 once the player is through (it shows everywhere except the
/// doorway, which then shows the real room). The side is the phone's point just in front of its lens
/// against the trigger object's local x-z plane (+y is in front), tested while the phone is in the
/// trigger. A one-way portal starts to shrink 5 s after it is reached and is gone 5 s later; a player
/// still outside then gets the scene again from the start.
/// </summary>
public sealed class PortalManager : Component
{
    public const string StencilProperty = "_StencilComp";
    public const int StencilInsideMark = 3;
    public const int StencilOutsideMark = 6;
    public const string PlayerTag = "Player";

    /// <summary>Seconds from reaching a one-way portal to the start of its closing, and from there to its end.</summary>
    public const float CloseDelay = 5f, CloseDuration = 5f;

    /// <summary>Width scale lost per second while closing.</summary>
    public const float ShrinkRate = 0.3f;

    public Transform? portal;
    public float portalScaleX;
    public bool oneWayPortal;
    public Renderer[] rend = [];
    public List<Material> materialList = new();
    public Vector3 camPostionInPortalSpace;
    public bool wasInFront;
    public bool inOtherWorld;
    public bool hasCollided;
    public bool debug;
    public bool isClosing;

    // Set while this portal switches its own trigger off: the exit that raises is not the player leaving.
    private bool _closingOwnTrigger;
    private GameObject? _player;
    // World canvases of the other world (those that carry a stencil test) follow the materials.
    private readonly List<Canvas> _canvases = new();

    /// <summary>
    /// Notes every renderer's materials and the stencil-tested canvases, each time the materials are set
    /// (at the start and at each crossing), so that parts made after the start (the stones a tower puts
    /// on its pegs) follow the stencil rule too. Inactive ones too: looks switched in later (a face after
    /// a win) must follow it.
    /// </summary>
    private void Scan()
    {
        rend = runtime.FindObjectsOfType<Renderer>(includeInactive: true);
        materialList.Clear();
        foreach (var r in rend)
            foreach (var m in r.sharedMaterials)
                materialList.Add(m);
        _canvases.Clear();
        foreach (var c in runtime.FindObjectsOfType<Canvas>(includeInactive: true))
            if (c.stencilComp is StencilInsideMark or StencilOutsideMark) _canvases.Add(c);
    }

    protected override void Start()
    {
        portal = transform.parent;
        SetMaterials(false);
        if (debug) debugEnterPortal();
        portalScaleX = portal?.localScale.X ?? transform.localScale.X;
    }

    /// <summary>Other world everywhere (6) or only through the doorway (3); materials without the property keep their look.</summary>
    public void SetMaterials(bool fullRender)
    {
        int comp = fullRender ? StencilOutsideMark : StencilInsideMark;
        Scan();
        foreach (var m in materialList)
            if (m.HasProperty(StencilProperty)) m.SetInt(StencilProperty, comp);
        foreach (var c in _canvases) c.stencilComp = comp;
    }

    /// <summary>True when the point just in front of the phone's lens is on the doorway's front (+y) side.</summary>
    public bool GetIsInFront()
    {
        var player = Player();
        if (player == null) return wasInFront; // no phone in the scene: the side stays as last tested
        float near = runtime.MainCamera?.nearClipPlane ?? 0f;
        var point = player.transform.position + player.transform.forward * near;
        camPostionInPortalSpace = transform.InverseTransformPoint(point);
        return camPostionInPortalSpace.Y >= 0f;
    }

    private GameObject? Player()
    {
        if (_player == null || _player.destroyed || !_player.activeInHierarchy || !_player.CompareTag(PlayerTag))
            _player = runtime.FindWithTag(PlayerTag);
        return _player;
    }

    private bool IsPlayer(Collider other) => other.gameObject.CompareTag(PlayerTag);

    public override void OnTriggerEnter(Collider other)
    {
        if (isClosing) return;
        Debug.Log("Camera entered portal");
        if (!IsPlayer(other)) return;
        wasInFront = GetIsInFront();
        hasCollided = true;
        if (oneWayPortal) StartCoroutine(delayClose());
    }

    public override void OnTriggerExit(Collider other)
    {
        if (isClosing || _closingOwnTrigger) return;
        if (IsPlayer(other)) hasCollided = false;
    }

    protected override void Update()
    {
        if (!isClosing && hasCollided)
        {
            bool inFront = GetIsInFront();
            if (inFront != wasInFront)
            {
                inOtherWorld = !inOtherWorld;
                SetMaterials(inOtherWorld);
            }
            wasInFront = inFront;
        }
        if (isClosing && portal != null)
        {
            portalScaleX = MathF.Max(0f, portalScaleX - ShrinkRate * Time.deltaTime);
            var s = portal.localScale;
            portal.localScale = new Vector3(portalScaleX, s.Y, s.Z);
        }
    }

    /// <summary>Switches the trigger off, waits, then starts closing.</summary>
    public IEnumerator delayClose()
    {
        var box = GetComponent<BoxCollider>();
        if (box != null)
        {
            _closingOwnTrigger = true;
            try { box.enabled = false; }
            finally { _closingOwnTrigger = false; }
        }
        yield return new WaitForSeconds(CloseDelay);
        if (isClosing) yield break; // a second reach of the portal already closed it
        isClosing = true;
        StartCoroutine(killswitch());
    }

    /// <summary>Ends the closing: the portal vanishes; a player left outside gets the scene again.</summary>
    public IEnumerator killswitch()
    {
        yield return new WaitForSeconds(CloseDuration);
        portalScaleX = 0f; // the closing step keeps it at zero from now on
        if (portal != null) portal.localScale = Vector3.Zero;
        if (!inOtherWorld)
        {
            var scene = SceneManager.GetActiveScene();
            SceneManager.LoadScene(scene.buildIndex);
        }
    }

    /// <summary>Swaps sides without walking (debug).</summary>
    public void debugEnterPortal()
    {
        Debug.Log("Camera entered portal");
        wasInFront = GetIsInFront();
        hasCollided = true;
        inOtherWorld = !inOtherWorld;
        SetMaterials(inOtherWorld);
        if (oneWayPortal) StartCoroutine(delayClose());
    }

    protected override void OnDestroy() => SetMaterials(true);
}

/// <summary>
/// Shows some objects only while the player is inside the portal's world, starts the scene's dialog
/// on the first entry, and hides the "House" objects at start.
/// </summary>
public sealed class OnlyInside : Component
{
    /// <summary>Started on the first entry; none when the scene starts its dialog elsewhere.</summary>
    public LocalizedDialogController? ldc;
    public GameObject[] objects = [];
    public GameObject[] sigils = [];
    public GameObject[] onlyOutside = [];
    public bool tombIsUp;
    public bool firstTimeIn;
    public bool currentCheck;
    public bool lastCheck;
    public PortalManager? portalManager;
    public GameObject[] houses = [];

    protected override void Start()
    {
        portalManager = GetComponent<PortalManager>();
        currentCheck = lastCheck = portalManager?.inOtherWorld ?? false;
        SetAll(objects, false);
        SetAll(sigils, false);
        houses = runtime.FindGameObjectsWithTag("House");
        SetAll(houses, false);
    }

    protected override void Update()
    {
        currentCheck = portalManager?.inOtherWorld ?? false;
        if (currentCheck && !lastCheck)
        {
            if (!firstTimeIn)
            {
                firstTimeIn = true;
                ldc?.StartDialog();
            }
            if (!tombIsUp) SetAll(objects, true);
            SetAll(sigils, true);
            SetAll(onlyOutside, false);
        }
        else if (!currentCheck && lastCheck)
        {
            SetAll(objects, false);
            SetAll(sigils, false);
            SetAll(onlyOutside, true);
        }
        lastCheck = currentCheck;
    }

    /// <summary>The pyramid's win: the inside objects go and stay hidden.</summary>
    public void CutTheLights()
    {
        tombIsUp = true;
        SetAll(objects, false);
    }

    private static void SetAll(GameObject[] list, bool active)
    {
        foreach (var go in list) go?.SetActive(active);
    }
}

/// <summary>Debug: a tap on its object, or the space key, swaps the portal's sides.</summary>
public sealed class PortalSwapButton : Component
{
    public PortalManager? pm;

    public override void OnPointerDown(PointerEventData e)
    {
        Debug.Log("Portal Click");
        pm?.debugEnterPortal();
    }

    protected override void Update()
    {
        if (!Input.GetKeyDown("space")) return;
        Debug.Log("space key was pressed");
        pm?.debugEnterPortal();
    }
}

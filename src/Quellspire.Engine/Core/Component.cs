/*
 * Base class that ties a behaviour to its GameObject and tells the engine which hooks its type
 * overrides. Attach must run first: it sets the owning object, through which nearly every other
 * member reaches the runtime, and stores the hook mask for the concrete type. The engine then
 * drives the lifecycle through the internal Call methods, which lead to the protected virtual
 * hooks that subclasses override. Lookup, coroutine and object management calls hold no logic here
 * and pass straight to the GameObject or the runtime. Masks are worked out by reflection once per
 * type and shared through a static, locked cache.
 */
using System.Collections;
using System.Reflection;

namespace Quellspire.Engine;

/// <summary>
/// Base of every behaviour. Hooks run in this order: Awake when first active, OnEnable, Start before
/// the first Update, then Update / FixedUpdate / LateUpdate each frame; OnDisable and OnDestroy at the end.
/// </summary>
public abstract class Component
{
    private bool _enabled = true;
    internal bool awoken, started, enabledState, isDestroyed, heldBack, destroyQueued;
    /// <summary>
    /// Set once in Attach from the concrete type, so it says which hooks exist, not whether the
    /// component is enabled or active.
    /// </summary>
    internal HookMask hooks;
    internal int updateSlot = -1, fixedSlot = -1, lateSlot = -1;

    /// <summary>
    /// Null until Attach runs, despite the non-nullable type. Members that go through it, such as
    /// transform, runtime or Time, therefore throw in a subclass's constructor.
    /// </summary>
    public GameObject gameObject { get; private set; } = null!;
    public Transform transform => gameObject.transform;
    public Runtime runtime => gameObject.runtime;
    public string name { get => gameObject.name; set => gameObject.name = value; }
    public string tag { get => gameObject.tag; set => gameObject.tag = value; }

    // Runtime services, read like the engine's globals.
    public Clock Time => runtime.Clock;
    public InputState Input => runtime.Input;
    public GameLog Debug => runtime.Log;
    public SceneManager SceneManager => runtime.Scenes;
    public GameRandom Random => runtime.Random;
    public Screen Screen => runtime.Screen;

    /// <summary>True while the component and its object are destroyed.</summary>
    public bool destroyed => isDestroyed;

    /// <summary>Enabled flag; a disabled component gets no Update and no pointer events.</summary>
    public bool enabled
    {
        get => _enabled;
        set
        {
            // Setting the same value again stops here, so the runtime hears only of real changes.
            if (_enabled == value) return;
            _enabled = value;
            // Before Attach there is no runtime to tell, so the flag is only stored. After it, the
            // new value is already in place when the runtime reacts.
            if (gameObject != null) runtime.OnComponentEnabledChanged(this);
        }
    }

    public bool isActiveAndEnabled => _enabled && gameObject.activeInHierarchy && !isDestroyed;

    /// <summary>
    /// Uses GetType(), so the mask belongs to the most derived class and not to the base that
    /// declares a hook.
    /// </summary>
    internal void Attach(GameObject go)
    {
        gameObject = go;
        hooks = HookMaskOf(GetType());
    }

    protected virtual void Awake() { }
    protected virtual void OnEnable() { }
    protected virtual void Start() { }
    protected virtual void Update() { }
    protected virtual void FixedUpdate() { }
    protected virtual void LateUpdate() { }
    protected virtual void OnDisable() { }
    protected virtual void OnDestroy() { }

    /// <summary>
    /// The hooks are protected, so other engine classes cannot call them directly. These internal
    /// wrappers open them to the assembly only, and virtual dispatch still picks the subclass's
    /// override.
    /// </summary>
    internal void CallAwake() => Awake();
    internal void CallOnEnable() => OnEnable();
    internal void CallStart() => Start();
    internal void CallUpdate() => Update();
    internal void CallFixedUpdate() => FixedUpdate();
    internal void CallLateUpdate() => LateUpdate();
    internal void CallOnDisable() => OnDisable();
    internal void CallOnDestroy() => OnDestroy();

    // Pointer hooks: on UI under the pointer, or on the collider a camera ray hits.
    public virtual void OnPointerDown(PointerEventData e) { }
    public virtual void OnPointerUp(PointerEventData e) { }
    public virtual void OnPointerClick(PointerEventData e) { }
    public virtual void OnBeginDrag(PointerEventData e) { }
    public virtual void OnDrag(PointerEventData e) { }
    public virtual void OnEndDrag(PointerEventData e) { }
    public virtual void OnPointerEnter(PointerEventData e) { }
    public virtual void OnPointerExit(PointerEventData e) { }
    public virtual void OnDrop(PointerEventData e) { }

    // Trigger contacts, raised at fixed steps.
    public virtual void OnTriggerEnter(Collider other) { }
    public virtual void OnTriggerStay(Collider other) { }
    public virtual void OnTriggerExit(Collider other) { }
    public virtual void OnCollisionEnter(Collider other) { }

    /// <summary>
    /// T is limited to class, not Component, so a lookup can also ask for an interface.
    /// </summary>
    public T? GetComponent<T>() where T : class => gameObject.GetComponent<T>();
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class => gameObject.GetComponentInChildren<T>(includeInactive);
    public T[] GetComponentsInChildren<T>(bool includeInactive = false) where T : class => gameObject.GetComponentsInChildren<T>(includeInactive);
    public T? GetComponentInParent<T>() where T : class => gameObject.GetComponentInParent<T>();
    public bool CompareTag(string t) => gameObject.CompareTag(t);

    // Routines.
    public Routine StartCoroutine(IEnumerator routine) => runtime.Routines.Start(this, routine);
    public void StopCoroutine(Routine? handle) => runtime.Routines.Stop(handle);
    /// <summary>
    /// Passes this component along with the name, while the handle overload passes the handle
    /// alone.
    /// </summary>
    public void StopCoroutine(string name) => runtime.Routines.Stop(this, name);
    public void StopAllCoroutines() => runtime.Routines.StopAll(this);

    // Object management.
    public GameObject? FindObject(string name) => runtime.Find(name);
    public T? FindObjectOfType<T>() where T : class => runtime.FindObjectOfType<T>();
    public void Destroy(GameObject go, float delaySeconds = 0f) => runtime.Destroy(go, delaySeconds);
    public void Destroy(Component c) => runtime.Destroy(c);
    public GameObject Instantiate(Template template, Transform? parent = null) => runtime.Instantiate(template, parent);
    public GameObject Instantiate(Template template, System.Numerics.Vector3 position, System.Numerics.Quaternion rotation, Transform? parent = null) =>
        runtime.Instantiate(template, position, rotation, parent);
    public void DontDestroyOnLoad(GameObject go) => runtime.Scenes.DontDestroyOnLoad(go);

    /// <summary>
    /// Tolerates a missing gameObject, so a component can be printed before Attach; the parentheses
    /// are then empty.
    /// </summary>
    public override string ToString() => $"{GetType().Name}({gameObject?.name})";

    [Flags]
    internal enum HookMask
    {
        /// <summary>
        /// Each hook bit is a separate power of two, so bits combine with OR. A new hook needs a
        /// bit here, a virtual method above and a Check call in HookMaskOf.
        /// </summary>
        None = 0, Update = 1, FixedUpdate = 2, LateUpdate = 4,
        PointerDown = 8, PointerUp = 16, PointerClick = 32, BeginDrag = 64, Drag = 128, EndDrag = 256,
        PointerEnter = 512, PointerExit = 1024, Drop = 2048,
        Trigger = 4096,
        /// <summary>
        /// Tests for any pointer hook with one AND. The nine bits from 8 to 2048 add up to 4088.
        /// </summary>
        AnyPointer = PointerDown | PointerUp | PointerClick | BeginDrag | Drag | EndDrag | PointerEnter | PointerExit | Drop,
    }

    /// <summary>
    /// Static, so all runtimes in the process share it; every access holds its lock because
    /// Dictionary does not support concurrent writes.
    /// </summary>
    private static readonly Dictionary<Type, HookMask> MaskCache = new();

    private static HookMask HookMaskOf(Type type)
    {
        lock (MaskCache)
        {
            if (MaskCache.TryGetValue(type, out var m)) return m;
            m = HookMask.None;
            // Adds the bit to the captured m when the type has its own version of the method. Bits
            // not named in the switch are looked up with a PointerEventData parameter, so a hook
            // with another signature needs its own arm.
            void Check(string method, HookMask bit)
            {
                // By signature: an unrelated overload of a hook's name is neither ambiguous nor a hook.
                var args = bit switch
                {
                    HookMask.Update or HookMask.FixedUpdate or HookMask.LateUpdate => Type.EmptyTypes,
                    HookMask.Trigger => [typeof(Collider)],
                    _ => [typeof(PointerEventData)],
                };
                // NonPublic is needed because the lifecycle hooks are protected. The search
                // includes inherited methods, so a hook that nobody overrides is found on
                // Component itself.
                var mi = type.GetMethod(method, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, null, args, null);
                // An override in an intermediate base class counts too, since its declaring type
                // is not Component. A type overriding only Update and OnDrag ends with 1 | 128 =
                // 129.
                if (mi != null && mi.DeclaringType != typeof(Component)) m |= bit;
            }
            Check(nameof(Update), HookMask.Update);
            Check(nameof(FixedUpdate), HookMask.FixedUpdate);
            Check(nameof(LateUpdate), HookMask.LateUpdate);
            Check(nameof(OnPointerDown), HookMask.PointerDown);
            Check(nameof(OnPointerUp), HookMask.PointerUp);
            Check(nameof(OnPointerClick), HookMask.PointerClick);
            Check(nameof(OnBeginDrag), HookMask.BeginDrag);
            Check(nameof(OnDrag), HookMask.Drag);
            Check(nameof(OnEndDrag), HookMask.EndDrag);
            Check(nameof(OnPointerEnter), HookMask.PointerEnter);
            Check(nameof(OnPointerExit), HookMask.PointerExit);
            Check(nameof(OnDrop), HookMask.Drop);
            // The four contact hooks share one bit: overriding any of them sets Trigger, and the
            // mask cannot tell which one it was.
            Check(nameof(OnTriggerEnter), HookMask.Trigger);
            Check(nameof(OnTriggerStay), HookMask.Trigger);
            Check(nameof(OnTriggerExit), HookMask.Trigger);
            Check(nameof(OnCollisionEnter), HookMask.Trigger);
            MaskCache[type] = m;
            return m;
        }
    }
}

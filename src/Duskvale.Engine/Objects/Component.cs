using System.Collections;

namespace Duskvale.Engine;

/// <summary>
/// Behaviour attached to a <see cref="GameObject"/>. The world calls the lifecycle methods in this
/// order: <see cref="Awake"/> when created, <see cref="OnEnable"/>, <see cref="Start"/> before the
/// first <see cref="Update"/>, then every frame <see cref="Update"/> and <see cref="LateUpdate"/>,
/// <see cref="FixedUpdate"/> every fixed step, <see cref="OnDisable"/> and <see cref="OnDestroy"/>.
/// Only overridden per-frame methods cost anything: the world lists each component under the calls
/// its type overrides.
/// </summary>
public abstract partial class Component : EngineObject
{
    private GameObject? _gameObject;
    private bool _enabled = true;

    // Lifecycle state kept by the world.
    internal bool Awoken;
    internal bool Started;
    internal bool Registered;      // OnEnable has run and the per-frame lists hold it
    internal bool PendingStart;
    internal bool CreationPending;
    internal int UpdateSlot = -1, LateUpdateSlot = -1, FixedUpdateSlot = -1, GuiSlot = -1;
    internal List<Routine>? Routines;

    public GameObject GameObject => _gameObject ?? throw new InvalidOperationException("component is not attached");

    public Transform Transform => GameObject.Transform;

    /// <summary>The world of the object, or null on a detached template.</summary>
    public World? World => _gameObject?.World;

    public override string Name
    {
        get => _gameObject?.Name ?? GetType().Name;
        set { if (_gameObject != null) _gameObject.Name = value; }
    }

    public string Tag
    {
        get => GameObject.Tag;
        set => GameObject.Tag = value;
    }

    public bool CompareTag(string tag) => GameObject.Tag == tag;

    /// <summary>Enabled components get their per-frame calls while their object is active.</summary>
    public bool Enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value) return;
            _enabled = value;
            World?.OnComponentEnabledChanged(this);
        }
    }

    public bool IsActiveAndEnabled => _enabled && Registered;

    internal void AttachTo(GameObject go) => _gameObject = go;

    internal void ResetRuntimeState(GameObject owner)
    {
        _gameObject = owner;
        Awoken = Started = Registered = PendingStart = DestroyQueued = CreationPending = false;
        DestroyedFlag = false;
        UpdateSlot = LateUpdateSlot = FixedUpdateSlot = GuiSlot = -1;
        Routines = null;
    }

    internal Component CloneShallow() => (Component)MemberwiseClone();

    protected virtual void Awake() { }
    protected virtual void OnEnable() { }
    protected virtual void Start() { }
    protected virtual void Update() { }
    protected virtual void LateUpdate() { }
    protected virtual void FixedUpdate() { }
    protected virtual void OnGUI() { }
    protected virtual void OnDisable() { }
    protected virtual void OnDestroy() { }

    // The world calls the lifecycle through these, so subclasses everywhere override plain protected methods.
    internal void CallAwake() => Awake();
    internal void CallOnEnable() => OnEnable();
    internal void CallStart() => Start();
    internal void CallUpdate() => Update();
    internal void CallLateUpdate() => LateUpdate();
    internal void CallFixedUpdate() => FixedUpdate();
    internal void CallOnGUI() => OnGUI();
    internal void CallOnDisable() => OnDisable();
    internal void CallOnDestroy() => OnDestroy();

    public T? GetComponent<T>() where T : class => GameObject.GetComponent<T>();
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class => GameObject.GetComponentInChildren<T>(includeInactive);
    public T? GetComponentInParent<T>() where T : class => GameObject.GetComponentInParent<T>();
    public void GetComponents<T>(List<T> results) where T : class => GameObject.GetComponents(results);
    public T[] GetComponents<T>() where T : class => GameObject.GetComponents<T>();
    public T[] GetComponentsInChildren<T>(bool includeInactive = false) where T : class => GameObject.GetComponentsInChildren<T>(includeInactive);

    // Named messages, forwarded to the object.
    public void SendMessage(string name, MessageOptions options = MessageOptions.DontRequireReceiver) => GameObject.SendMessage(name, options);
    public void SendMessage<T>(string name, T arg, MessageOptions options = MessageOptions.DontRequireReceiver) => GameObject.SendMessage(name, arg, options);
    public void BroadcastMessage(string name, MessageOptions options = MessageOptions.DontRequireReceiver) => GameObject.BroadcastMessage(name, options);
    public void BroadcastMessage<T>(string name, T arg, MessageOptions options = MessageOptions.DontRequireReceiver) => GameObject.BroadcastMessage(name, arg, options);
    public void SendMessageUpwards(string name, MessageOptions options = MessageOptions.DontRequireReceiver) => GameObject.SendMessageUpwards(name, options);
    public void SendMessageUpwards<T>(string name, T arg, MessageOptions options = MessageOptions.DontRequireReceiver) => GameObject.SendMessageUpwards(name, arg, options);

    /// <summary>
    /// Runs a routine: its first step runs now, later steps after each yielded wait (null waits a
    /// frame; see <see cref="WaitForSeconds"/>, <see cref="WaitForEndOfFrame"/>, <see cref="WaitUntil"/>,
    /// <see cref="WaitWhile"/>, or another routine to wait for it to finish).
    /// </summary>
    public Routine StartRoutine(IEnumerator steps)
    {
        var world = World ?? throw new InvalidOperationException("routines run only on objects in a world");
        if (!GameObject.ActiveInHierarchy)
        {
            world.Logger.Warning($"Routine not started: object \"{Name}\" is inactive");
            return Routine.Finished;
        }
        return world.Routines.Start(this, steps);
    }

    public void StopRoutine(Routine? routine)
    {
        if (routine == null) return;
        World?.Routines.Stop(routine);
    }

    public void StopAllRoutines() => World?.Routines.StopAll(this);
}

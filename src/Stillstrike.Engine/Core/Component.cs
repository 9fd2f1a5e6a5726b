using System.Collections;
using Stillstrike.Engine.Physics;
using Stillstrike.Engine.Routines;
using Stillstrike.Engine.Timing;

namespace Stillstrike.Engine.Core;

/// <summary>
/// A behaviour attached to a scene object. Override the hooks you need; the engine calls only
/// overridden ones. A component is live (receives frame hooks) while it is enabled and its
/// object is active in the hierarchy.
/// </summary>
public abstract class Component
{
    private bool _enabled = true;

    private SceneObject _sceneObject = null!;
    // Kept from the object as it is attached (neither ever changes): a crowd's components reach their transform and
    // host each frame, and going through the object cost a cache miss on it per component.
    private Transform _transform = null!;
    private GameHost _host = null!;

    public SceneObject SceneObject
    {
        get => _sceneObject;
        internal set
        {
            _sceneObject = value;
            _transform = value.Transform;
            _host = value.Host;
        }
    }

    public Transform Transform => _transform;

    public GameHost Host => _host;

    public GameTime Time => _host.Time;

    public string Name => SceneObject.Name;

    internal ComponentHooks Hooks { get; set; }

    internal bool Awoken { get; set; }

    internal bool Started { get; set; }

    /// <summary>OnEnable has run and OnDisable has not since.</summary>
    internal bool Live { get; set; }

    internal int[] HookSlots { get; } = { -1, -1, -1, -1 };

    /// <summary>Frame hooks skipped until resumed (see <see cref="PauseHooks"/>).</summary>
    internal ComponentHooks PausedHooks { get; private set; }

    public bool IsDestroyed { get; internal set; }

    /// <summary>Whether this component wants to run; it runs only while its object is active too.</summary>
    public bool Enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value) return;
            _enabled = value;
            // Set before the component is attached, there is nothing to refresh yet; attaching reads the flag.
            if (SceneObject is not null) SceneObject.RefreshLiveState(this);
        }
    }

    public bool IsActiveAndEnabled => Live;

    // --- Hooks --------------------------------------------------------------------------

    /// <summary>Once, when the object is first active; look up companions here.</summary>
    protected internal virtual void Awake() { }

    protected internal virtual void OnEnable() { }

    /// <summary>Once, before the first each-frame or physics-step hook.</summary>
    protected internal virtual void Start() { }

    protected internal virtual void Update() { }

    protected internal virtual void LateUpdate() { }

    /// <summary>Each physics step, before the world steps.</summary>
    protected internal virtual void FixedUpdate() { }

    /// <summary>
    /// Each frame after the late hooks, only while the debug overlay is shown (<see cref="Rendering.DebugDraw.Visible"/>):
    /// for drawing debug shapes, which in a late hook every copy of a crowd would be called for in every frame.
    /// </summary>
    protected internal virtual void OnDrawOverlay() { }

    protected internal virtual void OnTriggerEnter(Collider other) { }

    protected internal virtual void OnCollisionEnter(Collision collision) { }

    protected internal virtual void OnDisable() { }

    protected internal virtual void OnDestroy() { }

    /// <summary>
    /// Lets go of what the engine holds for a destroyed component, whether or not it ever woke (its destroy hook runs
    /// only if it did): a physics body prepared out of the world on an inactive limb is destroyed with its level unwoken.
    /// </summary>
    internal virtual void ReleaseEngineParts() { }

    protected internal virtual void OnApplicationQuit() { }

    protected internal virtual void OnApplicationPause(bool paused) { }

    /// <summary>
    /// Skips this component's <see cref="Update"/>, <see cref="LateUpdate"/> or <see cref="FixedUpdate"/> (those among
    /// <paramref name="hooks"/>) until <see cref="ResumeHooks"/>, for a hook that has nothing to do for a while: the
    /// passes then do not touch the component at all, where a hook that returns at once still costs its call. The
    /// component keeps its place in each pass, so a resumed hook runs in the order it always had, in the same pass
    /// if that pass has not reached it yet. Kept across disabling and enabling.
    /// </summary>
    protected void PauseHooks(ComponentHooks hooks)
    {
        hooks &= FrameHooks & ~PausedHooks;
        if (hooks == 0) return;
        PausedHooks |= hooks;
        if (SceneObject is not null) Host.SetHooksPaused(this, hooks, paused: true);
    }

    /// <summary>Runs hooks paused by <see cref="PauseHooks"/> again.</summary>
    protected void ResumeHooks(ComponentHooks hooks)
    {
        hooks &= PausedHooks;
        if (hooks == 0) return;
        PausedHooks &= ~hooks;
        if (SceneObject is not null) Host.SetHooksPaused(this, hooks, paused: false);
    }

    private const ComponentHooks FrameHooks = ComponentHooks.Update | ComponentHooks.LateUpdate | ComponentHooks.FixedUpdate;

    // --- Look-ups -----------------------------------------------------------------------

    public T? GetComponent<T>() where T : class => SceneObject.GetComponent<T>();

    public bool TryGetComponent<T>([System.Diagnostics.CodeAnalysis.MaybeNullWhen(false)] out T component) where T : class => SceneObject.TryGetComponent(out component);

    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class => SceneObject.GetComponentInChildren<T>(includeInactive);

    public void GetComponentsInChildren<T>(List<T> results, bool includeInactive = false) where T : class =>
        SceneObject.GetComponentsInChildren(results, includeInactive);

    public T? GetComponentInParent<T>(bool includeInactive = false) where T : class => SceneObject.GetComponentInParent<T>(includeInactive);

    public T? FindFirstObjectByType<T>(bool includeInactive = false) where T : class => Host.FindFirstObjectByType<T>(includeInactive);

    // --- Timed routines and scheduling --------------------------------------------------

    /// <summary>
    /// Runs a timed routine owned by this component: yield null to wait one frame, or a
    /// <see cref="WaitForSeconds"/> to wait scaled time. It stops when the object is deactivated or destroyed.
    /// </summary>
    public TimedRoutine StartRoutine(IEnumerator routine) => Host.Routines.StartTimed(this, routine);

    /// <summary>
    /// As <see cref="StartRoutine(IEnumerator)"/>, run on <paramref name="reuse"/> (a routine this component started
    /// before) when that one has ended, instead of a new routine: with a reusable <paramref name="routine"/> body, a
    /// routine started again and again (each shot's aim) allocates nothing.
    /// </summary>
    public TimedRoutine StartRoutine(IEnumerator routine, TimedRoutine? reuse) => Host.Routines.StartTimed(this, routine, reuse);

    /// <summary>
    /// An ended routine owned by this component, to pass as the reuse of <see cref="StartRoutine(IEnumerator, TimedRoutine?)"/>:
    /// made while loading, the first start in play allocates nothing either.
    /// </summary>
    public TimedRoutine MakeRoutine() => new(this);

    public void StopRoutine(TimedRoutine? routine) => routine?.Stop();

    public void StopAllRoutines() => Host.Routines.StopTimedOwnedBy(this);

    /// <summary>Calls <paramref name="operation"/> after <paramref name="seconds"/> of scaled time, unless this component is destroyed first.</summary>
    public void Schedule(Action operation, float seconds) => Host.Routines.ScheduleCall(this, operation, seconds);

    public void CancelScheduled() => Host.Routines.CancelCallsOwnedBy(this);

    public override string ToString() => $"{SceneObject?.Name} ({GetType().Name})";
}

using System.Numerics;
using System.Runtime.CompilerServices;
using Stillstrike.Engine.Input;
using Stillstrike.Engine.Routines;
using Stillstrike.Engine.Scenes;
using Stillstrike.Engine.Storage;
using Stillstrike.Engine.Timing;

namespace Stillstrike.Engine.Core;

/// <summary>The moments in a frame at which engine systems (physics, tweens, animators, camera) run.</summary>
public enum FramePhase
{
    /// <summary>At the start of each physics step, before its start and physics-step hooks (interpolated bodies return to their simulated poses).</summary>
    PhysicsStepBegin,

    /// <summary>In each physics step, after the components' physics-step hooks (tweens on the physics step).</summary>
    PhysicsStepLate,

    /// <summary>In each physics step: the world steps, then trigger and collision entries are delivered.</summary>
    PhysicsSimulate,

    /// <summary>After input is sampled, before the each-frame hooks (UI pointer handling, joystick).</summary>
    AfterInput,

    /// <summary>After routines resume (tweens on frames).</summary>
    Tweens,

    /// <summary>After tweens (animators pose bones and fire animation events).</summary>
    Animation,

    /// <summary>After the animators, before the late hooks (the camera rig poses the rendering camera, so late hooks read this frame's view).</summary>
    BeforeLateUpdate,

    /// <summary>After the late hooks (particles move).</summary>
    AfterLateUpdate,

    Count,
}

/// <summary>
/// The engine's own frame systems. Each runs at one phase (<see cref="GameHost.PhaseOf"/>); within a phase
/// they run in the order listed here, before any system a caller adds by phase.
/// </summary>
public enum EngineSystem
{
    /// <summary>Interpolated bodies back on their simulated poses, at the start of each physics step.</summary>
    PhysicsPoses,

    /// <summary>Tweens that update on the physics step.</summary>
    PhysicsTweens,

    /// <summary>The physics world steps, then trigger and collision entries are delivered.</summary>
    PhysicsWorld,

    /// <summary>Interpolated bodies shown part way into the next step; before the UI, after input.</summary>
    PhysicsInterpolation,

    /// <summary>Pointer handling, buttons and the joystick.</summary>
    UI,

    /// <summary>Tweens on scaled and unscaled frames.</summary>
    FrameTweens,

    /// <summary>Animators advance, pose bones and fire animation events.</summary>
    Animators,

    /// <summary>Virtual cameras, brains and the shaker pose the rendering camera.</summary>
    CameraRig,

    /// <summary>Particle effects move.</summary>
    Particles,
}

/// <summary>
/// One running game: its clock and time, scenes, objects and components, routines, input, log,
/// random source and storage. <see cref="RunFrame"/> runs one frame in the engine's fixed order:
/// scene operations → due physics steps → input (physics interpolation, UI) → each-frame hooks → routines →
/// tweens → animators → camera rig → late hooks → particles → end-of-frame destruction. Drawing is the
/// backend's, after the frame.
/// </summary>
public sealed partial class GameHost : IDisposable
{
    [ThreadStatic] private static GameHost? _current;

    private readonly HookList _update;
    private readonly HookList _late;
    private readonly HookList _fixed;
    private readonly HookList _overlay;
    private readonly List<Component> _pendingStart = new(64);
    private readonly List<SceneObject> _pendingDestroy = new(32);
    private readonly List<Component> _pendingComponentDestroy = new(8);
    // Entries are objects, not (order, action) tuples: a list of a reference type runs the framework's precompiled
    // code, where a list of tuples was compiled at every start.
    private readonly List<SystemEntry>[] _systems;
    private readonly Dictionary<Type, object> _services = new();
    private double _physicsAccumulator;

    public GameHost(IClock? clock = null, EngineLog? log = null, int? seed = null, string? dataFolder = null)
    {
        Log = log ?? new EngineLog();
        _update = new HookList(this, 0, "Update", ComponentHooks.Update);
        _late = new HookList(this, 1, "LateUpdate", ComponentHooks.LateUpdate);
        _fixed = new HookList(this, 2, "FixedUpdate", ComponentHooks.FixedUpdate);
        _overlay = new HookList(this, 3, "OnDrawOverlay", ComponentHooks.OnDrawOverlay);
        Time = new GameTime(clock ?? new SystemClock());
        Routines = new RoutineScheduler(Time, Log, ReportFailure);
        Scenes = new SceneManager(this);
        Random = new RandomSource(seed);
        Storage = new DataStorage(dataFolder);
        _systems = new List<SystemEntry>[(int)FramePhase.Count];
        for (var i = 0; i < _systems.Length; i++) _systems[i] = new List<SystemEntry>();
        MakeCurrent();
    }

    /// <summary>The host running on this thread (the one last created or stepped here).</summary>
    public static GameHost Current => _current ?? throw new InvalidOperationException("No game host runs on this thread.");

    public static bool HasCurrent => _current is not null;

    public GameTime Time { get; }

    public RoutineScheduler Routines { get; }

    public SceneManager Scenes { get; }

    public InputState Input { get; } = new();

    public EngineLog Log { get; }

    public RandomSource Random { get; }

    public DataStorage Storage { get; }

    public ScreenInfo Screen { get; } = new();

    /// <summary>When set, each frame's allocations are charged to the hook, system or routine that made them (bench and tests).</summary>
    public FrameAllocations? Allocations
    {
        get => _allocations;
        set
        {
            _allocations = value;
            Routines.Allocations = value;
        }
    }

    private FrameAllocations? _allocations;

    public bool IsPaused { get; private set; }

    public bool QuitRequested { get; private set; }

    /// <summary>Raised when game code asks to quit (the runner ends its loop).</summary>
    public event Action? QuitAsked;

    /// <summary>
    /// Raised for every failure the engine catches: component hooks, animation events, timed and detached
    /// routines, scheduled calls, tween callbacks, UI pointer handlers and scene operations. Each is logged
    /// as one line and ends only the call that failed; the frame goes on.
    /// </summary>
    public event Action<EngineFailure>? Failed;

    /// <summary>
    /// The one channel for caught failures: logs "<paramref name="source"/> of <paramref name="subject"/>
    /// failed: message" and raises <see cref="Failed"/>.
    /// </summary>
    public void ReportFailure(string source, object? subject, Exception exception)
    {
        Log.Write($"{source} of {subject?.ToString() ?? "(none)"} failed: {EngineLog.OneLine(exception)}");
        Failed?.Invoke(new EngineFailure(source, subject, exception));
    }

    internal void ReportHookFailure(Component c, string hook, Exception ex) => ReportFailure(hook, c, ex);

    /// <summary>Makes this the host that static helpers and the main-thread context refer to on this thread.</summary>
    public void MakeCurrent()
    {
        _current = this;
        SynchronizationContext.SetSynchronizationContext(Routines.SynchronizationContext);
    }

    // --- Systems and services -----------------------------------------------------------

    /// <summary>The one place that fixes when each engine system runs.</summary>
    public static FramePhase PhaseOf(EngineSystem system) => system switch
    {
        EngineSystem.PhysicsPoses => FramePhase.PhysicsStepBegin,
        EngineSystem.PhysicsTweens => FramePhase.PhysicsStepLate,
        EngineSystem.PhysicsWorld => FramePhase.PhysicsSimulate,
        EngineSystem.PhysicsInterpolation or EngineSystem.UI => FramePhase.AfterInput,
        EngineSystem.FrameTweens => FramePhase.Tweens,
        EngineSystem.Animators => FramePhase.Animation,
        EngineSystem.CameraRig => FramePhase.BeforeLateUpdate,
        EngineSystem.Particles => FramePhase.AfterLateUpdate,
        _ => throw new ArgumentOutOfRangeException(nameof(system)),
    };

    /// <summary>Runs an engine system at its phase, in <see cref="EngineSystem"/> order whenever it was first used.</summary>
    public void AddSystem(EngineSystem system, Action run) => InsertSystem(PhaseOf(system), (int)system, run);

    /// <summary>Runs <paramref name="run"/> at <paramref name="phase"/> of every frame (or physics step), after the engine's own systems of that phase, in registration order.</summary>
    public void AddSystem(FramePhase phase, Action run) => InsertSystem(phase, int.MaxValue, run);

    private void InsertSystem(FramePhase phase, int order, Action run)
    {
        var list = _systems[(int)phase];
        var at = list.Count;
        while (at > 0 && list[at - 1].Order > order) at--;
        list.Insert(at, new SystemEntry(order, run));
    }

    private sealed record SystemEntry(int Order, Action Run);

    /// <summary>The host's single instance of a service, made on first use.</summary>
    public T GetService<T>(Func<GameHost, T> create) where T : class
    {
        if (_services.TryGetValue(typeof(T), out var existing)) return (T)existing;
        var made = create(this);
        _services[typeof(T)] = made;
        return made;
    }

    public T? TryGetService<T>() where T : class => _services.TryGetValue(typeof(T), out var s) ? (T)s : null;

    public void SetService<T>(T service) where T : class => _services[typeof(T)] = service;

    // --- Objects ------------------------------------------------------------------------

    /// <summary>
    /// Makes an empty object, under <paramref name="parent"/> or at the root of the active scene (of the
    /// scene being built, while a scene builder runs).
    /// </summary>
    public SceneObject CreateObject(string name, Transform? parent = null)
    {
        if (parent is null) return CreateObjectInScene(name, Scenes.TargetScene);
        var obj = new SceneObject(this, name, dormant: false);
        obj.Transform.SetParent(parent, worldPositionStays: false);
        return obj;
    }

    internal SceneObject CreateObjectInScene(string name, Scene scene)
    {
        var obj = new SceneObject(this, name, dormant: false);
        scene.AddRoot(obj);
        obj.RefreshHierarchy();
        return obj;
    }

    /// <summary>
    /// Copies a template into the active scene (the scene being built, while a scene builder runs; or under
    /// <paramref name="parent"/>), at a world position and
    /// rotation. <paramref name="configure"/> runs after the copy is built and before any of its hooks.
    /// </summary>
    public SceneObject Instantiate(ObjectTemplate template, Vector3? position = null, Quaternion? rotation = null,
        Transform? parent = null, Action<SceneObject>? configure = null)
    {
        var root = new SceneObject(this, template.Name, dormant: true) { TemplateId = template.Id };
        if (parent is null) Scenes.TargetScene.AddRoot(root);
        else root.Transform.SetParent(parent, worldPositionStays: false);
        try
        {
            template.BuildInto(root);
            if (position is { } p) root.Transform.Position = p;
            if (rotation is { } r) root.Transform.Rotation = r;
            configure?.Invoke(root);
        }
        catch
        {
            // No hook has run yet; a half-built copy must not stay in the scene.
            root.DestroyNow();
            throw;
        }
        root.Dormant = false;
        root.RefreshHierarchy();
        return root;
    }

    /// <summary>Destroys the object and everything under it at the end of this frame, or after <paramref name="delaySeconds"/> of scaled time.</summary>
    public void Destroy(SceneObject? obj, float delaySeconds = 0f)
    {
        if (obj is null || obj.IsDestroyed) return;
        if (delaySeconds > 0f)
        {
            Routines.ScheduleDestroy(obj, delaySeconds);
            return;
        }
        if (obj.IsDestroyPending) return;
        obj.IsDestroyPending = true;
        _pendingDestroy.Add(obj);
    }

    /// <summary>Removes a single component at the end of this frame.</summary>
    public void Destroy(Component? component)
    {
        if (component is null || component.IsDestroyed || _pendingComponentDestroy.Contains(component)) return;
        _pendingComponentDestroy.Add(component);
    }

    /// <summary>Destroys now, running the disable and destroy hooks at once.</summary>
    public void DestroyImmediate(SceneObject? obj) => obj?.DestroyNow();

    public T? FindFirstObjectByType<T>(bool includeInactive = false) where T : class
    {
        foreach (var scene in Scenes.LoadedScenes)
        {
            foreach (var root in scene.RootObjects)
            {
                var found = root.GetComponentInChildren<T>(includeInactive);
                if (found is not null) return found;
            }
        }
        return null;
    }

    public void FindObjectsByType<T>(List<T> results, bool includeInactive = false) where T : class
    {
        if (typeof(T).IsSealed && typeof(Component).IsAssignableFrom(typeof(T)))
        {
            // A sealed component type is matched by its exact type, without the generic cast on every component of
            // every object (a new player's weapons and attack buttons walk all the loaded scenes).
            var found = _foundOfType;
            var scenes = Scenes.LoadedScenes;
            for (var s = 0; s < scenes.Count; s++)
            {
                var roots = scenes[s].RootObjects;
                for (var r = 0; r < roots.Count; r++) roots[r].CollectOfExactType(typeof(T), found, includeInactive);
            }
            for (var i = 0; i < found.Count; i++) results.Add(Unsafe.As<T>(found[i]));
            found.Clear();
            return;
        }
        foreach (var scene in Scenes.LoadedScenes)
        {
            foreach (var root in scene.RootObjects) root.GetComponentsInChildren(results, includeInactive);
        }
    }

    private readonly List<Component> _foundOfType = new();

    internal void ObjectDestroyed(SceneObject obj) => ObjectWasDestroyed?.Invoke(obj);

    /// <summary>Raised as each object is destroyed (systems drop what they hold for it).</summary>
    public event Action<SceneObject>? ObjectWasDestroyed;

    // --- Hook registration --------------------------------------------------------------

    internal void Register(Component c)
    {
        if ((c.Hooks & ComponentHooks.Update) != 0) _update.Add(c);
        if ((c.Hooks & ComponentHooks.LateUpdate) != 0) _late.Add(c);
        if ((c.Hooks & ComponentHooks.FixedUpdate) != 0) _fixed.Add(c);
        if ((c.Hooks & ComponentHooks.OnDrawOverlay) != 0) _overlay.Add(c);
        if (!c.Started) _pendingStart.Add(c);
    }

    /// <summary>Moves <paramref name="c"/>'s registered frame hooks among <paramref name="hooks"/> aside or back, in place.</summary>
    internal void SetHooksPaused(Component c, ComponentHooks hooks, bool paused)
    {
        if ((hooks & ComponentHooks.Update) != 0) _update.SetPaused(c, paused);
        if ((hooks & ComponentHooks.LateUpdate) != 0) _late.SetPaused(c, paused);
        if ((hooks & ComponentHooks.FixedUpdate) != 0) _fixed.SetPaused(c, paused);
    }

    internal void Unregister(Component c)
    {
        _update.Remove(c);
        _late.Remove(c);
        _fixed.Remove(c);
        _overlay.Remove(c);
    }

    /// <summary>The debug overlay is shown: components' overlay hooks run (set through <see cref="Rendering.DebugDraw.Visible"/>).</summary>
    internal bool OverlayShown { get; set; }

    /// <summary>Number of components receiving each-frame hooks; for tests and the bench.</summary>
    public int UpdateListenerCount => _update.Count;

    // --- The frame ----------------------------------------------------------------------

    /// <summary>Runs one frame, its length read from the clock.</summary>
    public void RunFrame()
    {
        MakeCurrent();
        Allocations?.BeginFrame();
        var scaledDelta = Time.BeginFrame();

        // Saves written off the frame report how they went here, on the thread the game's state lives on.
        Storage.ReportFinishedWrites();
        var mark = Allocations?.Enter() ?? -1;
        Scenes.ProcessPending();
        Allocations?.Leave(mark, typeof(SceneManager), "scene operations");

        _physicsAccumulator += scaledDelta;
        var step = Time.FixedDeltaTime;
        while (_physicsAccumulator + 1e-7 >= step)
        {
            _physicsAccumulator -= step;
            RunPhysicsStep();
        }
        Time.PhysicsStepFraction = (float)Math.Clamp(_physicsAccumulator / step, 0.0, 1.0);

        mark = Allocations?.Enter() ?? -1;
        Input.BeginFrame();
        Allocations?.Leave(mark, typeof(InputState), "input");
        RunSystems(FramePhase.AfterInput);

        RunPendingStarts();
        _update.Invoke(static c => c.Update());

        mark = Allocations?.Enter() ?? -1;
        Routines.RunPhase();
        Allocations?.Leave(mark, typeof(RoutineScheduler), "routines");
        RunSystems(FramePhase.Tweens);
        RunSystems(FramePhase.Animation);
        RunSystems(FramePhase.BeforeLateUpdate);

        _late.Invoke(static c => c.LateUpdate());
        if (OverlayShown) _overlay.Invoke(static c => c.OnDrawOverlay());
        RunSystems(FramePhase.AfterLateUpdate);

        mark = Allocations?.Enter() ?? -1;
        FlushDestroyed();
        Allocations?.Leave(mark, typeof(SceneObject), "destruction");
    }

    private void RunPhysicsStep()
    {
        Time.InPhysicsStep = true;
        try
        {
            RunSystems(FramePhase.PhysicsStepBegin);
            RunPendingStarts();
            _fixed.Invoke(static c => c.FixedUpdate());
            RunSystems(FramePhase.PhysicsStepLate);
            RunSystems(FramePhase.PhysicsSimulate);
        }
        finally
        {
            Time.InPhysicsStep = false;
        }
    }

    private void RunSystems(FramePhase phase)
    {
        var list = _systems[(int)phase];
        var tracker = Allocations;
        for (var i = 0; i < list.Count; i++)
        {
            var run = list[i].Run;
            if (tracker is null)
            {
                run();
                continue;
            }
            var mark = tracker.Enter();
            run();
            tracker.Leave(mark, run.Target?.GetType() ?? run.Method.DeclaringType ?? typeof(GameHost), PhaseNames[(int)phase]);
        }
    }

    private static readonly string[] PhaseNames = Enum.GetNames<FramePhase>();

    private void RunPendingStarts()
    {
        // Starts may create components that need starting too; take them in the same pass.
        for (var i = 0; i < _pendingStart.Count; i++)
        {
            var c = _pendingStart[i];
            if (c.Started || !c.Live) continue;
            c.Started = true;
            if ((c.Hooks & ComponentHooks.Start) == 0) continue;
            var mark = Allocations?.Enter() ?? -1;
            try
            {
                c.Start();
            }
            catch (Exception ex)
            {
                ReportHookFailure(c, "Start", ex);
            }
            Allocations?.Leave(mark, c.GetType(), "Start");
        }
        _pendingStart.RemoveAll(static c => c.Started || c.IsDestroyed || !c.Live);
    }

    /// <summary>Carries out the destructions asked for during the frame.</summary>
    private void FlushDestroyed()
    {
        for (var i = 0; i < _pendingComponentDestroy.Count; i++)
        {
            var c = _pendingComponentDestroy[i];
            c.SceneObject.DestroyComponentNow(c);
        }
        _pendingComponentDestroy.Clear();
        for (var i = 0; i < _pendingDestroy.Count; i++) _pendingDestroy[i].DestroyNow();
        _pendingDestroy.Clear();
    }

    // --- Application events -------------------------------------------------------------

    /// <summary>Tells components the app lost (true) or regained (false) the foreground.</summary>
    public void SetPaused(bool paused)
    {
        if (IsPaused == paused) return;
        IsPaused = paused;
        MakeCurrent();
        foreach (var scene in Scenes.LoadedScenes.ToArray())
        {
            foreach (var root in scene.RootObjects.ToArray()) root.SendPause(paused);
        }
    }

    /// <summary>Runs the quit hooks of every live component, then waits for the files they and play handed to the writer thread. Call once, when the app ends.</summary>
    public void NotifyQuit()
    {
        MakeCurrent();
        foreach (var scene in Scenes.LoadedScenes.ToArray())
        {
            foreach (var root in scene.RootObjects.ToArray()) root.SendQuit();
        }
        Storage.FlushWrites();
    }

    /// <summary>Game code asks the app to end after this frame.</summary>
    public void RequestQuit()
    {
        QuitRequested = true;
        QuitAsked?.Invoke();
    }

    private readonly List<IDisposable> _disposeWithHost = new();

    public bool IsDisposed { get; private set; }

    /// <summary>
    /// Hands a service's own resources to the host, to be released when the host is disposed (last handed, first
    /// released). Handed to a host already disposed, it is released at once.
    /// </summary>
    public void DisposeWithHost(IDisposable resource)
    {
        ArgumentNullException.ThrowIfNull(resource);
        if (IsDisposed) resource.Dispose();
        else _disposeWithHost.Add(resource);
    }

    /// <summary>
    /// Ends the host after its last frame (an app after <see cref="NotifyQuit"/>): what its services handed to
    /// <see cref="DisposeWithHost"/> is released now rather than by finalizers (the physics world's native buffers).
    /// Services left behind stay safe to call and do nothing; a second call does nothing.
    /// </summary>
    public void Dispose()
    {
        if (IsDisposed) return;
        IsDisposed = true;
        for (var i = _disposeWithHost.Count - 1; i >= 0; i--) _disposeWithHost[i].Dispose();
        _disposeWithHost.Clear();
    }
}

/// <summary>A failure the engine caught: where it happened (a hook name, "Tween", "Timed routine" …), on what, and why.</summary>
public readonly record struct EngineFailure(string Source, object? Subject, Exception Exception);

using Stillstrike.Engine.Core;

namespace Stillstrike.Engine.Scenes;

/// <summary>
/// Loads and unloads scenes from the build list. Requests are carried out at the start of the next
/// frame, in request order; their operations report done from then on.
/// </summary>
public sealed class SceneManager
{
    private readonly GameHost _host;
    private readonly List<Scene> _loaded = new();
    private readonly List<(SceneOperation Op, Action Run)> _pending = new();
    private Scene? _active;
    private Scene? _building;

    internal SceneManager(GameHost host) => _host = host;

    public SceneBuildList BuildList { get; } = new();

    public IReadOnlyList<Scene> LoadedScenes => _loaded;

    public int SceneCount => _loaded.Count;

    /// <summary>The scene that objects made at run time go to.</summary>
    public Scene ActiveScene => _active ??= CreateRuntimeScene();

    public bool HasActiveScene => _active is not null;

    /// <summary>Where objects made without a parent go: the scene whose builder or first wake is running, else the active scene.</summary>
    internal Scene TargetScene => _building ?? ActiveScene;

    public event Action<Scene>? SceneLoaded;

    public event Action<Scene>? SceneUnloaded;

    public void SetActiveScene(Scene scene)
    {
        if (!scene.IsLoaded) throw new InvalidOperationException($"Scene {scene} is not loaded.");
        _active = scene;
    }

    public Scene? GetSceneByBuildIndex(int buildIndex) => _loaded.Find(s => s.BuildIndex == buildIndex);

    public Scene? GetSceneByName(string name) => _loaded.Find(s => s.Name == name);

    public SceneOperation LoadSceneAsync(int buildIndex, LoadSceneMode mode = LoadSceneMode.Single)
    {
        if (!BuildList.Contains(buildIndex))
        {
            throw new ArgumentOutOfRangeException(nameof(buildIndex), $"No scene with build index {buildIndex} is in the build list ({BuildList.Count} scenes).");
        }
        var op = new SceneOperation($"load {BuildList.NameOf(buildIndex)} ({mode})");
        _pending.Add((op, () => Load(op, buildIndex, mode)));
        return op;
    }

    public SceneOperation LoadSceneAsync(string name, LoadSceneMode mode = LoadSceneMode.Single)
    {
        var index = BuildList.IndexOf(name);
        if (index < 0) throw new ArgumentException($"No scene named \"{name}\" is in the build list.", nameof(name));
        return LoadSceneAsync(index, mode);
    }

    public SceneOperation UnloadSceneAsync(Scene scene)
    {
        var op = new SceneOperation($"unload {scene.Name}");
        _pending.Add((op, () =>
        {
            Unload(scene);
            op.Finish();
        }
        ));
        return op;
    }

    public SceneOperation UnloadSceneAsync(int buildIndex)
    {
        var scene = GetSceneByBuildIndex(buildIndex) ?? throw new InvalidOperationException($"No loaded scene has build index {buildIndex}.");
        return UnloadSceneAsync(scene);
    }

    /// <summary>Runs the requests made since the last frame. Called by the host at the start of each frame.</summary>
    internal void ProcessPending()
    {
        if (_pending.Count == 0) return;
        var batch = _pending.ToArray();
        _pending.Clear();
        foreach (var (op, run) in batch)
        {
            try
            {
                run();
            }
            catch (Exception ex)
            {
                // A hook or listener failing as the scene wakes or goes must not leave its operation
                // unfinished (routines poll it) or drop the requests after it.
                _host.ReportFailure("Scene operation", "\"" + op + "\"", ex);
                if (!op.IsDone) op.Finish(ex);
            }
        }
    }

    private void Load(SceneOperation op, int buildIndex, LoadSceneMode mode)
    {
        if (mode == LoadSceneMode.Single)
        {
            foreach (var s in _loaded.ToArray()) Unload(s);
        }

        var scene = new Scene(_host, BuildList.NameOf(buildIndex), buildIndex);
        _loaded.Add(scene);
        var outer = _building;
        _building = scene;
        try
        {
            BuildList.BuilderOf(buildIndex)(scene);
        }
        catch (Exception ex)
        {
            _host.Log.Write($"Scene \"{scene.Name}\" failed to load: {ex.Message}");
            DiscardUnbuilt(scene);
            op.Finish(ex);
            return;
        }
        finally
        {
            _building = outer;
        }

        scene.IsLoaded = true;
        if (mode == LoadSceneMode.Single || _active is null || !_active.IsLoaded) _active = scene;
        op.Scene = scene; // known even if a hook fails while the scene wakes, so it can be unloaded
        // What the scene's objects make as they wake (a ranged enemy's projectile copies) is the scene's too, and goes
        // with it: made into the active scene, they outlived the level and held on to its objects through their fields.
        _building = scene;
        try
        {
            foreach (var root in scene.RootObjects.ToArray()) root.RefreshHierarchy();
        }
        finally
        {
            _building = outer;
        }
        SceneLoaded?.Invoke(scene);
        op.Finish();
    }

    private void DiscardUnbuilt(Scene scene)
    {
        foreach (var root in scene.RootObjects.ToArray()) root.DestroyNow();
        _loaded.Remove(scene);
    }

    private void Unload(Scene scene)
    {
        if (!_loaded.Contains(scene)) return;
        foreach (var root in scene.RootObjects.ToArray()) root.DestroyNow();
        scene.IsLoaded = false;
        _loaded.Remove(scene);
        if (_active == scene) _active = _loaded.Count > 0 ? _loaded[0] : null;
        SceneUnloaded?.Invoke(scene);
    }

    private Scene CreateRuntimeScene()
    {
        var scene = new Scene(_host, "Runtime", -1) { IsLoaded = true };
        _loaded.Add(scene);
        return scene;
    }
}

using System.Numerics;
using Stillstrike.Engine.Core;
using Stillstrike.Engine.Physics;
using Stillstrike.Engine.Tweening;

namespace Stillstrike.Game.Enemies.Projectiles;

/// <summary>
/// Copies of projectile templates kept for reuse, per host: a released copy is deactivated and handed out again
/// by the next spawn of its template, so steady fighting builds no new objects. Copies that went with an
/// unloaded scene are skipped.
/// </summary>
public sealed class ProjectilePool
{
    private readonly GameHost _host;
    private readonly Dictionary<ObjectTemplate, Stack<PooledObject>> _free = new(8);

    private ProjectilePool(GameHost host)
    {
        _host = host;
        host.Scenes.SceneUnloaded += DropGone;
    }

    public static ProjectilePool Of(GameHost host) => host.GetService(static h => new ProjectilePool(h));

    /// <summary>Copies made so far, for tests and the bench.</summary>
    public int Created { get; private set; }

    /// <summary>A copy of <paramref name="template"/> as a scene root at the given pose, active.</summary>
    public SceneObject Spawn(ObjectTemplate template, Vector3 position, Quaternion rotation)
    {
        if (_free.TryGetValue(template, out var free))
        {
            while (free.TryPop(out var pooled))
            {
                if (!pooled.Exists()) continue;
                var obj = pooled.SceneObject;
                pooled.InPool = false;
                obj.Transform.SetPositionAndRotation(position, rotation);
                obj.SetActive(true);
                return obj;
            }
        }
        return Make(template, position, rotation);
    }

    // Apart from Spawn: the closure below captures the template, and C# makes a captured parameter's closure as the
    // method starts, so in Spawn every reuse paid for it.
    private SceneObject Make(ObjectTemplate template, Vector3 position, Quaternion rotation)
    {
        Created++;
        return _host.Instantiate(template, position, rotation,
            configure: root => root.AddComponent<PooledObject>(p =>
            {
                p.Pool = this;
                p.Template = template;
            }));
    }

    /// <summary>
    /// Makes <paramref name="count"/> more copies of <paramref name="template"/> now and puts them in the pool, each
    /// with a copy of the flying body it fires or throws, with their physics objects built: for a load, so a fight
    /// takes its projectiles from the pool instead of building them in play.
    /// </summary>
    public void Reserve(ObjectTemplate template, int count)
    {
        for (var i = 0; i < count; i++)
        {
            var copy = Make(template, Vector3.Zero, Quaternion.Identity);
            if (copy.GetComponent<Projectile>()?._projectileTemplate is { } flying) Reserve(flying, 1);
            PooledObject.Release(copy);
            PhysicsWorld.Of(_host).PrepareOutOfWorld(copy);
        }
    }

    /// <summary>
    /// Forgets the copies that went with an unloaded scene: left in the stacks under newer ones, each held on to the
    /// objects of its level (the shooter it aimed from, its own parts) for the rest of the run.
    /// </summary>
    private void DropGone(Engine.Scenes.Scene unloaded)
    {
        foreach (var free in _free.Values)
        {
            if (!HoldsGone(free)) continue;
            var kept = free.ToArray();
            free.Clear();
            for (var i = kept.Length - 1; i >= 0; i--)
            {
                if (kept[i].Exists()) free.Push(kept[i]);
            }
        }
    }

    private static bool HoldsGone(Stack<PooledObject> free)
    {
        foreach (var pooled in free)
        {
            if (!pooled.Exists()) return true;
        }
        return false;
    }

    internal void Return(PooledObject pooled)
    {
        if (!_free.TryGetValue(pooled.Template, out var free)) _free[pooled.Template] = free = new Stack<PooledObject>(8);
        free.Push(pooled);
    }
}

/// <summary>Marks a copy made by the <see cref="ProjectilePool"/>: what ends its life puts it back instead.</summary>
public sealed class PooledObject : Component
{
    internal ProjectilePool Pool = null!;
    internal ObjectTemplate Template = null!;

    internal bool InPool { get; set; }

    private readonly Action _releaseNow;

    public PooledObject() => _releaseNow = ReleaseNow;

    /// <summary>
    /// Back to the pool now: tweens on it are killed, calls it scheduled are dropped and it is deactivated.
    /// An object that did not come from the pool is destroyed instead.
    /// </summary>
    public static void Release(SceneObject obj)
    {
        if (obj.GetComponent<PooledObject>() is not { } pooled)
        {
            obj.Host.Destroy(obj);
            return;
        }
        pooled.ReleaseNow();
    }

    /// <summary>Back to the pool after <paramref name="seconds"/> of game time (or destroyed, as above).</summary>
    public static void Release(SceneObject obj, float seconds)
    {
        if (obj.GetComponent<PooledObject>() is not { } pooled)
        {
            obj.Host.Destroy(obj, seconds);
            return;
        }
        pooled.Schedule(pooled._releaseNow, seconds);
    }

    private void ReleaseNow()
    {
        if (InPool) return;
        InPool = true;
        CancelScheduled();
        Transform.KillTweens();
        SceneObject.SetActive(false);
        Pool.Return(this);
    }
}

using Stillstrike.Engine.Core;

namespace Stillstrike.Game.Enemies.Projectiles;

/// <summary>
/// The live shots and grenades of one host, and one place to hear every projectile's moments (sounds,
/// effects, the autoplay pilot) without subscribing to each copy.
/// </summary>
public sealed class ActiveProjectiles
{
    private readonly List<Shot> _shots = new(16);
    private readonly List<Grenade> _grenades = new(16);

    private ActiveProjectiles() { }

    public static ActiveProjectiles Of(GameHost host) => host.GetService(static _ => new ActiveProjectiles());

    /// <summary>A shot began aiming.</summary>
    public event Action<Shot>? ShotAimed;

    /// <summary>A shot's bullet left the muzzle.</summary>
    public event Action<Shot>? ShotFired;

    /// <summary>A bullet hit the player.</summary>
    public event Action<Bullet>? BulletHit;

    /// <summary>A grenade was thrown: its circle is on the ground.</summary>
    public event Action<Grenade>? GrenadeThrown;

    /// <summary>A grenade went off.</summary>
    public event Action<Grenade>? GrenadeExploded;

    public IReadOnlyList<Shot> Shots => _shots;

    public IReadOnlyList<Grenade> Grenades => _grenades;

    internal void Add(Shot shot) => _shots.Add(shot);

    internal void Remove(Shot shot) => _shots.Remove(shot);

    internal void Add(Grenade grenade) => _grenades.Add(grenade);

    internal void Remove(Grenade grenade) => _grenades.Remove(grenade);

    internal void OnShotAimed(Shot shot) => ShotAimed?.Invoke(shot);

    internal void OnShotFired(Shot shot) => ShotFired?.Invoke(shot);

    internal void OnBulletHit(Bullet bullet) => BulletHit?.Invoke(bullet);

    internal void OnGrenadeThrown(Grenade grenade) => GrenadeThrown?.Invoke(grenade);

    internal void OnGrenadeExploded(Grenade grenade) => GrenadeExploded?.Invoke(grenade);
}

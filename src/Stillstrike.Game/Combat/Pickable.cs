using Stillstrike.Engine.Core;
using Stillstrike.Engine.Physics;
using Stillstrike.Engine.Rendering;

namespace Stillstrike.Game.Combat;

/// <summary>Something lying in the level that a character collects by walking into its trigger.</summary>
public abstract class Pickable : Component
{
    public AttackSettings? _settings;
    public PickableModel? _model;
    public ParticleEffect? _collectVFX;

    protected override void OnTriggerEnter(Collider other) => PickUp(other);

    protected abstract void PickUp(Collider other);

    /// <summary>Plays the collect effect where the pickable lies, off the pickable so that it outlives it.</summary>
    protected void ShowCollectVFX()
    {
        if (_collectVFX is null) return;
        _collectVFX.Transform.SetParent(null, worldPositionStays: true);
        _collectVFX.Play();
        Host.Destroy(_collectVFX.SceneObject, _collectVFX.Lifetime + 0.5f);
    }
}

/// <summary>A weapon: whoever collects it takes its attack parameters, clips, model and effects.</summary>
public sealed class AttackBonus : Pickable
{
    private bool _collected;

    /// <summary>Collected already; its destruction waits for the end of the frame.</summary>
    public bool Collected => _collected;

    protected override void PickUp(Collider other)
    {
        // Destruction takes effect at the end of the frame: a second collider entering meanwhile gets nothing.
        if (_collected) return;
        var receiver = other.AttachedBody?.SceneObject.GetComponent<PickableReceiver>();
        if (receiver is null || _settings is null) return;
        _collected = true;
        receiver.PickUp(_settings, _model);
        ShowCollectVFX();
        Host.Destroy(SceneObject);
    }
}

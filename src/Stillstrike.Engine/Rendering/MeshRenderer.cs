using Stillstrike.Engine.Animation;
using Stillstrike.Engine.Core;

namespace Stillstrike.Engine.Rendering;

/// <summary>Draws a mesh at its object's transform with a material, overridden by its property block.</summary>
public sealed class MeshRenderer : Component, IRegistryEntry
{
    private static readonly string[] ColorProperties = { Material.BaseColorProperty, Material.ColorProperty };
    private readonly MaterialPropertyBlock _block = new();

    public Mesh? Mesh { get; set; }

    public Material? Material { get; set; }

    /// <summary>Casts a blob shadow on the ground.</summary>
    public bool CastsShadow { get; set; } = true;

    public void SetPropertyBlock(MaterialPropertyBlock block)
    {
        _block.Clear();
        foreach (var name in ColorProperties)
        {
            if (block.TryGetColor(name, out var c)) _block.SetColor(name, c);
        }
    }

    public void GetPropertyBlock(MaterialPropertyBlock into)
    {
        into.Clear();
        foreach (var name in ColorProperties)
        {
            if (_block.TryGetColor(name, out var c)) into.SetColor(name, c);
        }
    }

    /// <summary>The colour drawn: the block's "_BaseColor", else its "_Color", else the material's.</summary>
    public Color EffectiveColor =>
        _block.TryGetColor(Material.BaseColorProperty, out var c) ? c
        : _block.TryGetColor(Material.ColorProperty, out c) ? c
        : Material?.BaseColor ?? Color.White;

    /// <summary>
    /// The animator whose evaluated pose, not yet written, places this renderer (it hangs below one of the bones that
    /// animator poses), when the animator tells its draw sphere (<see cref="Animator.DrawRadius"/>); else null. Reading
    /// such a renderer's world matrix writes the whole rig's pose first, so a backend tests the animator's sphere before.
    /// </summary>
    public Animator? UnwrittenRig
    {
        get
        {
            for (var t = Transform; t is not null; t = t.Parent)
            {
                if (t.PoseSource is null) continue;
                return t.PoseSource is Animator { DrawRadius: > 0f } animator && ((IPendingPose)animator).PosePending ? animator : null;
            }
            return null;
        }
    }

    private static RendererRegistry<MeshRenderer> Registry(GameHost host) => host.GetService(_ => new RendererRegistry<MeshRenderer>());

    int IRegistryEntry.RegistrySlot { get; set; } = -1;

    /// <summary>Every live mesh renderer of the host, for the backend to draw.</summary>
    public static IReadOnlyList<MeshRenderer> All(GameHost host) => Registry(host).Items;

    protected internal override void OnEnable() => Registry(Host).Add(this);

    protected internal override void OnDisable() => Registry(Host).Remove(this);
}

/*
 * Defines the crate template: a solid box with one whole model, and eight smaller bodies kept
 * inactive under "Fractured". The Destructible on the root holds both versions and the body, and
 * reacts to the characters' layers. Its destruction event turns off the root's box collider.
 */
using System.Numerics;
using Stillstrike.Engine.Core;
using Stillstrike.Engine.Physics;
using Stillstrike.Engine.Rendering;
using Stillstrike.Game.Combat;

namespace Stillstrike.Game.Content.Templates;

/// <summary>A wooden crate of 1 m that the characters break into eight loose pieces by running into it.</summary>
public static class CrateTemplate
{
    public const string Id = "crate";
    public const float Size = 1f;

    private static readonly Color Wood = Color.FromHex("#a87a4a");
    private static readonly Color WoodDark = Color.FromHex("#7d5631");

    public static ObjectTemplate Create() => new(Id, "Crate", root =>
    {
        var host = root.Host;
        root.Layer = GameLayers.Obstacle;
        var body = root.AddComponent<PhysicsBody>(b =>
        {
            b.Mass = 20f;
            b.FreezeRotation = true;
        });
        var collider = root.AddComponent<BoxCollider>(c =>
        {
            c.Size = new Vector3(Size);
            // Lifted by half the size, so the root's origin lies at the middle of the crate's
            // base.
            c.Center = new Vector3(0f, Size / 2f, 0f);
        });

        var whole = host.CreateObject("Whole", root.Transform);
        Cube(whole, new Vector3(0f, Size / 2f, 0f), new Vector3(Size), new Material(Wood, "crate"));

        var fractured = host.CreateObject("Fractured", root.Transform);
        // 1 / 2 × 0.92 = 0.46 m a side. Centres are 0.5 m apart, so neighbours start with a 0.04 m
        // gap and do not overlap.
        var piece = Size / 2f * 0.92f;
        var material = new Material(WoodDark, "crate piece");
        for (var i = 0; i < 8; i++)
        {
            // The three low bits of i pick the side on x, y and z, giving each piece its own
            // corner. For i = 5 (binary 101) the offset is (0.25, 0.25, 0.25): right, lower,
            // front.
            var offset = new Vector3((i & 1) == 0 ? -0.25f : 0.25f, (i & 2) == 0 ? 0.25f : 0.75f, (i & 4) == 0 ? -0.25f : 0.25f) * Size;
            var p = host.CreateObject($"Piece{i}", fractured.Transform);
            p.Layer = GameLayers.PhysicPropsPieces;
            p.Transform.LocalPosition = offset;
            p.AddComponent<PhysicsBody>(b => b.Mass = 1f);
            p.AddComponent<BoxCollider>(c => c.Size = new Vector3(piece));
            Cube(p, Vector3.Zero, new Vector3(piece), material);
        }
        // Keeps the pieces out of the scene while the crate is intact, as they fill the same space
        // as the root's collider.
        fractured.SetActive(false);

        root.AddComponent<Destructible>(d =>
        {
            d.wholeCrate = whole;
            d.fracturedCrate = fractured;
            d._physicsBody = body;
            d.collisionLayer = GameLayers.CharactersMask;
            // The intact box would hold the pieces inside it; once broken only the pieces remain solid.
            d.DestructionEvent += () => collider.Enabled = false;
        });
    });

    /// <summary>
    /// The mesh goes on a child, so its scale does not touch the parent's collider, which is
    /// already given in full size.
    /// </summary>
    private static void Cube(SceneObject parent, Vector3 localPosition, Vector3 size, Material material)
    {
        var obj = parent.Host.CreateObject("Model", parent.Transform);
        obj.Transform.LocalPosition = localPosition;
        obj.Transform.LocalScale = size;
        obj.AddComponent<MeshRenderer>(r =>
        {
            r.Mesh = PrimitiveMeshes.Cube;
            r.Material = material;
        });
    }
}

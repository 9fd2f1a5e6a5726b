/*
 * Checks the rig that HumanoidRig.Build assembles under a root object: its size, bone hierarchy,
 * facing, colours, refusal of bad input and fit with the animation clips. Apart from the animator
 * test, which uses RigFixture, each test creates a TestHost and a root and builds the rig on it
 * directly. Sizes come from mesh vertices in world space, and the expected numbers count on the
 * root staying where CreateObject put it.
 */
using System.Numerics;
using Stillstrike.Engine.Core;
using Stillstrike.Engine.Rendering;
using Stillstrike.Engine.Testing;
using Stillstrike.Game.Content.Rig;

namespace Stillstrike.Game.Tests.Rig;

public class HumanoidRigTests
{
    private static (Vector3 Min, Vector3 Max) Bounds(IEnumerable<MeshRenderer> renderers)
    {
        // The box starts inside out, so the first vertex replaces both corners. With no vertices
        // at all it stays inverted, with min above max.
        var min = new Vector3(float.MaxValue);
        var max = new Vector3(float.MinValue);
        foreach (var r in renderers)
        {
            // Vertices are stored in the mesh's own space; this matrix carries the placement of
            // the bones above the renderer and the look's scale into the measurement.
            var m = r.Transform.LocalToWorldMatrix;
            foreach (var v in r.Mesh!.Vertices)
            {
                var w = Vector3.Transform(v, m);
                min = Vector3.Min(min, w);
                max = Vector3.Max(max, w);
            }
        }
        return (min, max);
    }

    private static List<MeshRenderer> Renderers(SceneObject root)
    {
        var list = new List<MeshRenderer>();
        root.GetComponentsInChildren(list);
        return list;
    }

    [Theory]
    [InlineData(1f)]
    [InlineData(1.25f)]
    public void The_body_stands_on_the_ground_about_the_standing_height_tall(float scale)
    {
        var test = new TestHost();
        var root = test.Host.CreateObject("Hero");
        var rig = HumanoidRig.Build(root, RigFixture.Look with { Scale = scale });

        var (min, max) = Bounds(Renderers(root));

        // The mesh itself is measured here, while Height is what the rig reports, so the two must
        // agree. At scale 1.25 both are expected at 2.125.
        Assert.Equal(0f, min.Y, 2);
        Assert.Equal(1.7f * scale, max.Y, 2);
        Assert.Equal(1.7f * scale, rig.Height, 3);
        // Shoulders wider than hips, and the body thin front to back.
        Assert.InRange(max.X - min.X, 0.5f * scale, 0.7f * scale);
        // Both ranges grow with the scale: at 1.25 the width must lie in 0.625 to 0.875 and the
        // depth in 0.25 to 0.5.
        Assert.InRange(max.Z - min.Z, 0.2f * scale, 0.4f * scale);
    }

    [Fact]
    public void Every_bone_is_a_named_object_under_the_root_with_a_visible_part()
    {
        var test = new TestHost();
        var root = test.Host.CreateObject("Hero");
        var rig = HumanoidRig.Build(root, RigFixture.Look);

        foreach (var name in HumanoidRig.Bones.All)
        {
            var bone = rig.Bone(name);
            Assert.Equal(name, bone.SceneObject.Name);
            Assert.True(bone.IsChildOf(root.Transform));
            Assert.Contains(rig.Segments, s => s.Bone == bone);
        }
        // The loop found at least one segment for each bone, so equal counts leave exactly one per
        // bone. Other tests rely on that when they pick a segment with Single.
        Assert.Equal(HumanoidRig.Bones.All.Length, rig.Segments.Count);
        Assert.Same(rig, root.GetComponent<HumanoidRig>());
        Assert.True(rig.WeaponHolder.IsChildOf(rig.RightHand));
        Assert.Throws<ArgumentException>(() => rig.Bone("Tail"));
    }

    [Fact]
    public void The_character_faces_forward_with_its_right_arm_on_the_right()
    {
        var test = new TestHost();
        var root = test.Host.CreateObject("Hero");
        var rig = HumanoidRig.Build(root, RigFixture.Look);

        var visor = rig.Head.Find("Visor")!;
        // Forward is +Z and right is +X. World positions can be compared directly because the root
        // is never turned.
        Assert.True(visor.Position.Z > rig.Head.Position.Z + 0.05f);
        Assert.True(rig.Bone(HumanoidRig.Bones.RightHand).Position.X > 0.2f);
        Assert.True(rig.Bone(HumanoidRig.Bones.LeftFoot).Position.X < 0f);
        var toes = Bounds(new[] { rig.Segments.Single(s => s.Bone.SceneObject.Name == HumanoidRig.Bones.LeftFoot).Renderer });
        // Min.Z lies behind the root and is negative, so negating it gives the reach backwards:
        // toes at 0.2 and a heel at -0.1 would pass as 0.2 > 0.1.
        Assert.True(toes.Max.Z > -toes.Min.Z, "the feet reach further forward than back");
    }

    [Fact]
    public void Parts_wear_the_looks_colours()
    {
        var test = new TestHost();
        var root = test.Host.CreateObject("Hero");
        // The fixture's look names only two colours, so the skin is set here to give the head a
        // known value to compare.
        var look = RigFixture.Look with { Skin = new Color(0.5f, 0.3f, 0.2f) };
        var rig = HumanoidRig.Build(root, look);

        Color Of(string bone) => rig.Segments.Single(s => s.Bone.SceneObject.Name == bone).Renderer.EffectiveColor;
        Assert.Equal(look.Body, Of(HumanoidRig.Bones.Chest));
        Assert.Equal(look.Accent, Of(HumanoidRig.Bones.LeftUpperLeg));
        Assert.Equal(look.Skin, Of(HumanoidRig.Bones.Head));
        // Each character gets its own materials, so tinting one leaves the others alone.
        var other = HumanoidRig.Build(test.Host.CreateObject("Other"), look);
        // Both rigs are built from the same look, so equal colours must not lead to a shared
        // material.
        Assert.NotSame(rig.Segments[0].Renderer.Material, other.Segments[0].Renderer.Material);
    }

    [Fact]
    public void Building_twice_on_one_root_or_at_a_bad_scale_is_refused()
    {
        var test = new TestHost();
        var root = test.Host.CreateObject("Hero");
        HumanoidRig.Build(root, RigFixture.Look);

        Assert.Throws<InvalidOperationException>(() => HumanoidRig.Build(root, RigFixture.Look));
        // A new root is used so that the refusal can only come from the zero scale, not from a rig
        // already being there.
        Assert.Throws<ArgumentOutOfRangeException>(() => HumanoidRig.Build(test.Host.CreateObject("Flat"), RigFixture.Look with { Scale = 0f }));
    }

    [Fact]
    public void An_animator_on_the_root_finds_every_bone_the_clips_name()
    {
        var f = new RigFixture(HumanoidControllers.Player);

        // The animator has to run some frames before the log is searched; a line containing "no
        // bone" is the sign that a clip named a bone the rig lacks.
        f.StepSeconds(0.5);

        Assert.DoesNotContain(f.Test.LogRecorder.Lines, l => l.Contains("no bone"));
    }
}

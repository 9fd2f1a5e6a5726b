using System.Numerics;
using Stillstrike.Engine.Core;
using Stillstrike.Engine.Physics;
using Stillstrike.Engine.Testing;

namespace Stillstrike.Game.Tests.EndToEnd;

/// <summary>A seed and a fresh save replay the same game.</summary>
public class ReplayTests
{
    private const string Far = "far collider";

    private static List<(string Name, Vector3 Position, Quaternion Rotation)> Pose(GameHost host)
    {
        var pose = new List<(string, Vector3, Quaternion)>();
        foreach (var scene in host.Scenes.LoadedScenes)
        {
            foreach (var root in scene.RootObjects) Walk(root.Transform);
        }
        return pose;

        void Walk(Transform t)
        {
            if (!t.SceneObject.ActiveInHierarchy || t.SceneObject.Name == Far) return;
            pose.Add((t.SceneObject.Name, t.Position, t.Rotation));
            foreach (var child in t.Children) Walk(child);
        }
    }

    [Fact]
    public void Two_pilots_from_one_seed_play_alike_frame_by_frame_however_the_broad_phase_orders_its_pairs()
    {
        using var a = new TestHost(seed: 3);
        using var b = new TestHost(seed: 3);
        StillstrikeGame.Install(a.Host, new GameOptions(Autoplay: true));
        StillstrikeGame.Install(b.Host, new GameOptions(Autoplay: true));
        a.Step();
        b.Step();
        // Side by side in one process both games share System.HashCode's seed, which orders the pairs Jitter2
        // finds; another process has another seed. Colliders far away, placed first in one game only, number
        // every later broad-phase node differently and so reorder its pairs the way another process would.
        for (var i = 0; i < 9; i++)
        {
            var far = b.Host.CreateObject(Far);
            far.Transform.Position = new Vector3(1000 + 3 * i, 0, 1000);
            far.AddComponent<SphereCollider>();
        }

        // Past the first ragdolls, grenades and crate breaks, where a difference in the physics first shows.
        for (var frame = 2; frame <= 4800; frame++)
        {
            a.Step();
            b.Step();
            if (frame % 30 != 0) continue;
            var (poseA, poseB) = (Pose(a.Host), Pose(b.Host));
            var first = Enumerable.Range(0, Math.Min(poseA.Count, poseB.Count)).FirstOrDefault(i => poseA[i] != poseB[i], -1);
            Assert.True(poseA.Count == poseB.Count && first < 0,
                $"frame {frame}: {poseA.Count} vs {poseB.Count} objects; first difference: {(first < 0 ? "-" : $"{poseA[first]} vs {poseB[first]}")}");
        }
    }
}

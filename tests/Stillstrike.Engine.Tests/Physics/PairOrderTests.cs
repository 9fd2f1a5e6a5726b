using System.Numerics;
using Stillstrike.Engine.Core;
using Stillstrike.Engine.Physics;

namespace Stillstrike.Engine.Tests.Physics;

/// <summary>
/// Jitter2 finds touching pairs in the order of a hash set whose hash is seeded anew in every process, so a
/// game that replays the same seed must not depend on that order. Within one process the order can be moved
/// by numbering the broad phase's nodes differently: here, by placing far-away colliders first.
/// </summary>
public class PairOrderTests
{
    private sealed class EntryLog : Component
    {
        public List<string> Entries { get; set; } = null!;

        protected internal override void OnCollisionEnter(Collision collision) =>
            Entries.Add(SceneObject.Name + "←" + collision.Collider.SceneObject.Name);
    }

    private sealed record Outcome(List<(Vector3 Position, Quaternion Rotation)> Poses, List<string> Entries);

    private static Outcome DropPile(int farColliders)
    {
        var f = new PhysicsFixture();
        for (var i = 0; i < farColliders; i++) f.Sphere("far" + i, new Vector3(500 + 3 * i, 0, 500), 0.5f);
        f.Box("floor", new Vector3(0, -0.5f, 0), new Vector3(20, 1, 20));
        var entries = new List<string>();
        var boxes = new List<SceneObject>();
        for (var i = 0; i < 16; i++)
        {
            // Overlapping columns, each box a little turned, so boxes land on boxes and on the floor in the same step.
            var box = f.Box("box" + i, new Vector3(i % 4 * 0.7f, 0.5f + i / 4 * 0.9f, i % 3 * 0.4f), new Vector3(0.6f), mass: 1f);
            box.Transform.Rotation = Quaternion.CreateFromYawPitchRoll(0.3f * i, 0.1f * i, 0.05f * i);
            box.AddComponent<EntryLog>(l => l.Entries = entries);
            boxes.Add(box);
        }
        f.Steps(120);
        return new Outcome(boxes.ConvertAll(b => (b.Transform.Position, b.Transform.Rotation)), entries);
    }

    [Fact]
    public void A_pile_falls_alike_and_reports_its_entries_alike_whatever_order_the_broad_phase_finds_its_pairs_in()
    {
        var plain = DropPile(0);
        Assert.True(plain.Entries.Count > 20, "the pile should collide a good deal");
        foreach (var far in new[] { 7, 31 })
        {
            var moved = DropPile(far);
            // Exactly: one rounding apart grows into a different game over a long run.
            Assert.Equal(plain.Poses, moved.Poses);
            Assert.Equal(plain.Entries, moved.Entries);
        }
    }
}

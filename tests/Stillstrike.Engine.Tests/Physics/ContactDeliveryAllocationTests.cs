/*
 * Measures what the physics world allocates while it hands out several collision entries that
 * begin in one step. Each ball carries a probe that reads the thread's allocation counter on entry
 * and writes to a log shared by the eight measured balls, so last reading minus first covers the
 * deliveries in between. An earlier ball with its own log lands first, which runs the delivery
 * code once outside the measured span.
 */
using System.Numerics;
using Stillstrike.Engine.Core;
using Stillstrike.Engine.Physics;
using Stillstrike.Engine.Testing;
using static Stillstrike.Engine.Tests.Physics.PhysicsFixture;

namespace Stillstrike.Engine.Tests.Physics;

// Apart from the other entry tests: it counts the bytes this thread allocates.
[Collection(AloneCollection.Name)]
public class ContactDeliveryAllocationTests
{
    /// <summary>Notes the allocation counter at each entry it hears, so the delivery between the first and last is measured.</summary>
    private sealed class DeliveryProbe : Component
    {
        public Shared Log = null!;

        public sealed class Shared
        {
            public AllocationCount Count;
            public int Entries, FirstStep, LastStep;
            public long FirstBytes, LastBytes;
            public Vector3 SumOfPoints;
        }

        protected internal override void OnCollisionEnter(Collision collision)
        {
            // Read before the handler does anything else. The rest of the handler still falls
            // inside the span for every entry but the last, so it must not allocate either.
            var bytes = Log.Count.Bytes;
            var step = PhysicsWorld.Of(Host).StepCount;
            if (Log.Entries++ == 0)
            {
                Log.FirstBytes = bytes;
                Log.FirstStep = step;
            }
            Log.LastBytes = bytes;
            Log.LastStep = step;
            foreach (var p in collision.Contacts) Log.SumOfPoints += p;
        }
    }

    [Fact]
    public void Contacts_that_begin_together_are_delivered_without_allocating()
    {
        var f = new PhysicsFixture();
        f.Box("floor", new Vector3(0, -0.5f, 0), new Vector3(40, 1, 40), layer: Ground);
        var warmUp = new DeliveryProbe.Shared();
        f.Sphere("first", new Vector3(-15, 1.5f, 0), 0.5f, mass: 1).AddComponent<DeliveryProbe>(p => p.Log = warmUp);
        f.Steps(60);
        Assert.Equal(1, warmUp.Entries);

        var log = new DeliveryProbe.Shared();
        // Centres run from x = -10 to 11, 3 m apart with a radius of 0.5, so the balls never touch
        // each other, and their equal height makes them land in the same step.
        for (var i = 0; i < 8; i++) f.Sphere("ball", new Vector3(i * 3f - 10f, 1.5f, 0), 0.5f, mass: 1).AddComponent<DeliveryProbe>(p => p.Log = log);
        log.Count = AllocationCount.Start();
        f.Steps(60);

        Assert.Equal(8, log.Entries);
        // Guards the measurement: entries spread over several steps would charge whole steps to
        // the delivery.
        Assert.Equal(log.FirstStep, log.LastStep);
        Assert.Equal(0, log.LastBytes - log.FirstBytes);
        Assert.InRange(log.SumOfPoints.Y, -0.1f * 8, 0.1f * 8);
    }
}

/*
 * Gives a physics test its own host, that host's physics world, and short ways to place objects in
 * it. A test builds a PhysicsFixture, adds boxes, spheres or bodies through it, then queries World
 * at once or advances it with Steps. ContactRecorder can be attached to an object to keep, in
 * order of arrival, the trigger and collision entries it gets. Host and world belong to one
 * fixture, while the layer names are shared by the whole process.
 */
using System.Numerics;
using Stillstrike.Engine.Core;
using Stillstrike.Engine.Physics;
using Stillstrike.Engine.Testing;

namespace Stillstrike.Engine.Tests.Physics;

/// <summary>Records the physics entries an object receives.</summary>
public sealed class ContactRecorder : Component
{
    public List<Collider> Triggers { get; } = new();
    public List<Collision> Collisions { get; } = new();

    protected internal override void OnTriggerEnter(Collider other) => Triggers.Add(other);

    protected internal override void OnCollisionEnter(Collision collision) => Collisions.Add(collision);
}

/// <summary>A host with its physics world and helpers to place bodies and colliders.</summary>
public sealed class PhysicsFixture
{
    // Layer names are a process-wide setting; every test uses this one set.
    public const int Ground = 6, Player = 8, Enemy = 9, Obstacle = 10, Pieces = 11, Trigger = 13;

    /// <summary>
    /// Runs once per process, before the first fixture is built, so many tests can each make a
    /// fixture without defining the names again. Reading the constants alone does not run it.
    /// </summary>
    static PhysicsFixture()
    {
        PhysicsLayers.Define(Ground, "Ground");
        PhysicsLayers.Define(Obstacle, "Obstacle");
        PhysicsLayers.Define(Player, "Player");
        PhysicsLayers.Define(Enemy, "Enemy");
        PhysicsLayers.Define(Pieces, "PhysicPropsPieces");
        PhysicsLayers.Define(Trigger, "Trigger");
    }

    public PhysicsFixture()
    {
        // Test has to be set first, because Host reads through it.
        Test = new TestHost();
        World = PhysicsWorld.Of(Host);
    }

    public TestHost Test { get; }

    public GameHost Host => Test.Host;

    public PhysicsWorld World { get; }

    /// <summary>Runs <paramref name="steps"/> physics steps (the test host runs one frame per step).</summary>
    public void Steps(int steps) => Test.Step(steps, Host.Time.FixedDeltaTime);

    public SceneObject Box(string name, Vector3 position, Vector3 size, int layer = 0, bool trigger = false, float? mass = null, bool kinematic = false, bool gravity = true)
    {
        var obj = Host.CreateObject(name);
        obj.Layer = layer;
        obj.Transform.Position = position;
        // With no mass and not kinematic, the object gets a collider but no body, and the gravity
        // argument has no effect. A kinematic object with no mass given gets mass 1.
        if (mass is not null || kinematic) AddBody(obj, mass ?? 1f, kinematic, gravity);
        obj.AddComponent<BoxCollider>(c => { c.Size = size; c.IsTrigger = trigger; });
        return obj;
    }

    public SceneObject Sphere(string name, Vector3 position, float radius, int layer = 0, bool trigger = false, float? mass = null, bool kinematic = false, bool gravity = true)
    {
        var obj = Host.CreateObject(name);
        obj.Layer = layer;
        obj.Transform.Position = position;
        if (mass is not null || kinematic) AddBody(obj, mass ?? 1f, kinematic, gravity);
        obj.AddComponent<SphereCollider>(c => { c.Radius = radius; c.IsTrigger = trigger; });
        return obj;
    }

    public static PhysicsBody AddBody(SceneObject obj, float mass = 1f, bool kinematic = false, bool gravity = true) =>
        obj.AddComponent<PhysicsBody>(b => { b.Mass = mass; b.IsKinematic = kinematic; b.UseGravity = gravity; });

    /// <summary>
    /// Compares the straight-line distance, so small errors on several axes add up against eps.
    /// </summary>
    public static void Near(Vector3 expected, Vector3 actual, float eps = 1e-3f) =>
        Assert.True(Vector3.Distance(expected, actual) < eps, $"expected {expected}, got {actual}");
}

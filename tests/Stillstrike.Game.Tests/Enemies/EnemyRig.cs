/*
 * Builds a small world with one fully wired enemy, for tests that need to control the player's
 * place and time exactly. The constructor creates the provider, optionally the player, and then
 * the enemy's components in dependency order, ending with the AI that refers to them. Attack
 * events and death triggers are recorded as they happen, so a test can check their order and
 * number after stepping. Helpers place or kill the player and advance the host; those that touch
 * the player need it spawned first.
 */
using System.Numerics;
using Stillstrike.Engine.Animation;
using Stillstrike.Engine.Core;
using Stillstrike.Engine.Physics;
using Stillstrike.Engine.Testing;
using Stillstrike.Game.Combat;
using Stillstrike.Game.Content.Rig;
using Stillstrike.Game.Enemies;
using Stillstrike.Game.Players;

namespace Stillstrike.Game.Tests.Enemies;

/// <summary>
/// One enemy at the origin facing +z, and (once <see cref="SpawnPlayer"/> ran) a player the test places by hand.
/// Gravity is off, so a chasing body moves only by the velocity the AI gives it.
/// </summary>
internal sealed class EnemyRig
{
    /// <summary>
    /// The template holds what the provider needs to make a player. PlayerMovement is added before
    /// Player because Player's setup callback refers to it.
    /// </summary>
    private readonly ObjectTemplate _playerTemplate = new("test_player", "Player", root =>
    {
        root.AddComponent<PhysicsBody>(b =>
        {
            b.IsKinematic = true;
            b.UseGravity = false;
        });
        root.AddComponent<CapsuleCollider>(c => c.Center = new Vector3(0f, 1f, 0f));
        root.AddComponent<Health>(h => h.StartingHealth = 1000f);
        var movement = root.AddComponent<PlayerMovement>();
        root.AddComponent<Player>(p => p._movement = movement);
    });

    /// <summary>
    /// With spawnPlayerFirst the player exists before the enemy is built; otherwise the test calls
    /// SpawnPlayer itself and can watch an enemy that has no player yet. The playerAt value is used
    /// only in the first case.
    /// </summary>
    public EnemyRig(EnemyAISettings? settings = null, float attackDistance = 1f, bool spawnPlayerFirst = false, Vector3? playerAt = null)
    {
        Settings = settings ?? new EnemyAISettings();
        Provider = Test.Host.CreateObject("Players").AddComponent<PlayerProvider>(p => p._playerTemplate = _playerTemplate);
        // The default place is 50 m ahead of the enemy, leaving a wide gap until the test moves
        // the player.
        if (spawnPlayerFirst) SpawnPlayer(playerAt ?? new Vector3(0f, 0f, 50f));

        Enemy = Test.Host.CreateObject("Enemy");
        Body = Enemy.AddComponent<PhysicsBody>(b =>
        {
            b.IsKinematic = true;
            b.UseGravity = false;
            b.FreezeRotation = true;
        });
        Enemy.AddComponent<CapsuleCollider>(c => c.Center = new Vector3(0f, 1f, 0f));
        Health = Enemy.AddComponent<Health>();
        Animator = Enemy.AddComponent<Animator>(a => a.Controller = HumanoidControllers.Enemy);
        Animator.TriggerSet += id =>
        {
            // TriggerSet reports a hashed id, so the name has to be hashed before the two can be
            // compared.
            if (id == Engine.Animation.Animator.StringToHash(HumanoidParameters.Die)) DieTriggers++;
        };
        Commands = Enemy.AddComponent<CharacterAnimatorCommands>(c => c._animator = Animator);
        Relay = Enemy.AddComponent<AnimatorDelegate>();
        AttackArea = Test.Host.CreateObject("AttackArea", Enemy.Transform);
        Attack = Enemy.AddComponent<EnemyAttackBehaviour>(a => a.SetupAttackParams(1.7f, 1.5f, 1.2f, attackDistance, 10f, 60f));
        // The handlers are attached before the AI exists, so nothing the AI sets off in the attack
        // can be missed.
        Attack.Aggro += () => Events.Add("aggro");
        Attack.Hit += () => Events.Add("hit");
        Attack.Miss += () => Events.Add("miss");
        Attack.AttackEnd += () => Events.Add("end");
        Attack.AttackStateChange += on => Events.Add(on ? "on" : "off");
        // Added last, because the callback reads Body, Commands, Attack and AttackArea, which must
        // already be assigned.
        AI = Enemy.AddComponent<EnemyAIBehaviour>(ai =>
        {
            ai._physicsBody = Body;
            ai._settings = Settings;
            ai._health = Health;
            ai._animatorCommands = Commands;
            ai._attackBehaviour = Attack;
            ai._attackArea = AttackArea;
        });
    }

    /// <summary>
    /// Property initialisers run before the constructor body, so the host is ready for the first
    /// CreateObject there.
    /// </summary>
    public TestHost Test { get; } = new();

    public EnemyAISettings Settings { get; }

    public PlayerProvider Provider { get; }

    public SceneObject Enemy { get; }

    public PhysicsBody Body { get; }

    public Health Health { get; }

    public Animator Animator { get; }

    public CharacterAnimatorCommands Commands { get; }

    public AnimatorDelegate Relay { get; }

    public SceneObject AttackArea { get; }

    public EnemyAttackBehaviour Attack { get; }

    public EnemyAIBehaviour AI { get; }

    /// <summary>What the enemy attack raised, in order: aggro, hit, miss, end, on, off.</summary>
    public List<string> Events { get; } = new();

    public int DieTriggers { get; private set; }

    /// <summary>
    /// Null until a player has been set up; PlacePlayer and KillPlayer assume it is not.
    /// </summary>
    public Game.Players.Player? Player => Provider.Player;

    public EnemyAIState State => AI._EnemyAIState;

    public bool Moving => Animator.GetBool(HumanoidParameters.OnMove);

    public bool Attacking => Animator.GetBool(HumanoidParameters.OnAttack);

    public Game.Players.Player SpawnPlayer(Vector3 at) => Provider.SetupPlayer(at, null, null);

    public void PlacePlayer(Vector3 at) => Player!.Transform.Position = at;

    /// <summary>The player at <paramref name="distance"/> from the enemy, <paramref name="degrees"/> to its right of its facing.</summary>
    public void PlacePlayer(float distance, float degrees)
    {
        var e = Enemy.Transform;
        // Measured from the enemy's current facing: if it stands at the origin facing +z, a
        // distance of 2 and 90 degrees puts the player at (2, 0, 0).
        var direction = MathUtil.Yaw(degrees).Rotate(e.Forward);
        PlacePlayer(e.Position + direction * distance);
    }

    /// <summary>
    /// A million damage against a starting health of 1000 kills in one call, and no attacker is
    /// named.
    /// </summary>
    public void KillPlayer() => Player!.Health.ApplyDamage(1e6f, null);

    public void Step(int frames = 1) => Test.Step(frames);

    public void StepSeconds(double seconds) => Test.StepSeconds(seconds);

    /// <summary>Holds the attack countdown at <paramref name="value"/>: with the attack disabled nothing lowers it.</summary>
    public void FreezeAttackTimer(float value)
    {
        // Disabled before the value is written, so no later update can count it down; the attack
        // stays off until the test enables it again.
        Attack.Enabled = false;
        Attack.AttackTimer = value;
    }
}

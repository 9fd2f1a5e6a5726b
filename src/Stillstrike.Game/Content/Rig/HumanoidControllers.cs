using Stillstrike.Engine.Animation;

namespace Stillstrike.Game.Content.Rig;

/// <summary>The animator parameters every character controller defines.</summary>
public static class HumanoidParameters
{
    /// <summary>Bool: the character runs.</summary>
    public const string OnMove = "OnMove";

    /// <summary>Bool: the character loops its attack.</summary>
    public const string OnAttack = "OnAttack";

    /// <summary>Bool: the character is dead (no more flinches).</summary>
    public const string OnDie = "OnDie";

    /// <summary>Float: which attack loops (0, 1, 2 …; below 0.5 the first, above the last the last).</summary>
    public const string AttackIndex = "AttackIndex";

    /// <summary>Trigger: starts the death, from whatever state.</summary>
    public const string Die = "Die";

    /// <summary>Trigger: the hit flinch, played over whatever the body does.</summary>
    public const string ReceivePunch = "ReceivePunch";
}

/// <summary>
/// Animation controllers for humanoid characters. Base layer: "Idle" ⇄ "Run" on "OnMove"; from either,
/// "OnAttack" (with "OnMove" off) enters the attack loop that "AttackIndex" picks, which changes variant at the
/// end of a pass when the index changes, goes to "Run" on "OnMove" and to "Idle" when "OnAttack" goes off; the
/// trigger "Die" leads from any state to "Death", played once. Layer "Flinch" (additive) plays the flinch
/// on "ReceivePunch" unless "OnDie" is on; a new hit restarts it.
/// </summary>
public static class HumanoidControllers
{
    public const string IdleState = "Idle";
    public const string RunState = "Run";
    public const string DeathState = "Death";
    public const string FlinchLayer = "Flinch";
    public const string FlinchState = "Flinch";

    private static readonly Lazy<AnimationController> PlayerController = new(() =>
        Create("Player", new[] { HumanoidClips.Hook, HumanoidClips.Kick, HumanoidClips.Smash }));

    private static readonly Lazy<AnimationController> EnemyController = new(() =>
        Create("Enemy", new[] { HumanoidClips.Smash, HumanoidClips.Hook, HumanoidClips.Kick }, attackSpeed: 0.8f));

    private static readonly Lazy<AnimationController> BrawlerController = new(() =>
        Create("Brawler", new[] { HumanoidClips.Smash, HumanoidClips.Hook, HumanoidClips.Kick }, attackSpeed: 0.8f,
            death: HumanoidClips.DeathFallingAt("Brawler Death", HumanoidEvents.RagdollActivate, 0.3f)));

    private static readonly Lazy<AnimationController> BladeController = new(() =>
        Create("Blade", new[] { HumanoidClips.Slash, HumanoidClips.Thrust, HumanoidClips.Smash }));

    private static readonly Lazy<AnimationController> HammerController = new(() =>
        Create("Hammer", new[] { HumanoidClips.Smash }, attackSpeed: 0.75f));

    /// <summary>The player's default: hook, front kick, overhead smash.</summary>
    public static AnimationController Player => PlayerController.Value;

    /// <summary>Enemies: the overhead smash first (the most readable warning), slower than the player.</summary>
    public static AnimationController Enemy => EnemyController.Value;

    /// <summary>The brawler: the enemies' attacks, and a death whose fall physics takes over once the blow has thrown the body back.</summary>
    public static AnimationController Brawler => BrawlerController.Value;

    /// <summary>For a bladed weapon pickup: slash, thrust, overhead smash.</summary>
    public static AnimationController Blade => BladeController.Value;

    /// <summary>For a heavy hammer pickup: one slow overhead smash, whatever the attack index.</summary>
    public static AnimationController Hammer => HammerController.Value;

    /// <summary>Name of the state that plays attack <paramref name="index"/>.</summary>
    public static string AttackState(int index) => "Attack" + index;

    /// <summary>
    /// A humanoid controller whose attack loop plays <paramref name="attacks"/>[i] for "AttackIndex" i, each at
    /// <paramref name="attackSpeed"/>; <paramref name="death"/> replaces the standard death clip.
    /// </summary>
    public static AnimationController Create(string name, IReadOnlyList<AnimationClip> attacks, float attackSpeed = 1f, AnimationClip? death = null)
    {
        ArgumentNullException.ThrowIfNull(attacks);
        if (attacks.Count == 0) throw new ArgumentException($"Controller \"{name}\" needs at least one attack clip.", nameof(attacks));

        var c = new AnimationController(name)
            .AddBool(HumanoidParameters.OnMove)
            .AddBool(HumanoidParameters.OnAttack)
            .AddBool(HumanoidParameters.OnDie)
            .AddFloat(HumanoidParameters.AttackIndex)
            .AddTrigger(HumanoidParameters.Die)
            .AddTrigger(HumanoidParameters.ReceivePunch);

        var idle = c.AddState(IdleState, HumanoidClips.Idle);
        var run = c.AddState(RunState, HumanoidClips.Run);
        var loops = new AnimatorState[attacks.Count];
        for (var i = 0; i < loops.Length; i++) loops[i] = c.AddState(AttackState(i), attacks[i], loop: true, speed: attackSpeed);
        var dying = c.AddState(DeathState, death ?? HumanoidClips.Death, loop: false);

        c.AddAnyStateTransition(dying, 0.1f).If(HumanoidParameters.Die);

        // Attacks first, so that stopping to strike goes straight from the run into the swing.
        for (var i = 0; i < loops.Length; i++)
        {
            foreach (var from in new[] { idle, run })
            {
                WhenIndexPicks(from.AddTransition(loops[i], 0.08f).If(HumanoidParameters.OnAttack).IfNot(HumanoidParameters.OnMove), i, loops.Length);
            }
        }
        idle.AddTransition(run, 0.12f).If(HumanoidParameters.OnMove);
        run.AddTransition(idle, 0.15f).IfNot(HumanoidParameters.OnMove);
        for (var i = 0; i < loops.Length; i++)
        {
            // Leaving mid-swing skips the rest of the strike's events; the attacker closes its own window then.
            loops[i].AddTransition(run, 0.1f).If(HumanoidParameters.OnMove);
            loops[i].AddTransition(idle, 0.15f).IfNot(HumanoidParameters.OnAttack);
            for (var j = 0; j < loops.Length; j++)
            {
                if (j != i) WhenIndexPicks(loops[i].AddTransition(loops[j], 0.06f).WithExitTime(1f), j, loops.Length);
            }
        }

        var flinchLayer = c.AddAdditiveLayer(FlinchLayer);
        var still = flinchLayer.AddState("Empty", null);
        var flinch = flinchLayer.AddState(FlinchState, HumanoidClips.Flinch, loop: false);
        flinchLayer.AddAnyStateTransition(flinch).If(HumanoidParameters.ReceivePunch).IfNot(HumanoidParameters.OnDie).AllowTransitionToSelf();
        flinch.AddTransition(still, 0.05f).WithExitTime(1f);
        return c;
    }

    /// <summary>The index range of attack <paramref name="i"/> of <paramref name="count"/>: the nearest whole number, clamped to the list.</summary>
    private static void WhenIndexPicks(AnimatorTransition t, int i, int count)
    {
        if (i > 0) t.Greater(HumanoidParameters.AttackIndex, i - 0.5f);
        if (i < count - 1) t.Less(HumanoidParameters.AttackIndex, i + 0.5f);
    }
}

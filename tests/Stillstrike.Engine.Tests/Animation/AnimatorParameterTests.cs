/*
 * Checks how animator parameters are named, stored, converted and reported, and how mistakes in
 * building controllers and clips are refused. A test usually declares parameters on an
 * AnimationController, adds at least one state because an animator cannot be built on a controller
 * without one, and wraps it in an AnimatorFixture whose Animator is then written and read. The
 * tests of refused calls are driven by a string key that selects the call to run, and then match
 * the exception's type or message. No state is shared between tests apart from the static table of
 * mistakes.
 */
using Stillstrike.Engine.Animation;

namespace Stillstrike.Engine.Tests.Animation;

public class AnimatorParameterTests
{
    [Fact]
    public void Ids_come_from_the_name_alone()
    {
        Assert.Equal(Animator.StringToHash("OnMove"), Animator.StringToHash("OnMove"));
        var names = new[] { "OnMove", "OnAttack", "OnDie", "AttackIndex", "Die", "ReceivePunch", "OnTap" };
        // Seven names must give seven different ids; a collision would make the distinct count
        // smaller and let two parameters share one value.
        Assert.Equal(names.Length, names.Select(Animator.StringToHash).Distinct().Count());
        Assert.Equal("ReceivePunch", Animator.NameOf(Animator.StringToHash("ReceivePunch")));
    }

    [Fact]
    public void Values_start_at_the_controllers_defaults_and_numbers_cross_between_float_and_int()
    {
        var c = new AnimationController("Values").AddBool("Ready", true).AddFloat("AttackIndex", 1.5f).AddInt("Count", 3).AddTrigger("Go");
        c.AddState("Idle", null);
        var f = new AnimatorFixture(c);

        Assert.True(f.Animator.GetBool("Ready"));
        Assert.Equal(1.5f, f.Animator.GetFloat("AttackIndex"));
        Assert.Equal(3, f.Animator.GetInteger("Count"));
        Assert.False(f.Animator.IsTriggerSet("Go"));

        // The parameter keeps its declared kind and the written number is converted to it: integer
        // 2 reads back as 2f here, and 2.5f written to the int "Count" below reads back as 2.
        f.Animator.SetInteger("AttackIndex", 2);
        Assert.Equal(2f, f.Animator.GetFloat("AttackIndex"));
        f.Animator.SetFloat("Count", 2.5f);
        Assert.Equal(2, f.Animator.GetInteger("Count"));
    }

    [Theory]
    [InlineData("bool as float")]
    [InlineData("trigger as bool")]
    [InlineData("float as trigger")]
    public void Writing_a_parameter_as_another_kind_is_refused_with_its_name(string misuse)
    {
        var c = new AnimationController("Kinds").AddBool("OnMove").AddTrigger("Die").AddFloat("AttackIndex");
        c.AddState("Idle", null);
        var a = new AnimatorFixture(c).Animator;
        // The delegate is only built here and runs inside Assert.Throws, so an exception from the
        // fixture setup above cannot pass for the refusal. The default arm serves "float as
        // trigger".
        Action act = misuse switch
        {
            "bool as float" => () => a.SetFloat("OnMove", 1f),
            "trigger as bool" => () => a.SetBool("Die", true),
            _ => () => a.SetTrigger("AttackIndex"),
        };

        var e = Assert.Throws<InvalidOperationException>(act);
        // The first word of the case is the declared kind of the parameter, which picks the name
        // the message must quote: "bool as float" gives "OnMove".
        Assert.Contains(misuse.Split(' ')[0] switch { "bool" => "\"OnMove\"", "trigger" => "\"Die\"", _ => "\"AttackIndex\"" }, e.Message);
    }

    [Fact]
    public void A_controller_with_many_parameters_keeps_each_value_apart_and_its_conditions_read_the_right_one()
    {
        // More parameters than a character's handful, so their room grows; code writes two more of its own.
        var c = new AnimationController("Many");
        for (var i = 0; i < 20; i++) c.AddFloat($"P{i}", i);
        c.AddBool("Last");
        var idle = c.AddState("Idle", null);
        var run = c.AddState("Run", new AnimationClip("Run", 1f));
        idle.AddTransition(run).If("Last");
        var f = new AnimatorFixture(c);
        f.Animator.SetFloat("Extra1", 100f);
        f.Animator.SetFloat("Extra2", 200f);
        // Only even indexes are overwritten, so written values and defaults lie side by side: P3
        // must still read 3 while P4 reads -4. A value stored in a neighbour's place would show up
        // in the loop below.
        for (var i = 0; i < 20; i += 2) f.Animator.SetFloat($"P{i}", -i);

        for (var i = 0; i < 20; i++) Assert.Equal(i % 2 == 0 ? -i : i, f.Animator.GetFloat($"P{i}"));
        Assert.Equal((100f, 200f), (f.Animator.GetFloat("Extra1"), f.Animator.GetFloat("Extra2")));
        Assert.False(f.Animator.HasParameter(Animator.StringToHash("Absent")));
        // "Last" is still false while many of the other values are not zero, so a condition that
        // read the wrong value could already move to "Run" in this step.
        f.Step(1);
        Assert.Equal("Idle", f.Animator.GetCurrentStateInfo().Name);
        f.Animator.SetBool("Last", true);
        f.Step(1);
        Assert.Equal("Run", f.Animator.GetCurrentStateInfo().Name);
    }

    [Fact]
    public void A_parameter_the_controller_lacks_is_kept_and_reported_once_but_is_silent_without_a_controller()
    {
        var bare = new AnimatorFixture();
        bare.Animator.SetBool("OnMove", true);
        Assert.True(bare.Animator.GetBool("OnMove"));
        Assert.Empty(bare.Test.LogRecorder.Lines);

        var c = new AnimationController("Partial");
        c.AddState("Idle", null);
        var f = new AnimatorFixture(c);
        // Three writes of the same undeclared name must leave one log line, so code that writes
        // each frame does not flood the log.
        for (var i = 0; i < 3; i++) f.Animator.SetBool("OnMove", true);

        Assert.True(f.Animator.GetBool("OnMove"));
        Assert.Single(f.Test.LogRecorder.Lines, l => l.Contains("controller \"Partial\" has no parameter \"OnMove\""));
    }

    /// <summary>
    /// Only the keys are handed to the theory, as plain strings that name the cases; the test looks
    /// up the delegate and the expected error itself.
    /// </summary>
    public static TheoryData<string> AuthoringMistakes => new(Mistakes.Keys);

    /// <summary>
    /// Maps a case name to the call that must fail, the exact exception type and a piece of its
    /// message. Act runs only when the test invokes it, so building the table throws nothing.
    /// </summary>
    private static readonly Dictionary<string, (Action Act, Type Error, string Says)> Mistakes = new()
    {
        ["transition into another layer"] = (() =>
        {
            var c = NewController();
            // The target belongs to the "Flinch" layer while the source state is added to the
            // controller's base layer, so it is AddTransition that has to refuse the pair.
            var elsewhere = c.AddAdditiveLayer("Flinch").AddState("Kick", null);
            c.AddState("A", null).AddTransition(elsewhere);
        }, typeof(ArgumentException), "State \"Kick\" is not in layer \"Base\""),
        ["condition on an unknown parameter"] = (() => { var c = NewController(); c.AddState("A", null).AddTransition(c.AddState("B", null)).If("Missing"); }, typeof(ArgumentException), "no parameter \"Missing\""),
        ["bool test on a float"] = (() => { var c = NewController().AddFloat("Speed"); c.AddState("A", null).AddTransition(c.AddState("B", null)).If("Speed"); }, typeof(ArgumentException), "does not apply to Float parameter \"Speed\""),
        ["comparison on a bool"] = (() => { var c = NewController().AddBool("On"); c.AddState("A", null).AddTransition(c.AddState("B", null)).Greater("On", 0f); }, typeof(ArgumentException), "does not apply to Bool parameter \"On\""),
        ["event after the end"] = (() => new AnimationClip("Late", 1f).AddEvent("OnAttackEnd", 1.5f), typeof(ArgumentOutOfRangeException), "event \"OnAttackEnd\""),
        ["clip without length"] = (() => new AnimationClip("Empty", 0f), typeof(ArgumentOutOfRangeException), "Clip \"Empty\""),
        ["duplicate state"] = (() => { var c = NewController(); c.AddState("A", null); c.AddState("A", null); }, typeof(ArgumentException), "already has a state \"A\""),
        ["controller without states"] = (() => new AnimatorFixture(NewController()), typeof(InvalidOperationException), "has no state"),
        ["clip changed while in use"] = (() =>
        {
            var clip = new AnimationClip("Used", 1f);
            var c = NewController();
            c.AddState("A", clip);
            // Building an animator on the controller puts the clip to use; the key added
            // afterwards must be refused instead of changing a clip that is being played.
            _ = new AnimatorFixture(c);
            clip.Bone("Arm").Rotate(0f, 10, 0, 0);
        }, typeof(InvalidOperationException), "Clip \"Used\" is in use"),
    };

    private static AnimationController NewController() => new("Authoring");

    [Theory]
    [MemberData(nameof(AuthoringMistakes))]
    public void Authoring_mistakes_are_refused_with_a_message_that_names_the_problem(string mistake)
    {
        var (act, error, says) = Mistakes[mistake];

        // Assert.Throws wants exactly this type and accepts no derived one, so an entry that
        // expects ArgumentException fails if ArgumentOutOfRangeException is thrown.
        var e = Assert.Throws(error, act);

        Assert.Contains(says, e.Message);
    }
}

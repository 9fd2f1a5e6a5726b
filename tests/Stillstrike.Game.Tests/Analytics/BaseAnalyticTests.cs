/*
 * Checks that BaseAnalytic passes an analytics moment, with its chapter and level, on to the units
 * in its _units list. RecordingUnit stands in for a real unit and turns the calls it gets into
 * text lines in Calls. A test can point several units at one list, which makes the order across
 * units comparable as plain strings. BaseAnalytic is itself added as a unit in the second test, so
 * nesting is covered too.
 */
using Stillstrike.Engine.Testing;
using Stillstrike.Game.Analytics;

namespace Stillstrike.Game.Tests.Analytics;

/// <summary>Records the moments it receives as "Name(chapter,lvl)" lines into a shared list.</summary>
internal sealed class RecordingUnit : AnalyticUnit
{
    public List<string> Calls = new();
    public string Tag = "";

    private void Add(string name, int chapter, int lvl) => Calls.Add($"{Tag}{name}({chapter},{lvl})");

    public override void Initialize(int chapter, int lvl) => Add(nameof(Initialize), chapter, lvl);
    public override void OnPrepare(int chapter, int lvl) => Add(nameof(OnPrepare), chapter, lvl);
    public override void OnGameStart(int chapter, int lvl) => Add(nameof(OnGameStart), chapter, lvl);
    public override void OnGameFail(int chapter, int lvl) => Add(nameof(OnGameFail), chapter, lvl);
    public override void OnGameComplete(int chapter, int lvl) => Add(nameof(OnGameComplete), chapter, lvl);
    public override void ApplicationQuit(int chapter, int lvl) => Add(nameof(ApplicationQuit), chapter, lvl);
}

public class BaseAnalyticTests
{
    [Fact]
    public void Forwards_each_moment_to_the_units_in_list_order_duplicates_included()
    {
        var test = new TestHost();
        var log = new List<string>();
        // Both units swap their own list for the shared log, so the log shows how their calls
        // interleave; the tag tells who wrote a line.
        var a = test.Host.CreateObject("A").AddComponent<RecordingUnit>(u => { u.Calls = log; u.Tag = "a:"; });
        var b = test.Host.CreateObject("B").AddComponent<RecordingUnit>(u => { u.Calls = log; u.Tag = "b:"; });
        var fan = test.Host.CreateObject("Analytics").AddComponent<BaseAnalytic>(f => f._units = new() { a, b, a });

        fan.Initialize(3, 0);
        fan.OnPrepare(3, 1);
        fan.OnGameStart(3, 1);
        fan.OnGameFail(3, 2);
        fan.OnGameComplete(3, 3);
        fan.ApplicationQuit(3, 4);

        // Unit a is listed twice, so one moment must give three lines: "OnPrepare(3,1)" becomes
        // a:, b:, a: before the next moment starts.
        string[] Expected(string call) => new[] { "a:" + call, "b:" + call, "a:" + call };
        Assert.Equal(
            new[] { "Initialize(3,0)", "OnPrepare(3,1)", "OnGameStart(3,1)", "OnGameFail(3,2)", "OnGameComplete(3,3)", "ApplicationQuit(3,4)" }
                .SelectMany(Expected),
            log);
    }

    [Fact]
    public void An_empty_list_is_a_no_op_and_a_fan_out_nests()
    {
        var test = new TestHost();
        var inner = test.Host.CreateObject("Inner").AddComponent<BaseAnalytic>();
        var unit = test.Host.CreateObject("U").AddComponent<RecordingUnit>();
        var outer = test.Host.CreateObject("Outer").AddComponent<BaseAnalytic>(f => f._units = new() { inner, unit });

        // No units were assigned to inner, so this call must pass without throwing and leave
        // nothing in unit.Calls.
        inner.OnGameStart(1, 1);
        outer.OnGameComplete(2, 1);

        Assert.Equal(new[] { "OnGameComplete(2,1)" }, unit.Calls);
    }
}

/*
 * Checks that a HostSlot value belongs to one slot and one host together: the static slots are
 * shared by the tests, while new hosts keep the values apart.
 */
using Stillstrike.Engine.Core;
using Stillstrike.Engine.Testing;

namespace Stillstrike.Engine.Tests.Core;

public class HostSlotTests
{
    private static readonly HostSlot<string?> Name = new();
    private static readonly HostSlot<Action?> Raised = new();

    [Fact]
    public void Each_host_keeps_its_own_value_and_an_unset_one_reads_as_default()
    {
        var a = new TestHost().Host;
        var b = new TestHost().Host;
        Assert.Null(Name[a]);

        Name[a] = "a";
        Name[b] = "b";
        Assert.Equal("a", Name[a]);
        Assert.Equal("b", Name[b]);
        // A second slot read through the same host still gives null, so the host alone does not
        // select the value.
        Assert.Null(new HostSlot<string?>()[a]);
    }

    [Fact]
    public void Handlers_added_through_one_host_are_raised_only_there_and_removed_like_event_handlers()
    {
        var a = new TestHost().Host;
        var b = new TestHost().Host;
        var heard = new List<string>();
        void OnA() => heard.Add("a");
        Raised[a] += OnA;
        Raised[b] += () => heard.Add("b");

        Raised[a]?.Invoke();
        Assert.Equal(new[] { "a" }, heard);

        // Removing the last handler leaves null, hence the null-conditional calls; the next two
        // raises add just "b".
        Raised[a] -= OnA;
        Raised[a]?.Invoke();
        Raised[b]?.Invoke();
        Assert.Equal(new[] { "a", "b" }, heard);
    }
}

namespace Stillstrike.Game.Tests.Fixtures;

/// <summary>
/// Tests that measure something other tests share (bytes allocated on the thread, pools shared across the process)
/// run with no other test beside them.
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class AloneCollection
{
    public const string Name = "Alone";
}

namespace Stillstrike.Engine.Tests;

/// <summary>
/// Tests that measure something other tests share (bytes allocated on the thread, pools the physics library
/// shares across the process) run with no other test beside them.
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class AloneCollection
{
    public const string Name = "Alone";
}

// The scenario classes that play a level in this process rather than through the executable share the game's
// class-wide values (the managers' registrations, the soldiers' shared token), so they run one at a time.
namespace Mistblade.Scenarios.Tests;

[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class InProcessWorlds
{
    public const string Name = "In-process worlds";
}

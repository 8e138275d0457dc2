// The scenario classes that play a level in this process rather than through the executable share the game's
// class-wide values (the managers' registrations, the soldiers' shared token and blindness), so they run one at a
// time, in this collection; the classes that run the executable go on beside them.
namespace Mistblade.Scenarios.Tests;

[CollectionDefinition(Name)]
public sealed class InProcessWorlds
{
    public const string Name = "In-process worlds";
}

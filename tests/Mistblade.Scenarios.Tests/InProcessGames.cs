// Games played inside the test process share the class-wide values of the game (the singletons' registrations,
// the soldiers' shared token and blindness): they run one at a time, in this collection.
namespace Mistblade.Scenarios.Tests;

[CollectionDefinition(Name)]
public sealed class InProcessGames
{
    public const string Name = "In-process games";
}

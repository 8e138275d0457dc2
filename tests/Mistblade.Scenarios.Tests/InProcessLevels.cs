// Tests that play a level inside this process run one at a time: the soldiers' class-wide values (the shared attack
// token, the blinding) belong to the whole run, so two worlds playing at once would share them.
namespace Mistblade.Scenarios.Tests;

[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class InProcessLevels
{
    public const string Name = "In-process levels";
}

// The tests that start the real window or sound device run one at a time and apart from the rest: the host's
// library keeps one window, one graphics context and one audio device per process.
namespace Mistblade.Engine.Tests;

[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class RaylibCollection
{
    public const string Name = "Raylib host";
}

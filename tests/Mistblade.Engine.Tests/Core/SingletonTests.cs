/*
 * Checks two holders that are static fields yet keep separate contents for each world:
 * SingletonSlot for one registered component and PerWorld for one value. Without a world given,
 * they answer for the current one, which is the world created last or the one that has since run a
 * frame. Manager tries to take the slot in OnCreated, so adding the component is what registers
 * it.
 */
using Mistblade.Engine.Core;

namespace Mistblade.Engine.Tests.Core;

public sealed class SingletonTests
{
    private sealed class Manager : Component
    {
        public static readonly SingletonSlot<Manager> Slot = new();
        public bool Taken;

        protected internal override void OnCreated() => Taken = Slot.TryRegister(this);
    }

    private sealed class Token
    {
        /// <summary>
        /// -1 marks a token nobody has written to, so a fresh one can be told from a used one.
        /// </summary>
        public int Holder = -1;
    }

    private static readonly PerWorld<Token> Tokens = new();

    private static (World World, Scene Scene) NewWorld(int seed)
    {
        var world = new World(seed);
        return (world, world.CreateRunningScene("Managers"));
    }

    [Fact]
    public void TheFirstInstanceRegistersASecondDoesNotAndAGoneOneIsReplacedByTheFirstFound()
    {
        var (world, scene) = NewWorld(1);
        var first = scene.CreateObject("First").AddComponent<Manager>();
        var second = scene.CreateObject("Second").AddComponent<Manager>();
        Assert.True(first.Taken);
        Assert.False(second.Taken);
        Assert.Same(first, Manager.Slot.Instance);

        world.DestroyImmediate(first.SceneObject);
        // Must be read before Instance: Registered only reports what is recorded, while Instance
        // looks for a remaining manager and records it, after which Registered is no longer null.
        Assert.Null(Manager.Slot.Registered); // no search
        Assert.Same(second, Manager.Slot.Instance);
        Assert.Same(second, Manager.Slot.Registered);
    }

    [Fact]
    public void EachWorldHoldsItsOwnRegistrationsAndValuesAndANewWorldStartsFresh()
    {
        var (a, sceneA) = NewWorld(1);
        var inA = sceneA.CreateObject("Manager A").AddComponent<Manager>();
        Tokens.Of(a).Holder = 7;

        var (b, sceneB) = NewWorld(2);
        Assert.Null(Manager.Slot.Instance); // the running world is b, which has none yet
        Assert.Equal(-1, Tokens.Current.Holder);
        var inB = sceneB.CreateObject("Manager B").AddComponent<Manager>();
        Assert.True(inB.Taken); // a's manager does not hold b's registration
        Assert.Same(inB, Manager.Slot.Instance);

        a.RunFrame(1f / 60f); // a runs on this thread again
        Assert.Same(inA, Manager.Slot.Instance);
        Assert.Equal(7, Tokens.Current.Holder);
        // Naming the world reads b's value although a is current now.
        Assert.Equal(-1, Tokens.Of(b).Holder);
    }
}

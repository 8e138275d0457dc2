/*
 * Checks what world.Instantiate carries over when it copies a template tree. Fighter holds one
 * field for each kind of state in question: references, lists, arrays, events, plain values and
 * private data. The first test wires these to objects inside and outside the tree, copies the tree
 * and compares both sides; the second checks that a template stays inactive while its copy is live
 * at the requested position.
 */
using Mistblade.Engine.Core;
using Mistblade.Engine.Events;

namespace Mistblade.Engine.Tests.Core;

public sealed class TemplateCopyTests
{
    private sealed class Weapon : Component
    {
        public int Damage = 10;
    }

    private sealed class Fighter : Component
    {
        public Weapon? Weapon;
        public Transform? Hand;
        public SceneObject? Target;
        public List<Transform> Points = new();
        public Transform[] Spares = Array.Empty<Transform>();
        public EventList OnDeath = new();
        public int Kills;
        public float Health = 100;
        /// <summary>
        /// Private and exposed only through a getter, so it stands for state that a copy must not
        /// take over, unlike the public Points list.
        /// </summary>
        private readonly List<int> _scratch = new();
        public List<int> Scratch => _scratch;
        public void Count() => Kills++;
    }

    [Fact]
    public void CopyRemapsReferencesInsideTheTreeAndKeepsOutsideOnes()
    {
        var world = new World();
        var scene = world.CreateRunningScene("S");
        var outsider = scene.CreateObject("Outsider");

        var template = world.CreateTemplate("Soldier");
        var hand = world.CreateTemplate("Hand", template.Transform);
        var weapon = hand.AddComponent(new Weapon { Damage = 25 });
        var fighter = template.AddComponent(new Fighter { Weapon = weapon, Hand = hand.Transform, Target = outsider, Health = 80 });
        fighter.Points.Add(hand.Transform);
        fighter.Points.Add(outsider.Transform);
        fighter.Spares = new[] { hand.Transform };
        // The authored call targets the fighter itself, so the copy's event has to be redirected
        // to the copy: invoking it raises the copy's Kills to 1 and leaves the template's at 0.
        fighter.OnDeath.AddAuthored(fighter, f => f.Count());
        // Throws when called, so the Invoke on the copy would fail if this listener had come
        // along.
        fighter.OnDeath.AddListener(() => throw new InvalidOperationException("run-time listeners are not copied"));
        fighter.Scratch.Add(1);

        // Passing a component copies the whole tree it sits in and returns the matching component
        // of the copy, which is why the copied hand can be reached as child 0.
        var copyFighter = world.Instantiate(fighter);
        var copyHand = copyFighter.Transform.GetChild(0);

        Assert.NotSame(fighter, copyFighter);
        Assert.Same(copyHand, copyFighter.Hand);
        Assert.Same(copyHand.SceneObject.GetComponent<Weapon>(), copyFighter.Weapon);
        Assert.Equal(25, copyFighter.Weapon!.Damage);
        Assert.Same(outsider, copyFighter.Target);
        Assert.Equal(new[] { copyHand, outsider.Transform }, copyFighter.Points);
        Assert.NotSame(fighter.Points, copyFighter.Points);
        Assert.Same(copyHand, copyFighter.Spares[0]);
        Assert.Equal(80, copyFighter.Health);
        Assert.Empty(copyFighter.Scratch); // non-authored state starts fresh

        copyFighter.OnDeath.Invoke();
        Assert.Equal(1, copyFighter.Kills);
        Assert.Equal(0, fighter.Kills);
        Assert.Equal(0, copyFighter.OnDeath.RuntimeCount);
    }

    [Fact]
    public void TemplatesNeverRunAndCopiesStartAtTheirPose()
    {
        var world = new World();
        world.CreateRunningScene("S");
        var template = world.CreateTemplate("Coin Bag");
        template.Transform.LocalPosition = new System.Numerics.Vector3(1, 2, 3);
        var fighter = template.AddComponent(new Fighter());
        world.RunFrame(0.02f);
        Assert.False(fighter.IsActiveAndEnabled);

        // The position argument wins over the template's own (1, 2, 3), so the copy stands at (5,
        // 0, 0).
        var copy = world.Instantiate(template, position: new System.Numerics.Vector3(5, 0, 0));
        Assert.True(copy.GetComponent<Fighter>()!.IsActiveAndEnabled);
        Assert.Equal(new System.Numerics.Vector3(5, 0, 0), copy.Transform.Position);
        Assert.False(template.Transform.Position == copy.Transform.Position);
    }
}

/*
 * Checks how an event list orders, clears, skips and validates its listeners. Each test makes its
 * own world and a Target component whose methods append a line to Calls, so one list shows both
 * which operations ran and in what order. Operations are attached by method name, by name with a
 * fixed argument or by delegate, and Invoke is called directly, without running a frame.
 */
using Mistblade.Engine.Core;
using Mistblade.Engine.Events;

namespace Mistblade.Engine.Tests.Events;

public sealed class EventListTests
{
    private sealed class Target : Component
    {
        public List<string> Calls = new();
        public void Open() => Calls.Add("open");
        public void SetCount(int n) => Calls.Add($"count {n}");
        public void SetBool(bool b) => Calls.Add($"bool {b}");
    }

    [Fact]
    public void ClearingInCodeRemovesOnlyRunTimeListenersAndAuthoredOnesRunFirst()
    {
        var world = new World();
        var t = world.CreateRunningScene("S").CreateObject("T").AddComponent(new Target());
        var list = new EventList();
        list.AddListener(() => t.Calls.Add("runtime"));
        // Authored after the run-time listener on purpose: "runtime" still comes last below, so
        // the order of adding does not decide between the two groups.
        list.AddAuthored(t, "Open");
        list.AddAuthored(t, "SetCount", 3);
        list.AddAuthored(t, x => x.SetBool(true));

        list.Invoke();
        Assert.Equal(new[] { "open", "count 3", "bool True", "runtime" }, t.Calls);

        list.RemoveAllListeners();
        t.Calls.Clear();
        list.Invoke();
        Assert.Equal(new[] { "open", "count 3", "bool True" }, t.Calls);
        // The three authored entries survive RemoveAllListeners, and they alone keep IsSet true.
        Assert.True(list.IsSet);
    }

    [Fact]
    public void ListenerExceptionsReachTheInvokerAndDestroyedTargetsAreSkipped()
    {
        var world = new World();
        var scene = world.CreateRunningScene("S");
        var gone = scene.CreateObject("Gone").AddComponent(new Target());
        var list = new EventList();
        list.AddAuthored(gone, "Open");
        world.DestroyImmediate(gone.SceneObject);
        list.Invoke(); // skipped, no exception
        // The component reference outlives its destroyed object, so Calls can still be read here.
        Assert.Empty(gone.Calls);

        list.AddListener(() => throw new InvalidOperationException("listener"));
        Assert.Throws<InvalidOperationException>(() => list.Invoke());
    }

    [Fact]
    public void AnUnknownOperationIsRejectedWhenAuthored()
    {
        var world = new World();
        var t = world.CreateRunningScene("S").CreateObject("T").AddComponent(new Target());
        // The misspelt name has to throw while authoring; Invoke is not called.
        var e = Assert.Throws<ArgumentException>(() => new EventList().AddAuthored(t, "Opne"));
        Assert.Contains("Opne", e.Message);
    }

    [Fact]
    public void ValueListsPassTheValueToNamedOperations()
    {
        var world = new World();
        var t = world.CreateRunningScene("S").CreateObject("T").AddComponent(new Target());
        var changed = new EventList<int>();
        changed.AddAuthoredWithValue(t, "SetCount");
        // The 7 arrives with Invoke, unlike the fixed 3 stored by AddAuthored in the first test.
        changed.Invoke(7);
        Assert.Equal(new[] { "count 7" }, t.Calls);
    }
}

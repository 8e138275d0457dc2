// The small animation-state hooks, driven by a controller that holds a state at a chosen normalised time.
using Mistblade.Engine.Animation;
using Mistblade.Engine.Core;
using Mistblade.Game.Fighters;

namespace Mistblade.Game.Tests.Fighters;

/// <summary>
/// Each test calls Use before At, because the states that At plays exist only once Use has given
/// the animator a definition. Results are read back as animator parameters, so a hook is judged
/// only by what it writes there.
/// </summary>
public sealed class StateHookTests : IDisposable
{
    private readonly World _world = new(seed: 3);
    private readonly AnimationController _animator;

    public StateHookTests()
    {
        _animator = _world.CreateRunningScene("Hooks").CreateObject("Dancer").AddComponent(new AnimationController());
    }

    public void Dispose() => _world.Shutdown();

    /// <summary>
    /// The hook sits on Hooked alone, so moving to Idle exercises its exit. The loop flag affects
    /// only Hooked.
    /// </summary>
    private void Use(StateHook hook, bool loop = false)
    {
        var c = new ControllerBuilder("Hooks").Triggers("Dash").Bools("RotationFreeze", "Flag");
        var layer = c.Layer("Base");
        layer.State("Idle", new AnimationClipBuilder("Idle", 1f, loop: true).Build());
        layer.State("Hooked", new AnimationClipBuilder("Hooked", 1f, loop).Build()).Hook(hook);
        _animator.Definition = c.Build();
        _world.RunFrame(0f);
    }

    /// <summary>
    /// The frame lasts zero seconds, so hooks run at exactly t and not a little past it.
    /// </summary>
    private void At(float t, string state = "Hooked")
    {
        _animator.Play(state, 0, t);
        _world.RunFrame(0f);
    }

    [Theory]
    [InlineData(0.1f, false, false)]
    [InlineData(0.2f, false, false)]
    [InlineData(0.5f, false, true)]
    [InlineData(0.9f, false, false)]
    [InlineData(0.95f, false, false)]
    [InlineData(1.5f, false, false)] // a looping state counts on past 1: no freeze in later cycles
    [InlineData(1.5f, true, true)]   // EndInNextState keeps the freeze after the window until exit
    public void RotationFreezeHoldsStrictlyInsideItsWindow(float t, bool endInNextState, bool frozen)
    {
        Use(new RotationFreeze { EndInNextState = endInNextState }, loop: true);
        if (t < 0.5f)
        {
            At(t);
        }
        else
        {
            // Later times are reached by playing on from inside the window, so the freeze is first
            // seen on. For t = 0.9 a frame of 0.4 s on the 1 s clip goes from 0.5 to 0.9.
            At(0.5f);
            Assert.True(_animator.GetBool("RotationFreeze"));
            if (t > 0.5f) _world.RunFrame(t - 0.5f); // play on through the state
        }
        Assert.Equal(frozen, _animator.GetBool("RotationFreeze"));
        At(0f, "Idle");
        Assert.False(_animator.GetBool("RotationFreeze"));
    }

    [Fact]
    public void ResetTriggerClearsADashOnEnterAndOnExit()
    {
        Use(new ResetTrigger());
        _animator.SetTrigger("Dash");
        At(0.3f);
        Assert.False(_animator.GetBool("Dash"));
        // Setting the trigger again while Hooked plays leaves the second clearing to the exit.
        _animator.SetTrigger("Dash");
        At(0f, "Idle");
        Assert.False(_animator.GetBool("Dash"));
    }

    /// <summary>
    /// In the last row enter writes true, but the update in the same frame overwrites it with
    /// false, so the first value is false; exit then writes true.
    /// </summary>
    public static TheoryData<StateHook, bool, bool, bool> Bools => new()
    {
        // hook, value after enter+update, after a later update, after exit
        { new AnimatorSetBool { boolName = "Flag" }, true, true, false },
        { new AnimatorSetBoolManual { boolName = "Flag" }, false, false, false },
        { new AnimatorSetBoolManual { boolName = "Flag", OnEnter = true, OnUpdate = false, OnExit = true }, false, false, true },
    };

    [Theory]
    [MemberData(nameof(Bools))]
    public void SetBoolHooksWriteTheirValuesOnEnterUpdateAndExit(StateHook hook, bool entered, bool updated, bool exited)
    {
        Use(hook);
        // Starting from true means that a false reading after entry must come from the hook.
        _animator.SetBool("Flag", true);
        At(0.1f);
        Assert.Equal(entered, _animator.GetBool("Flag"));
        At(0.6f);
        Assert.Equal(updated, _animator.GetBool("Flag"));
        At(0f, "Idle");
        Assert.Equal(exited, _animator.GetBool("Flag"));
    }
}

// Floating texts, particles, auto-disable, face-to-camera, the dash shake and the optimizer.
using System.Numerics;
using Mistblade.Engine.Animation;
using Mistblade.Engine.Core;
using Mistblade.Engine.Interface;
using Mistblade.Game.Flow;
using Mistblade.Game.Presentation;

namespace Mistblade.Game.Tests.Presentation;

/// <summary>
/// Checks small presentation helpers by running a game fixture frame by frame and reading the state
/// they leave behind. xUnit builds a new instance of the class for each case, so a test may slow
/// time, destroy the game manager or move the player without touching another, and Dispose then
/// closes the fixture. The floating text tests mostly go through PopUp, which shows a text and
/// hands back its component, and Pivot, which measures where it stands on screen.
/// </summary>
public sealed class EffectHelperTests : IDisposable
{
    private readonly FightFixture _f = new();

    public void Dispose() => _f.Dispose();

    /// <summary>
    /// The component is found by searching the main canvas and taking the last match. With several
    /// texts alive, a test therefore relies on the newest being listed last.
    /// </summary>
    private FloatingText PopUp(string text, Transform? target = null)
    {
        _f.Ui.POP_Text(text, new Vector3(0f, 1f, 0f), Vector4.One, target);
        var texts = new List<FloatingText>();
        _f.Ui.MainCanvas!.GetComponentsInChildren(texts);
        return texts[^1];
    }

    /// <summary>
    /// The limit is inclusive: 0.5 and 0.3 hide the text, 0.51 leaves it shown.
    /// </summary>
    [Theory]
    [InlineData(0.5f, true)]
    [InlineData(0.3f, true)]
    [InlineData(0.51f, false)]
    public void TextsVanishInTheFrameSlowMotionStarts(float timeScale, bool gone)
    {
        _f.Run(1);
        var text = PopUp("-10");
        _f.Run(2);
        _f.World.Time.TimeScale = timeScale;
        _f.Run(1);
        Assert.Equal(gone, !text.Shown);
    }

    [Fact]
    public void StylePicksTheFlyOrRiseAnimationAndATargetPullsTheTextToIt()
    {
        var counter = InterfaceBuilder.CreateLabel(_f.Ui.MainCanvas!.Transform, "Coins", "0");
        counter.Layout().Place(Anchor.TopRight, new Vector2(-60f, 60f), new Vector2(120f, 60f));
        _f.Run(2);
        var rising = PopUp("-5");
        var flying = PopUp("+100", counter.Transform);
        _f.Run(2);
        Assert.Equal(2, rising.anim!.GetInt("Style"));
        Assert.Equal("Rise", rising.anim.GetCurrentStateName(0));
        Assert.Equal(1, flying.anim!.GetInt("Style"));
        Assert.Equal("Fly", flying.anim.GetCurrentStateName(0));

        var goal = counter.Layout().ScreenCenter;
        // Taken after two frames, once the flight has begun; a gap of 200 here must shrink below
        // 60 within the next second.
        float before = Vector2.Distance(Pivot(flying), goal);
        _f.RunSeconds(1f);
        float after = Vector2.Distance(Pivot(flying), goal);
        Assert.True(after < before * 0.3f, $"{before} -> {after}");
        Assert.True(rising.Shown);
        _f.RunSeconds(0.3f);
        Assert.False(rising.Shown); // the rise ends itself at 1.3 s
        Assert.True(flying.Shown);
    }

    [Fact]
    public void AFinishedPopUpServesTheNextOneFromTheStartOfItsAnimation()
    {
        _f.Run(2);
        var first = PopUp("-5");
        _f.RunSeconds(1.4f); // the rise is over
        Assert.False(first.Shown);
        // Hidden but still alive, which lets the next pop-up be the same component.
        Assert.False(first.SceneObject.IsDestroyed);

        var second = PopUp("-7");
        Assert.Same(first, second);
        Assert.True(second.Shown);
        Assert.Equal("-7", second.FloatText!.Text);
        _f.Run(2);
        Assert.Equal("Rise", second.anim!.GetCurrentStateName(0));
        // A state carried on from the first use would be near its end by now; a value under 0.2
        // shows that it started again.
        Assert.True(second.anim.GetCurrentStateInfo(0).NormalizedTime < 0.2f);
        _f.RunSeconds(1f);
        Assert.True(second.Shown, "the reused text lives its whole rise again");
        _f.RunSeconds(0.4f);
        Assert.False(second.Shown);
    }

    /// <summary>
    /// ScreenRect holds a corner in X and Y and the size in Z and W, so (100, 50, 40, 20) gives the
    /// centre (120, 60).
    /// </summary>
    private static Vector2 Pivot(FloatingText text)
    {
        var r = text.Layout().ScreenRect;
        return new Vector2(r.X + r.Z * 0.5f, r.Y + r.W * 0.5f);
    }

    [Fact]
    public void ATextIsGoneAfterThreeSecondsAtTheLatest()
    {
        // Added to a bare object without the UI's pop-up call, this text is destroyed rather than
        // hidden, somewhere between 2.9 and 3.1 s.
        var text = _f.Scene.CreateObject("Plain Text").AddComponent<FloatingText>();
        _f.RunSeconds(2.9f);
        Assert.False(text.SceneObject.IsDestroyed);
        _f.RunSeconds(0.2f);
        Assert.True(text.SceneObject.IsDestroyed);
    }

    [Fact]
    public void ParticleCopiesAppearAtThePointWithoutRotation()
    {
        var anchor = _f.Scene.CreateObject("Anchor");
        anchor.Transform.Position = new Vector3(1f, 2f, 3f);
        anchor.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, 1f);
        // Both the particle and the anchor are turned, so the identity rotation asserted for the
        // second copy shows that it takes neither.
        _f.Particles.Hit!.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, 1f);
        var a = _f.Particles.ParticleInstantiate(_f.Particles.Hit, new Vector3(4f, 0f, 0f))!;
        var b = _f.Particles.ParticleInstantiate(_f.Particles.Hit, anchor.Transform, Vector3.UnitY, 0.5f)!;
        Assert.Equal(new Vector3(4f, 0f, 0f), a.Transform.Position);
        Assert.Equal(new Vector3(1f, 2.5f, 3f), b.Transform.Position);
        Assert.Equal(Quaternion.Identity, b.Transform.Rotation);
        Assert.Null(_f.Particles.ParticleInstantiate(null, Vector3.Zero));
    }

    [Fact]
    public void AutoDisableCountsRealTimeAndRestartsOnEachActivation()
    {
        var flash = _f.Scene.CreateObject("Flash");
        flash.AddComponent(new AutoDisable { time = 2f });
        // At a tenth of normal speed, 2.02 real seconds are only about 0.2 s of scaled time, so a
        // timer on scaled time would still be waiting when the flash must be off.
        _f.World.Time.TimeScale = 0.1f;
        _f.RunSeconds(1.9f);
        Assert.True(flash.ActiveSelf);
        _f.RunSeconds(0.12f);
        Assert.False(flash.ActiveSelf);

        flash.SetActive(true);
        _f.RunSeconds(1.9f);
        Assert.True(flash.ActiveSelf);
        _f.RunSeconds(0.12f);
        Assert.False(flash.ActiveSelf);
    }

    [Fact]
    public void FaceToCameraTakesTheCameraRotationOnceAGameManagerExists()
    {
        _f.World.DestroyImmediate(_f.Game.SceneObject); // no game manager yet
        var sign = _f.Scene.CreateObject("Sign");
        var authored = Quaternion.CreateFromAxisAngle(Vector3.UnitY, 0.5f);
        sign.Transform.Rotation = authored;
        sign.AddComponent<FaceToCamera>();
        var camera = _f.Scene.Roots.First(r => r.Name == "Camera").Transform;
        camera.LookAt(new Vector3(3f, 0f, 4f), Vector3.UnitY);
        _f.Run(3);
        // Without a game manager the sign keeps its authored rotation, although a turned camera is
        // in the scene.
        Assert.Equal(authored, sign.Transform.Rotation);

        _f.Scene.CreateObject("Late Game Manager").AddComponent<GameManager>();
        _f.Run(3);
        // Forward and up together fix the whole rotation, and comparing them avoids failing on a
        // quaternion and its negative, which mean the same turn.
        Assert.True(Vector3.Distance(camera.Forward, sign.Transform.Forward) < 1e-4f);
        Assert.True(Vector3.Distance(camera.Up, sign.Transform.Up) < 1e-4f);
    }

    [Fact]
    public void TheDashShakeMovesOnlyTheChosenAxesWithinItsMagnitude()
    {
        var target = _f.Scene.CreateObject("Sword");
        var shake = target.AddComponent(new AnimeDashShake { Magnitude = 0.5f });
        for (int i = 0; i < 30; i++)
        {
            _f.Run(1);
            var p = target.Transform.LocalPosition;
            Assert.Equal(0f, p.Z);
            Assert.InRange(MathF.Abs(p.X), 0f, 0.5f);
            Assert.InRange(MathF.Abs(p.Y), 0f, 0.5f);
            Assert.Equal(Vector3.One, target.Transform.LocalScale);
        }
        // No target was given above, so the component uses its own transform.
        Assert.Same(target.Transform, shake.Target);
        Assert.InRange(shake.randomStart, -1000f, 1000f);
    }

    [Fact]
    public void TheOptimizerKeepsChildrenWithinTheRadiusActiveIncludingTheBoundary()
    {
        var player = _f.Fighter("Player", Vector3.Zero);
        _f.Game.Player = player.m_Animator ?? player.GetComponent<AnimationController>();
        var level = _f.Scene.CreateObject("Level");
        // With the player at the origin, x is the distance: 150 sits on the boundary and 150.5
        // just beyond it.
        var chunks = new[] { 10f, 150f, 150.5f, 400f }.Select(d =>
        {
            var c = _f.Scene.CreateObject($"Chunk {d}", level.Transform);
            c.Transform.Position = new Vector3(d, 0f, 0f);
            return c;
        }).ToArray();
        level.AddComponent<Optimizer>();

        _f.RunSeconds(0.9f);
        Assert.All(chunks, c => Assert.True(c.ActiveSelf)); // nothing before the first pass
        _f.RunSeconds(0.2f);
        Assert.Equal([true, true, false, false], chunks.Select(c => c.ActiveSelf));

        player.Transform.Position = new Vector3(300f, 0f, 0f);
        _f.RunSeconds(1f);
        // From x = 300 the distances are 290, 150, 149.5 and 100, so only the first chunk is out
        // of range, and the two switched off earlier must come back on.
        Assert.Equal([false, true, true, true], chunks.Select(c => c.ActiveSelf));
    }
}

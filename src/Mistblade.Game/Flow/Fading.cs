// Fading: the full-screen fade a level shows while the shared gameplay scene loads behind it. Each drawing pass it
// moves its opacity towards the fade texture (fadeDir +1) or away from it (−1) by FadeSpeed per second of game
// time and draws the texture over the whole window; every scene load turns it back to clearing. A new fader
// starts opaque and clears, so a level opens from black. It draws nothing else and loads nothing itself.
using System.Numerics;
using System.Text.Json;
using Mistblade.Engine.Core;
using Mistblade.Engine.Interface;
using Mistblade.Engine.Rendering;

namespace Mistblade.Game.Flow;

public class Fading : Component, IReportFields
{
    // Class-wide, held per world: the last fader created, for the whole run; the fader itself dies with its level scene.
    private sealed class LastCreated
    {
        public Fading? Fader;
    }

    private static readonly PerWorld<LastCreated> Last = new();

    /// <summary>The last fader created (each new one replaces the earlier), or null when it has been destroyed.</summary>
    public static Fading? Instance
    {
        get
        {
            var fader = World.CurrentOrNull is { } world ? Last.Of(world).Fader : null;
            return fader.Alive() ? fader : null;
        }
    }

    /// <summary>Drawn over the whole window, in its own colours; without one the fade is plain black.</summary>
    public Texture? FadeOutTexture;

    /// <summary>Opacity change per second of game time.</summary>
    public float FadeSpeed = 0.8f;

    /// <summary>
    /// Drawing depth of the overlay: lower draws in front. −1000 is in front of every canvas and every other
    /// immediate-mode overlay (the overlay's draw layer is −drawDepth).
    /// </summary>
    public int drawDepth = -1000;

    /// <summary>Current opacity, 0..1.</summary>
    public float alpha = 1f;

    /// <summary>+1 fades to the texture, −1 fades it away.</summary>
    public int fadeDir = -1;

    private static readonly Vector4 Black = new(0f, 0f, 0f, 1f);
    private static readonly Vector4 White = new(1f, 1f, 1f, 1f);

    protected override void OnCreated()
    {
        Last.Of(World).Fader = this;
        World.Scenes.SceneLoaded += OnSceneLoaded;
    }

    protected override void OnDestroyed()
    {
        World.Scenes.SceneLoaded -= OnSceneLoaded;
        var last = Last.Of(World);
        if (ReferenceEquals(last.Fader, this)) last.Fader = null;
    }

    private void OnSceneLoaded(Scene scene, LoadMode mode) => fadeDir = -1;

    /// <summary>The drawing pass: the opacity moves by fadeDir × FadeSpeed × the frame's game time, then the overlay is drawn.</summary>
    protected override void OnLateTick()
    {
        float step = fadeDir * FadeSpeed * Time.DeltaTime;
        if (float.IsFinite(step)) alpha = Math.Clamp(alpha + step, 0f, 1f);
        if (alpha <= 0f) return;
        ScreenFade.Draw(World, FadeOutTexture != null ? White : Black, alpha, FadeOutTexture, -drawDepth);
    }

    /// <summary>Fades towards the texture (<paramref name="direction"/> +1) or away from it (−1). Returns <see cref="FadeSpeed"/>.</summary>
    public float BeginFade(int direction)
    {
        fadeDir = direction;
        return FadeSpeed;
    }

    /// <summary>The run report shows how far the fade is.</summary>
    public void WriteReportFields(Utf8JsonWriter writer)
    {
        writer.WriteNumber("fadeAlpha", Math.Round(alpha, 4));
        writer.WriteNumber("fadeDir", fadeDir);
    }
}

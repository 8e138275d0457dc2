// UnderWaterView: what the gameplay camera sees once it dips below the surface of the water the player swims in —
// a close blue-green fog in place of the level's own, the sky turned to the same murk, the light dimmed and a tint
// over the screen. Surfacing gives the level its own light and fog back. The level's settings are changed in place
// (and put back), so the renderer needs no notion of water.
using System.Numerics;
using Mistblade.Engine.Core;
using Mistblade.Engine.Rendering;
using Mistblade.Game.Abilities;
using Mistblade.Game.Flow;
using Mistblade.Game.Player;

namespace Mistblade.Game.Presentation;

public sealed class UnderWaterView : Component
{
    /// <summary>Shown over the screen while the camera is under water (a full-screen translucent image).</summary>
    public SceneObject? Tint;

    /// <summary>Colour of the water's murk (fog and sky) under water.</summary>
    public Vector3 FogColor = new(0.12f, 0.32f, 0.36f);

    /// <summary>Fog range under water, metres.</summary>
    public float FogStart = 0.5f, FogEnd = 18f;

    /// <summary>Share of the sun and the ambient light that reaches under the surface.</summary>
    public float LightShare = 0.55f;

    /// <summary>Metres below the surface the camera must be to count as under water (the waves lift the surface a little).</summary>
    public float Margin = 0.08f;

    /// <summary>True while the camera is under water.</summary>
    public bool Submerged { get; private set; }

    private RenderSettings? _settings;
    private Vector3 _fog, _skyTop, _skyHorizon, _sun, _ambientSky, _ambientGround;
    private float _fogStart, _fogEnd;
    private SwimMechanics? _swimmer;

    protected override void OnLateTick()
    {
        var camera = CameraManager.Instance?.GamePlayCamera;
        if (!_swimmer.Alive()) _swimmer = GameManager.Instance?.Player?.GetComponent<SwimMechanics>();
        bool under = false;
        if (camera.Alive() && _swimmer.Alive() && _swimmer!.SwimMode && _swimmer.SurfaceWater.Alive() && camera!.IsActiveAndEnabled)
            under = camera.Transform.Position.Y < _swimmer.SurfaceWater!.Position.Y - Margin;
        if (under != Submerged) Submerge(under);
    }

    protected override void OnDeactivated()
    {
        if (Submerged) Submerge(false);
    }

    private void Submerge(bool under)
    {
        Submerged = under;
        if (Tint.Alive()) Tint!.SetActive(under);
        if (under)
        {
            var s = _settings = RenderRegistry.Of(World).CurrentSettings;
            _fog = s.FogColor; _fogStart = s.FogStart; _fogEnd = s.FogEnd;
            _skyTop = s.SkyTop; _skyHorizon = s.SkyHorizon;
            _sun = s.SunColor; _ambientSky = s.AmbientSky; _ambientGround = s.AmbientGround;
            s.FogColor = s.SkyTop = s.SkyHorizon = FogColor;
            s.FogStart = FogStart;
            s.FogEnd = FogEnd;
            s.SunColor *= LightShare;
            s.AmbientSky = Vector3.Lerp(s.AmbientSky * LightShare, FogColor, 0.5f);
            s.AmbientGround *= LightShare;
            return;
        }
        if (_settings == null) return;
        var r = _settings;
        r.FogColor = _fog; r.FogStart = _fogStart; r.FogEnd = _fogEnd;
        r.SkyTop = _skyTop; r.SkyHorizon = _skyHorizon;
        r.SunColor = _sun; r.AmbientSky = _ambientSky; r.AmbientGround = _ambientGround;
        _settings = null;
    }
}

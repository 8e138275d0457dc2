// The looks of a soldier beyond its model: the sight cone's tint (calm while the soldier and the level are unaware,
// alerted once the alarm is up) and the health bar that floats above its head, a bar of two flat boxes turned to
// the camera whose fill follows the soldier's health slider, sized for the screen and kept off the player and the
// interface. Both are presentation only: the soldier's logic
// shows and hides their objects.
using System.Numerics;
using Mistblade.Engine.Cameras;
using Mistblade.Engine.Core;
using Mistblade.Engine.Interface;
using Mistblade.Engine.Rendering;
using Mistblade.Game.Flow;

namespace Mistblade.Game.AI;

/// <summary>
/// Tints a soldier's sight cone: <see cref="Calm"/>, or <see cref="Alert"/> while the soldier or the level's alarm is up;
/// for a player who asked for cues that do not rest on colour, the patterned looks instead (thin dashed rings while
/// calm, broad bold bands once alerted).
/// </summary>
public sealed class SightConeLook : Component
{
    public MeshRenderer? Cone;
    public Material? Calm;
    public Material? Alert;
    public Material? CalmPattern;
    public Material? AlertPattern;
    public AI? Soldier;

    private int _shown = -1;

    protected override void OnActivated() => Apply();

    // Runs only while the cone is shown (it sits on the cone's object) and changes the material only when the alarm flips.
    protected override void OnLateTick() => Apply();

    private void Apply()
    {
        if (!Cone.Alive()) return;
        bool alert = (Soldier.Alive() && Soldier!.Detect) || (GameManager.Instance?.Detect ?? false);
        bool pattern = GameSettings.Of(World).ShapeCues.Value && CalmPattern != null && AlertPattern != null;
        int look = (alert ? 1 : 0) + (pattern ? 2 : 0);
        if (look == _shown) return;
        _shown = look;
        Cone!.SharedMaterial = pattern ? (alert ? AlertPattern : CalmPattern) : alert ? Alert : Calm;
    }
}

/// <summary>
/// A world-space bar that shows a <see cref="Slider"/> on its own object: a back plate and a fill growing from the
/// left. It floats centred over its fighter's head, keeps about one size on screen (smaller close to the camera,
/// larger far away, within limits), and hides while the camera is too close or too far, while it would stand in
/// front of the player's figure, or while it would lie over the interface.
/// </summary>
public sealed class WorldHealthBar : Component
{
    /// <summary>Width and height of the bar, metres, at <see cref="ReferenceDistance"/>.</summary>
    public Vector2 Size = new(0.9f, 0.09f);

    public Slider? Bar;
    public Transform? Fill;

    /// <summary>The head the bar floats over (none: it stays where it was placed).</summary>
    public Transform? Head;

    /// <summary>Metres above the head.</summary>
    public float HeadClearance = 0.45f;

    /// <summary>Metres from the camera at which the bar has its own size; it scales with the distance from there, within <see cref="MinScale"/>..<see cref="MaxScale"/>.</summary>
    public float ReferenceDistance = 7f;
    public float MinScale = 0.6f, MaxScale = 1.8f;

    /// <summary>Metres from the camera within which, and beyond which, the bar is hidden.</summary>
    public float NearestDistance = 2.5f, FarthestDistance = 45f;

    /// <summary>Metres round the player's figure (half its width) that a bar in front of him keeps clear of on screen.</summary>
    public float PlayerHalfWidth = 0.45f, PlayerHeight = 1.9f;

    private float _shown = float.NaN;
    private bool _visible = true;

    protected override void OnActivated() => Refresh();

    // The bar is active only while its soldier is engaged: then it follows the head and the camera each frame.
    protected override void OnLateTick()
    {
        Refresh();
        Place();
    }

    private void Refresh()
    {
        if (!Bar.Alive() || !Fill.Alive()) return;
        float n = Bar!.NormalizedValue;
        if (n == _shown) return;
        _shown = n;
        float shown = MathF.Max(n, 1e-3f);
        Fill!.LocalScale = new Vector3(shown, 1f, 1f);
        Fill.LocalPosition = new Vector3(-Size.X * 0.5f * (1f - shown), 0f, -0.01f);
    }

    private void Place()
    {
        if (Head.Alive()) Transform.Position = Head!.Position + Vector3.UnitY * HeadClearance;
        var camera = Camera.Main(World);
        if (camera == null) return;
        var at = Transform.Position;
        var eye = camera.Transform.Position;
        float distance = Vector3.Distance(at, eye);
        float scale = Math.Clamp(distance / MathF.Max(ReferenceDistance, 0.01f), MinScale, MaxScale);
        Transform.LocalScale = new Vector3(scale, scale, scale);
        bool show = distance >= NearestDistance && distance <= FarthestDistance && !OverInterface(camera, at) && !OverPlayer(camera, at, distance, scale);
        if (show == _visible) return;
        _visible = show;
        var children = Transform.Children;
        for (int i = 0; i < children.Count; i++) children[i].SceneObject.SetActive(show);
    }

    // Either end of the bar over an element of the interface (the player's panel, the alarm, the buttons).
    private bool OverInterface(Camera camera, Vector3 at)
    {
        var ui = InterfaceSystem.Of(World);
        var half = camera.Transform.Right * (Size.X * 0.5f * Transform.LocalScale.X);
        var left = camera.WorldToScreenPoint(at - half);
        var right = camera.WorldToScreenPoint(at + half);
        if (left.Z <= 0f || right.Z <= 0f) return false;
        return ui.IsOverInterface(new Vector2(left.X, left.Y)) || ui.IsOverInterface(new Vector2(right.X, right.Y));
    }

    // The bar nearer the camera than the player and over his figure on screen (behind him, he hides it himself).
    private bool OverPlayer(Camera camera, Vector3 at, float distance, float scale)
    {
        var player = GameManager.Instance?.Player;
        if (!player.Alive()) return false;
        var feet = player!.Transform.Position;
        if (distance >= Vector3.Distance(feet + Vector3.UnitY * (PlayerHeight * 0.5f), camera.Transform.Position)) return false;
        var right = camera.Transform.Right;
        var a = camera.WorldToScreenPoint(feet - right * PlayerHalfWidth);
        var b = camera.WorldToScreenPoint(feet + right * PlayerHalfWidth + Vector3.UnitY * PlayerHeight);
        var half = right * (Size.X * 0.5f * scale);
        var up = Vector3.UnitY * (Size.Y * 0.5f * scale);
        var c = camera.WorldToScreenPoint(at - half - up);
        var d = camera.WorldToScreenPoint(at + half + up);
        if (a.Z <= 0f || b.Z <= 0f || c.Z <= 0f || d.Z <= 0f) return false;
        return Overlap(a.X, b.X, c.X, d.X) && Overlap(a.Y, b.Y, c.Y, d.Y);
    }

    private static bool Overlap(float a0, float a1, float b0, float b1) =>
        MathF.Min(a0, a1) <= MathF.Max(b0, b1) && MathF.Min(b0, b1) <= MathF.Max(a0, a1);
}

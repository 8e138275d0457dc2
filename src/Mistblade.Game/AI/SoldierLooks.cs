// The looks of a soldier beyond its model: the sight cone's tint (calm while the soldier and the level are unaware,
// alerted once the alarm is up) and the health bar that floats above its head, a bar of two flat boxes turned to
// the camera whose fill follows the soldier's health slider. Both are presentation only: the soldier's logic
// shows and hides their objects.
using System.Numerics;
using Mistblade.Engine.Core;
using Mistblade.Engine.Interface;
using Mistblade.Engine.Rendering;
using Mistblade.Game.Flow;

namespace Mistblade.Game.AI;

/// <summary>Tints a soldier's sight cone: <see cref="Calm"/>, or <see cref="Alert"/> while the soldier or the level's alarm is up.</summary>
public sealed class SightConeLook : Component
{
    public MeshRenderer? Cone;
    public Material? Calm;
    public Material? Alert;
    public AI? Soldier;

    private int _shown = -1;

    protected override void OnActivated() => Apply();

    // Runs only while the cone is shown (it sits on the cone's object) and changes the material only when the alarm flips.
    protected override void OnLateTick() => Apply();

    private void Apply()
    {
        if (!Cone.Alive()) return;
        bool alert = (Soldier.Alive() && Soldier!.Detect) || (GameManager.Instance?.Detect ?? false);
        int look = alert ? 1 : 0;
        if (look == _shown) return;
        _shown = look;
        Cone!.SharedMaterial = alert ? Alert : Calm;
    }
}

/// <summary>A world-space bar that shows a <see cref="Slider"/> on its own object: a back plate and a fill growing from the left.</summary>
public sealed class WorldHealthBar : Component
{
    /// <summary>Width and height of the bar, metres.</summary>
    public Vector2 Size = new(0.9f, 0.09f);

    public Slider? Bar;
    public Transform? Fill;

    private float _shown = float.NaN;

    protected override void OnActivated() => Refresh();

    // The bar is active only while its soldier is engaged; the fill moves only when the value changed.
    protected override void OnLateTick() => Refresh();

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
}

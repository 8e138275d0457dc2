// FloatingText: the short-lived pop-up text of the in-level interface (damage numbers, "Stealth Kill", coin gains).
// Style 1 flies to a target element, style 2 rises and fades where it appeared; gone after 3 s at the latest,
// and at once when slow motion starts. A text that belongs to a pool (the interface's pop-ups) is put away for the
// next pop-up when it goes instead of being destroyed, so a fight's damage numbers cost no garbage.
using System.Numerics;
using Mistblade.Engine.Animation;
using Mistblade.Engine.Core;
using Mistblade.Engine.Interface;

namespace Mistblade.Game.Presentation;

public sealed class FloatingText : Component
{
    /// <summary>Plays the pop-up animation (int "Style").</summary>
    public AnimationController? anim;

    /// <summary>The text shown.</summary>
    public TextLabel? FloatText;

    /// <summary>Interface element that the text flies to, if any.</summary>
    public Transform? target;

    /// <summary>Seconds of game time a text lives at most.</summary>
    public const float Lifetime = 3f;

    /// <summary>Time scale at or below which texts vanish at once (slow motion).</summary>
    public const float SlowMotionTimeScale = 0.5f;

    /// <summary>Fraction of the way to the target covered per second (as a linear interpolation factor).</summary>
    public const float FlyRate = 2f;

    /// <summary>The pop-up animation's resting state, from which "Style" picks the fly or the rise.</summary>
    public const string WaitState = "Wait";

    /// <summary>
    /// Called with the text when it goes, if set: the text is then switched off and handed back instead of destroyed
    /// (a pool of pop-ups). Unset, the text's object is destroyed.
    /// </summary>
    [NotCopied] public Action<FloatingText>? PutAway;

    /// <summary>On screen: neither destroyed nor put away.</summary>
    public bool Shown => !SceneObject.IsDestroyed && SceneObject.ActiveSelf && !_gone;

    private float _age;
    private bool _gone;

    protected override void OnFirstTick() => Begin();

    /// <summary>Shows a put-away text again from the start of its animation (the pool calls this after <see cref="SetTextInfo"/>).</summary>
    public void Restart()
    {
        if (anim.Alive()) anim!.Play(WaitState, 0);
        Begin();
    }

    private void Begin()
    {
        _age = 0f;
        _gone = false;
        if (anim.Alive()) anim!.SetInt("Style", target != null ? 1 : 2);
    }

    protected override void OnTick()
    {
        if (_gone) return;
        _age += Time.DeltaTime;
        if (Time.TimeScale <= SlowMotionTimeScale || _age >= Lifetime)
        {
            Go();
            return;
        }
        if (target.Alive()) FlyTowardsTarget();
    }

    private void Go()
    {
        if (_gone || SceneObject.IsDestroyed) return;
        _gone = true;
        if (PutAway == null)
        {
            World.Destroy(SceneObject);
            return;
        }
        SceneObject.SetActive(false);
        PutAway(this);
    }

    // The text and its target sit under different parents, so the glide is done where both appear on screen:
    // the text's pivot moves towards the target's centre, then is placed there again.
    private void FlyTowardsTarget()
    {
        var own = GetComponent<RectLayout>();
        var goal = target!.SceneObject.GetComponent<RectLayout>();
        if (own == null || goal == null || own.ScreenRect.Z <= 0f || goal.ScreenRect.Z <= 0f) return;
        var r = own.ScreenRect;
        var pivot = new Vector2(r.X + own.Pivot.X * r.Z, r.Y + own.Pivot.Y * r.W);
        own.PlaceAtScreenPoint(Vector2.Lerp(pivot, goal.ScreenCenter, MathUtil.Clamp01(FlyRate * Time.DeltaTime)));
    }

    /// <summary>Sets the text, its colour and the element it flies to.</summary>
    public void SetTextInfo(string text, Vector4 color, Transform? Target)
    {
        if (FloatText.Alive())
        {
            FloatText!.Text = text;
            FloatText.Color = color;
        }
        target = Target;
    }

    /// <summary>Ends the text at once (the end of the pop-up animation): destroyed, or put away for the next pop-up.</summary>
    public void Deactive() => Go();
}

// PopUpCurves: lets an animation controller's clips animate an interface pop-up. It reads the named curves
// "PopUp.Alpha", "PopUp.Scale" and "PopUp.Rise" of the controller on its object each frame and puts them on the
// object's group opacity, its layout scale and the lift of a child layout. It does not choose the animation.
using System.Numerics;
using Mistblade.Engine.Animation;
using Mistblade.Engine.Core;
using Mistblade.Engine.Interface;

namespace Mistblade.Game.Presentation;

public sealed class PopUpCurves : Component, IAnimatedCurveReceiver
{
    public const string AlphaCurve = "PopUp.Alpha";
    public const string ScaleCurve = "PopUp.Scale";
    public const string RiseCurve = "PopUp.Rise";

    /// <summary>The child layout that "PopUp.Rise" lifts (reference pixels up), so the pop-up's own position stays free.</summary>
    public RectLayout? Lift;

    public void OnAnimatedCurves(AnimationController controller)
    {
        var group = GetComponent<CanvasGroup>();
        if (group != null) group.Alpha = MathUtil.Clamp01(controller.GetCurveValue(AlphaCurve));
        var layout = GetComponent<RectLayout>();
        if (layout != null) layout.Scale = new Vector2(MathF.Max(0f, controller.GetCurveValue(ScaleCurve)));
        if (Lift.Alive()) Lift!.Position = new Vector2(Lift.Position.X, -controller.GetCurveValue(RiseCurve));
    }
}

// StoryHud: the interface of the story's moments, on a canvas of its own above the HUD: the dialogue box at the
// bottom of the screen (the speaker's portrait in a ring, the name on a plate, the typed sentence, a continue mark;
// the whole box is the continue button: a tap, a click, SPACE, the gamepad's south button; a skip button skips the
// rest of the conversation) sliding up and
// fading in while its controller's "IsOpen" is set, and the tap challenges' progress bar at the top. It registers
// them with the DialogueManager of the managers' object and adds the AnimationTaskManager. Levels build their own
// tap buttons and countdown labels (StoryKit).
using System.Numerics;
using Mistblade.Content.Sounds;
using Mistblade.Engine.Animation;
using Mistblade.Engine.Audio;
using Mistblade.Engine.Core;
using Mistblade.Engine.Input;
using Mistblade.Engine.Interface;
using Mistblade.Engine.Rendering;
using Mistblade.Game.Cutscenes;

namespace Mistblade.Content.Interface;

/// <summary>What <see cref="StoryHud.Build"/> made.</summary>
public sealed record StoryInterface(Canvas Canvas, Button Continue, AnimationController Box, Slider TaskSlider, AnimationTaskManager Tasks);

public static class StoryHud
{
    /// <summary>Names of the widgets, for scripted clicks and the run report.</summary>
    public const string ContinueName = "Continue", SkipName = "Skip Talk", BoxName = "Dialogue Box", TaskSliderName = "Task Slider";

    /// <summary>Draw order: above the HUD (0) and the level's objective line (1), below the panels (10).</summary>
    public const int CanvasOrder = 5;

    /// <summary>The task bar's range: the challenges' tap worth is measured against it (one unit a second of fill).</summary>
    public const float TaskSliderMax = 4f;

    /// <summary>How far below its place the closed box waits, reference pixels.</summary>
    public const float BoxDrop = 60f;

    public static readonly Vector4 NameGold = new(1f, 0.82f, 0.38f, 1f);

    public static StoryInterface Build(Scene scene, SceneObject managers)
    {
        ArgumentNullException.ThrowIfNull(scene);
        ArgumentNullException.ThrowIfNull(managers);
        var dialogue = managers.GetComponent<DialogueManager>() ?? managers.AddComponent<DialogueManager>();
        var canvas = InterfaceBuilder.CreateCanvas(scene, "Story Interface", CanvasOrder);

        // ---- the dialogue box ----
        var holder = InterfaceBuilder.CreateBox(canvas.Transform, BoxName).Place(Anchor.Bottom, new Vector2(0, -36), new Vector2(1500, 270));
        var group = holder.SceneObject.AddComponent(new CanvasGroup { Alpha = 0f, Interactable = false, BlocksInput = false });
        var box = holder.SceneObject.AddComponent(new AnimationController { Definition = BoxController, ApplyRootMotion = false });
        holder.SceneObject.AddComponent(new DialogueBoxCurves());

        var panel = InterfaceBuilder.CreateImage(holder.Transform, ContinueName, new Vector4(0.05f, 0.06f, 0.1f, 0.9f), Sprite.Rounded(28));
        panel.Layout().Stretch(150, 30, 0, 0);
        panel.OutlineColor = new Vector4(1f, 0.85f, 0.55f, 0.35f);
        panel.OutlineThickness = 3f;
        panel.ShadowColor = InterfaceTheme.Shadow;
        panel.ShadowOffset = new Vector2(0, 10);
        var next = panel.SceneObject.AddComponent(new Button
        {
            TargetGraphic = panel,
            // Not ENTER: the tutorial's and the mission card's buttons answer it, and a card may be up beside the box.
            Shortcut = Key.Space,
            GamepadShortcut = GamepadButton.South,
            HighlightedTint = new Vector4(1.1f, 1.1f, 1.15f, 1f),
            PressedTint = new Vector4(1.3f, 1.25f, 1.1f, 1f),
            PressedScale = 0.99f,
        });
        next.OnClick.AddAuthored(dialogue, nameof(DialogueManager.DisplayNextSentence), true);
        next.OnClick.AddAuthored(panel.SceneObject, static o => o.GetComponent<AudioSource>()?.PlayOneShot(SoundBank.Shared.Get(SoundNames.DialogueNext)));
        panel.SceneObject.AddComponent(new AudioSource { SpatialBlend = 0f, Volume = 0.6f });

        var text = InterfaceBuilder.CreateLabel(panel.Transform, "Sentence", "", 40, TextFont.Body);
        text.Layout().Stretch(140, 64, 70, 28);
        text.Align = TextAlign.Left;
        text.VerticalAlign = VerticalAlign.Top;
        text.WordWrap = true;
        text.Color = new Vector4(1f, 0.98f, 0.94f, 1f);
        text.Effect = TextEffect.None;
        text.LineSpacing = 1.25f;

        // The portrait in a ring at the left, over the box's edge, and the name on a plate above the text.
        var frame = InterfaceBuilder.CreateImage(holder.Transform, "Portrait Frame", new Vector4(0.16f, 0.1f, 0.08f, 1f), Sprite.Disc);
        frame.Layout().Place(Anchor.BottomLeft, new Vector2(0, 0), new Vector2(270, 270));
        frame.OutlineColor = NameGold;
        frame.OutlineThickness = 6f;
        frame.ShadowColor = InterfaceTheme.Shadow;
        frame.ShadowOffset = new Vector2(0, 8);
        frame.RaycastTarget = false;
        var portrait = InterfaceBuilder.CreateImage(frame.Transform, "Portrait", Vector4.One);
        portrait.Layout().Stretch(12, 12, 12, 12);
        portrait.RaycastTarget = false;

        var plate = InterfaceBuilder.CreateImage(panel.Transform, "Name Plate", new Vector4(0.55f, 0.12f, 0.1f, 1f), Sprite.Rounded(18));
        plate.Layout().Place(Anchor.TopLeft, new Vector2(140, -26), new Vector2(340, 56));
        plate.OutlineColor = NameGold;
        plate.OutlineThickness = 2.5f;
        plate.RaycastTarget = false;
        var name = InterfaceBuilder.CreateLabel(plate.Transform, "Speaker", "", 32, TextFont.Heading);
        name.Layout().Stretch(18, 4, 18, 6);
        name.Color = NameGold;
        name.ShrinkToFit = true;
        name.Effect = TextEffect.Outline;
        name.EffectColor = new Vector4(0.15f, 0.02f, 0.02f, 0.9f);

        // Skipping the rest of the conversation: the whole of it happens, unread.
        var skip = InterfaceBuilder.CreateButton(holder.Transform, SkipName, "SKIP", new Vector4(0.2f, 0.08f, 0.07f, 0.9f), 26f);
        skip.Layout().Place(Anchor.TopRight, new Vector2(-24, -22), new Vector2(170, 52));
        skip.Shortcut = Key.Backspace;
        skip.GamepadShortcut = GamepadButton.West;
        var skipper = holder.SceneObject.AddComponent(new Story.DialogueSkip());
        skip.OnClick.AddAuthored(skipper, nameof(Story.DialogueSkip.Skip));
        var skipKey = InterfaceBuilder.CreateLabel(skip.Transform, "Skip Key", "BKSP", 16, TextFont.Heading);
        skipKey.Layout().Place(Anchor.Bottom, new Vector2(0, 18), new Vector2(120, 22));
        skipKey.Color = new Vector4(1f, 0.85f, 0.55f, 0.8f);
        skipKey.Effect = TextEffect.None;
        skipKey.SceneObject.AddComponent(new InputPrompt { Label = skipKey, KeyboardText = "BKSP", GamepadText = "X" });

        var mark = InterfaceBuilder.CreateLabel(panel.Transform, "Continue Mark", "SPACE  >", 24, TextFont.Heading);
        mark.Layout().Place(Anchor.BottomRight, new Vector2(-34, -20), new Vector2(200, 36));
        mark.Align = TextAlign.Right;
        mark.Color = new Vector4(1f, 0.85f, 0.55f, 0.9f);
        mark.SceneObject.AddComponent(new InputPrompt { Label = mark, KeyboardText = "SPACE  >", GamepadText = "A  >" });
        mark.Effect = TextEffect.None;
        mark.SceneObject.AddComponent(new ContinueMark { Manager = dialogue, Label = mark });

        dialogue.nameText = name;
        dialogue.dialogueText = text;
        dialogue.portraitImage = portrait;
        dialogue.DialogueBoxAnimator = box;

        // ---- the tap challenges' bar ----
        var bar = InterfaceBuilder.CreateBar(canvas.Transform, TaskSliderName, new Vector4(1f, 0.62f, 0.2f, 1f), 0f, TaskSliderMax, 0f);
        bar.Layout().Place(Anchor.Top, new Vector2(0, 210), new Vector2(900, 54));
        var caption = InterfaceBuilder.CreateLabel(bar.Transform, "Task Caption", "KEEP TAPPING!", 34, TextFont.Heading);
        caption.Layout().Place(Anchor.Top, new Vector2(0, -52), new Vector2(700, 46));
        caption.Color = NameGold;
        caption.Effect = TextEffect.Outline;
        caption.EffectColor = new Vector4(0.1f, 0.04f, 0.02f, 0.9f);
        var tasks = canvas.SceneObject.AddComponent(new AnimationTaskManager { TaskSlider = bar });
        return new StoryInterface(canvas, next, box, bar, tasks);
    }

    private static readonly Lazy<ControllerDefinition> BoxDefinition = new(BuildBoxController);

    /// <summary>The dialogue box's controller: "Closed" and "Open", crossed by "IsOpen", with the box's curves.</summary>
    public static ControllerDefinition BoxController => BoxDefinition.Value;

    private static ControllerDefinition BuildBoxController()
    {
        var closed = new AnimationClipBuilder("Box Closed", 0.25f)
            .CurveKeys(DialogueBoxCurves.AlphaCurve, new FloatKey(0f, 0f))
            .CurveKeys(DialogueBoxCurves.DropCurve, new FloatKey(0f, BoxDrop))
            .Build();
        var open = new AnimationClipBuilder("Box Open", 0.25f)
            .CurveKeys(DialogueBoxCurves.AlphaCurve, new FloatKey(0f, 1f))
            .CurveKeys(DialogueBoxCurves.DropCurve, new FloatKey(0f, 0f))
            .Build();
        var c = new ControllerBuilder("Dialogue Box").Bool(DialogueManager.IsOpenParameter);
        var layer = c.Layer("Base");
        var closedState = layer.State("Closed", closed);
        var openState = layer.State("Open", open);
        closedState.To(openState).When(DialogueManager.IsOpenParameter).FixedDuration(0.22f);
        openState.To(closedState).WhenNot(DialogueManager.IsOpenParameter).FixedDuration(0.18f);
        return c.Build();
    }
}

/// <summary>
/// Lets the dialogue box's controller animate it: "Box.Alpha" is the box's opacity, "Box.Drop" how far below its
/// place it sits (reference pixels). The closed box takes no pointer and no key.
/// </summary>
public sealed class DialogueBoxCurves : Component, IAnimatedCurveReceiver
{
    public const string AlphaCurve = "Box.Alpha", DropCurve = "Box.Drop";

    private Vector2 _rest;
    private bool _hasRest;

    public void OnAnimatedCurves(AnimationController controller)
    {
        var layout = GetComponent<RectLayout>();
        if (layout != null)
        {
            if (!_hasRest)
            {
                _rest = layout.Position;
                _hasRest = true;
            }
            layout.Position = _rest + new Vector2(0f, controller.GetCurveValue(DropCurve));
        }
        var group = GetComponent<CanvasGroup>();
        if (group == null) return;
        float alpha = MathUtil.Clamp01(controller.GetCurveValue(AlphaCurve));
        bool open = controller.GetBool(DialogueManager.IsOpenParameter);
        group.Alpha = alpha;
        group.Interactable = open;
        group.BlocksInput = open;
    }
}

/// <summary>The continue mark: shown once the sentence is typed to its end, pulsing gently.</summary>
public sealed class ContinueMark : Component
{
    public DialogueManager? Manager;
    public TextLabel? Label;

    protected override void OnTick()
    {
        if (!Label.Alive()) return;
        bool shown = Manager.Alive() && Manager!.isDialoging && Manager.SentenceComplete;
        var c = Label!.Color;
        c.W = shown ? 0.65f + 0.35f * MathF.Sin((float)Time.TimeAsDouble * 5f) : 0f;
        Label.Color = c;
    }
}

// StoryKit: the story's moments as builders a level's story calls after its scenery and mission are built.
//   Speaker       one of the townsfolk standing in the level, ready to talk and strain.
//   Conversation  dialogues between named people, one after another, each framed over the listener's shoulder.
//   Volume        a trigger volume that raises event lists when the player walks in and out.
//   ActionSpot    a volume that offers the in-level action button while the player stands in it.
//   Countdown     a delay with its whole seconds shown at the top of the screen.
//   TapChallenge  a boulder to push, a gate to force, a rope to haul: the player strains at it while he taps, the
//                 prop moves as the bar fills and the way opens when it is full.
// A level's own canvas (its tap buttons, its countdown) is made once per level scene. It builds and wires; the rules
// live in the game's components.
using System.Numerics;
using Mistblade.Content.Characters;
using Mistblade.Content.Interface;
using Mistblade.Content.Sounds;
using Mistblade.Engine.Animation;
using Mistblade.Engine.Audio;
using Mistblade.Engine.Core;
using Mistblade.Engine.Events;
using Mistblade.Engine.Interface;
using Mistblade.Engine.Physics;
using Mistblade.Engine.Rendering;
using Mistblade.Game.Cutscenes;

namespace Mistblade.Content.Story;

/// <summary>Someone who speaks: a character of the level (or the ninja), and where his head is.</summary>
public sealed record Talker(string Name, AnimationController? Actor, Vector3 Head, bool IsPlayer)
{
    /// <summary>Height of a speaker's head above his feet, metres.</summary>
    public const float HeadHeight = 1.6f;

    /// <summary>The ninja standing at <paramref name="feet"/> (his name and face are the chosen character's).</summary>
    public static Talker Ninja(Vector3 feet) => new("", null, feet + new Vector3(0f, HeadHeight, 0f), true);

    /// <summary>A speaker of the level.</summary>
    public static Talker Of(AnimationController actor, string? name = null) =>
        new(name ?? actor.Name, actor, actor.Transform.Position + new Vector3(0f, HeadHeight, 0f), false);
}

/// <summary>
/// One dialogue of a conversation: who speaks to whom, the sentences, a gesture per sentence, an event list per tap.
/// With <see cref="LookAt"/> the camera looks from behind the speaker at that point instead (a thought, a view).
/// </summary>
public sealed record Line(Talker Who, Talker To, IReadOnlyList<string> Sentences, IReadOnlyList<Actions>? Gestures = null,
    IReadOnlyList<EventList>? Taps = null, Vector3? LookAt = null)
{
    /// <summary>The ninja thinking aloud at <paramref name="feet"/>, looking at <paramref name="view"/>.</summary>
    public static Line Thought(Vector3 feet, Vector3 view, params string[] sentences)
    {
        var ninja = Talker.Ninja(feet);
        return new Line(ninja, ninja, sentences, LookAt: view);
    }
}

public static class StoryKit
{
    /// <summary>Name of a level's own story canvas.</summary>
    public const string CanvasName = "Story";

    /// <summary>Names of the widgets, for scripted clicks and the run report.</summary>
    public const string TapName = "Tap", CountdownName = "Countdown", CountdownTimerName = "Countdown Timer";

    /// <summary>The player's action that taps a tap challenge's button.</summary>
    public const string ActionInput = "Action";

    /// <summary>How far behind the listener's head, to his side and above it a dialogue's camera stands, metres.</summary>
    public const float ShotBack = 1.7f, ShotSide = 1.05f, ShotUp = 0.2f;

    // ---- people ----

    /// <summary>One of the townsfolk at <paramref name="feet"/> facing <paramref name="yaw"/>, on the townsfolk's controller.</summary>
    public static AnimationController Speaker(Scene scene, CharacterDefinition who, Vector3 feet, float yaw, string? name = null)
    {
        ArgumentNullException.ThrowIfNull(scene);
        ArgumentNullException.ThrowIfNull(who);
        var o = who.Spawn(scene, feet, yaw, name: name ?? who.Name, controller: Townsfolk.StoryController);
        return o.GetComponent<AnimationController>()!;
    }

    /// <summary>
    /// One of the townsfolk waiting for the ninja where the level starts, <paramref name="forward"/> metres ahead of
    /// him and <paramref name="right"/> to his right, facing him; and the two of them as talkers.
    /// </summary>
    public static (Talker Speaker, Talker Ninja) WaitingAtStart(Scene scene, Levels.Kit.LevelBuilder level, Levels.Kit.LevelLayout layout,
        CharacterDefinition who, string name, float forward, float right)
    {
        ArgumentNullException.ThrowIfNull(layout);
        var start = layout.PlayerStart ?? throw new ArgumentException($"{layout.Name} has no player start.", nameof(layout));
        var at = Beside(level, start, forward, right);
        var speaker = Speaker(scene, who, at, Facing(at, start.Position), name);
        return (Talker.Of(speaker, name), Talker.Ninja(start.Position));
    }

    /// <summary>The ground <paramref name="forward"/> metres ahead of <paramref name="from"/> and <paramref name="right"/> to its right.</summary>
    public static Vector3 Beside(Levels.Kit.LevelBuilder level, Transform from, float forward, float right = 0f)
    {
        ArgumentNullException.ThrowIfNull(level);
        ArgumentNullException.ThrowIfNull(from);
        var p = from.Position + Flat(from.Forward) * forward + Flat(from.Right) * right;
        return level.OnGround(p.X, p.Z);
    }

    private static Vector3 Flat(Vector3 v) => Vector3.Normalize(new Vector3(v.X, 0f, v.Z));

    /// <summary>Yaw (degrees) that faces from <paramref name="from"/> towards <paramref name="to"/> on the ground.</summary>
    public static float Facing(Vector3 from, Vector3 to) => MathF.Atan2(to.X - from.X, to.Z - from.Z) * MathUtil.Rad2Deg;

    // ---- conversations ----

    /// <summary>
    /// A conversation of <paramref name="lines"/>: one dialogue per line, each framed from behind the listener's
    /// shoulder towards the speaker, the last tap of each opening the next. Play it from an event list.
    /// </summary>
    public static Conversation Conversation(Scene scene, string name, params Line[] lines)
    {
        ArgumentNullException.ThrowIfNull(scene);
        if (lines.Length == 0) throw new ArgumentException("A conversation needs at least one line.", nameof(lines));
        var o = scene.CreateObject(name);
        var conversation = o.AddComponent(new Conversation());
        for (int i = 0; i < lines.Length; i++)
        {
            var line = lines[i];
            if (line.Sentences.Count == 0) throw new ArgumentException($"Line {i + 1} of '{name}' says nothing.", nameof(lines));
            var lineObject = scene.CreateObject($"Line {i + 1}", o.Transform);
            var focus = scene.CreateObject("Focus", lineObject.Transform).Transform;
            if (line.LookAt is { } view) PlaceShot(focus, view, line.Who.Head);
            else PlaceShot(focus, line.Who.Head, line.To.Head);
            var dialogue = new Dialogue
            {
                name = line.Who.Name,
                isPlayer = line.Who.IsPlayer,
                Actor = line.Who.Actor,
                Focus = focus,
                sentences = line.Sentences.ToList(),
                ActionAnimation = line.Gestures?.ToList() ?? new List<Actions>(),
                portrait = line.Who.IsPlayer ? null : Portraits.Of(line.Who.Name),
            };
            for (int k = 0; k < line.Sentences.Count; k++)
                dialogue.TriggerEvents.Add(line.Taps != null && k < line.Taps.Count ? line.Taps[k] : new EventList());
            // The last tap of each line opens the next one.
            dialogue.TriggerEvents[^1].AddAuthored(conversation, nameof(Story.Conversation.Next));
            conversation.Lines.Add(lineObject.AddComponent(new DialogueTrigger { dialogue = dialogue }));
        }
        return conversation;
    }

    /// <summary>Puts a dialogue camera behind <paramref name="listener"/>'s shoulder, looking at <paramref name="speaker"/>.</summary>
    public static void PlaceShot(Transform focus, Vector3 speaker, Vector3 listener)
    {
        ArgumentNullException.ThrowIfNull(focus);
        var across = speaker - listener;
        across.Y = 0f;
        if (across.LengthSquared() < 1e-4f) across = Vector3.UnitZ;
        across = Vector3.Normalize(across);
        var right = Vector3.Cross(Vector3.UnitY, across);
        var at = listener - across * ShotBack + right * ShotSide + new Vector3(0f, ShotUp, 0f);
        focus.Position = at;
        focus.Rotation = RotationMath.LookRotation(speaker - at);
    }

    // ---- volumes and actions ----

    /// <summary>A trigger volume of <paramref name="size"/> standing on <paramref name="floor"/>, raising its lists for the player.</summary>
    public static TriggerEvents Volume(Scene scene, string name, Vector3 floor, Vector3 size, float yaw = 0f)
    {
        ArgumentNullException.ThrowIfNull(scene);
        var o = scene.CreateObject(name);
        o.Layer = ProjectSettings.Trigger;
        o.Transform.SetPositionAndRotation(floor, EulerAngles.ToQuaternion(0f, yaw, 0f));
        o.AddComponent(new BoxCollider { IsTrigger = true, Size = size, Center = new Vector3(0f, size.Y / 2f, 0f) });
        return o.AddComponent(new TriggerEvents());
    }

    /// <summary>A volume that offers the action button while the player stands in it; pressing it raises the returned action's list.</summary>
    public static ButtonEventsAssign ActionSpot(Scene scene, string name, Vector3 floor, Vector3 size, float yaw = 0f)
    {
        var volume = Volume(scene, name, floor, size, yaw);
        var action = volume.SceneObject.AddComponent(new ButtonEventsAssign());
        volume.OnEnterEvents.AddAuthored(action, nameof(ButtonEventsAssign.AssignEvents));
        return action;
    }

    /// <summary>
    /// A delay of the level with its countdown at the top of the screen under <paramref name="caption"/>; start it
    /// with <c>TriggerEvent(seconds)</c> from an event list, and author what happens on its <c>Events</c>.
    /// </summary>
    public static DelayTriggerEvent Countdown(Scene scene, string name, string caption)
    {
        var canvas = LevelCanvas(scene);
        var panel = InterfaceBuilder.CreateBox(canvas.Transform, CountdownName).Place(Anchor.Top, new Vector2(0, 132), new Vector2(520, 150));
        var label = InterfaceBuilder.CreateLabel(panel.Transform, CountdownTimerName, "", 92, TextFont.Heading);
        label.Layout().Place(Anchor.Bottom, Vector2.Zero, new Vector2(300, 100));
        label.Color = StoryHud.NameGold;
        label.Effect = TextEffect.Outline;
        label.EffectColor = new Vector4(0.1f, 0.04f, 0.02f, 0.9f);
        var text = InterfaceBuilder.CreateLabel(label.Transform, "Caption", caption, 30, TextFont.Heading);
        text.Layout().Place(Anchor.Top, new Vector2(0, -44), new Vector2(520, 40));
        text.Color = InterfaceTheme.Text;
        text.Effect = TextEffect.Outline;
        text.EffectColor = new Vector4(0.02f, 0.03f, 0.06f, 0.85f);
        label.SceneObject.SetActive(false);
        return scene.CreateObject(name).AddComponent(new DelayTriggerEvent { TimerText = label });
    }

    // ---- tap challenges ----

    /// <summary>Where a tap challenge's player stands and its camera looks from.</summary>
    public sealed record ChallengeSpot(Vector3 Stand, float Yaw, Vector3 Camera, Vector3 LookAt);

    /// <summary>What a built tap challenge is made of.</summary>
    public sealed record Challenge(AnimationTask Task, TaskActor Actor, TaskProp Prop, Button TapButton);

    /// <summary>
    /// A tap challenge: <paramref name="taps"/> taps of the bar (one unit a second of fill) while the player strains
    /// in <paramref name="pose"/> at <paramref name="spot"/>; <paramref name="prop"/> moves to <paramref name="moved"/>
    /// as the bar fills, then to <paramref name="gone"/> (if any), and <paramref name="blocker"/> is switched off.
    /// Start it with <see cref="TaskActor.Begin"/> (an action spot, a trigger).
    /// </summary>
    public static Challenge TapChallenge(Scene scene, string name, TaskPose pose, ChallengeSpot spot, Transform prop, Transform moved,
        Transform? gone = null, SceneObject? blocker = null, int taps = 12, AudioClip? sound = null, AnimationController? helper = null)
    {
        ArgumentNullException.ThrowIfNull(scene);
        ArgumentNullException.ThrowIfNull(spot);
        if (taps < 1) throw new ArgumentOutOfRangeException(nameof(taps), taps, "A challenge needs at least one tap.");
        var o = scene.CreateObject(name);
        var stand = scene.CreateObject("Stand", o.Transform).Transform;
        stand.SetPositionAndRotation(spot.Stand, EulerAngles.ToQuaternion(0f, spot.Yaw, 0f));
        var view = scene.CreateObject("View", o.Transform).Transform;
        view.Position = spot.Camera;
        view.Rotation = RotationMath.LookRotation(spot.LookAt - spot.Camera);
        var button = TapButton(scene, name);
        var task = o.AddComponent(new AnimationTask
        {
            TapButton = button,
            TapProgress = StoryHud.TaskSliderMax / taps,
            ActorPosition = view,
        });
        var actor = o.AddComponent(new TaskActor { Task = task, Pose = pose, Stand = stand, Helper = helper });
        o.AddComponent(new AudioSource { SpatialBlend = 0f, Volume = 0.7f });
        var mover = o.AddComponent(new TaskProp { Task = task, Prop = prop, Moved = moved, Gone = gone, Blocker = blocker, Sound = sound ?? SoundBank.Shared.Get(SoundNames.StoneGrind) });
        task.OnTaskComplete.AddAuthored(actor, nameof(TaskActor.End));
        task.OnTaskComplete.AddAuthored(mover, nameof(TaskProp.Finish));
        return new Challenge(task, actor, mover, button);
    }

    /// <summary>The big tap button of a challenge on the level's canvas (hidden until the challenge starts); E presses it too.</summary>
    public static Button TapButton(Scene scene, string challenge)
    {
        var canvas = LevelCanvas(scene);
        var button = InterfaceBuilder.CreateRoundButton(canvas.Transform, TapName, null, 250f);
        button.Layout().AnchorMin = button.Layout().AnchorMax = Anchor.BottomRight;
        button.Layout().Pivot = Anchor.Center;
        button.Layout().Position = new Vector2(-330, -300);
        var image = button.GetComponent<Image>()!;
        image.Color = new Vector4(0.75f, 0.35f, 0.08f, 0.9f);
        image.OutlineColor = StoryHud.NameGold;
        image.OutlineThickness = 6f;
        // Tapped by the action button (E / the pad's north button unless the player rebound it), named as bound.
        button.ShortcutInput = ActionInput;
        var caption = InterfaceBuilder.CreateLabel(button.Transform, "Tap Caption", "TAP!", 64, TextFont.Heading);
        caption.Layout().Stretch(10, 50, 10, 90);
        caption.Effect = TextEffect.Outline;
        caption.EffectColor = new Vector4(0.2f, 0.06f, 0.02f, 0.9f);
        var key = InterfaceBuilder.CreateLabel(button.Transform, "Tap Key", "E", 30, TextFont.Heading);
        key.Layout().Stretch(10, 150, 10, 40);
        key.Color = new Vector4(1f, 0.92f, 0.75f, 0.9f);
        key.Effect = TextEffect.None;
        key.SceneObject.AddComponent(new InputPrompt { Label = key, Action = ActionInput, Unbound = "-" });
        var what = InterfaceBuilder.CreateLabel(button.Transform, "Tap What", challenge.ToUpperInvariant(), 24, TextFont.Heading);
        what.Layout().Place(Anchor.Bottom, new Vector2(0, 44), new Vector2(420, 34));
        what.Color = InterfaceTheme.Text;
        what.Effect = TextEffect.Outline;
        what.EffectColor = new Vector4(0.02f, 0.03f, 0.06f, 0.85f);
        button.SceneObject.SetActive(false);
        return button;
    }

    /// <summary>The level's own story canvas (made on first use): above the HUD, hidden with it during cutscenes.</summary>
    public static Canvas LevelCanvas(Scene scene)
    {
        ArgumentNullException.ThrowIfNull(scene);
        var holder = scene.GetOrAddData<CanvasHolder>();
        if (holder.Canvas.Alive()) return holder.Canvas!;
        holder.Canvas = InterfaceBuilder.CreateCanvas(scene, CanvasName, StoryHud.CanvasOrder + 1);
        holder.Canvas.SceneObject.AddComponent(new HiddenInCutscenes());
        return holder.Canvas;
    }

    private sealed class CanvasHolder
    {
        public Canvas? Canvas;
    }
}

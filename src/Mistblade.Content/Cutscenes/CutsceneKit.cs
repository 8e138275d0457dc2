// CutsceneKit: the content side of cutscenes, as builders the gameplay scene and the level scenes call.
//   BuildInterface        the cutscene canvas: letterbox bars, caption line, skip button and the fade overlay, above the HUD.
//   SetUpTimelineManager  the timeline manager on the managers' object (added when missing), with the cutscene list,
//                         the skip button, the fade, the letterbox and caption, and the interface hidden in cutscenes.
//   AddStage              a level's cutscene player and cutscene camera with its shots, placed where the level's
//                         cutscenes happen; the mission hands both to the timeline manager.
//   EquipDirector         what any cutscene player needs to play the library's timelines: the two events objects
//                         (skippable and not), a flat sound source and the caption — for the player's own cutscene
//                         player, a ride-along volume's, a stage's. AddDirector adds a cutscene player and equips it.
// It builds and binds; the rules live in the game's components.
using System.Numerics;
using Mistblade.Engine.Audio;
using Mistblade.Engine.Cameras;
using Mistblade.Engine.Core;
using Mistblade.Engine.Cutscenes;
using Mistblade.Engine.Interface;
using Mistblade.Game.Cutscenes;

namespace Mistblade.Content.Cutscenes;

/// <summary>The cutscene canvas made by <see cref="CutsceneKit.BuildInterface"/>.</summary>
public sealed record CutsceneInterface(Canvas Canvas, Button Skip, CanvasGroup Fade, SceneObject Letterbox, CutsceneCaption Caption);

/// <summary>A level's cutscene player and camera made by <see cref="CutsceneKit.AddStage"/>.</summary>
public sealed record CutsceneStage(CutscenePlayer Director, Camera Camera, IReadOnlyList<VirtualCamera> FocusShots, IReadOnlyList<VirtualCamera> FollowShots);

public static class CutsceneKit
{
    // ---- stream names the library's timelines use ----

    /// <summary>Tracks that animate the player (bound by the timeline manager, the player and the ride-along volumes).</summary>
    public const string PlayerStream = TimelineManager.PlayerStream;

    /// <summary>Tracks that direct the cutscene camera.</summary>
    public const string CameraStream = "Camera";

    /// <summary>The events object of skippable cutscenes (its span is the cutscene presentation).</summary>
    public const string EventsStream = "Cutscene";

    /// <summary>The events object of cutscenes that cannot be skipped.</summary>
    public const string LockedEventsStream = "Cutscene No Skip";

    /// <summary>The caption line.</summary>
    public const string CaptionStream = CutsceneCaption.Stream;

    /// <summary>The cutscene player's own flat sound source.</summary>
    public const string SoundStream = "Sound";

    /// <summary>The shots of a stage: a wide view of the place and a close one of the player.</summary>
    public const string WideShot = "Wide Shot", CloseShot = "Close Shot", FollowShot = "Follow Shot";

    /// <summary>Names of the widgets, for scripted clicks and the run report.</summary>
    public const string SkipName = "Skip", FadeName = "Cutscene Fade", LetterboxName = "Letterbox";

    /// <summary>Draw order of the cutscene canvas: above the HUD and its panels, below nothing else of the level.</summary>
    public const int CanvasOrder = 40;

    /// <summary>The cutscene camera draws over the gameplay camera while both are on.</summary>
    public const int CutsceneCameraDepth = 10;

    // ---- interface ----

    /// <summary>
    /// The cutscene canvas: letterbox bars and the caption line (both shown during cutscenes), the skip button (hidden
    /// until a skippable cutscene plays) and, on top, the fade overlay (clear, not blocking pointers).
    /// </summary>
    public static CutsceneInterface BuildInterface(Scene scene)
    {
        ArgumentNullException.ThrowIfNull(scene);
        var canvas = InterfaceBuilder.CreateCanvas(scene, "Cutscene Interface", CanvasOrder);
        var root = canvas.Transform;

        var letterbox = InterfaceBuilder.CreateBox(root, LetterboxName);
        letterbox.Stretch();
        var black = new Vector4(0.01f, 0.01f, 0.02f, 1f);
        var top = InterfaceBuilder.CreateImage(letterbox.Transform, "Bar Top", black);
        top.Layout().Place(Anchor.Top, Vector2.Zero, new Vector2(4000, 110));
        top.Layout().Pivot = Anchor.Top;
        var bottom = InterfaceBuilder.CreateImage(letterbox.Transform, "Bar Bottom", black);
        bottom.Layout().Place(Anchor.Bottom, Vector2.Zero, new Vector2(4000, 110));
        bottom.Layout().Pivot = Anchor.Bottom;
        top.RaycastTarget = bottom.RaycastTarget = false;
        letterbox.SceneObject.SetActive(false);

        var label = InterfaceBuilder.CreateLabel(root, "Caption", "", 40);
        label.Layout().Place(Anchor.Bottom, new Vector2(0, -150), new Vector2(1500, 60));
        label.Color = new Vector4(1f, 0.96f, 0.88f, 1f);
        var caption = label.SceneObject.AddComponent<CutsceneCaption>();
        label.SceneObject.SetActive(false);

        var skip = AddSkipButton(root);

        var fadeCanvas = InterfaceBuilder.CreateCanvas(scene, FadeName, CanvasOrder + 1);
        var fade = fadeCanvas.SceneObject.AddComponent(new CanvasGroup { Alpha = 0f, BlocksInput = false });
        var cover = InterfaceBuilder.CreateImage(fadeCanvas.Transform, "Black", new Vector4(0f, 0f, 0f, 1f));
        cover.Layout().Stretch(-20, -20, -20, -20);
        return new CutsceneInterface(canvas, skip, fade, letterbox.SceneObject, caption);
    }

    /// <summary>
    /// The skip button, bottom right of <paramref name="parent"/>, hidden; Escape and the gamepad's east button press
    /// it too. Put it on a canvas that cutscenes do not hide.
    /// </summary>
    public static Button AddSkipButton(Transform parent)
    {
        ArgumentNullException.ThrowIfNull(parent);
        var skip = InterfaceBuilder.CreateButton(parent, SkipName, "Skip", new Vector4(0.08f, 0.09f, 0.12f, 0.78f), 34f);
        skip.Layout().Place(Anchor.BottomRight, new Vector2(-48, -34), new Vector2(220, 76));
        skip.Layout().Pivot = Anchor.BottomRight;
        skip.Label!.Color = new Vector4(1f, 0.93f, 0.78f, 1f);
        skip.Shortcut = Mistblade.Engine.Input.Key.Escape;
        skip.GamepadShortcut = Mistblade.Engine.Input.GamepadButton.East;
        // For a player who chose to hold to skip: the hold's ring over the button.
        var ring = InterfaceBuilder.CreateImage(skip.Transform, "Hold", new Vector4(1f, 0.85f, 0.4f, 0.45f), Sprite.Rounded(InterfaceTheme.CornerRadius));
        ring.Layout().Stretch();
        ring.RaycastTarget = false;
        ring.Fill = ImageFill.Horizontal;
        ring.SceneObject.SetActive(false);
        skip.SceneObject.AddComponent(new Game.Cutscenes.SkipHold { Fill = ring });
        skip.SceneObject.SetActive(false);
        return skip;
    }

    /// <summary>
    /// Sets up the timeline manager of <paramref name="managers"/> (the game manager's object; one is added when it
    /// has none): <paramref name="timelines"/> as its cutscene list (by default the library's), the skip button and the
    /// fade of <paramref name="ui"/>, its letterbox and caption shown during cutscenes. <paramref name="hideDuringCutscenes"/>
    /// are interface roots (the HUD canvas) made invisible and inert during cutscenes; each gets a CanvasGroup when it
    /// has none.
    /// </summary>
    public static TimelineManager SetUpTimelineManager(SceneObject managers, CutsceneInterface ui, IEnumerable<Timeline?>? timelines = null,
        IEnumerable<SceneObject>? hideDuringCutscenes = null)
    {
        ArgumentNullException.ThrowIfNull(managers);
        ArgumentNullException.ThrowIfNull(ui);
        var manager = managers.GetComponent<TimelineManager>() ?? managers.AddComponent<TimelineManager>();
        manager.SkipButton = ui.Skip;
        manager.Fade = ui.Fade;
        manager.CutscenesShowObject.Add(ui.Letterbox);
        manager.CutscenesShowObject.Add(ui.Caption.SceneObject);
        manager.Custscens.Clear();
        manager.Custscens.AddRange(timelines ?? CutsceneLibrary.Timelines);
        if (hideDuringCutscenes != null)
            foreach (var o in hideDuringCutscenes)
                manager.HideUIElement.Add(o.GetComponent<CanvasGroup>() ?? o.AddComponent<CanvasGroup>());
        return manager;
    }

    // ---- cutscene players and cameras ----

    /// <summary>
    /// A level's cutscene stage at <paramref name="position"/> facing <paramref name="yawDegrees"/> (put it where the
    /// player starts, facing the way he starts: the library's cutscenes are keyed relative to it): the cutscene player
    /// with its events objects, caption (given, or the gameplay scene's once it is loaded) and sound bound, and the
    /// cutscene camera (switched off, in <paramref name="scene"/>) with a wide shot, a
    /// close shot that looks at the player's head (in <see cref="CutsceneStage.FocusShots"/>) and a shot that follows
    /// him (in <see cref="CutsceneStage.FollowShots"/>). The mission takes <see cref="CutsceneStage.Director"/> as its
    /// timelineDirector, <see cref="CutsceneStage.Camera"/> as its CutsceneCamera and the two shot lists as its
    /// PlayerFocusCameras and PlayerFollowCamera.
    /// </summary>
    public static CutsceneStage AddStage(Scene scene, Vector3 position, float yawDegrees, CutsceneCaption? caption = null)
    {
        ArgumentNullException.ThrowIfNull(scene);
        var stage = scene.CreateObject("Cutscene Stage");
        stage.Transform.SetPositionAndRotation(position, EulerAngles.ToQuaternion(0f, yawDegrees, 0f));
        var director = AddDirector(stage, caption);

        var camera = AddCutsceneCamera(scene);
        camera.SceneObject.SetActive(false);
        director.SetBinding(CameraStream, camera.GetComponent<CameraBrain>());

        var wide = Shot(stage.Transform, WideShot, new Vector3(0.8f, 4.2f, 9.5f), new Vector3(0f, 0.9f, -0.8f), 48f);
        var close = Shot(stage.Transform, CloseShot, new Vector3(1.3f, 1.6f, 2.6f), new Vector3(0f, 1.35f, 0f), 46f);
        close.LookAtOffset = new Vector3(0f, -0.25f, 0f);
        var follow = Shot(stage.Transform, FollowShot, new Vector3(0f, 2.4f, -4.5f), new Vector3(0f, 1.4f, 3f), 50f);
        follow.FollowOffset = new Vector3(0.6f, 2.2f, -4.2f);
        follow.LookAtOffset = new Vector3(0f, 1.4f, 0f);
        follow.FollowDamping = 0.25f;
        director.SetBinding(WideShot, wide);
        director.SetBinding(CloseShot, close);
        director.SetBinding(FollowShot, follow);
        return new CutsceneStage(director, camera, new[] { close }, new[] { follow });
    }

    /// <summary>A cutscene player on <paramref name="o"/>, equipped (<see cref="EquipDirector"/>).</summary>
    public static CutscenePlayer AddDirector(SceneObject o, CutsceneCaption? caption = null)
    {
        ArgumentNullException.ThrowIfNull(o);
        var director = o.AddComponent<CutscenePlayer>();
        EquipDirector(director, caption);
        return director;
    }

    /// <summary>
    /// Gives <paramref name="director"/> the two events objects below its object, bound to <see cref="EventsStream"/>
    /// and <see cref="LockedEventsStream"/>, a flat sound source on <see cref="SoundStream"/> and the caption (when
    /// given; else the first one loaded, as soon as there is one) on <see cref="CaptionStream"/>, so the library's
    /// timelines play on it. A player's own cutscene player must not sit below the player: the player is put under it
    /// for his cutscenes.
    /// </summary>
    public static void EquipDirector(CutscenePlayer director, CutsceneCaption? caption = null)
    {
        ArgumentNullException.ThrowIfNull(director);
        var o = director.SceneObject;
        director.SetBinding(EventsStream, Events(o.Transform, "Cutscene Events", skippable: true));
        director.SetBinding(LockedEventsStream, Events(o.Transform, "Cutscene Events (No Skip)", skippable: false));
        director.SetBinding(SoundStream, o.GetComponent<AudioSource>() ?? o.AddComponent(new AudioSource { SpatialBlend = 0f, Volume = 0.9f }));
        if (caption != null) director.SetBinding(CaptionStream, caption);
        // A level's stage is built before the gameplay scene that holds the caption: it looks for it each frame until found.
        else if (o.GetComponent<CaptionFinder>() == null) o.AddComponent<CaptionFinder>();
    }

    /// <summary>A cutscene camera: a camera with a brain, drawing over the gameplay camera, with its own listener.</summary>
    public static Camera AddCutsceneCamera(Scene scene, string name = "Cutscene Camera")
    {
        ArgumentNullException.ThrowIfNull(scene);
        var o = scene.CreateObject(name);
        var camera = o.AddComponent(new Camera { FieldOfView = 50f, Depth = CutsceneCameraDepth, FarClip = 400f });
        o.AddComponent(new CameraBrain { DefaultBlend = CameraBlend.Cut });
        o.AddComponent<AudioListener>();
        return camera;
    }

    // An events object that hands the whole timeline over for its span; inactive until a timeline switches it on.
    private static SceneObject Events(Transform parent, string name, bool skippable)
    {
        var o = parent.SceneObject.Scene!.CreateObject(name, parent);
        o.SetActive(false);
        o.AddComponent(new TimelineEvents { HandleWholeTimeline = true, SkipAble = skippable, ChangeCamera = true });
        return o;
    }

    // A shot below the stage, placed and aimed in the stage's frame; off, so only cutscenes show it.
    private static VirtualCamera Shot(Transform stage, string name, Vector3 local, Vector3 lookAtLocal, float fieldOfView)
    {
        var o = stage.SceneObject.Scene!.CreateObject(name, stage);
        o.Transform.LocalPosition = local;
        o.Transform.LookAt(stage.TransformPoint(lookAtLocal));
        o.SetActive(false);
        return o.AddComponent(new VirtualCamera { FieldOfView = fieldOfView, FollowSpace = FollowSpace.TargetYaw });
    }
}

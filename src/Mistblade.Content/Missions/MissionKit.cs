// MissionKit: the gameplay a level adds on top of its scenery, as builders its build method calls after the
// scenery is finished.
//   Garrison  a soldier or an archer on every guard post of the layout, walking the post's route, patrolling its
//             area or standing watch, seeing past the level's walls only where they are open.
//   AddMission the level's mission and everything its start-up wires, from the level's entry in the level table:
//             the fader the level opens from, the mission with its authored fields (reward, unlocks, the far plane
//             from the layout), the cutscene stage at the player's start with the intro's controller, the objective
//             line, the mission card after the intro, the player's victory cutscene, the player put at "Player Start". The targets or the goal volume that
//             complete it are the level's own choice (Targets, Goal).
// It builds and wires; the rules live in the game's components.
using System.Numerics;
using Mistblade.Content.Cutscenes;
using Mistblade.Content.Enemies;
using Mistblade.Content.Levels;
using Mistblade.Content.Levels.Kit;
using Mistblade.Engine.Core;
using Mistblade.Engine.Interface;
using Mistblade.Engine.Physics;
using Mistblade.Engine.Rendering;
using Mistblade.Game.AI;
using Mistblade.Game.Cutscenes;
using Mistblade.Game.Fighters;
using Mistblade.Game.Flow;

namespace Mistblade.Content.Missions;

/// <summary>The mission's authored settings for one level (its entry in the level table holds them).</summary>
public sealed record MissionSettings
{
    /// <summary>What the mission card says.</summary>
    public required string Briefing { get; init; }

    public MissionType Type { get; init; } = MissionType.TargetKill;
    public bool Tutorial { get; init; }
    public bool UnlockNextLevel { get; init; }
    public bool NextLevelButton { get; init; }
    public int Reward { get; init; } = 100;

    /// <summary>Opacity change of the opening fade per second.</summary>
    public float FadeSpeed { get; init; } = 0.8f;

    /// <summary>What the objective line says at the start (empty: no objective line).</summary>
    public string Objective { get; init; } = "";
}

/// <summary>What <see cref="MissionKit.AddMission"/> made.</summary>
public sealed record LevelMission(Mission Mission, Fading Fading, CutsceneStage? Stage, ObjectiveLine? Objective, MissionBriefing Briefing);

public static class MissionKit
{
    /// <summary>Layers that hide the player from the level's soldiers: buildings, walls, palisades, trees and props (the ground and bushes do not).</summary>
    public static LayerMask LevelSight => LayerMask.Of(ProjectSettings.Default, ProjectSettings.Climb, ProjectSettings.Props);

    /// <summary>Name of the mission's object.</summary>
    public const string MissionName = "Mission";

    /// <summary>Name of the level's objective canvas.</summary>
    public const string ObjectiveName = "Objective";

    // ---- soldiers ----

    /// <summary>
    /// A fighter on every guard post of <paramref name="layout"/>, in post order: an archer on archer posts, a knight on
    /// knight posts, a sword soldier on the others, in <paramref name="skin"/> (archers in <paramref name="archerSkin"/>).
    /// A post with a route walks its waypoints, one with an area patrols it, one with neither stands watch. Each is
    /// named "Soldier N" (knights too) or "Archer N" after its post's number.
    /// </summary>
    public static List<Enemy> Garrison(Scene scene, LevelLayout layout, int skin = 0, int archerSkin = 0, float idleTime = SoldierKit.IdleTime)
    {
        ArgumentNullException.ThrowIfNull(scene);
        ArgumentNullException.ThrowIfNull(layout);
        var soldiers = new List<Enemy>(layout.GuardPosts.Count);
        var sight = LevelSight;
        for (int i = 0; i < layout.GuardPosts.Count; i++)
        {
            var post = layout.GuardPosts[i];
            var at = post.Transform.Position;
            float yaw = post.Transform.EulerAnglesDegrees.Y;
            IReadOnlyList<Vector3>? waypoints = null;
            Vector3? center = null;
            float radius = SoldierKit.PatrolRadius;
            if (post.Route.Alive() && post.Route!.ChildCount > 0) waypoints = post.Route.Children.Select(w => w.Position).ToList();
            else if (post.Area.Alive())
            {
                center = post.Area!.Transform.Position;
                radius = post.Area.Radius;
            }
            else waypoints = [at];
            var enemy = post.Kind == GuardKind.Archer
                ? SoldierKit.Archer(scene, $"Archer {i + 1}", at, yaw, archerSkin, waypoints, center, radius, idleTime, obstacles: sight)
                : SoldierKit.Soldier(scene, $"Soldier {i + 1}", at, yaw, skin, waypoints: waypoints, patrolCenter: center, patrolRadius: radius, idleTime: idleTime, obstacles: sight);
            if (post.Kind == GuardKind.Knight) enemy.enemyType = Enemy.EnemyType.Knight;
            soldiers.Add(enemy);
        }
        return soldiers;
    }

    // ---- the mission ----

    /// <summary>
    /// The mission of <paramref name="level"/> in <paramref name="scene"/> (see the file header): it opens from black,
    /// loads the gameplay scene, puts the player at the layout's start, sets his victory cutscene, shows the objective
    /// line, plays the level's intro and then the mission card.
    /// </summary>
    public static LevelMission AddMission(Scene scene, LevelLayout layout, LevelEntry level)
    {
        ArgumentNullException.ThrowIfNull(scene);
        ArgumentNullException.ThrowIfNull(layout);
        ArgumentNullException.ThrowIfNull(level);
        var settings = level.Mission;
        var start = layout.PlayerStart ?? throw new ArgumentException($"{layout.Name} has no \"{MarkerNames.PlayerStart}\".", nameof(layout));

        var o = scene.CreateObject(MissionName);
        // The fader registers when the level starts, before the mission's first tick.
        var fading = o.AddComponent(new Fading { FadeSpeed = settings.FadeSpeed });
        var mission = o.AddComponent(new Mission
        {
            missionType = settings.Type,
            Tutorial = settings.Tutorial,
            PlayCompleteTimline = level.Victory != null,
            UnlockNextLevel = settings.UnlockNextLevel,
            NextLevelButton = settings.NextLevelButton,
            MissionReward = settings.Reward,
            CameraFar = layout.CameraFar,
        });

        // 1. The player at the start, the camera behind him.
        mission.OnInitEvents.AddAuthored(mission, nameof(Mission.SetPlayerPositionAndRotation), MessageArgument.OfObject(start));
        // 2. His victory cutscene for this level.
        if (level.Victory != null)
        {
            var victory = o.AddComponent(new PlayerVictory { Victory = level.Victory() });
            mission.OnInitEvents.AddAuthored(victory, nameof(PlayerVictory.Assign));
        }

        // 3. The objective line, which hides during cutscenes like the rest of the interface.
        ObjectiveLine? objective = null;
        if (settings.Objective.Length > 0)
        {
            objective = BuildObjectiveLine(scene, settings.Objective);
            mission.OnInitEvents.AddAuthored(objective, nameof(ObjectiveLine.Attach));
        }

        // 4. The cutscene stage where the player starts: the mission hands its player, camera and shots over.
        CutsceneStage? stage = null;
        if (level.Intro != null || level.Victory != null)
        {
            stage = CutsceneKit.AddStage(scene, start.Position, start.EulerAnglesDegrees.Y);
            mission.timelineDirector = stage.Director;
            mission.CutsceneCamera = stage.Camera;
            mission.CutsceneCamera.FarClip = layout.CameraFar;
            mission.PlayerFocusCameras.AddRange(stage.FocusShots);
            mission.PlayerFollowCamera.AddRange(stage.FollowShots);
        }
        if (level.Intro != null && stage != null)
        {
            var intro = stage.Director.SceneObject.AddComponent(new TimelineController { Cutscene = level.Intro.Value, SetPlayer = true });
            mission.OnInitEvents.AddAuthored(intro, nameof(TimelineController.Play));
        }

        // 5. The mission card, once the intro is over.
        var briefing = o.AddComponent(new MissionBriefing { Text = settings.Briefing, Intro = level.Intro != null ? stage?.Director : null });
        mission.OnInitEvents.AddAuthored(briefing, nameof(MissionBriefing.Show));
        return new LevelMission(mission, fading, stage, objective, briefing);
    }

    /// <summary>
    /// Makes <paramref name="targets"/> the mission's targets: each one's death counts down the objective line, and
    /// the last one's completes the level.
    /// </summary>
    public static MissionTargets Targets(LevelMission level, IEnumerable<Humanoid> targets, string caption = "Guards left")
    {
        ArgumentNullException.ThrowIfNull(level);
        ArgumentNullException.ThrowIfNull(targets);
        var counter = level.Mission.SceneObject.AddComponent(new MissionTargets { Mission = level.Mission, Objective = level.Objective, Caption = caption });
        foreach (var t in targets)
        {
            counter.Targets.Add(t);
            t.OnDeath.AddAuthored(counter, nameof(MissionTargets.TargetDown));
        }
        if (counter.Targets.Count == 0) throw new ArgumentException("A target-kill mission needs at least one target.", nameof(targets));
        return counter;
    }

    /// <summary>
    /// Makes <paramref name="volume"/> (a trigger box) the level's goal: standing in it completes the level (with
    /// <paramref name="onlyUnseen"/>, only while no guard has spotted the player).
    /// </summary>
    public static GoalVolume Goal(LevelMission level, BoxCollider volume, float delay = 1f, bool onlyUnseen = false)
    {
        ArgumentNullException.ThrowIfNull(level);
        ArgumentNullException.ThrowIfNull(volume);
        if (!volume.IsTrigger) throw new ArgumentException($"The goal '{volume.Name}' must be a trigger volume.", nameof(volume));
        return volume.SceneObject.AddComponent(new GoalVolume { Mission = level.Mission, Delay = delay, OnlyUnseen = onlyUnseen });
    }

    /// <summary>A tutorial hint shown when the player first walks into a box of <paramref name="size"/> standing at <paramref name="floor"/>.</summary>
    public static TutorialTrigger TutorialAt(Scene scene, string name, Vector3 floor, Vector3 size, int step, float yaw = 0f)
    {
        ArgumentNullException.ThrowIfNull(scene);
        var o = scene.CreateObject(name);
        o.Layer = ProjectSettings.Trigger;
        o.Transform.SetPositionAndRotation(floor, EulerAngles.ToQuaternion(0f, yaw, 0f));
        o.AddComponent(new BoxCollider { IsTrigger = true, Size = size, Center = new Vector3(0f, size.Y / 2f, 0f) });
        return o.AddComponent(new TutorialTrigger { Step = step });
    }

    // The objective line: a plate at the top left, under the player's panel, on a canvas of the level's own (above the
    // HUD, below its panels).
    private static ObjectiveLine BuildObjectiveLine(Scene scene, string text)
    {
        var canvas = InterfaceBuilder.CreateCanvas(scene, ObjectiveName, sortOrder: 1);
        var plate = InterfaceBuilder.CreatePanel(canvas.Transform, "Objective Plate");
        plate.Layout().Place(Anchor.TopLeft, new Vector2(36, 222), new Vector2(470, 64));
        plate.Sprite = Sprite.Rounded(32);
        plate.Color = new Vector4(0.05f, 0.07f, 0.12f, 0.72f);
        plate.RaycastTarget = false;
        var icon = InterfaceBuilder.CreateImage(plate.Transform, "Objective Mark", InterfaceTheme.Accent, Sprite.Disc);
        icon.Layout().Place(Anchor.Left, new Vector2(18, 0), new Vector2(18, 18));
        icon.RaycastTarget = false;
        var label = InterfaceBuilder.CreateLabel(plate.Transform, "Objective Text", text, 30, TextFont.Heading);
        label.Layout().Stretch(50, 6, 18, 6);
        label.Align = TextAlign.Left;
        label.Color = InterfaceTheme.Text;
        label.Effect = TextEffect.Outline;
        label.EffectColor = new Vector4(0.02f, 0.03f, 0.06f, 0.85f);
        label.ShrinkToFit = true;
        return canvas.SceneObject.AddComponent(new ObjectiveLine { Label = label });
    }
}

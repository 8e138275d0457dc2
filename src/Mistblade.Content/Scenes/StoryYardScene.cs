// StoryYard: the test yard of the story's moments. The player starts at the south end of a walled yard on grass.
// Ahead, Ren the woodcutter's son waits by a talk volume: walking in starts a conversation whose second tap lights
// the lanterns (an activation list counts it). The yard's banners go up at its first tick. West, strips of stone, sand and snow and a shallow pool lead north, for footsteps and their prints.
// East, three tap challenges, each offered by the action button where it stands: a boulder to push out of a gap, a
// gate to force, a rope to haul that lifts a grille. South-east, a bell volume starts a five-second countdown shown
// at the top of the screen, after which the bell tolls. In the middle a counting volume that a porter (tagged
// "Enemy") paces through counts only the player's entries and exits. The gameplay scene's kits provide managers,
// interface, dialogue box, player and camera rig. Registered by name for --scene StoryYard.
using System.Numerics;
using System.Text.Json;
using Mistblade.Content.Characters;
using Mistblade.Content.Interface;
using Mistblade.Content.Player;
using Mistblade.Content.Sounds;
using Mistblade.Content.Story;
using Mistblade.Engine.Audio;
using Mistblade.Engine.Core;
using Mistblade.Engine.Events;
using Mistblade.Engine.Physics;
using Mistblade.Engine.Rendering;
using Mistblade.Game.Cutscenes;
using Mistblade.Game.Presentation;

namespace Mistblade.Content.Scenes;

public static class StoryYardScene
{
    public const string Name = "StoryYard";

    /// <summary>Where the player starts, facing +Z.</summary>
    public static readonly Vector3 PlayerStart = new(0f, 0f, -8f);

    /// <summary>Ren and the volume that starts his conversation.</summary>
    public static readonly Vector3 RenAt = new(0f, 0f, -3f), TalkVolume = new(0f, 0f, -5.5f);

    /// <summary>The footstep strips (x of their middle), 2.6 m wide, from z = −6 to z = 14; the grass is the yard itself.</summary>
    public const float StoneX = -15f, SandX = -12f, SnowX = -9f, PoolX = -6f, StripFrom = -6f, StripTo = 14f;

    /// <summary>The three challenges' action spots.</summary>
    public static readonly Vector3 BoulderSpot = new(8f, 0f, 2f), GateSpot = new(8f, 0f, 10f), RopeSpot = new(8f, 0f, 18f);

    /// <summary>The bell's countdown volume, and the counting volume the porter paces through.</summary>
    public static readonly Vector3 BellVolume = new(6f, 0f, -8f), CounterVolume = new(0f, 0f, 6f);

    /// <summary>Seconds of the bell's countdown.</summary>
    public const float BellCountdown = 5f;

    /// <summary>Taps each challenge takes.</summary>
    public const int ChallengeTaps = 8;

    /// <summary>Names of the objects the tests look for.</summary>
    public const string RenName = "Ren", LanternsName = "Lanterns", ConversationName = "Ren's Greeting", TalkName = "Talk Volume",
        BoulderName = "Push the Boulder", GateName = "Force the Gate", RopeName = "Haul the Rope", BellName = "Bell Volume",
        BellRungName = "Bell Rung", CounterName = "Counting Volume", PorterName = "Porter", BannersName = "Yard Banners";

    private static readonly Vector4 Grass = new(0.42f, 0.55f, 0.3f, 1f), Stone = new(0.58f, 0.58f, 0.56f, 1f), Sand = new(0.86f, 0.76f, 0.54f, 1f),
        Snow = new(0.93f, 0.95f, 0.98f, 1f), Water = new(0.25f, 0.45f, 0.55f, 0.85f), Mud = new(0.32f, 0.26f, 0.18f, 1f),
        Plaster = new(0.86f, 0.82f, 0.74f, 1f), Wood = new(0.5f, 0.36f, 0.22f, 1f), DarkWood = new(0.3f, 0.2f, 0.13f, 1f),
        Rock = new(0.5f, 0.48f, 0.45f, 1f), Bronze = new(0.55f, 0.42f, 0.2f, 1f), Glow = new(1f, 0.78f, 0.36f, 1f), Iron = new(0.3f, 0.31f, 0.33f, 1f);

    public static void Build(Scene scene)
    {
        var world = scene.World;
        scene.SetData(new RenderSettings
        {
            SunDirection = Vector3.Normalize(new Vector3(-0.4f, -1f, 0.35f)),
            SunColor = new Vector3(1f, 0.93f, 0.82f),
            AmbientSky = new Vector3(0.52f, 0.58f, 0.66f),
            AmbientGround = new Vector3(0.3f, 0.28f, 0.22f),
            FogStart = 35f,
            FogEnd = 110f,
            ShadowStrength = 0.45f,
        });
        ProjectSettings.ApplyCollisions(world.Physics);
        var b = new YardBlocks(scene, "Story Yard", markStatic: true);

        // ---- the yard, on grass, round the strips ----
        float length = StripTo - StripFrom, mid = (StripTo + StripFrom) / 2f;
        const float stripsWest = StoneX - 1.3f, stripsEast = PoolX + 1.3f;
        Ground(b.Solid("Yard Floor", new Vector3((stripsEast + 20f) / 2f, -0.5f, 4f), new Vector3(20f - stripsEast, 1f, 32f), Grass), GroundKind.Grass);
        Ground(b.Solid("Yard Floor West", new Vector3((stripsWest - 20f) / 2f, -0.5f, 4f), new Vector3(stripsWest + 20f, 1f, 32f), Grass), GroundKind.Grass);
        Ground(b.Solid("Yard Floor South", new Vector3((stripsWest + stripsEast) / 2f, -0.5f, (StripFrom - 12f) / 2f), new Vector3(stripsEast - stripsWest, 1f, StripFrom + 12f), Grass), GroundKind.Grass);
        Ground(b.Solid("Yard Floor North", new Vector3((stripsWest + stripsEast) / 2f, -0.5f, (StripTo + 20f) / 2f), new Vector3(stripsEast - stripsWest, 1f, 20f - StripTo), Grass), GroundKind.Grass);
        b.Solid("Wall North", new Vector3(0f, 1.5f, 20.25f), new Vector3(40f, 3f, 0.5f), Plaster);
        b.Solid("Wall South", new Vector3(0f, 1.5f, -12.25f), new Vector3(40f, 3f, 0.5f), Plaster);
        b.Solid("Wall West", new Vector3(-20.25f, 1.5f, 4f), new Vector3(0.5f, 3f, 32f), Plaster);
        b.Solid("Wall East", new Vector3(20.25f, 1.5f, 4f), new Vector3(0.5f, 3f, 32f), Plaster);
        b.Bounds(new Vector2(-20.5f, -12.5f), new Vector2(20.5f, 20.5f));

        // ---- west: the footstep strips, flush with the grass, and the pool ----
        Ground(b.Solid("Stone Strip", new Vector3(StoneX, -0.5f, mid), new Vector3(2.6f, 1f, length), Stone), GroundKind.Stone);
        Ground(b.Solid("Sand Strip", new Vector3(SandX, -0.5f, mid), new Vector3(2.6f, 1f, length), Sand), GroundKind.Sand);
        Ground(b.Solid("Snow Strip", new Vector3(SnowX, -0.5f, mid), new Vector3(2.6f, 1f, length), Snow), GroundKind.Snow);
        // The pool: its muddy bed 0.25 m down, the water almost to the brim.
        Ground(b.Solid("Pool Bed", new Vector3(PoolX, -0.75f, mid), new Vector3(2.6f, 1f, length), Mud), GroundKind.Grass);
        var pool = scene.CreateObject("Pool");
        pool.Layer = ProjectSettings.Water;
        pool.Tag = "Water";
        pool.Transform.Position = new Vector3(PoolX, -0.1f, mid);
        pool.AddComponent(new BoxCollider { IsTrigger = true, Size = new Vector3(2.6f, 0.3f, length) });
        pool.AddComponent(new GroundSurface { Kind = GroundKind.Water, MarksAtTop = true, TopInset = 0.1f });
        b.Decor("Pool Water", new Vector3(PoolX, -0.05f, mid), new Vector3(2.6f, 0.02f, length), Water);

        // ---- the gameplay scene's parts ----
        var managers = PlayerKit.BuildManagers(scene);
        var game = managers.GetComponent<Game.Flow.GameManager>()!;
        var hud = HudKit.Build(scene, managers);
        StoryHud.Build(scene, managers);
        var parts = PlayerKit.BuildPlayer(scene, game, PlayerStart);
        CameraRigKit.Build(scene, parts.Root.Transform, new LockOnWidgets(hud.LockOnButton, hud.UnlockButton, hud.JumpImage, hud.JumpSprites));
        PlayerKit.EquipAbilities(parts);

        // ---- ahead: Ren and his greeting ----
        var ren = StoryKit.Speaker(scene, Townsfolk.Ren, RenAt, 180f, RenName);
        var lanterns = scene.CreateObject(LanternsName);
        foreach (var x in new[] { -2.5f, 2.5f })
        {
            b.Decor("Lantern Post", new Vector3(x, 0.7f, -2f), new Vector3(0.15f, 1.4f, 0.15f), DarkWood);
            b.Decor("Lantern", new Vector3(x, 1.55f, -2f), new Vector3(0.35f, 0.45f, 0.35f), Glow, lanterns.Transform);
        }
        lanterns.SetActive(false);
        // The lanterns count their lighting (an activation list), and the yard's banners go up at its first tick.
        var lit = lanterns.AddComponent(new StoryTally());
        lanterns.AddComponent(new EventTriggers()).ActivateEvents.AddAuthored(lit, nameof(StoryTally.Count));
        var banners = scene.CreateObject(BannersName);
        foreach (var x in new[] { -6f, 6f })
            b.Decor("Banner", new Vector3(x, 1.6f, 19.7f), new Vector3(1.2f, 3.2f, 0.1f), new Vector4(0.7f, 0.15f, 0.14f, 1f), banners.Transform);
        banners.SetActive(false);
        scene.CreateObject("Banner Raiser").AddComponent(new CityActivator { city = banners });
        var light = new EventList();
        light.AddAuthored(lanterns, static o => o.SetActive(true));
        var ninja = Talker.Ninja(TalkVolume + new Vector3(0f, 0f, 0.5f));
        var renTalks = Talker.Of(ren, RenName);
        var greeting = StoryKit.Conversation(scene, ConversationName,
            new Line(renTalks, ninja, ["You came back! The soldiers were here at dawn.", "Here, let me light the lanterns for you."], [Actions.Point, Actions.Defualt],
                [new EventList(), light]),
            new Line(ninja, renTalks, ["Thank you, Ren. Show me what they left behind."]),
            new Line(renTalks, ninja, ["The boulder, the gate and the grille to the east. Good luck."], [Actions.Bow]));
        var talk = StoryKit.Volume(scene, TalkName, TalkVolume, new Vector3(4f, 2f, 1.5f));
        talk.OnEnterEvents.AddAuthored(greeting, nameof(Conversation.Play));

        // ---- east: the three challenges ----
        Challenge(scene, b, BoulderName, TaskPose.Push, BoulderSpot, MeshPrimitives.Sphere(1f, 6, 10), Rock, height: 0.95f,
            moved: new Vector3(0f, 0.95f, 2.2f), movedTurn: 60f, gone: new Vector3(1.2f, 0.95f, 4.5f), goneTurn: 140f, SoundNames.StoneGrind);
        Challenge(scene, b, GateName, TaskPose.Heave, GateSpot, MeshPrimitives.Box(new Vector3(2.4f, 2.6f, 0.2f)), Wood, height: 1.3f,
            moved: new Vector3(-1.6f, 1.3f, 1.6f), movedTurn: -75f, gone: null, goneTurn: 0f, SoundNames.WoodStrain);
        Challenge(scene, b, RopeName, TaskPose.Haul, RopeSpot, MeshPrimitives.Box(new Vector3(2.4f, 2.6f, 0.12f)), Iron, height: 1.3f,
            moved: new Vector3(0f, 3.9f, 1.8f), movedTurn: 0f, gone: null, goneTurn: 0f, SoundNames.WoodStrain);

        // ---- south-east: the bell's countdown ----
        b.Decor("Bell Post", new Vector3(BellVolume.X + 3f, 1.6f, BellVolume.Z), new Vector3(0.3f, 3.2f, 0.3f), DarkWood);
        b.Shape("Bell", MeshPrimitives.Cylinder(0.4f, 0.9f), new Vector3(BellVolume.X + 2.5f, 2.4f, BellVolume.Z), Bronze);
        var countdown = StoryKit.Countdown(scene, "Bell Countdown", "THE BELL TOLLS IN");
        var rung = scene.CreateObject(BellRungName);
        rung.AddComponent(new AudioSource { SpatialBlend = 0f });
        var tally = rung.AddComponent(new StoryTally());
        countdown.Events.AddAuthored(tally, nameof(StoryTally.Count));
        countdown.Events.AddAuthored(rung, static o => o.GetComponent<AudioSource>()?.PlayOneShot(SoundBank.Shared.Get(SoundNames.TempleBell)));
        var bell = StoryKit.Volume(scene, BellName, BellVolume, new Vector3(2f, 2f, 2f));
        bell.OnEnterEvents.AddAuthored(countdown, static c => c.TriggerEvent(BellCountdown));

        // ---- the middle: the counting volume and the porter pacing through it ----
        var counter = StoryKit.Volume(scene, CounterName, CounterVolume, new Vector3(3f, 2.2f, 3f));
        var counts = counter.SceneObject.AddComponent(new StoryTally());
        counter.OnEnterEvents.AddAuthored(counts, nameof(StoryTally.Count));
        counter.OnExitEvents.AddAuthored(counts, nameof(StoryTally.CountExit));
        var porter = Cast.Soldier.Spawn(scene, CounterVolume + new Vector3(-4f, 0f, 0f), 90f, skin: 0, name: PorterName);
        porter.Tag = "Enemy";
        porter.AddComponent(new PhysicsBody { IsKinematic = true, UseGravity = false });
        // A trigger himself, so he passes through the player instead of pushing him about.
        porter.AddComponent(new CapsuleCollider { Radius = 0.3f, Height = 1.8f, Center = new Vector3(0f, 0.9f, 0f), IsTrigger = true });
        porter.AddComponent(new Pacer { From = CounterVolume + new Vector3(-4f, 0f, 0f), To = CounterVolume + new Vector3(4f, 0f, 0f) });
    }

    private static void Ground(SceneObject o, GroundKind kind) => o.AddComponent(new GroundSurface { Kind = kind });

    // A challenge at an action spot: the prop stands 1.4 m ahead (+Z) of where the player strains, in a gap of the
    // east wall's lane that it blocks until it is moved.
    private static StoryKit.Challenge Challenge(Scene scene, YardBlocks b, string name, TaskPose pose, Vector3 spot, Mesh mesh, Vector4 color, float height,
        Vector3 moved, float movedTurn, Vector3? gone, float goneTurn, string sound)
    {
        var lane = scene.CreateObject(name + " Lane");
        lane.Transform.Position = spot;
        // Made under the lane, so it is never batched with the still scenery: it moves.
        var prop = b.Shape(name + " Prop", mesh, new Vector3(0f, height, 1.4f), color, lane.Transform);
        var blocker = b.Obstacle(name + " Blocker", spot + new Vector3(0f, 1.2f, 1.4f), new Vector3(2.6f, 2.4f, 0.6f), new Vector4(0, 0, 0, 0));
        blocker.GetComponent<MeshRenderer>()!.Enabled = false;
        // A rolled boulder turns about the lane's width, a forced gate about its hinge (upright).
        Transform Marker(string what, Vector3 at, float turn)
        {
            var t = scene.CreateObject(what, lane.Transform).Transform;
            var rotation = pose == TaskPose.Push ? EulerAngles.ToQuaternion(turn, 0f, 0f) : EulerAngles.ToQuaternion(0f, turn, 0f);
            t.SetPositionAndRotation(spot + at, rotation);
            return t;
        }
        var movedAt = Marker("Moved", moved, movedTurn);
        var goneAt = gone is { } g ? Marker("Gone", g, goneTurn) : null;
        var challenge = StoryKit.TapChallenge(scene, name, pose,
            new StoryKit.ChallengeSpot(spot, 0f, spot + new Vector3(4.5f, 1.6f, 0.8f), spot + new Vector3(0f, 1.1f, 0.8f)),
            prop.Transform, movedAt, goneAt, blocker, ChallengeTaps, SoundBank.Shared.Get(sound));
        var action = StoryKit.ActionSpot(scene, name + " Spot", spot - new Vector3(0f, 0f, 0.4f), new Vector3(2.4f, 2f, 1.6f));
        action.OnButtonClick.AddAuthored(challenge.Actor, nameof(TaskActor.Begin));
        return challenge;
    }

    /// <summary>Counts the calls of its event lists (entries and exits of a volume, a bell's tolls) for the run report.</summary>
    public sealed class StoryTally : Component, IReportFields
    {
        [NotCopied] public int Entries, Exits;

        public void Count() => Entries++;

        public void CountExit() => Exits++;

        public void WriteReportFields(Utf8JsonWriter writer)
        {
            writer.WriteNumber("entries", Entries);
            writer.WriteNumber("exits", Exits);
        }
    }

    /// <summary>Walks its object back and forth between two points at a walking pace, through whatever stands between.</summary>
    public sealed class Pacer : Component
    {
        public Vector3 From, To;
        public float Speed = 1.6f;

        private bool _back;

        protected override void OnTick()
        {
            var target = _back ? From : To;
            var at = Transform.Position;
            var next = MathUtil.MoveTowards(at, target, Speed * Time.DeltaTime);
            if (Vector3.DistanceSquared(next, target) < 1e-6f) _back = !_back;
            Transform.SetPositionAndRotation(next, EulerAngles.ToQuaternion(0f, _back ? -90f : 90f, 0f));
        }
    }
}

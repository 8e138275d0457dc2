// PatrolWatch: the test level's record of what its soldiers did, for the run report — state changes, stops at
// patrol points, attack starts, detections and give-ups, the level's two alarm flags, and the moments the player
// stood in a soldier's cone in the open (measured here with the cone's own geometry, so a report can tell how long
// sight took). It watches; it never changes a soldier or a flag. The record keeps the first few hundred events.
using System.Numerics;
using System.Text.Json;
using Mistblade.Engine.Core;
using Mistblade.Engine.Physics;
using Mistblade.Game.Flow;
using PlayerCharacter = Mistblade.Game.Player.Player;

namespace Mistblade.Game.AI;

public sealed class PatrolWatch : Component, IReportFields
{
    /// <summary>Events kept, at most.</summary>
    public const int Capacity = 512;

    private readonly record struct Event(float Time, string Soldier, string Kind, string? Value, Vector3 Position);

    private sealed class Watched(Enemy soldier)
    {
        public readonly Enemy Soldier = soldier;
        public CurrentStates State = (CurrentStates)(-1);
        public bool Staying, Detect, Exposed, Dead;
        public int Attacks;
    }

    private static readonly string[] StateNames = Enum.GetNames<CurrentStates>();

    /// <summary>Name under which the level's own flags are recorded.</summary>
    public const string LevelName = "Level";

    private readonly List<Watched> _soldiers = new();
    private bool _alarm, _playerDetect;
    private readonly List<Event> _events = new(Capacity);

    /// <summary>Watches <paramref name="soldier"/> from now on.</summary>
    public void Add(Enemy soldier)
    {
        ArgumentNullException.ThrowIfNull(soldier);
        _soldiers.Add(new Watched(soldier));
    }

    protected override void OnLateTick()
    {
        float t = Time.Time;
        var game = GameManager.Instance;
        var player = game?.Player;
        bool alarm = game != null && game.Detect;
        if (alarm != _alarm) Record(t, LevelName, alarm ? "alarm" : "calm", null, Vector3.Zero);
        _alarm = alarm;
        var character = player.Alive() ? player!.SceneObject.GetComponent<PlayerCharacter>() : null;
        bool spotted = character != null && character.Detect;
        if (spotted != _playerDetect) Record(t, LevelName, spotted ? "playerDetect" : "playerClear", null, player!.Transform.Position);
        _playerDetect = spotted;
        var body = player.Alive() ? player!.SceneObject.GetComponent<Collider>() : null;
        foreach (var w in _soldiers)
        {
            var s = w.Soldier;
            if (!s.Alive()) continue;
            string name = s.SceneObject.Name;
            var at = s.Transform.Position;
            if (s.currentStates != w.State)
            {
                w.State = s.currentStates;
                int i = (int)w.State;
                Record(t, name, "state", (uint)i < StateNames.Length ? StateNames[i] : null, at);
            }
            if (s.Staying && !w.Staying) Record(t, name, "stop", s.CurrentPoint.Alive() && s.target == s.CurrentPoint ? s.CurrentPoint!.SceneObject.Name : null, at);
            w.Staying = s.Staying;
            if (s.Detect != w.Detect) Record(t, name, s.Detect ? "detect" : "forget", null, at);
            w.Detect = s.Detect;
            if (s.AttacksStarted != w.Attacks) Record(t, name, "attack", null, at);
            w.Attacks = s.AttacksStarted;
            if (s.isDead && !w.Dead) Record(t, name, "dead", null, at);
            w.Dead = s.isDead;
            bool exposed = !s.isDead && body.Alive() && InCone(s, body!);
            if (exposed != w.Exposed) Record(t, name, exposed ? "exposed" : "covered", null, player!.Transform.Position);
            w.Exposed = exposed;
        }
    }

    // The player stands where an unaware soldier's next sight check would see him: his collider within the sight
    // radius, his position inside the unaware cone, nothing in between at the sight ray's height.
    private bool InCone(Enemy s, Collider body)
    {
        var physics = World.Physics;
        var position = s.Transform.Position;
        if (Vector3.Distance(physics.ClosestPoint(body, position), position) > s.viewRadius) return false;
        var to = body.Transform.Position - position;
        float distance = to.Length();
        if (distance <= 0f) return false;
        var direction = to / distance;
        float width = s.defaultViewAngle > 0f ? s.defaultViewAngle : s.viewAngle;
        if (!(RotationMath.Angle(s.Transform.Forward, direction) < width / 2f)) return false;
        return !physics.Raycast(position + Vector3.UnitY * s.RayCastOffSet, direction, out _, distance, s.obstacleMask, QueryTriggers.Ignore);
    }

    private void Record(float t, string soldier, string kind, string? value, Vector3 position)
    {
        if (_events.Count < Capacity) _events.Add(new Event(t, soldier, kind, value, position));
    }

    public void WriteReportFields(Utf8JsonWriter writer)
    {
        writer.WriteBoolean("alarm", _alarm);
        writer.WriteBoolean("playerDetect", _playerDetect);
        writer.WriteBoolean("canAttack", Enemy.CanAttack);
        writer.WriteStartArray("patrolEvents");
        foreach (var e in _events)
        {
            writer.WriteStartObject();
            writer.WriteNumber("t", Math.Round(e.Time, 3));
            writer.WriteString("soldier", e.Soldier);
            writer.WriteString("kind", e.Kind);
            if (e.Value != null) writer.WriteString("value", e.Value);
            writer.WriteNumber("x", Math.Round(e.Position.X, 3));
            writer.WriteNumber("z", Math.Round(e.Position.Z, 3));
            writer.WriteEndObject();
        }
        writer.WriteEndArray();
    }
}

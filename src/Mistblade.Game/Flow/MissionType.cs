// MissionType: what a mission's completion does while guards are alerted. Stored as a 32-bit integer; the values are fixed.
namespace Mistblade.Game.Flow;

/// <summary>The completion policy of a mission while the alarm is on.</summary>
public enum MissionType
{
    /// <summary>Completion waits, frame by frame, until no guard is alerted, then goes ahead by itself.</summary>
    TargetKill = 0,

    /// <summary>Completion is dropped while the alarm is on; the level's content must start it again.</summary>
    Other = 1,
}

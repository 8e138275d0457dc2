// ControllerDefinition: the compiled, immutable controller asset (parameters, layers, states, transitions, motions,
// hook prototypes), produced by ControllerBuilder and shared by every character that uses it. All names are
// resolved to indices here, so the controller's per-frame work never looks a name up.
using System.Numerics;

namespace Mistblade.Engine.Animation;

/// <summary>The kind of a controller parameter.</summary>
public enum ParameterKind { Float, Int, Bool, Trigger }

/// <summary>How a layer combines with the layers below it.</summary>
public enum LayerBlending
{
    /// <summary>
    /// Replaces the pose below by the layer weight (per bone, times the mask, times how much of the bone the playing
    /// clips animate: an empty state leaves the pose below untouched). Its root motion replaces the one below likewise.
    /// </summary>
    Override,
    /// <summary>Adds the difference of its clips from their first frame on top of the pose below (it carries no root motion).</summary>
    Additive,
}

/// <summary>How a transition condition compares its parameter.</summary>
public enum ConditionMode
{
    /// <summary>Bool or trigger is set.</summary>
    If,
    /// <summary>Bool is not set.</summary>
    IfNot,
    /// <summary>Float or int is above the threshold.</summary>
    Greater,
    /// <summary>Float or int is below the threshold.</summary>
    Less,
    /// <summary>Int equals the threshold.</summary>
    Equals,
    /// <summary>Int differs from the threshold.</summary>
    NotEqual,
}

/// <summary>Which transitions may cut in while a transition plays (any-state transitions always may).</summary>
public enum InterruptionSource
{
    None,
    /// <summary>The transitions of the state being left.</summary>
    Source,
    /// <summary>The transitions of the state being entered.</summary>
    Destination,
}

internal sealed class ParameterDef(string name, ParameterKind kind, float defaultFloat, int defaultInt)
{
    public readonly string Name = name;
    public readonly ParameterKind Kind = kind;
    public readonly float DefaultFloat = defaultFloat;
    public readonly int DefaultInt = defaultInt;
}

internal readonly struct ConditionDef(int parameter, ConditionMode mode, float threshold)
{
    public readonly int Parameter = parameter;
    public readonly ConditionMode Mode = mode;
    public readonly float Threshold = threshold;
}

internal sealed class TransitionDef
{
    public int Destination;
    public ConditionDef[] Conditions = Array.Empty<ConditionDef>();
    public bool HasExitTime;
    public float ExitTime;
    public float Duration;
    public bool FixedDuration;
    public float Offset;
    public InterruptionSource Interruption;
    public bool CanTransitionToSelf;
    public bool HasTrigger;
}

internal enum NodeKind { Clip, Blend1D, Blend2D }

/// <summary>A node of a compiled motion tree; the children of a node are contiguous in the node array.</summary>
internal struct MotionNode
{
    public NodeKind Kind;
    public int Clip;          // clip index for Clip nodes
    public bool Mirror;       // accumulated mirror (state, parents, own) for Clip nodes
    public int Leaf;          // leaf index within the state for Clip nodes
    public int ParamX, ParamY;
    public int FirstChild, ChildCount;
    public Vector2 Position;  // threshold (x) or position in the parent tree
}

internal readonly struct LeafDef(int clip, bool mirror)
{
    public readonly int Clip = clip;
    public readonly bool Mirror = mirror;
}

internal sealed class StateDef
{
    public string Name = "";
    public string Tag = "";
    public int RootNode = -1;            // −1: an empty state (no motion)
    public LeafDef[] Leaves = Array.Empty<LeafDef>();
    public float Speed = 1f;
    public int SpeedParameter = -1;
    public StateHook[] Hooks = Array.Empty<StateHook>();
    public TransitionDef[] Transitions = Array.Empty<TransitionDef>();
    public bool Loop;
    public bool IsEmpty => RootNode < 0;
}

internal sealed class LayerDef
{
    public string Name = "";
    public float DefaultWeight = 1f;
    public LayerBlending Blending;
    public BoneMask? Mask;
    public StateDef[] States = Array.Empty<StateDef>();
    public int DefaultState;
    public TransitionDef[] AnyState = Array.Empty<TransitionDef>();
    public Dictionary<string, int> StateIndex = new(StringComparer.Ordinal);
}

/// <summary>
/// A controller asset: parameters, layers of state machines, their motions and hooks. Immutable; build one with
/// <see cref="ControllerBuilder"/> and give it to any number of <see cref="AnimationController"/>s.
/// </summary>
public sealed class ControllerDefinition
{
    internal readonly ParameterDef[] Parameters;
    internal readonly Dictionary<string, int> ParameterIndex;
    internal readonly LayerDef[] Layers;
    internal readonly AnimationClip[] Clips;
    internal readonly MotionNode[] Nodes;
    internal readonly int MaxLeaves;
    internal readonly string[] Curves;
    internal readonly Dictionary<string, int> CurveIndex;

    internal ControllerDefinition(string name, ParameterDef[] parameters, LayerDef[] layers, AnimationClip[] clips, MotionNode[] nodes)
    {
        Name = name;
        Parameters = parameters;
        ParameterIndex = new Dictionary<string, int>(StringComparer.Ordinal);
        for (int i = 0; i < parameters.Length; i++) ParameterIndex[parameters[i].Name] = i;
        Layers = layers;
        Clips = clips;
        Nodes = nodes;
        foreach (var l in layers)
            foreach (var s in l.States)
                MaxLeaves = Math.Max(MaxLeaves, s.Leaves.Length);
        var curves = new List<string>();
        CurveIndex = new Dictionary<string, int>(StringComparer.Ordinal);
        foreach (var c in clips)
            foreach (var track in c.CurveTracks)
                if (CurveIndex.TryAdd(track.Name, curves.Count)) curves.Add(track.Name);
        Curves = curves.ToArray();
    }

    public string Name { get; }

    public int ParameterCount => Parameters.Length;
    public int LayerCount => Layers.Length;

    public string ParameterName(int index) => Parameters[index].Name;
    public ParameterKind ParameterKindAt(int index) => Parameters[index].Kind;

    /// <summary>Index of a parameter, or −1.</summary>
    public int IndexOfParameter(string name) => name != null && ParameterIndex.TryGetValue(name, out int i) ? i : -1;

    public string LayerName(int layer) => Layers[layer].Name;

    /// <summary>Index of a layer by name, or −1.</summary>
    public int IndexOfLayer(string name)
    {
        for (int i = 0; i < Layers.Length; i++) if (Layers[i].Name == name) return i;
        return -1;
    }

    /// <summary>State names of a layer in declaration order.</summary>
    public IReadOnlyList<string> StateNames(int layer) => Layers[layer].States.Select(s => s.Name).ToArray();

    public bool HasState(int layer, string name) => (uint)layer < (uint)Layers.Length && Layers[layer].StateIndex.ContainsKey(name);

    /// <summary>Name of the default state of a layer.</summary>
    public string DefaultStateName(int layer) => Layers[layer].States[Layers[layer].DefaultState].Name;

    /// <summary>Every clip the definition plays.</summary>
    public IReadOnlyList<AnimationClip> AllClips => Clips;

    public override string ToString() => $"ControllerDefinition({Name})";
}

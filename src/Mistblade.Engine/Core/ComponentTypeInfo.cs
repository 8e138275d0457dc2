// Per-component-type facts found once by reflection: which lifecycle callbacks a type overrides (only those
// are scheduled) and which fields a template copy carries over. Nothing here runs per frame.
using System.Collections.Concurrent;
using System.Reflection;

namespace Mistblade.Engine.Core;

[Flags]
internal enum Callbacks
{
    None = 0,
    Created = 1 << 0,
    Activated = 1 << 1,
    Deactivated = 1 << 2,
    FirstTick = 1 << 3,
    Tick = 1 << 4,
    PhysicsStep = 1 << 5,
    LateTick = 1 << 6,
    RootMotion = 1 << 7,
    Destroyed = 1 << 8,
}

internal sealed class ComponentTypeInfo
{
    private static readonly ConcurrentDictionary<Type, ComponentTypeInfo> Cache = new();

    private static readonly (string Method, Callbacks Flag)[] Overridable =
    {
        (nameof(Component.OnCreated), Callbacks.Created),
        (nameof(Component.OnActivated), Callbacks.Activated),
        (nameof(Component.OnDeactivated), Callbacks.Deactivated),
        (nameof(Component.OnFirstTick), Callbacks.FirstTick),
        (nameof(Component.OnTick), Callbacks.Tick),
        (nameof(Component.OnPhysicsStep), Callbacks.PhysicsStep),
        (nameof(Component.OnLateTick), Callbacks.LateTick),
        (nameof(Component.OnRootMotion), Callbacks.RootMotion),
        (nameof(Component.OnDestroyed), Callbacks.Destroyed),
    };

    public Callbacks Overrides { get; }

    /// <summary>Fields a copy takes from its template: public instance fields and fields marked [Authored].</summary>
    public FieldInfo[] CopiedFields { get; }

    private ComponentTypeInfo(Type type)
    {
        const BindingFlags flags = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic;
        foreach (var (name, flag) in Overridable)
        {
            var m = type.GetMethod(name, flags);
            if (m != null && m.DeclaringType != typeof(Component)) Overrides |= flag;
        }
        CopiedFields = CollectCopiedFields(type);
    }

    public static ComponentTypeInfo Of(Type type) => Cache.GetOrAdd(type, t => new ComponentTypeInfo(t));

    internal static FieldInfo[] CollectCopiedFields(Type type)
    {
        var list = new List<FieldInfo>();
        for (var t = type; t != null && t != typeof(Component) && t != typeof(object); t = t.BaseType)
        {
            foreach (var f in t.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                if (f.IsInitOnly && !f.IsPublic && f.GetCustomAttribute<AuthoredAttribute>() == null) continue;
                if (f.IsPublic || f.GetCustomAttribute<AuthoredAttribute>() != null)
                {
                    if (f.GetCustomAttribute<NotCopiedAttribute>() == null) list.Add(f);
                }
            }
        }
        return list.ToArray();
    }
}

/// <summary>
/// Marks a non-public field as authored: template copies carry its value over (public fields always are).
/// Fields without it start from the values the class's constructor gives them, so scratch buffers are never shared.
/// </summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class AuthoredAttribute : Attribute;

/// <summary>Marks a public field that a template copy must not take over (run-time state kept public for the game).</summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class NotCopiedAttribute : Attribute;

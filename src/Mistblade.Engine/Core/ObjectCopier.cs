// Template copies: an object tree is copied with fresh components whose authored fields come from the
// template; every reference into the copied tree (objects, components, transforms, event-list targets, lists
// and arrays of them) is remapped to the copy, references outside it are kept.
using System.Collections;
using System.Reflection;

namespace Mistblade.Engine.Core;

/// <summary>A value that copies itself with references remapped (event lists, authored data).</summary>
public interface IRemappable
{
    object CopyRemapped(CopyContext context);
}

/// <summary>Marks a plain class used as authored data inside components: copies get their own instance.</summary>
public interface IAuthoredData;

/// <summary>Lets a component carry non-field state into its copy (called after the authored fields are copied).</summary>
public interface ICopyCallback
{
    void OnCopiedFrom(Component source, CopyContext context);
}

/// <summary>The original → copy map of one template copy.</summary>
public sealed class CopyContext
{
    private readonly Dictionary<object, object> _map = new(ReferenceEqualityComparer.Instance);

    internal void Add(object original, object copy) => _map[original] = copy;

    /// <summary>The copy of <paramref name="original"/> when it is inside the copied tree, else the original itself.</summary>
    public T Remap<T>(T original) where T : class => _map.TryGetValue(original, out var c) ? (T)c : original;

    /// <summary>Copies an arbitrary authored value: remaps engine references, copies lists, arrays and authored data.</summary>
    public object? CopyValue(object? value)
    {
        switch (value)
        {
            case null: return null;
            case string: return value;
            case SceneObject or Component or Transform: return _map.TryGetValue(value, out var c) ? c : value;
            case IRemappable r: return r.CopyRemapped(this);
            case Array array:
            {
                var copy = Array.CreateInstance(array.GetType().GetElementType()!, array.Length);
                for (int i = 0; i < array.Length; i++) copy.SetValue(CopyValue(array.GetValue(i)), i);
                return copy;
            }
            case IList list when IsGenericList(value.GetType()):
            {
                var copy = (IList)Activator.CreateInstance(value.GetType(), list.Count)!;
                foreach (var item in list) copy.Add(CopyValue(item));
                return copy;
            }
            case IAuthoredData data:
            {
                var type = data.GetType();
                var copy = Activator.CreateInstance(type, nonPublic: true)!;
                foreach (var f in ComponentTypeInfo.CollectCopiedFields(type)) f.SetValue(copy, CopyValue(f.GetValue(data)));
                return copy;
            }
            default: return value; // shared: clips, meshes, materials, delegates and other assets
        }
    }

    private static bool IsGenericList(Type t) => t.IsGenericType && t.GetGenericTypeDefinition() == typeof(List<>);
}

internal static class ObjectCopier
{
    /// <summary>Copies <paramref name="source"/> and its descendants. The copy is not started here.</summary>
    public static SceneObject Copy(World world, SceneObject source, Scene scene, Transform? parent, CopyContext ctx)
    {
        var pairs = new List<(SceneObject From, SceneObject To)>();
        var root = CopyObjects(world, source, scene, parent, ctx, pairs);

        // Components exist for the whole tree before any field is copied, so references between them remap.
        var componentPairs = new List<(Component From, Component To)>();
        foreach (var (from, to) in pairs)
        {
            foreach (var c in from.Components)
            {
                if (c.Destroyed) continue;
                var copy = (Component)(Activator.CreateInstance(c.GetType(), nonPublic: true)
                    ?? throw new InvalidOperationException($"{c.GetType().Name} needs a parameterless constructor to be copied."));
                copy.Enabled = c.Enabled;
                to.AddCopiedComponent(copy);
                ctx.Add(c, copy);
                componentPairs.Add((c, copy));
            }
        }
        foreach (var (from, to) in componentPairs)
        {
            foreach (FieldInfo f in to.TypeInfo.CopiedFields) f.SetValue(to, ctx.CopyValue(f.GetValue(from)));
            if (to is ICopyCallback cb) cb.OnCopiedFrom(from, ctx);
        }
        return root;
    }

    private static SceneObject CopyObjects(World world, SceneObject source, Scene scene, Transform? parent, CopyContext ctx,
        List<(SceneObject, SceneObject)> pairs)
    {
        var copy = new SceneObject(world, source.Name, scene, isTemplate: false)
        {
            Tag = source.Tag,
            Layer = source.Layer,
        };
        if (!source.ActiveSelf) copy.SetActiveSelfSilently(false);
        copy.Transform.SetLocalPositionAndRotation(source.Transform.LocalPosition, source.Transform.LocalRotation);
        copy.Transform.LocalScale = source.Transform.LocalScale;
        copy.Transform.AttachInitial(parent);
        ctx.Add(source, copy);
        ctx.Add(source.Transform, copy.Transform);
        pairs.Add((source, copy));
        foreach (var child in source.Transform.Children)
            CopyObjects(world, child.SceneObject, scene, copy.Transform, ctx, pairs);
        return copy;
    }
}

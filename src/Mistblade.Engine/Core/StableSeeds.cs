// StableSeeds: the seed of a component's own random numbers (a camera shake's noise, a particle system's spread),
// made from the world's seed and where the component stands in its scene: the scene's name, the names of its object
// and of every parent (with the place among same-named siblings), and its place among the object's components of
// its type. Adding an object or a component anywhere else in the scene leaves it the same, so one change to a level
// does not change a shake or a spray of sparks somewhere else, and with it the rest of a run.
namespace Mistblade.Engine.Core;

public static class StableSeeds
{
    /// <summary>The seed of <paramref name="component"/>'s random numbers; <paramref name="salt"/> tells its users apart.</summary>
    public static int For(Component component, int salt)
    {
        ArgumentNullException.ThrowIfNull(component);
        var o = component.SceneObject;
        uint h = 2166136261u;
        h = Mix(h, unchecked((uint)o.World.Seed));
        h = Mix(h, unchecked((uint)salt));
        h = Mix(h, o.Scene?.Name);
        for (var t = o.Transform; t != null; t = t.Parent)
        {
            h = Mix(h, t.SceneObject.Name);
            h = Mix(h, (uint)PlaceAmongNamesakes(t));
        }
        h = Mix(h, (uint)PlaceAmongSameType(component));
        return unchecked((int)h);
    }

    // FNV-1a over the characters (string hash codes differ from one process to the next).
    private static uint Mix(uint h, string? text)
    {
        if (text != null)
            foreach (char ch in text) h = unchecked((h ^ ch) * 16777619u);
        return unchecked((h ^ 0xFFu) * 16777619u);
    }

    private static uint Mix(uint h, uint value)
    {
        for (int i = 0; i < 4; i++, value >>= 8) h = unchecked((h ^ (value & 0xFFu)) * 16777619u);
        return h;
    }

    private static int PlaceAmongNamesakes(Transform t)
    {
        string name = t.SceneObject.Name;
        int place = 0;
        if (t.Parent is { } parent)
        {
            for (int i = 0; i < parent.ChildCount; i++)
            {
                var sibling = parent.GetChild(i);
                if (ReferenceEquals(sibling, t)) return place;
                if (sibling.SceneObject.Name == name) place++;
            }
            return place;
        }
        if (t.SceneObject.Scene is not { } scene) return 0;
        var roots = scene.Roots;
        for (int i = 0; i < roots.Count; i++)
        {
            if (ReferenceEquals(roots[i], t.SceneObject)) return place;
            if (roots[i].Name == name) place++;
        }
        return place;
    }

    private static int PlaceAmongSameType(Component component)
    {
        var type = component.GetType();
        var components = component.SceneObject.Components;
        int place = 0;
        for (int i = 0; i < components.Count; i++)
        {
            if (ReferenceEquals(components[i], component)) return place;
            if (components[i].GetType() == type) place++;
        }
        return place;
    }
}

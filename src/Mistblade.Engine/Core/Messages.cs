// Named messages: calls by name from animation events and authored event lists into public operations of
// the components on an object. Each (type, name) is resolved once into a compiled delegate; a call never reflects.
using System.Collections.Concurrent;
using System.Reflection;

namespace Mistblade.Engine.Core;

/// <summary>The kind of argument a named message carries.</summary>
public enum MessageArgumentKind { None, Int, Float, String, Bool, Object }

/// <summary>An optional argument of a named message: none, int, float, string, bool or an object reference.</summary>
public readonly struct MessageArgument
{
    public MessageArgumentKind Kind { get; }
    public int Int { get; }
    public float Float { get; }
    public string? String { get; }
    public object? Object { get; }
    public bool Bool => Int != 0;

    private MessageArgument(MessageArgumentKind kind, int i = 0, float f = 0, string? s = null, object? o = null)
    {
        Kind = kind; Int = i; Float = f; String = s; Object = o;
    }

    public static readonly MessageArgument None = default;
    public static MessageArgument Of(int value) => new(MessageArgumentKind.Int, i: value, f: value);
    public static MessageArgument Of(float value) => new(MessageArgumentKind.Float, f: value, i: (int)value);
    public static MessageArgument Of(string value) => new(MessageArgumentKind.String, s: value);
    public static MessageArgument Of(bool value) => new(MessageArgumentKind.Bool, i: value ? 1 : 0);
    public static MessageArgument OfObject(object? value) => new(MessageArgumentKind.Object, o: value);

    public static implicit operator MessageArgument(int v) => Of(v);
    public static implicit operator MessageArgument(float v) => Of(v);
    public static implicit operator MessageArgument(string v) => Of(v);
    public static implicit operator MessageArgument(bool v) => Of(v);

    /// <summary>A copy whose object reference is replaced (used when a template copy remaps its references).</summary>
    public MessageArgument WithObject(object? o) => new(Kind, Int, Float, String, o);

    public override string ToString() => Kind switch
    {
        MessageArgumentKind.Int => Int.ToString(System.Globalization.CultureInfo.InvariantCulture),
        MessageArgumentKind.Float => Float.ToString(System.Globalization.CultureInfo.InvariantCulture),
        MessageArgumentKind.String => String ?? "",
        MessageArgumentKind.Bool => Bool ? "true" : "false",
        MessageArgumentKind.Object => Object?.ToString() ?? "null",
        _ => "",
    };
}

/// <summary>Finds and caches the handler of a named message per component type.</summary>
public static class MessageDispatch
{
    private static readonly ConcurrentDictionary<(Type, string), Action<object, MessageArgument>?> Cache = new();

    /// <summary>
    /// The handler for <paramref name="name"/> on <paramref name="type"/>: a public instance method with that name and
    /// no parameter or one parameter of type int, float, string, bool or a reference type. Null when there is none.
    /// </summary>
    public static Action<object, MessageArgument>? Find(Type type, string name) =>
        Cache.GetOrAdd((type, name), static key => Build(key.Item1, key.Item2));

    private static Action<object, MessageArgument>? Build(Type type, string name)
    {
        MethodInfo? best = null;
        foreach (var m in type.GetMethods(BindingFlags.Instance | BindingFlags.Public))
        {
            if (m.Name != name || m.IsGenericMethodDefinition) continue;
            var ps = m.GetParameters();
            if (ps.Length > 1) continue;
            if (ps.Length == 1 && !Supported(ps[0].ParameterType)) continue;
            // Prefer the overload with a parameter; a parameterless one is the fallback.
            if (best == null || ps.Length > best.GetParameters().Length) best = m;
        }
        if (best == null) return null;
        var parameters = best.GetParameters();
        if (parameters.Length == 0)
        {
            var helper = typeof(MessageDispatch).GetMethod(nameof(Bind0), BindingFlags.NonPublic | BindingFlags.Static)!
                .MakeGenericMethod(type);
            return (Action<object, MessageArgument>)helper.Invoke(null, new object[] { best })!;
        }
        var p = parameters[0].ParameterType;
        var bind = typeof(MessageDispatch).GetMethod(nameof(Bind1), BindingFlags.NonPublic | BindingFlags.Static)!
            .MakeGenericMethod(type, p);
        return (Action<object, MessageArgument>)bind.Invoke(null, new object[] { best })!;
    }

    private static bool Supported(Type p) =>
        p == typeof(int) || p == typeof(float) || p == typeof(string) || p == typeof(bool) || !p.IsValueType;

    private static Action<object, MessageArgument> Bind0<T>(MethodInfo m) where T : class
    {
        var call = m.CreateDelegate<Action<T>>();
        return (target, _) => call((T)target);
    }

    private static Action<object, MessageArgument> Bind1<T, TArg>(MethodInfo m) where T : class
    {
        var call = m.CreateDelegate<Action<T, TArg>>();
        if (typeof(TArg) == typeof(int)) return (t, a) => ((Action<T, int>)(object)call)((T)t, a.Kind == MessageArgumentKind.Float ? (int)a.Float : a.Int);
        if (typeof(TArg) == typeof(float)) return (t, a) => ((Action<T, float>)(object)call)((T)t, a.Kind == MessageArgumentKind.Int ? a.Int : a.Float);
        if (typeof(TArg) == typeof(bool)) return (t, a) => ((Action<T, bool>)(object)call)((T)t, a.Bool);
        if (typeof(TArg) == typeof(string)) return (t, a) => ((Action<T, string?>)(object)call)((T)t, a.String ?? (a.Kind == MessageArgumentKind.None ? null : a.ToString()));
        return (t, a) => call((T)t, a.Object is TArg v ? v : default!);
    }
}

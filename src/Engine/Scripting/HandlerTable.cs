using System.Collections.Concurrent;
using System.Reflection;

namespace GloopWorks.Engine;

/// <summary>A public handler of a script type, callable by name without reflection per call.</summary>
public sealed class Handler
{
    internal Handler(string name, Action<Script>? plain, Action<Script, int>? withNumber, Action<Script, SceneObject?>? withObject)
    {
        Name = name;
        Plain = plain;
        WithNumber = withNumber;
        WithObject = withObject;
    }

    public string Name { get; }
    internal Action<Script>? Plain { get; }
    internal Action<Script, int>? WithNumber { get; }
    internal Action<Script, SceneObject?>? WithObject { get; }

    /// <summary>Calls it with no argument; a handler that takes one gets its default.</summary>
    internal void Call(Script s)
    {
        if (Plain != null) Plain(s);
        else if (WithNumber != null) WithNumber(s, 0);
        else WithObject?.Invoke(s, null);
    }

    /// <summary>Calls it with a number; a parameterless handler ignores the number.</summary>
    internal void Call(Script s, int number)
    {
        if (WithNumber != null) WithNumber(s, number);
        else if (Plain != null) Plain(s);
        else WithObject?.Invoke(s, null);
    }

    internal void Call(Script s, SceneObject? obj)
    {
        if (WithObject != null) WithObject(s, obj);
        else if (Plain != null) Plain(s);
        else WithNumber?.Invoke(s, 0);
    }
}

/// <summary>The handlers of each script type, resolved once per type and kept as delegates.</summary>
public static class HandlerTable
{
    private static readonly ConcurrentDictionary<Type, Dictionary<string, Handler>> Tables = new();

    public static Handler? Find(Type scriptType, string name)
    {
        var table = Tables.GetOrAdd(scriptType, Build);
        return table.TryGetValue(name, out var h) ? h : null;
    }

    private static Dictionary<string, Handler> Build(Type type)
    {
        var result = new Dictionary<string, Handler>(StringComparer.Ordinal);
        var plain = new Dictionary<string, Action<Script>>();
        var number = new Dictionary<string, Action<Script, int>>();
        var obj = new Dictionary<string, Action<Script, SceneObject?>>();
        for (var t = type; t != null && t != typeof(Script) && t != typeof(object); t = t.BaseType)
        {
            foreach (var m in t.GetMethods(BindingFlags.Public | BindingFlags.Instance | BindingFlags.DeclaredOnly))
            {
                if (m.ReturnType != typeof(void) || m.IsGenericMethod || m.IsSpecialName) continue;
                var ps = m.GetParameters();
                if (ps.Length == 0 && !plain.ContainsKey(m.Name))
                    plain[m.Name] = Bind<Action<Script>>(nameof(Plain), t, m);
                else if (ps.Length == 1 && ps[0].ParameterType == typeof(int) && !number.ContainsKey(m.Name))
                    number[m.Name] = Bind<Action<Script, int>>(nameof(WithNumber), t, m);
                else if (ps.Length == 1 && ps[0].ParameterType == typeof(SceneObject) && !obj.ContainsKey(m.Name))
                    obj[m.Name] = Bind<Action<Script, SceneObject?>>(nameof(WithObject), t, m);
            }
        }
        foreach (var name in plain.Keys.Concat(number.Keys).Concat(obj.Keys).Distinct())
        {
            plain.TryGetValue(name, out var p);
            number.TryGetValue(name, out var n);
            obj.TryGetValue(name, out var o);
            result[name] = new Handler(name, p, n, o);
        }
        return result;
    }

    // A handler is an open delegate to the method on its declaring type, wrapped to take any script: no code is
    // generated at run time, and the wrappers' code is shared by every script type.
    private static TDelegate Bind<TDelegate>(string wrapper, Type declaring, MethodInfo method) where TDelegate : Delegate =>
        (TDelegate)typeof(HandlerTable).GetMethod(wrapper, BindingFlags.NonPublic | BindingFlags.Static)!
            .MakeGenericMethod(declaring).Invoke(null, [method])!;

    private static Action<Script> Plain<T>(MethodInfo m) where T : Script
    {
        var call = m.CreateDelegate<Action<T>>();
        return s => call((T)s);
    }

    private static Action<Script, int> WithNumber<T>(MethodInfo m) where T : Script
    {
        var call = m.CreateDelegate<Action<T, int>>();
        return (s, n) => call((T)s, n);
    }

    private static Action<Script, SceneObject?> WithObject<T>(MethodInfo m) where T : Script
    {
        var call = m.CreateDelegate<Action<T, SceneObject?>>();
        return (s, o) => call((T)s, o);
    }
}

/*
 * Finds and invokes component methods by name through reflection. Call takes each live component
 * in turn: Lookup gives the methods of that name, Choose picks one that suits the argument, and
 * Convert shapes the argument to its parameter. An exception thrown by one receiver is logged, and
 * the remaining receivers are still called. Scheduler shares Lookup and its cache for timed calls.
 */
using System.Collections.Concurrent;
using System.Reflection;

namespace ArView.Engine;

/// <summary>
/// Delivers by-name calls: every component of the object with an instance operation of that name taking
/// no argument or one argument is called, in component order. Lookups are cached per type and name.
/// </summary>
internal static class CallDispatcher
{
    private const BindingFlags Instance = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic;
    private static readonly ConcurrentDictionary<(Type, string), MethodInfo[]> cache = new();

    public static void Call(SceneObject target, string method, object? arg)
    {
        if (target.IsDestroyed) return;
        bool answered = false;
        // A receiver may add or remove components; call the ones present when the call began.
        var receivers = target.components.ToArray();
        foreach (var component in receivers)
        {
            // An earlier receiver may have destroyed this component.
            if (component.IsDestroyed) continue;
            var candidates = Lookup(component.GetType(), method);
            if (candidates.Length == 0) continue;
            var chosen = Choose(candidates, arg);
            if (chosen is null)
            {
                EngineLog.Warning($"Call '{method}' on '{target.Name}': {component.GetType().Name} takes no argument of type {arg?.GetType().Name ?? "null"}");
                continue;
            }
            // Set before the invocation, so a receiver that throws still counts as having
            // answered.
            answered = true;
            var parameters = chosen.GetParameters();
            object?[] args = parameters.Length == 0 ? [] : [Convert(arg, parameters[0].ParameterType)];
            try
            {
                chosen.Invoke(component, args);
            }
            catch (TargetInvocationException e) when (e.InnerException is not null)
            {
                EngineLog.Error($"Call '{method}' on '{target.Name}' failed: {e.InnerException}");
            }
        }
        if (!answered)
            EngineLog.Warning($"Call '{method}' on '{target.Name}' has no receiver");
    }

    /// <summary>Whether some component of <paramref name="target"/> has an operation of that name.</summary>
    public static bool HasReceiver(SceneObject target, string method) =>
        target.components.Any(c => !c.IsDestroyed && Lookup(c.GetType(), method).Length > 0);

    /// <summary>
    /// Walks from the concrete type up to, but not including, EngineObject. Each level is read with
    /// DeclaredOnly because reflection on a derived type leaves out private methods of its bases.
    /// Comparing base definitions keeps an overridden method once, in its most derived form. Empty
    /// results are cached too.
    /// </summary>
    internal static MethodInfo[] Lookup(Type type, string method) =>
        cache.GetOrAdd((type, method), key =>
        {
            var found = new List<MethodInfo>();
            for (var t = key.Item1; t is not null && t != typeof(EngineObject); t = t.BaseType)
                foreach (var m in t.GetMethods(Instance | BindingFlags.DeclaredOnly))
                    if (m.Name == key.Item2 && m.GetParameters().Length <= 1 && !m.IsGenericMethodDefinition
                        && !found.Any(f => f.GetBaseDefinition() == m.GetBaseDefinition()))
                        found.Add(m);
            return found.ToArray();
        });

    /// <summary>
    /// The first one-argument method that accepts the argument wins, even over a parameterless one
    /// found earlier; the parameterless one is the fallback. With M() and M(float), the int 5 goes
    /// to M(float) as 5f, while a string goes to M() and is dropped. Null selects a reference-type
    /// parameter first.
    /// </summary>
    private static MethodInfo? Choose(MethodInfo[] candidates, object? arg)
    {
        MethodInfo? none = null;
        foreach (var m in candidates)
        {
            var ps = m.GetParameters();
            if (ps.Length == 0) { none ??= m; continue; }
            if (arg is not null && CanConvert(arg, ps[0].ParameterType)) return m;
            if (arg is null && !ps[0].ParameterType.IsValueType) return m;
        }
        if (none is not null) return none;
        // A one-argument operation called without an argument gets the type's default value.
        return arg is null ? candidates.FirstOrDefault() : null;
    }

    private static bool CanConvert(object arg, Type type) =>
        type.IsInstanceOfType(arg) || (IsNumeric(arg.GetType()) && IsNumeric(type));

    private static bool IsNumeric(Type t) =>
        t == typeof(float) || t == typeof(double) || t == typeof(int) || t == typeof(long) || t == typeof(short);

    /// <summary>
    /// Expects an argument that Choose has accepted, so the last line only sees pairs of numeric
    /// types. Narrowing to an integer rounds halves to the even neighbour: 2.5 becomes 2 and 3.5
    /// becomes 4.
    /// </summary>
    private static object? Convert(object? arg, Type type)
    {
        if (arg is null) return type.IsValueType ? Activator.CreateInstance(type) : null;
        if (type.IsInstanceOfType(arg)) return arg;
        return System.Convert.ChangeType(arg, type, System.Globalization.CultureInfo.InvariantCulture);
    }
}

/*
 * Finds methods by name for callers that hold just a type and a string, walking from the type up
 * through its base types. The three Find methods differ in the signature they accept and share
 * Lookup, which remembers results, misses included, under one lock.
 */
using System.Reflection;

namespace Engine.Core;

/// <summary>Reflection lookups of operations by name, cached per type.</summary>
internal static class OperationCache
{
    private static readonly Dictionary<(Type, string, int), MethodInfo?> Cache = new();

    private const BindingFlags Any = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic;

    public static MethodInfo? FindParameterless(Type type, string name) => Lookup(type, name, 0, m =>
        m.GetParameters().Length == 0 && m.ReturnType == typeof(void));

    public static MethodInfo? FindPublic(Type type, string name) => Lookup(type, name, 1, m =>
        m.IsPublic && m.GetParameters().Length == 0);

    public static MethodInfo? FindSequence(Type type, string name) => Lookup(type, name, 2, m =>
        m.GetParameters().Length == 0 && typeof(IEnumerable<Wait>).IsAssignableFrom(m.ReturnType));

    /// <summary>
    /// The kind number keeps the three filters apart in the key, so a new filter needs its own
    /// number.
    /// </summary>
    private static MethodInfo? Lookup(Type type, string name, int kind, Func<MethodInfo, bool> accept)
    {
        lock (Cache)
        {
            if (Cache.TryGetValue((type, name, kind), out var found)) return found;
            found = null;
            for (var t = type; t is not null && found is null; t = t.BaseType)
            {
                // DeclaredOnly takes one level at a time, so the most derived match wins and
                // private base methods are found too.
                foreach (var m in t.GetMethods(Any | BindingFlags.DeclaredOnly))
                {
                    if (m.Name == name && accept(m)) { found = m; break; }
                }
            }
            Cache[(type, name, kind)] = found;
            return found;
        }
    }
}

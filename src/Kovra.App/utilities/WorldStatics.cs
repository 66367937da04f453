using System.Runtime.CompilerServices;
using Kovra.Engine;

namespace Kovra.App.Utilities;

/// <summary>
/// Class-level values that belong to one running world. The app has one world, so these behave
/// as plain statics; tests run several worlds side by side without sharing them.
/// </summary>
public static class WorldStatics
{
    private static readonly ConditionalWeakTable<EngineRuntime, Dictionary<string, object?>> Table = new();

    public static T? Get<T>(string key)
    {
        var d = Table.GetOrCreateValue(EngineRuntime.Current);
        return d.TryGetValue(key, out var v) && v is T t ? t : default;
    }

    public static T GetOrAdd<T>(string key, Func<T> create)
    {
        var d = Table.GetOrCreateValue(EngineRuntime.Current);
        if (d.TryGetValue(key, out var v) && v is T t) return t;
        var made = create();
        d[key] = made;
        return made;
    }

    public static void Set<T>(string key, T value) => Table.GetOrCreateValue(EngineRuntime.Current)[key] = value;
}

/*
 * Keeps one component per type argument T in WorldStatics, so each running world has its own;
 * Awake claims the slot and OnDestroy frees it.
 */
using Kovra.Engine;

namespace Kovra.App.Utilities;

/// <summary>One live instance per class: a newer duplicate destroys its own object.</summary>
public class Singleton<T> : Component where T : Singleton<T>
{
    private static string Key => "Singleton:" + typeof(T).FullName;

    public static T? instance
    {
        get
        {
            var i = WorldStatics.Get<T>(Key);
            return i is not null && i ? i : null;
        }
        private set => WorldStatics.Set(Key, value);
    }

    public static bool instanceExists => instance is not null;

    protected override void Awake()
    {
        if (instanceExists)
        {
            Destroy(gameObject);
            return;
        }
        instance = (T)this;
    }

    protected override void OnDestroy()
    {
        // A duplicate that Awake destroyed also ends up here and must leave the first instance's
        // slot alone.
        if (ReferenceEquals(WorldStatics.Get<T>(Key), this)) instance = null;
    }
}

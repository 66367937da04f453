using Kovra.Engine;

namespace Kovra.App.Utilities;

/// <summary>A singleton whose object survives scene loads.</summary>
public class PersistentSingleton<T> : Singleton<T> where T : PersistentSingleton<T>
{
    protected override void Awake()
    {
        base.Awake();
        if (ReferenceEquals(instance, this)) DontDestroyOnLoad(gameObject);
    }
}

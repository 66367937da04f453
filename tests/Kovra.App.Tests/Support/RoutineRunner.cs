using System.Collections;
using Kovra.Engine;

namespace Kovra.App.Tests.Support;

/// <summary>A bare component for starting a routine under test and seeing when it ends.</summary>
public sealed class RoutineRunner : Component
{
    public static Routine Run(IEnumerator routine)
    {
        var go = new GameObject("RoutineRunner");
        return go.AddComponent<RoutineRunner>().StartCoroutine(routine);
    }
}

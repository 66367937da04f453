using System.Collections;
using System.Numerics;
using Kovra.Engine;

namespace Kovra.App.Hub;

/// <summary>A spinner: turns its object about z by <see cref="speed"/> degrees a second.</summary>
public sealed class LoadBookHelper : Component
{
    public float speed = 100f;

    protected override void Update() => StartCoroutine(Turn());

    private IEnumerator Turn()
    {
        transform.Rotate(new Vector3(0, 0, Time.deltaTime * speed));
        yield break;
    }
}

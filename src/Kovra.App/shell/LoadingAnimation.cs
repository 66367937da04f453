using System.Numerics;
using Kovra.Engine;

namespace Kovra.App.Shell;

/// <summary>A loading spinner: turns its object about its own z axis at <see cref="speed"/> degrees a second.</summary>
public sealed class LoadingAnimation : Component
{
    public float speed = 100f;

    protected override void Update() => transform.Rotate(Vector3.UnitZ, Time.deltaTime * speed);
}

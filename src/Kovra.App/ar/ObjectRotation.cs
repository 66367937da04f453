using System.Numerics;
using Kovra.Engine;

namespace Kovra.App.Ar;

/// <summary>A template component: a steady spin about the downward axis, after every other update of the frame.</summary>
public sealed class ObjectRotation : Component
{
    public float planetSpeedRotation = 1f;
    public float orbitSpeedInDaysPerSecond = 1f;

    protected override void LateUpdate()
        => transform.Rotate(-Vector3.UnitY, Time.deltaTime * planetSpeedRotation * orbitSpeedInDaysPerSecond);
}

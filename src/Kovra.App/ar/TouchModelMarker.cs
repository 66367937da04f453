using Kovra.Engine;
using Kovra.Engine.Rendering;

namespace Kovra.App.Ar;

/// <summary>A template component that only finds its animator when it starts, for the effect's own scripts.</summary>
public sealed class TouchModelMarker : Component
{
    public Animator? animator;

    protected override void Start() => animator ??= GetComponentInChildren<Animator>(true);
}

namespace Kovra.Engine.Tests.Support;

/// <summary>Runs test code from inside a component's update calls.</summary>
public sealed class Hook : Component
{
    public Action<Hook>? onStart;
    public Action<Hook>? onUpdate;
    public Action<Hook>? onLateUpdate;

    protected internal override void Start() => onStart?.Invoke(this);
    protected internal override void Update() => onUpdate?.Invoke(this);
    protected internal override void LateUpdate() => onLateUpdate?.Invoke(this);
}

namespace Kovra.Engine.Tests.Support;

/// <summary>Writes every lifecycle call into the world's journal as "&lt;object&gt;.&lt;call&gt;".</summary>
public class Probe : Component
{
    /// <summary>Set to record the frame number with each update call too.</summary>
    public bool withFrame;

    /// <summary>Fixed steps come most frames; only recorded when a test asks for them.</summary>
    public bool withFixed;

    private void Note(string call) => Journal.Write(withFrame ? $"{gameObject.name}.{call}@{Time.frameCount}" : $"{gameObject.name}.{call}");

    protected internal override void Awake() => Note("Awake");
    protected internal override void OnEnable() => Note("OnEnable");
    protected internal override void Start() => Note("Start");
    protected internal override void Update() => Note("Update");
    protected internal override void FixedUpdate()
    {
        if (withFixed) Note("FixedUpdate");
    }

    protected internal override void LateUpdate() => Note("LateUpdate");
    protected internal override void OnDisable() => Note("OnDisable");
    protected internal override void OnDestroy() => Note("OnDestroy");
    protected internal override void OnApplicationQuit() => Note("OnApplicationQuit");
}

namespace Kovra.Engine.Rendering;

/// <summary>One named state of an <see cref="Animator"/>: the trigger that enters it and its speed.</summary>
[Serializable]
public sealed class AnimatorState
{
    public string name = "";
    public string trigger = "";
    public float speed = 1f;
    public bool loop = true;
}

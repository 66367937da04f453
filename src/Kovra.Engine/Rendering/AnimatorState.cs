namespace Kovra.Engine.Rendering;

/// <summary>One named state of an <see cref="Animator"/>: the trigger that enters it, its speed and the clip it plays, if any.</summary>
[Serializable]
public sealed class AnimatorState
{
    public string name = "";
    public string trigger = "";
    public float speed = 1f;
    public bool loop = true;
    public AnimationClip? clip;
}

namespace Kovra.Engine.Rendering;

/// <summary>Where an <see cref="Animator"/> is in its current state: the state's name and how far its clip has run.</summary>
public readonly record struct AnimatorStateInfo(string name, float normalizedTime, float length)
{
    public bool IsName(string stateName) => name == stateName;
}

/// <summary>A clip an <see cref="Animator"/> plays in its current state.</summary>
public readonly record struct AnimatorClipInfo(AnimationClip clip, float weight);

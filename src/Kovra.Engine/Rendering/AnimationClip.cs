using System.Numerics;

namespace Kovra.Engine.Rendering;

/// <summary>
/// A clip of an <see cref="Animator"/> state: the local turn of one part of the model over
/// <see cref="length"/> seconds, taken between keys in a straight line. <see cref="path"/> names the
/// part below the animator's object as <see cref="Transform.Find"/> reads it; empty is the object itself.
/// </summary>
[Serializable]
public sealed class AnimationClip
{
    public string name = "";
    public float length = 1f;
    public string path = "";
    public List<AnimationKey> keys = new();

    /// <summary>The turn at <paramref name="time"/> seconds (held before the first key and after the last).</summary>
    public Vector3 EulerAt(float time)
    {
        if (keys.Count == 0) return Vector3.Zero;
        if (time <= keys[0].time) return keys[0].localEulerAngles;
        for (int i = 1; i < keys.Count; i++)
        {
            var (a, b) = (keys[i - 1], keys[i]);
            if (time > b.time) continue;
            float span = b.time - a.time;
            float k = span <= 0 ? 1 : (time - a.time) / span;
            return Vector3.Lerp(a.localEulerAngles, b.localEulerAngles, k);
        }
        return keys[^1].localEulerAngles;
    }
}

/// <summary>One key of an <see cref="AnimationClip"/>: the part's local Euler angles at a time in seconds.</summary>
[Serializable]
public sealed class AnimationKey
{
    public float time;
    public Vector3 localEulerAngles;
}

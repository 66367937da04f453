using System.Numerics;
using Kovra.Engine;

namespace ArLib;

/// <summary>
/// The AR screen's spinning loading picture: when it starts it registers itself as
/// <see cref="AppManager.LoaderImage"/> (the content loader shows and hides it) and hides; while
/// shown it turns about its own z axis at <see cref="speed"/> degrees a second.
/// </summary>
public sealed class LoadAnimationScript : Component
{
    public float speed = 100f;

    protected override void Start()
    {
        AppManager.LoaderImage = gameObject;
        gameObject.SetActive(false);
    }

    protected override void Update() => transform.Rotate(Vector3.UnitZ, Time.deltaTime * speed);
}

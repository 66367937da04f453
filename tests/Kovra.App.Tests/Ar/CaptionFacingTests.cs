using System.Numerics;
using Kovra.App.Ar;
using Kovra.Engine;
using Kovra.Engine.Rendering;

namespace Kovra.App.Tests.Ar;

/// <summary>The sample planet's caption reads the right way round in front of the camera.</summary>
public sealed class CaptionFacingTests
{
    [Fact]
    public void The_planet_s_caption_turns_its_readable_side_to_the_camera_when_the_planet_stands_before_it()
    {
        using var s = new ArStage();
        s.Page("kosmos_planet");
        s.Find("kosmos_planet");
        var container = s.Manager.stabilizationGO!;
        var caption = container.GetComponentsInChildren<TextMesh>(true).Single();
        Assert.Equal("Планета с кольцами", caption.text);

        s.Lose("kosmos_planet");
        var mover = container.GetComponent<MoveScripts>()!;
        Assert.True(s.World.RunUntil(() => !mover.IsMover && !mover.IsRotate, 20), "the glide did not end");
        // A text mesh reads from its -z side (from behind it is mirrored): the camera must be there.
        var toCamera = s.CameraTransform.position - caption.transform.position;
        Assert.True(Vector3.Dot(caption.transform.forward, toCamera) < 0, $"the camera sees the caption's back: forward {caption.transform.forward}, to the camera {toCamera}");
        // And upright, its x running to the camera's right.
        Assert.True(Vector3.Dot(caption.transform.right, s.CameraTransform.right) > 0.9f);
    }
}

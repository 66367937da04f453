using System.Numerics;
using Kovra.Engine;
using Kovra.Engine.Devices;

namespace Kovra.App.Tests.Camera;

/// <summary>
/// The camera screen's lines, frame and hints in portrait and in landscape: the page frame keeps
/// clear of the controls, the set-up line of the gestures line, and a hint of the controls and of
/// both lines.
/// </summary>
public sealed class CameraLayoutTests
{
    private readonly record struct Box(string Name, Vector2 Min, Vector2 Max)
    {
        public bool Overlaps(Box o) => Min.X < o.Max.X - 1 && o.Min.X < Max.X - 1 && Min.Y < o.Max.Y - 1 && o.Min.Y < Max.Y - 1;

        public override string ToString() => $"{Name} {Min} .. {Max}";
    }

    private static Box BoxOf(GameObject go)
    {
        var c = go.rectTransform.GetScreenCorners();
        return new Box(go.name, Vector2.Min(Vector2.Min(c[0], c[1]), Vector2.Min(c[2], c[3])), Vector2.Max(Vector2.Max(c[0], c[1]), Vector2.Max(c[2], c[3])));
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    public void Lines_frame_and_hints_keep_clear_of_the_controls_and_of_each_other(int turns)
    {
        using var ar = new ArWorld();
        ar.OpenScreen();
        ar.World.Host.RunFrames(3);
        for (int i = 0; i < turns; i++)
        {
            ar.Runtime.Input.Enqueue(input => input.PressKey(Key.F7));
            ar.World.Host.Step();
            ar.Runtime.Input.Enqueue(input => input.ReleaseKey(Key.F7));
        }
        // Two screen controls of audio tips, as the content loader puts them on the panel.
        var tips = EngineObject.FindObjectOfType<Kovra.App.Ar.TipsHelper>(true)!;
        foreach (var _ in new[] { 1, 2 }) EngineObject.Instantiate(tips.tipUITemplate!).transform.SetParent(ar.Object("PanelTipVideoPhoto")!.transform, false);
        // Everything that may show at once shows.
        string[] shown = ["textInit", "cameraError", "instruction", "border", "buttonSupport", "uiDeleteGO", "instructionMarker", "statisticsMarkerPanel", "magnetNotPanel"];
        foreach (var name in shown) ar.Object(name)!.SetActive(true);
        ar.World.Host.RunFrames(3);
        Assert.Equal(turns == 1, Screen.width > Screen.height);

        var controls = new[] { "OnBackHub", "OnFocusMode", "ToInstructionPanel", "ToStatisticsPanel", "buttonSupport", "uiDeleteGO" }.Select(n => BoxOf(ar.Object(n)!)).ToList();
        controls.Add(BoxOf(ar.Object("helpButton")!));
        var setUp = BoxOf(ar.Object("textInit")!);
        var gestures = BoxOf(ar.Object("instruction")!);
        var frame = BoxOf(ar.Object("border")!);
        var hints = new[] { "instructionMarker", "statisticsMarkerPanel", "magnetNotPanel" }.Select(n => BoxOf(ar.Object(n)!)).ToList();

        foreach (var c in controls) Assert.False(frame.Overlaps(c), $"the page frame covers {c} ({frame})");
        Assert.False(setUp.Overlaps(gestures), $"{setUp} covers {gestures}");
        var noCamera = BoxOf(ar.Object("cameraError")!);
        Assert.False(noCamera.Overlaps(gestures), $"{noCamera} covers {gestures}");
        foreach (var h in hints)
            foreach (var other in controls.Append(setUp).Append(gestures))
                Assert.False(h.Overlaps(other), $"the hint {h} covers {other}");
        foreach (var tip in ar.Object("PanelTipVideoPhoto")!.transform.Children.Select(t => BoxOf(t.gameObject)))
            foreach (var other in controls.Append(setUp).Append(gestures))
                Assert.False(tip.Overlaps(other), $"the tip's control {tip} covers {other}");

        // The page panel's message and the spinner that turns while the pages download again.
        ar.Object("goImageMarker")!.SetActive(true);
        ar.Object("LoaderImage")!.SetActive(true);
        ar.World.Host.RunFrames(2);
        var message = BoxOf(ar.Object("textMarker")!);
        // The spinner is a ring in its square, whichever way it has turned.
        var corners = ar.Object("LoaderImage")!.rectTransform.GetScreenCorners();
        var centre = (corners[0] + corners[2]) / 2;
        var radius = Vector2.Distance(corners[0], corners[1]) / 2;
        var spinner = new Box("spinner", centre - new Vector2(radius), centre + new Vector2(radius));
        Assert.False(message.Overlaps(spinner), $"{spinner} covers {message}");
        var panel = BoxOf(ar.Object("goImageMarker")!);
        Assert.True(message.Min.Y >= panel.Min.Y - 1 && message.Max.Y <= panel.Max.Y + 1, $"{message} leaves {panel}");
        foreach (var c in controls)
            Assert.False(panel.Overlaps(c), $"the page panel {panel} covers {c}");
        // The how-to and statistics panels, and the internet message, leave the controls around them free as well.
        foreach (var name in new[] { "instructionPanel", "statisticsPanel", "popupMessageInternet" })
        {
            ar.Object(name)!.SetActive(true);
            ar.World.Host.RunFrames(2);
            var shownPanel = BoxOf(ar.Object(name)!);
            foreach (var c in controls) Assert.False(shownPanel.Overlaps(c), $"{shownPanel} covers {c}");
            ar.Object(name)!.SetActive(false);
        }
    }
}

using System.Text.Json.Nodes;
using Kovra.Content.Bundles;

namespace Kovra.Content.Build;

/// <summary>
/// The interface of a "videoalpha" player, in the template's "ui" canvas (reference 1440 x 2560):
/// a bar across the screen above the camera screen's bottom buttons with the time texts, the progress bar (with a slider over it that
/// drags the video through its frames), play and pause, full screen, save and share (buttons
/// named after the operation they run); the save message panel; the full-screen view with its
/// picture, its own slider and its own way back; the mark of a saved copy and the loading
/// spinner. The player binds the buttons by their names.
/// </summary>
internal static class VideoControls
{
    private const float BarHeight = 220f;
    // The camera screen's bottom buttons end 270 units up in portrait (its gestures line 380) and
    // 135 pixels up in landscape, where this canvas is drawn at 0.375 of its units on a 960x540 window.
    private const float BarLift = 420f;
    private const float ButtonSize = 160f;
    private const float ButtonGap = 24f;
    private const float TextWidth = 220f;
    private const float ProgressHeight = 24f;
    private const string Dark = "#1B1F2ACC";
    private const string Amber = "#F2A93B";
    private const string Light = "#F4F1EA";

    /// <summary>The nodes to add to the "ui" canvas, and the player's fields that point at them (paths under the template's root).</summary>
    public static (BundleNode[] Nodes, JsonObject Fields) Build(string ui)
    {
        // Above the camera screen's own bottom row (support, delete, help), which stays reachable under it.
        var bar = Rect(new BundleNode("controls"), (0, 0), (1, 0), (0.5f, 0), (0, BarLift), (0, BarHeight)).With("Image", new JsonObject { ["color"] = Dark });
        float x = -2.5f * (ButtonSize + ButtonGap);
        foreach (var (name, label) in new[] { ("PlayPause", "II"), ("PlayFullScreen", "[ ]"), ("OnSaveVideo", "↓"), ("OnShareContent", "↗") })
        {
            bar.Add(Button(name, label, (x, 20)));
            x += ButtonSize + ButtonGap;
        }
        bar.Add(Label("textVideoplay", "00:00", (x + TextWidth / 2, 20), TextWidth));
        bar.Add(Label("textFullTime", "00:00", (x + TextWidth * 1.5f, 20), TextWidth));
        bar.Add(Rect(new BundleNode("progressBackground"), (0, 1), (1, 1), (0.5f, 1), (0, -8), (-80, ProgressHeight)).With("Image", new JsonObject { ["color"] = "#FFFFFF40" }));
        bar.Add(Rect(new BundleNode("progress"), (0, 1), (1, 1), (0.5f, 1), (0, -8), (-80, ProgressHeight))
            .With("Image", new JsonObject { ["color"] = Amber, ["type"] = "Filled", ["fillMethod"] = "Horizontal", ["fillAmount"] = 0f })
            .With("VideoProgressBar", new JsonObject { ["videoPlayer"] = "screen", ["progress"] = "ui/controls/progress" }));
        // Over the progress bar, a finger high: the bar shows the progress, the handle is what a reader drags.
        bar.Add(FrameSlider(ui + "/controls/slider", (0, 1), (1, 1), (0, -20), (-80, SliderHeight), withTrack: false));

        var save = Rect(new BundleNode("saveMessage"), (0.5f, 0.5f), (0.5f, 0.5f), (0.5f, 0.5f), (0, 400), (1100, 200))
            .With("CanvasGroup", new JsonObject { ["alpha"] = 0f, ["blocksRaycasts"] = false, ["interactable"] = false })
            .With("Image", new JsonObject { ["color"] = Dark })
            .Add(Rect(new BundleNode("text"), (0, 0), (1, 1), (0.5f, 0.5f), (0, 0), (0, 0))
                .With("Text", new JsonObject { ["text"] = "", ["fontSize"] = 56, ["alignment"] = "MiddleCenter", ["color"] = Light, ["raycastTarget"] = false }));

        var full = new BundleNode("fullScreen") { Active = false };
        Rect(full, (0, 0), (1, 1), (0.5f, 0.5f), (0, 0), (0, 0)).With("Image", new JsonObject { ["color"] = "#000000FF" });
        full.Add(Rect(new BundleNode("picture"), (0.5f, 0.5f), (0.5f, 0.5f), (0.5f, 0.5f), (0, 0), (1440, 810)).With("RawImage", new JsonObject { ["raycastTarget"] = false }));
        full.Add(FullScreenSlider(ui + "/fullScreen/slider"));
        full.Add(Button("PlayFullScreen", "×", (600, 1150)));

        var saved = Rect(new BundleNode("savedMark"), (1, 1), (1, 1), (1, 1), (-40, -40), (80, 80)).With("Image", new JsonObject { ["color"] = Amber });
        var spinner = Rect(new BundleNode("loaderVideo"), (0.5f, 0.5f), (0.5f, 0.5f), (0.5f, 0.5f), (0, 0), (160, 160))
            .With("Image", new JsonObject { ["color"] = Amber }).With("LoadingAnimation");

        var fields = new JsonObject
        {
            ["btn"] = ui + "/controls/PlayFullScreen",
            ["btnSave"] = ui + "/controls/OnSaveVideo",
            ["btnPlayPause"] = ui + "/controls/PlayPause",
            ["textVideoplay"] = ui + "/controls/textVideoplay",
            ["textFullTime"] = ui + "/controls/textFullTime",
            ["videoProgressBarBackground"] = ui + "/controls/progressBackground",
            ["videoProgressBar"] = ui + "/controls/progress",
            ["canvasGroup"] = ui + "/saveMessage",
            ["imageSave"] = ui + "/saveMessage",
            ["fullScreenUI"] = ui + "/fullScreen",
            ["RawRectTransform"] = ui + "/fullScreen/picture",
            ["background"] = ui + "/savedMark",
            ["loaderVideo"] = ui + "/loaderVideo",
        };
        return ([bar, save, full, saved, spinner], fields);
    }

    /// <summary>
    /// The interface of a chroma-key player: a full-screen button in its own canvas and the
    /// full-screen view with its picture and its way back; the player's fields, paths under the root.
    /// </summary>
    public static (BundleNode Node, JsonObject Fields) BuildChroma()
    {
        var ui = Rect(new BundleNode("ui"), (0, 0), (1, 1), (0.5f, 0.5f), (0, 0), (0, 0))
            .With("Canvas", new JsonObject { ["sortingOrder"] = 5 })
            .With("CanvasScaler", new JsonObject { ["referenceResolution"] = BundleNode.Vec2(1440, 2560), ["matchWidthOrHeight"] = 0.5f });
        ui.Add(Button("PlayFullScreen", "[ ]", (600, 420)));
        var full = new BundleNode("fullScreen") { Active = false };
        Rect(full, (0, 0), (1, 1), (0.5f, 0.5f), (0, 0), (0, 0)).With("Image", new JsonObject { ["color"] = "#000000FF" });
        full.Add(Rect(new BundleNode("picture"), (0.5f, 0.5f), (0.5f, 0.5f), (0.5f, 0.5f), (0, 0), (1440, 810)).With("RawImage", new JsonObject { ["raycastTarget"] = false }));
        full.Add(FullScreenSlider("ui/fullScreen/slider"));
        full.Add(Button("PlayFullScreen", "×", (600, 1150)));
        ui.Add(full);
        var fields = new JsonObject
        {
            ["buttonFullscreen"] = "ui/PlayFullScreen",
            ["fullScreenUI"] = "ui/fullScreen",
            ["RawRectTransform"] = "ui/fullScreen/picture",
        };
        return (ui, fields);
    }

    private const float SliderHeight = 96f;
    private const float SliderLine = 16f;
    private const float HandleSize = 64f;

    /// <summary>Along the bottom of the full-screen view, clear of the edges, with its own track and fill.</summary>
    private static BundleNode FullScreenSlider(string path)
        => FrameSlider(path, (0, 0), (1, 0), (0, 140), (-240, SliderHeight), withTrack: true);

    /// <summary>
    /// A slider over the frames of the template's "screen" video, at <paramref name="path"/> (its
    /// own place under the template's root): an invisible body a finger high that takes presses
    /// and drags, a handle, and with <paramref name="withTrack"/> a track and a fill of its own.
    /// </summary>
    private static BundleNode FrameSlider(string path, (float X, float Y) min, (float X, float Y) max, (float X, float Y) at, (float X, float Y) size, bool withTrack)
    {
        var slider = Rect(new BundleNode("slider"), min, max, (0.5f, 0.5f), at, size)
            .With("Image", new JsonObject { ["color"] = "#00000000" });
        var fields = new JsonObject { ["handleRect"] = path + "/handle" };
        if (withTrack)
        {
            slider.Add(Rect(new BundleNode("track"), (0, 0.5f), (1, 0.5f), (0.5f, 0.5f), (0, 0), (0, SliderLine))
                .With("Image", new JsonObject { ["color"] = "#FFFFFF40", ["raycastTarget"] = false }));
            slider.Add(Rect(new BundleNode("fill"), (0, 0.5f), (0, 0.5f), (0, 0.5f), (0, 0), (0, SliderLine))
                .With("Image", new JsonObject { ["color"] = Amber, ["raycastTarget"] = false }));
            fields["fillRect"] = path + "/fill";
        }
        slider.Add(Rect(new BundleNode("handle"), (0, 0.5f), (0, 0.5f), (0.5f, 0.5f), (0, 0), (HandleSize, HandleSize))
            .With("Image", new JsonObject { ["color"] = Light, ["raycastTarget"] = false }));
        return slider.With("Slider", fields).With("VideoSlider", new JsonObject { ["slider"] = path, ["videoPlaer"] = "screen" });
    }

    /// <summary>
    /// The position is the button's bottom centre, measured from the parent's bottom centre. The
    /// label fills the button but is no raycast target, so taps land on the Image beneath it.
    /// </summary>
    private static BundleNode Button(string name, string label, (float X, float Y) at)
        => Rect(new BundleNode(name), (0.5f, 0), (0.5f, 0), (0.5f, 0), at, (ButtonSize, ButtonSize))
            .With("Image", new JsonObject { ["color"] = Amber })
            .With("Button")
            .Add(Rect(new BundleNode("label"), (0, 0), (1, 1), (0.5f, 0.5f), (0, 0), (0, 0))
                .With("Text", new JsonObject { ["text"] = label, ["fontSize"] = 64, ["alignment"] = "MiddleCenter", ["fontStyle"] = "Bold", ["color"] = "#1B1F2A", ["raycastTarget"] = false }));

    private static BundleNode Label(string name, string text, (float X, float Y) at, float width)
        => Rect(new BundleNode(name), (0.5f, 0), (0.5f, 0), (0.5f, 0), at, (width, ButtonSize))
            .With("Text", new JsonObject { ["text"] = text, ["fontSize"] = 52, ["alignment"] = "MiddleCenter", ["color"] = Light, ["raycastTarget"] = false });

    /// <summary>
    /// Appends a RectTransform to the node it is given, so call it once per node; a second call
    /// would add another component, not replace the first.
    /// </summary>
    private static BundleNode Rect(BundleNode n, (float X, float Y) min, (float X, float Y) max, (float X, float Y) pivot, (float X, float Y) position, (float X, float Y) size)
        => n.With("RectTransform", new JsonObject
        {
            ["anchorMin"] = BundleNode.Vec2(min.X, min.Y), ["anchorMax"] = BundleNode.Vec2(max.X, max.Y), ["pivot"] = BundleNode.Vec2(pivot.X, pivot.Y),
            ["anchoredPosition"] = BundleNode.Vec2(position.X, position.Y), ["sizeDelta"] = BundleNode.Vec2(size.X, size.Y),
        });
}

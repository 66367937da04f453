/*
 * Builds the camera screen: a 3D camera with a light, a background quad, a canvas with its texts,
 * and the components that run them. CameraPreview sits on the camera's object and is handed the
 * status text, the camera and the quad's renderer, so those are made before it. BackToScene sits
 * on the canvas and takes the user to the hub.
 */
using System.Numerics;
using Kovra.App.Shell;
using Kovra.Engine;
using Kovra.Engine.Media;
using Kovra.Engine.Rendering;
using Kovra.Engine.UI;

namespace Kovra.App.SceneBuilders;

/// <summary>The camera screen for now: the camera's picture, the found pages marked in 3D, a status line and the way back.</summary>
public static class CameraPreviewScene
{
    public static void Build(Scene scene)
    {
        var cameraObject = new GameObject("ARCamera") { tag = Camera.MainCameraTag };
        var camera = cameraObject.AddComponent<Camera>();
        // The angle is read from CameraPreview, so the view drawn here and that component keep to
        // one number.
        camera.fieldOfView = CameraPreview.VerticalFieldOfView;
        camera.nearClipPlane = 0.01f;
        camera.farClipPlane = 200f;
        camera.clearFlags = CameraClearFlags.SolidColor;
        camera.backgroundColor = Look.Night;
        var light = new GameObject("Light");
        light.AddComponent<Light>();
        light.transform.eulerAngles = new Vector3(50, -30, 0);

        var background = CameraPreview.Part(cameraObject.transform, "CameraBackground", Mesh.Quad(), new Material("Unlit") { color = Color.white });
        // As a child 50 units ahead of the camera, the quad turns with it, lies within the clip
        // range of 0.01 to 200, and stays behind models nearer than 50.
        background.transform.localPosition = new Vector3(0, 0, 50);
        background.SetActive(true);

        var canvas = UiKit.Canvas("CanvasCamera");
        var bar = UiKit.Box(canvas.transform, "StatusBar", new Vector2(0.5f, 1), new Vector2(0, -40), new Vector2(1360, 180), Look.Shade, Sprites.Rounded(40));
        var status = UiKit.FillLabel(bar.transform, "textStatus", "", Look.Body, Look.Paper, TextAnchor.MiddleCenter, 30, FontStyle.Bold);
        UiKit.Label(canvas.transform, "Hint", "Симулятор: мышь — наклон, колесо — ближе, стрелки — сдвиг, 1–9 — страницы",
            Look.Small, Look.PaperDim, TextAnchor.MiddleCenter, new Vector2(0.5f, 0), new Vector2(0, 470), new Vector2(1300, 140));

        var preview = cameraObject.AddComponent<CameraPreview>();
        preview.status = status;
        preview.arCamera = camera;
        preview.background = background.GetComponent<MeshRenderer>();

        var back = canvas.AddComponent<BackToScene>();
        back.targetScene = SceneCatalog.HubJournal;
        var button = UiKit.Button(canvas.transform, "Back", "Назад", new Vector2(0.5f, 0), new Vector2(0, 220), new Vector2(640, 150), Look.Amber, Look.Ink, Sprites.Rounded(48));
        button.onClick.AddListener(back, b => b.Back());
    }
}

using System.Numerics;
using Kovra.App.Ar;
using Kovra.Engine;
using Kovra.Engine.Media;
using Kovra.Engine.Rendering;
using Kovra.Engine.UI;

namespace Kovra.App.SceneBuilders;

/// <summary>
/// The AR screen's pieces for effects: the tip templates the content loader copies for content
/// points, the panel for the screen controls of audio and animation tips, and the hidden effect
/// switcher with its two buttons.
/// </summary>
public static class ArContentPieces
{
    public const string TipPanelName = "PanelTipVideoPhoto";
    public const string ButtonInfoTag = "ButtonInfo";

    /// <summary>Side of a tip in the 3D view, in metres (a page is 0.21 wide).</summary>
    private const float TipSize = 0.02f;
    private static readonly Vector2 TipControlSize = new(180, 180);
    private static readonly Vector2 SwitchButton = new(200, 200);
    private const float TipPanelY = 700;
    private const float TipPanelLandscapeY = 300;

    public static void Build(Transform root)
    {
        var holder = new GameObject("TipTemplates");
        holder.SetActive(false);
        var tips = new GameObject("TipsHelper").AddComponent<TipsHelper>();
        tips.tipTemplate = Tip(holder.transform, "tip", Look.Amber);
        tips.tipVideoPhotoTemplate = Tip(holder.transform, "tipVideoPhoto", Look.Paper);
        tips.tipUITemplate = TipControl(holder.transform);

        var panel = UiKit.Group(root, TipPanelName, new Vector2(0.5f, 0), new Vector2(0, TipPanelY), new Vector2(1300, TipControlSize.Y));
        var grid = panel.AddComponent<GridLayoutGroup>();
        grid.cellSize = TipControlSize;
        grid.spacing = new Vector2(30, 30);
        grid.columns = 6;
        // In landscape the row stands just above the bottom buttons, clear of the top controls and the gestures line.
        var turn = panel.AddComponent<OrientaionUIHelper>();
        turn.anchorMin = turn.anchorMax = turn.pivot = new Vector2(0.5f, 0);
        turn.landscapePosition = new Vector3(0, TipPanelLandscapeY, 0);

        var switcher = new GameObject("NextBundleButton").AddComponent<NextBundleButton>();
        switcher.nextButton = SwitchControl(root, "nextButton", ">", 1, switcher, s => s.NextBundle());
        switcher.previosButton = SwitchControl(root, "previosButton", "<", 0, switcher, s => s.PreviousBundle());
    }

    /// <summary>
    /// A small plate standing up from the model, tapped in the 3D view. The item's own scale goes
    /// on the tip, so the plate's size sits on a child.
    /// </summary>
    private static GameObject Tip(Transform holder, string name, Color color)
    {
        var go = new GameObject(name) { tag = ButtonInfoTag };
        go.transform.SetParent(holder, false);
        go.AddComponent<TipsObject>();
        var plate = new GameObject("plate") { tag = ButtonInfoTag };
        plate.transform.SetParent(go.transform, false);
        plate.transform.localScale = new Vector3(TipSize, TipSize, TipSize);
        plate.AddComponent<MeshFilter>().sharedMesh = Mesh.Quad();
        plate.AddComponent<MeshRenderer>().sharedMaterial = new Material("Unlit") { color = color };
        plate.AddComponent<BoxCollider>();
        return go;
    }

    private static GameObject TipControl(Transform holder)
    {
        var go = UiKit.Box(holder, "tipControl", new Vector2(0.5f, 0.5f), Vector2.Zero, TipControlSize, Look.Amber, Sprites.Rounded(90)).gameObject;
        go.AddComponent<Button>();
        go.AddComponent<TipsUI>();
        return go;
    }

    private static GameObject SwitchControl(Transform root, string name, string label, float side, NextBundleButton switcher,
        Action<NextBundleButton> action)
    {
        var x = side == 0 ? 160 : -160;
        var b = UiKit.Button(root, name, label, new Vector2(side, 0.5f), new Vector2(x, 0), SwitchButton, Look.Shade, Look.Paper,
            Sprites.Rounded(100));
        b.onClick.AddListener(switcher, action);
        b.gameObject.SetActive(false);
        return b.gameObject;
    }
}

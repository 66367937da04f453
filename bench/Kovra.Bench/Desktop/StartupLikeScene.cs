/*
 * Builds a fixed UI tree from solid-colour textures and literal texts, so it loads no asset files.
 * Build makes the given runtime current, creates a canvas and hangs the rest below one background
 * panel. Panel and Label create, place and colour an object and hand back its component; Build
 * uses that component's transform as the parent of deeper objects and sets the sprite, fill or
 * fitting options the helpers leave alone.
 */
using System.Numerics;
using Kovra.Engine;
using Kovra.Engine.Media;
using Kovra.Engine.UI;

namespace Kovra.Bench.Desktop;

/// <summary>A screen shaped like the start-up screen: a background, a few panels, a progress bar and about ten texts.</summary>
internal static class StartupLikeScene
{
    public static void Build(EngineRuntime runtime)
    {
        // CreateUI is given no runtime, so the target has to be current before the first object is
        // made.
        runtime.MakeCurrent();
        var canvasObject = GameObject.CreateUI("Canvas");
        canvasObject.AddComponent<Canvas>();
        canvasObject.AddComponent<CanvasScaler>();
        var root = canvasObject.transform;

        var background = Panel("background", root, Vector2.Zero, new Vector2(1440, 2560), Color.FromHex("#F4EFE6"));
        var cover = Texture2D.Solid(256, 256, Color.FromHex("#6A8CAF"));
        var logo = Panel("logo", background.transform, new Vector2(0, 900), new Vector2(600, 600), Color.white);
        logo.sprite = new Sprite(cover, "logo");
        logo.preserveAspect = true;

        var frame = Texture2D.Solid(64, 64, Color.white);
        var notice = Panel("imagePrivacyNotice", background.transform, new Vector2(0, -100), new Vector2(1240, 1100), Color.FromHex("#FFFFFF"));
        // The border of 16 on each side leaves a 32 by 32 middle in the 64 by 64 texture; the
        // Sliced type set next stretches that middle over the 1240 by 1100 panel while the corners
        // keep their size.
        notice.sprite = new Sprite(frame, "frame", new Vector4(16, 16, 16, 16));
        notice.type = ImageType.Sliced;
        Label("title", notice.transform, new Vector2(0, 420), new Vector2(1100, 140), 72, "Политика конфиденциальности", FontStyle.Bold);
        Label("body", notice.transform, new Vector2(0, 60), new Vector2(1100, 520), 44,
            "Мы бережно храним ваши данные и используем их только для работы приложения. Нажимая «Принять», вы соглашаетесь с условиями.", FontStyle.Normal);
        var accept = Panel("AcceptedPrivacyNotice", notice.transform, new Vector2(0, -400), new Vector2(700, 160), Color.FromHex("#2E7D32"));
        accept.gameObject.AddComponent<Button>();
        Label("acceptText", accept.transform, Vector2.Zero, new Vector2(700, 160), 60, "Принять", FontStyle.Bold);

        var track = Panel("progressBack", background.transform, new Vector2(0, -900), new Vector2(1100, 60), Color.FromHex("#D0C8B8"));
        // The bar has the size and centre of its track, so fillAmount alone decides how much
        // shows: 0.42 of 1100 is 462 units. The "42%" label is a separate literal and has to
        // change along with it.
        var bar = Panel("progressBarImage", track.transform, Vector2.Zero, new Vector2(1100, 60), Color.FromHex("#1E50B4"));
        bar.type = ImageType.Filled;
        bar.fillAmount = 0.42f;
        Label("textProgress", background.transform, new Vector2(0, -1000), new Vector2(1100, 100), 56, "42%", FontStyle.Normal);
        Label("textStatus", background.transform, new Vector2(0, -1100), new Vector2(1300, 100), 44, "Загрузка каталога…", FontStyle.Normal);
        Label("textDays", background.transform, new Vector2(-400, 1200), new Vector2(500, 80), 40, "День № 12", FontStyle.Normal);
        Label("textVersion", background.transform, new Vector2(400, 1200), new Vector2(500, 80), 40, "версия 1.0.0", FontStyle.Normal);
        Label("textHint", background.transform, new Vector2(0, -1200), new Vector2(1300, 80), 36, "Наведите камеру на страницу книги", FontStyle.Normal);
        // Fitting is not a Label option, so the returned Text is kept: bestFit adapts the size to
        // the 1200 by 90 box, with 20 as the lower limit.
        var fit = Label("textFit", background.transform, new Vector2(0, 1080), new Vector2(1200, 90), 80,
            "Добро пожаловать в мир живых книг и журналов", FontStyle.Normal);
        fit.bestFit = true;
        fit.minFontSize = 20;
        Label("textPrice", background.transform, new Vector2(0, 1000), new Vector2(600, 80), 40, "Цена: 199 ₽", FontStyle.Normal);
    }

    private static Image Panel(string name, Transform parent, Vector2 position, Vector2 size, Color color)
    {
        var go = GameObject.CreateUI(name, parent);
        go.rectTransform.Place(new Vector2(0.5f, 0.5f), position, size);
        var img = go.AddComponent<Image>();
        img.color = color;
        return img;
    }

    /// <summary>
    /// Colour and alignment are fixed here; a text that needs another look is changed through the
    /// returned component.
    /// </summary>
    private static Text Label(string name, Transform parent, Vector2 position, Vector2 size, int fontSize, string text, FontStyle style)
    {
        var go = GameObject.CreateUI(name, parent);
        go.rectTransform.Place(new Vector2(0.5f, 0.5f), position, size);
        var t = go.AddComponent<Text>();
        t.text = text;
        t.fontSize = fontSize;
        t.fontStyle = style;
        t.color = Color.FromHex("#202020");
        t.alignment = TextAnchor.MiddleCenter;
        return t;
    }
}

/*
 * Turns a loaded template and its checked plan into the effect on the page. Build is the centre:
 * it chooses by `typeContent` whether to place a copy, wrap it in a container or take back the
 * effect kept from the last page loss, then starts its video where it has one. It stores the
 * result in the marker manager's `stabilizationGO`, which the page-loss and delete code read
 * later, and only then adds touch handling and tips. LoadAssetsCor calls Build directly and treats
 * false as a failed load; LoadMiniGameFromTemplate first reads a plan from the record itself.
 */
using System.Globalization;
using System.Numerics;
using ArLib;
using Kovra.Engine;
using Kovra.Engine.Media;
using Kovra.Engine.Rendering;
using Kovra.Engine.UI;

namespace Kovra.App.Ar;

public sealed partial class MiniGameLoaderHelper
{
    public const string PlayerTag = "Player";

    /// <summary>Builds the effect from a loaded template by the page's record (no numbers to check).</summary>
    public override void LoadMiniGameFromTemplate(GameObject? minigame, GameObject? ui)
    {
        // The record the template was made from wins over the page's own, because the switcher can
        // show another page's effect here.
        var record = _shownRecord ?? bundleSerialized;
        if (minigame is null || record is null) return;
        if (!EffectPlan.TryRead(record, Journal?.NameBookPath, out var plan, out var why))
        {
            Debug.LogError($"MiniGameLoader: effect \"{record.alias}\": {why}");
            return;
        }
        Build(minigame, plan);
    }

    /// <summary>Builds the effect on the page; false when the template lacks what its type needs.</summary>
    private bool Build(GameObject template, EffectPlan plan)
    {
        if (!template) return false;
        var record = plan.Record;
        // These links are set on the template, before any branch below instantiates it.
        if (template.GetComponentInChildren<PlayTheVideo>(true) is { } play) play.miniGame = this;
        if (template.GetComponentInChildren<VideoPlayerHelper>(true) is { } helper) helper.miniGame = this;

        var m = Manager;
        // A fresh load clears `stabilizationGO` before it reads the bundle, so a kept effect
        // normally turns up here when the same page is found again with its template still loaded.
        bool kept = m?.stabilizationGO is { } k && k;
        GameObject? effect;
        bool withTips = true;
        switch (record.typeContent)
        {
            // The guarded case has to stand before the plain "bundle" case, which would otherwise
            // take kept effects too and build a second copy.
            case "bundle" when kept:
                effect = FlyBack(m!, record);
                // The tips hang under the model inside the container, so they travel back with it;
                // adding them again would double them.
                withTips = false;
                break;
            case "bundle":
                effect = BuildBundle(template, record);
                break;
            case "video":
                effect = Place(template, record);
                // On failure the copy is destroyed before `stabilizationGO` is assigned, so the
                // manager is not left pointing at it.
                if (!StartChromaVideo(effect, plan)) { Destroy(effect); return false; }
                break;
            case "videoalpha" when kept:
                effect = m!.stabilizationGO!;
                effect.transform.SetParent(transform, true);
                // Position and rotation replace the camera placement that UnloadAll gave the
                // effect. Scale is not assigned here, unlike in Place.
                effect.transform.localPosition = record.position;
                effect.transform.localEulerAngles = record.rotation;
                effect.tag = PlayerTag;
                // Back on its page, it is no longer a kept effect to delete.
                SetActive(m.uiDeleteGO, false);
                // Its tips came back with it from in front of the camera.
                withTips = effect.GetComponentInChildren<TipsObject>(true) is null;
                break;
            case "videoalpha":
                effect = Place(template, record);
                if (!StartChapterVideo(effect, plan)) { Destroy(effect); return false; }
                effect.tag = PlayerTag;
                break;
            default:
                effect = Place(template, record);
                break;
        }
        // From here on the effect counts as the one on show. UnloadAll moves this object in front
        // of the camera, and the delete button or the next fresh load destroys it.
        if (m is not null) m.stabilizationGO = effect;

        // The search keeps an effect that came back from the camera, or a template that brings its
        // own component, from getting a second one.
        if ((record.isRotation || record.isScale) && effect.GetComponentInChildren<RotationAndScaleObject>(true) is null)
        {
            // For a bundle the component goes on the model, not on the container, because the
            // container is what MoveScripts glides. A "video" effect gets none.
            if (record.typeContent == "bundle") { if (effect.transform.childCount > 0) effect.transform.GetChild(0).gameObject.AddComponent<RotationAndScaleObject>(); }
            else if (record.typeContent != "video") effect.AddComponent<RotationAndScaleObject>();
        }
        if (withTips) AddTips(record, TipAnchor(effect, record));
        return true;
    }

    /// <summary>A copy of the template under the page with the record's local placement.</summary>
    private GameObject Place(GameObject template, BundleSerializedJson record)
    {
        var effect = Instantiate(template);
        // The parent is set first, so the record's numbers below are measured from the page.
        effect.transform.SetParent(transform, false);
        effect.transform.localEulerAngles = record.rotation;
        effect.transform.localPosition = record.position;
        effect.transform.localScale = record.scale;
        return effect;
    }

    /// <summary>"container_" + the model's name on the page, the model inside at its origin.</summary>
    private GameObject BuildBundle(GameObject template, BundleSerializedJson record)
    {
        var model = Instantiate(template);
        // Named as in the bundle, so the container is "container_" + the template name.
        model.name = template.name;
        // The model and its first child are reset to the origin, so the container alone carries
        // the record's placement.
        model.transform.localRotation = Quaternion.Identity;
        model.transform.localPosition = Vector3.Zero;
        model.transform.localScale = Vector3.One;
        if (model.transform.childCount > 0) model.transform.GetChild(0).localPosition = Vector3.Zero;
        // KeepInFrontOfCamera compares this name with "container_" plus the first child's name. A
        // template "fox" gives "container_fox" holding "fox", which it recognises and does not
        // wrap again.
        var container = new GameObject("container_" + model.name);
        container.transform.localEulerAngles = record.rotation;
        container.transform.localPosition = record.position;
        container.transform.localScale = record.scale;
        model.transform.SetParent(container.transform, false);
        container.transform.SetParent(transform, false);
        return container;
    }

    /// <summary>The effect kept in front of the camera glides back onto the page.</summary>
    private GameObject FlyBack(MarkerManager m, BundleSerializedJson record)
    {
        var effect = m.stabilizationGO!;
        // Undoes what KeepInFrontOfCamera set on the same components when the page was lost.
        if (effect.GetComponentInChildren<RotationAndScaleObject>(true) is { } turn)
        {
            turn.isNotMarker = false;
            turn.isRotation = false;
        }
        // Keeping the world pose lets the glide start from where the effect hangs in front of the
        // camera; the record's placement is only the target.
        effect.transform.SetParent(transform, true);
        var mover = effect.GetComponent<MoveScripts>() ?? effect.AddComponent<MoveScripts>();
        mover.PositionMagnet = record.position;
        mover.RotationMagnet = record.rotation;
        mover.IsMover = true;
        mover.IsRotate = true;
        mover.isNotMarker = false;
        mover.isPosition = false;
        (mover.ChaseLenght, mover.Speed) = Glide(record);
        SetActive(m.uiDeleteGO, false);
        return effect;
    }

    /// <summary>
    /// Keys and starts a "video" effect. Returns false, with an error logged, when the copy has no
    /// player or no material to draw on.
    /// </summary>
    private static bool StartChromaVideo(GameObject effect, EffectPlan plan)
    {
        var player = effect.GetComponentInChildren<VideoPlayer>(true);
        var material = effect.GetComponentInChildren<MeshRenderer>(true)?.material;
        if (player is null || material is null)
        {
            Debug.LogError($"MiniGameLoader: the template of \"{plan.Record.alias}\" has no video surface");
            return false;
        }
        // Entries 0 to 3 are the shader's thresholds and 4 to 7 the key colour's components, so
        // the plan must supply at least eight numbers in this order.
        var c = plan.Chroma;
        material.SetFloat("_DChroma", c[0]);
        material.SetFloat("_DChromaT", c[1]);
        material.SetFloat("_DLuma", c[2]);
        material.SetFloat("_DLumaT", c[3]);
        material.SetColor("_KeyColor", new Color(c[4], c[5], c[6], c[7]));
        Play(player, plan.VideoPath);
        return true;
    }

    /// <summary>
    /// Starts a "videoalpha" effect and makes its chapter buttons. It needs both a
    /// VideoPlayerHelper and a player, the helper's own being preferred to one found by search.
    /// </summary>
    private bool StartChapterVideo(GameObject effect, EffectPlan plan)
    {
        var helper = effect.GetComponentInChildren<VideoPlayerHelper>(true);
        var player = helper?.videoPlayer ?? effect.GetComponentInChildren<VideoPlayer>(true);
        if (helper is null || player is null)
        {
            Debug.LogError($"MiniGameLoader: the template of \"{plan.Record.alias}\" has no video with chapters");
            return false;
        }
        // The video's controls become a sibling of the page object instead of staying under the
        // effect.
        if (helper.uiRootVideo is { } ui && ui) ui.transform.SetParent(transform.parent, false);
        var times = plan.Chapters;
        // With chapters but no button or panel, just the buttons are left out; the video still
        // plays.
        if (times.Length > 1 && (helper.btnTemplate is null || !helper.btnTemplate || helper.panelBtn is null))
            Debug.LogWarning($"MiniGameLoader: \"{plan.Record.alias}\" has chapters but its template no chapter button or panel");
        else
        {
            // Neighbouring times bound a chapter, so there is one button fewer than there are
            // times. Times 0, 12 and 30 give button 1 for 0 to 12 and button 2 for 12 to 30, in
            // two columns.
            for (int i = 0; i + 1 < times.Length; i++)
            {
                var button = Instantiate(helper.btnTemplate!);
                button.name = "chapter_" + (i + 1).ToString(CultureInfo.InvariantCulture);
                if (button.GetComponentInChildren<Text>(true) is { } label) label.text = (i + 1).ToString(CultureInfo.InvariantCulture);
                var chapter = button.GetComponent<VideoButtonPlay>() ?? button.AddComponent<VideoButtonPlay>();
                chapter.startTime = times[i];
                chapter.endTime = times[i + 1];
                chapter.playerHelper = helper;
                button.transform.SetParent(helper.panelBtn, false);
                // Activated last, once its times, helper and parent are in place.
                button.SetActive(true);
            }
            // One centred row, however many chapters there are.
            if (helper.panelBtn!.gameObject.GetComponent<GridLayoutGroup>() is { } grid) grid.columns = Math.Max(1, times.Length - 1);
        }
        Play(player, plan.VideoPath);
        return true;
    }

    private static void Play(VideoPlayer player, string? path)
    {
        player.url = path ?? "";
        player.Play();
    }

    /// <summary>Where an effect's tips hang: the model inside a "bundle" container, else the effect itself.</summary>
    private static Transform TipAnchor(GameObject effect, BundleSerializedJson record)
        => record.typeContent == "bundle" && effect.transform.childCount > 0 ? effect.transform.GetChild(0) : effect.transform;

    /// <summary>
    /// Hangs the record's content points on the anchor. Without a TipsHelper holding the three
    /// templates the effect stays up with no tips.
    /// </summary>
    private void AddTips(BundleSerializedJson record, Transform anchor)
    {
        if (record.Item.Count == 0) return;
        var tips = FindObjectOfType<TipsHelper>(true);
        if (tips?.tipTemplate is null || tips.tipVideoPhotoTemplate is null || tips.tipUITemplate is null)
        {
            Debug.LogWarning("MiniGameLoader: no tip templates on this screen; content points are left out");
            return;
        }
        // LoadAssetsCor empties the panel of this name before a fresh load, which clears the
        // controls of the previous effect.
        var panel = GameObject.Find(TipPanelName);
        foreach (var item in record.Item)
        {
            // Three copies are made per point and the unneeded ones destroyed below: "audio" and
            // "animation" keep the second and the control, other types just the first.
            var plain = Instantiate(tips.tipTemplate);
            var videoPhoto = Instantiate(tips.tipVideoPhotoTemplate);
            var control = Instantiate(tips.tipUITemplate);
            bool onScreen = item.type is "audio" or "animation";
            var used = onScreen ? videoPhoto : plain;
            var tip = used.GetComponent<TipsObject>() ?? used.AddComponent<TipsObject>();
            // A type not listed here still gets its tip, with the type, sprite and content its
            // component already had.
            switch (item.type)
            {
                case "video": Set(tip, TypeTips.VIDEO, 1, ContentStore.ContentPointPath(item.type, record.alias, item.id)); break;
                case "text": Set(tip, TypeTips.TEXT, 2, null, item.text); break;
                case "audio": Set(tip, TypeTips.AUDIO, 3, ContentStore.ContentPointPath(item.type, record.alias, item.id)); break;
                case "animation": Set(tip, TypeTips.ANIMATION, 4, null); break;
                case "photo": Set(tip, TypeTips.PHOTO, 5, ContentStore.ContentPointPath(item.type, record.alias, item.id)); break;
                case "textmono": Set(tip, TypeTips.TEXTMONO, 2, null, item.text); break;
            }
            used.name = "tip_" + item.id.ToString(CultureInfo.InvariantCulture);
            used.transform.SetParent(anchor, true);
            // A default quaternion is all zeros, which is no rotation at all, so it is read as
            // "not given". A zero scale is likewise taken as one, or the tip would shrink to
            // nothing.
            used.transform.localRotation = item.rotation == default ? Quaternion.Identity : item.rotation;
            used.transform.localPosition = item.position;
            used.transform.localScale = item.scale == default ? Vector3.One : item.scale;
            if (onScreen)
            {
                var ui = control.GetComponent<TipsUI>() ?? control.AddComponent<TipsUI>();
                // Copied after the switch above, which is where the tip gets its sprite number.
                ui.spriteIndex = tip.spriteIndex;
                ui.obj = tip;
                control.name = "tipControl_" + item.id.ToString(CultureInfo.InvariantCulture);
                if (panel is not null) control.transform.SetParent(panel.transform, false);
                Destroy(plain);
            }
            else
            {
                Destroy(videoPhoto);
                Destroy(control);
            }
        }
    }

    /// <summary>
    /// A null `file` or `text` leaves the component's present value alone, so a "text" point does
    /// not touch `urlContent`.
    /// </summary>
    private static void Set(TipsObject tip, TypeTips type, int sprite, string? file, string? text = null)
    {
        tip.type = type;
        tip.spriteIndex = sprite;
        if (file is not null) tip.urlContent = file;
        if (text is not null) tip.textTip = text;
    }
}

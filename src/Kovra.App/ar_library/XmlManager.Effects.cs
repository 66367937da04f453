using System.Collections;
using ArLib.Xml;
using Kovra.Engine;
using Kovra.Engine.UI;
using Kovra.Engine.Web;

namespace ArLib;

public partial class XmlManager<T>
{
    /// <summary>
    /// Downloads one resource file and saves it under a name that follows from its kind:
    /// P/name.gif, .mp4, .jpg, .formatModel, or P/pathContent + name + ".mp3". Its progress adds
    /// <paramref name="ratioGifOrVideo"/> to <paramref name="ratio"/>. The file takes its real name
    /// only once the whole body has arrived and passed its check (<see cref="FileCheck"/>).
    /// </summary>
    public IEnumerator LoadResources(string resourceUrl, string name, Image? progressBarImage, Text? textpB, TypeUrl type, float ratio,
        Action<float> resultRatio, Action<string> errorMessage, float ratioGifOrVideo, bool fillAmount, string formatModel,
        BundleSerializedJson? bundleSrlzd, BundleSerializedJson? bundleSrlzdTemp, string pathContent, DownloadRun? run = null, string sha256 = "")
    {
        run ??= new DownloadRun { followsShared = true };
        isError = false;
        if (run.followsShared) run.isError = false;
        progress = 0;
        waitingProgress = 0;
        float ratioOld = ratio, jointPercent = ratio, share = ratioGifOrVideo;

        var relative = type switch
        {
            TypeUrl.Gif => name + ".gif",
            TypeUrl.Video => name + ".mp4",
            TypeUrl.Image => name + ".jpg",
            TypeUrl.Model => ContentStore.Checked(formatModel, "model format") is { } f ? name + "." + f : null,
            TypeUrl.Audio => pathContent + name + ".mp3",
            _ => null,
        };
        var savePath = relative is null ? null : ContentStore.Under(relative);
        if (savePath is null)
        {
            Debug.LogWarning($"LoadResources: no safe place to save \"{name}\"; passed over");
            yield break;
        }
        var fileName = Path.GetFileName(savePath);

        if (bundleSrlzd is not null && type == TypeUrl.Audio && !string.IsNullOrEmpty(bundleSrlzd.urlAudio) && File.Exists(savePath)
            && (bundleSrlzdTemp is null || bundleSrlzdTemp.versionAudio >= bundleSrlzd.versionAudio))
        {
            ratio = ratioOld + share;
            resultRatio(ratio);
            yield break;
        }

        Debug.Log(LogAddress.WithoutQuery(resourceUrl) + " Resources ");
        using var request = WebRequest.Get(resourceUrl + "?r=" + CacheBuster(), new DownloadHandlerFile(savePath));
        request.ChunkedTransfer = false;
        request.Send();
        while (!request.IsDone)
        {
            ratio = jointPercent + request.DownloadProgress * share;
            ProgressDisplay.Show(progressBarImage, textpB, ratio, fillAmount);
            if (Ends(run)) yield break;
            yield return null;
        }
        yield return null;
        var file = (DownloadHandlerFile)request.DownloadHandler;
        if (request.Result == WebRequestResult.Success)
        {
            ratio = ratioOld + share;
            ProgressDisplay.Show(progressBarImage, textpB, ratio, fillAmount);
            resultRatio(ratio);
            string? problem = null;
            if (file.ReceivedBytes > 0)
            {
                var check = FileCheck.ProblemAsync(file.PartPath, fileName, sha256);
                while (!check.IsCompleted) yield return null;
                problem = check.Result;
            }
            if (file.ReceivedBytes == 0)
            {
                file.Discard();
                errorMessage("Not Resources Load");
                Fail(run, FailureText.Empty(fileName));
            }
            else if (problem is not null)
            {
                file.Discard();
                Debug.LogWarning("LoadResources: " + fileName + " " + problem);
                errorMessage("Not Resources Load");
                Fail(run, FailureText.Damaged(fileName));
            }
            else file.Commit();
        }
        else
        {
            errorMessage(request.Error + " name content resources " + name + " " + request.Text);
            Debug.Log(request.Error);
            Fail(run, FailureText.Of(request, fileName));
        }
    }

    /// <summary>Whether a run's routine ends at this wait: its own failure or stop, or, for a run nobody handed in, the shared flags.</summary>
    private bool Ends(DownloadRun run) => run.isError || run.isStop || (run.followsShared && (isError || isStop));

    /// <summary>A step of the run failed: the run keeps the reason, and the shared flag reports it.</summary>
    private void Fail(DownloadRun run, string reason)
    {
        run.Fail(reason);
        isError = true;
    }

    /// <summary>Number of files an effect makes the download fetch (the asset bundle counts one).</summary>
    public int CheckPercent(BundleSerializedJson bundleSerializedXml) => CountFiles(EffectView.Of(bundleSerializedXml), legacy: false);

    /// <summary>The legacy form: no "videoalpha" and no sound term.</summary>
    public int CheckPercent(BundleSerializedXml bundleSerializedXml) => CountFiles(EffectView.Of(bundleSerializedXml), legacy: true);

    /// <summary>
    /// By the exact type: one more for a picture, animated picture or model; one for a video and
    /// one more for its still when it is neither auto-played nor streamed; for a model bundle one
    /// for its video and one for its sound when those fields are there at all (empty counts).
    /// </summary>
    private static int CountFiles(EffectView b, bool legacy)
    {
        int n = 1;
        switch (b.typeContent)
        {
            case "gif":
            case "img":
            case "3d":
                n++;
                break;
            case "video":
            case "videoalpha" when !legacy:
                n++;
                if (!b.isAutoPlay && b.typeVideo == "localVideo" && b.otherContent is not null) n++;
                break;
            case "bundle":
                if (b.contenturl is not null) n++;
                if (!legacy && b.urlAudio is not null) n++;
                break;
        }
        return n;
    }

    /// <summary>
    /// Moves the progress past an effect (or one file of it): on the last effect of the list to
    /// the end value, otherwise by <paramref name="percent"/>.
    /// </summary>
    public void ExistsBundles(int i, List<BundleSerializedJson> bundleSerialized, float percent, float ratioXmlComplete,
        ref Image? progressBarImage, ref Text? textpB, ref float jointPercent, ref float ratio, bool fillAmount)
        => Advance(i, bundleSerialized.Count, percent, ratioXmlComplete, progressBarImage, textpB, ref jointPercent, ref ratio, fillAmount);

    public void ExistsBundles(int i, List<BundleSerializedXml> bundleSerialized, float percent, float ratioXmlComplete,
        ref Image? progressBarImage, ref Text? textpB, ref float jointPercent, ref float ratio, bool fillAmount)
        => Advance(i, bundleSerialized.Count, percent, ratioXmlComplete, progressBarImage, textpB, ref jointPercent, ref ratio, fillAmount);

    private static void Advance(int i, int count, float percent, float ratioXmlComplete, Image? image, Text? text,
        ref float jointPercent, ref float ratio, bool fillAmount)
    {
        if (count == i + 1) ratio = ratioXmlComplete;
        else
        {
            jointPercent += percent;
            ratio = jointPercent;
        }
        ProgressDisplay.Show(image, text, ratio, fillAmount);
    }

    /// <summary>
    /// Downloads all effects of a book into the book folder (<paramref name="additionalPath"/>,
    /// relative to the data path), moving the progress from <paramref name="ratio"/> to
    /// <paramref name="ratioXmlComplete"/>. An effect is passed with its whole slice only when it
    /// is in the stored version and every one of its files (<see cref="EffectFiles"/>) is on disk;
    /// otherwise it is downloaded again. <paramref name="bundleSerialized"/> is modified in place:
    /// effects only the longer stored list has are appended, and both lists are sorted by alias.
    /// </summary>
    public IEnumerator DownloadBundles(List<BundleSerializedJson> bundleSerialized, List<BundleSerializedJson>? bundleSerializedTemp,
        Image? progressBarImage, Text? textpB, float ratio, Action<float> resultRatio, Action<string> errorMessage,
        float ratioXmlComplete, string additionalPath, bool fillAmount, DownloadRun? run = null)
    {
        MergeStored(bundleSerialized, bundleSerializedTemp, b => b.alias);
        var effects = bundleSerialized.Select(EffectView.Of).ToList();
        var stored = bundleSerializedTemp?.Select(EffectView.Of).ToList();
        run ??= new DownloadRun { followsShared = true };
        return WalkEffects(effects, stored, legacy: false, progressBarImage, textpB, ratio, resultRatio, errorMessage, ratioXmlComplete, additionalPath, fillAmount, run);
    }

    /// <summary>The legacy overload over XML effect records: no sound, no "none" or "text" type, case-sensitive types.</summary>
    public IEnumerator DownloadBundles(List<BundleSerializedXml> bundleSerialized, List<BundleSerializedXml>? bundleSerializedTemp,
        Image? progressBarImage, Text? textpB, float ratio, Action<float> resultRatio, Action<string> errorMessage,
        float ratioXmlComplete, string additionalPath, bool fillAmount, DownloadRun? run = null)
    {
        MergeStored(bundleSerialized, bundleSerializedTemp, b => b.alias);
        var effects = bundleSerialized.Select(EffectView.Of).ToList();
        var stored = bundleSerializedTemp?.Select(EffectView.Of).ToList();
        run ??= new DownloadRun { followsShared = true };
        return WalkEffects(effects, stored, legacy: true, progressBarImage, textpB, ratio, resultRatio, errorMessage, ratioXmlComplete, additionalPath, fillAmount, run);
    }

    /// <summary>
    /// Appends the effects only the longer stored list has, then sorts both lists by alias, so
    /// entry i of one matches entry i of the other.
    /// </summary>
    private static void MergeStored<TRecord>(List<TRecord> catalogue, List<TRecord>? stored, Func<TRecord, string> alias)
    {
        if (stored is null) return;
        if (stored.Count > catalogue.Count)
            foreach (var s in stored.ToArray())
                if (!catalogue.Exists(b => alias(b) == alias(s))) catalogue.Add(s);
        Comparison<TRecord> byAlias = (a, b) => string.CompareOrdinal(alias(a), alias(b));
        catalogue.Sort(byAlias);
        stored.Sort(byAlias);
    }

    private IEnumerator WalkEffects(List<EffectView> effects, List<EffectView>? stored, bool legacy, Image? image, Text? text, float startRatio,
        Action<float> resultRatio, Action<string> errorMessage, float ratioXmlComplete, string additionalPath, bool fill, DownloadRun run)
    {
        run.ratio = startRatio;
        isError = false;
        if (run.followsShared) run.isError = false;
        isVersion = false;
        progress = 0;
        waitingProgress = 0;
        float ratioOld = startRatio;
        run.jointPercent = ratioOld;
        if (effects.Count == 0)
        {
            resultRatio(run.ratio);
            yield break;
        }
        float percent = (ratioXmlComplete - ratioOld) / effects.Count;
        var baseUrl = AppManager.base_url;
        void SetRatio(float r) => run.ratio = r;
        void SetResourceError(string e) => run.errorMessageResources = e;
        void Exists(int i, float share) => Advance(i, effects.Count, share, ratioXmlComplete, image, text, ref run.jointPercent, ref run.ratio, fill);

        for (int i = 0; i < effects.Count; i++)
        {
            if (Ends(run)) yield break;
            var e = effects[i];
            EffectView? s = stored is not null && i < stored.Count ? stored[i] : null;
            if (!legacy && e.typeContent == "none") continue;
            var alias = ContentStore.Checked(e.alias, "effect alias");
            var savePath = alias is null ? null : ContentStore.Under(additionalPath + alias + ".pack3d");
            if (savePath is null) continue;
            var sJson = s?.Json;
            var files = EffectFiles.Of(e, legacy);
            // A file of the effect besides its sound (which its own step fetches when it is missing)
            // that is not on disk makes the whole effect be fetched again.
            bool othersPresent = files.Where(f => f.Kind != TypeUrl.Audio).All(f => File.Exists(ContentStore.Root + "/" + additionalPath + f.FileName));
            var audioFile = files.FirstOrDefault(f => f.Kind == TypeUrl.Audio);

            if (stored is not null && stored.Count == effects.Count && File.Exists(savePath))
            {
                if (s!.Value.alias == e.alias && s.Value.version == e.version && othersPresent)
                {
                    Exists(i, percent);
                    if (audioFile is not null)
                    {
                        yield return StartCoroutine(LoadResources(ContentAddress.Resolve(baseUrl, e.urlAudio), e.aliasAudio!, image, text, TypeUrl.Audio, run.ratio, SetRatio, SetResourceError, 0, fill,
                            EffectFiles.ModelPlaceholder, e.Json, sJson, additionalPath, run, audioFile.Sha256));
                        if (ResourceFailed(run, errorMessage, legacy, e)) yield break;
                    }
                    continue;
                }
                if (s.Value.version != e.version) isVersion = true;
            }
            else if (File.Exists(savePath) && othersPresent)
            {
                bool last = i == effects.Count - 1;
                if (legacy && last) yield return new WaitForSeconds(1f);
                Exists(i, percent);
                if (audioFile is not null)
                {
                    yield return StartCoroutine(LoadResources(ContentAddress.Resolve(baseUrl, e.urlAudio), e.aliasAudio!, image, text, TypeUrl.Audio, run.ratio, SetRatio, SetResourceError, 0, fill,
                        EffectFiles.ModelPlaceholder, e.Json, null, additionalPath, run, audioFile.Sha256));
                    if (ResourceFailed(run, errorMessage, legacy, e)) yield break;
                }
                if (!legacy && last) yield return new WaitForSeconds(1f);
                continue;
            }

            bool noType = string.IsNullOrEmpty(e.typeContent);
            if (noType && !legacy)
            {
                // An effect known only from the stored record, whose bundle is gone: nothing says
                // what its files are, so it is passed over.
                Debug.Log($"DownloadBundles: effect {e.alias} has no type and no bundle on disk; passed over");
                continue;
            }
            if (!EffectFiles.KnownType(e, legacy)) Debug.Log("Not type content");
            else if ((legacy ? e.typeContent : e.typeContent?.ToLowerInvariant()) == "bundle") Debug.Log(LogAddress.WithoutQuery(e.contenturl));

            int count = CountFiles(e, legacy);
            float share = percent / count;
            run.errorMessageResources = "null";

            foreach (var f in files)
            {
                if (f.IsBundle) continue;
                var resourceName = f.Kind == TypeUrl.Audio ? e.aliasAudio! : additionalPath + alias;
                var path = f.Kind == TypeUrl.Audio ? additionalPath : "";
                var format = f.Kind == TypeUrl.Model ? e.formatModel ?? "" : EffectFiles.ModelPlaceholder;
                if (f.Kind == TypeUrl.Audio) Debug.Log(LogAddress.WithoutQuery(e.urlAudio));
                yield return StartCoroutine(LoadResources(ContentAddress.Resolve(baseUrl, f.Url), resourceName, image, text, f.Kind!.Value, run.ratio, SetRatio, SetResourceError, share, fill,
                    format, f.Kind == TypeUrl.Audio ? e.Json : null, f.Kind == TypeUrl.Audio ? sJson : null, path, run, f.Sha256));
                run.jointPercent = run.ratio;
                if (ResourceFailed(run, errorMessage, legacy, e)) yield break;
                if (Ends(run)) yield break;
            }

            string address = ContentAddress.Resolve(baseUrl, e.bundleurl) + "?r=" + CacheBuster();
            using var request = WebRequest.Get(address, new DownloadHandlerFile(savePath));
            request.ChunkedTransfer = false;
            Debug.Log(LogAddress.WithoutQuery(address));
            request.Send();
            float step = noType ? percent : share;
            while (!request.IsDone)
            {
                run.ratio = run.jointPercent + request.DownloadProgress * step;
                ProgressDisplay.Show(image, text, run.ratio, fill);
                if (run.isError || (run.followsShared && isError))
                {
                    errorMessage(legacy ? run.errorMessageResources + " name content " + e.alias : run.errorMessageResources);
                    yield break;
                }
                if (run.isStop || (run.followsShared && isStop)) yield break;
                yield return null;
            }
            yield return null;
            var file = (DownloadHandlerFile)request.DownloadHandler;
            var bundleName = alias + ".pack3d";
            if (request.Result == WebRequestResult.Success)
            {
                Exists(i, step);
                string? problem = null;
                if (file.ReceivedBytes > 0)
                {
                    var check = FileCheck.ProblemAsync(file.PartPath, bundleName, files[^1].Sha256);
                    while (!check.IsCompleted) yield return null;
                    problem = check.Result;
                }
                if (file.ReceivedBytes > 0 && problem is null)
                {
                    file.Commit();
                    continue;
                }
                file.Discard();
                resultRatio(run.ratio);
                Fail(run, problem is null ? FailureText.Empty(bundleName) : FailureText.Damaged(bundleName));
                if (problem is not null) Debug.LogWarning("DownloadBundles: " + bundleName + " " + problem);
                errorMessage("Not save file " + e.alias);
                Debug.Log("Not save file " + e.alias);
                yield break;
            }
            resultRatio(run.ratio);
            Fail(run, FailureText.Of(request, bundleName));
            var err = legacy ? request.Error + " name content " + e.alias : request.Error ?? "";
            errorMessage(err);
            Debug.Log(err);
            yield break;
        }
        resultRatio(run.ratio);
    }

    /// <summary>
    /// A resource file of the effect failed: the effect's download ends with that failure, so a
    /// later good file of the same effect cannot hide it.
    /// </summary>
    private static bool ResourceFailed(DownloadRun run, Action<string> errorMessage, bool legacy, EffectView e)
    {
        if (!run.isError) return false;
        errorMessage(legacy ? run.errorMessageResources + " name content " + e.alias : run.errorMessageResources);
        return true;
    }
}

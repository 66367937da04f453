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
        using var request = WebRequest.Get(resourceUrl + "?r=" + CacheBuster(),
            new DownloadHandlerFile(savePath) { Verify = part => FileCheck.Problem(part, fileName, sha256) });
        request.ChunkedTransfer = false;
        request.Send();
        while (!request.IsDone)
        {
            ratio = jointPercent + request.DownloadProgress * share;
            ProgressDisplay.Show(progressBarImage, textpB, ratio, fillAmount);
            if (Ends(run)) yield break;
            yield return null;
        }
        if (request.Result == WebRequestResult.Success)
        {
            ratio = ratioOld + share;
            ProgressDisplay.Show(progressBarImage, textpB, ratio, fillAmount);
            resultRatio(ratio);
        }
        TakeResource(request, name, fileName, errorMessage, run);
    }

    /// <summary>
    /// A resource transfer has ended (its check ran on its worker): the file takes its real name,
    /// or the run fails with the reason. False when it failed.
    /// </summary>
    private bool TakeResource(WebRequest request, string name, string fileName, Action<string> errorMessage, DownloadRun run)
    {
        var file = (DownloadHandlerFile)request.DownloadHandler;
        if (request.Result != WebRequestResult.Success)
        {
            errorMessage(request.Error + " name content resources " + name + " " + request.Text);
            Debug.Log(request.Error);
            Fail(run, FailureText.Of(request, fileName));
            return false;
        }
        if (file.ReceivedBytes == 0 || file.Problem is not null)
        {
            file.Discard();
            if (file.Problem is not null) Debug.LogWarning("LoadResources: " + fileName + " " + file.Problem);
            errorMessage("Not Resources Load");
            Fail(run, file.Problem is null ? FailureText.Empty(fileName) : FailureText.Damaged(fileName));
            return false;
        }
        file.Commit();
        return true;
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
        run ??= new DownloadRun { followsShared = true };
        var ahead = run.ahead;
        run.ahead = null;
        if (ahead is not null && !ahead.Matches(bundleSerialized, bundleSerializedTemp, ratio, ratioXmlComplete, additionalPath))
        {
            // Planned for another walk: its transfers go, so that nothing of them waits for a name.
            ahead.Dispose();
            ahead = null;
        }
        MergeStored(bundleSerialized, bundleSerializedTemp, b => b.alias);
        var effects = bundleSerialized.Select(EffectView.Of).ToList();
        var stored = bundleSerializedTemp?.Select(EffectView.Of).ToList();
        return WalkEffects(effects, stored, legacy: false, progressBarImage, textpB, ratio, resultRatio, errorMessage, ratioXmlComplete, additionalPath,
            fillAmount, run, ahead);
    }

    /// <summary>
    /// Sends the files that <see cref="DownloadBundles(List{BundleSerializedJson}, List{BundleSerializedJson}?, Image?, Text?, float, Action{float}, Action{string}, float, string, bool, DownloadRun?)"/>
    /// with the same lists, <paramref name="ratio"/>, <paramref name="ratioXmlComplete"/>,
    /// <paramref name="additionalPath"/> and <paramref name="run"/> would fetch, before it runs
    /// (the run's marker pair download sends them right after its own files). The step takes them
    /// when it starts; the caller disposes what is returned when its run ends, whichever way.
    /// Nothing is written under a real name here, and the lists are merged and sorted as the step does.
    /// </summary>
    public EffectsAhead SendBundlesAhead(List<BundleSerializedJson> bundleSerialized, List<BundleSerializedJson>? bundleSerializedTemp,
        float ratio, float ratioXmlComplete, string additionalPath, DownloadRun run)
    {
        run.ahead?.Dispose();
        MergeStored(bundleSerialized, bundleSerializedTemp, b => b.alias);
        var effects = bundleSerialized.Select(EffectView.Of).ToList();
        var stored = bundleSerializedTemp?.Select(EffectView.Of).ToList();
        var batch = new FileBatch(run.Slots);
        // The plan notes a changed version on the manager; that is the step's news, not yet this one's.
        bool wasVersion = isVersion;
        isVersion = false;
        float percent = effects.Count == 0 ? 0 : (ratioXmlComplete - ratio) / effects.Count;
        var steps = PlanWalk(effects, stored, legacy: false, percent, additionalPath, batch);
        var ahead = new EffectsAhead(bundleSerialized, bundleSerializedTemp, ratio, ratioXmlComplete, additionalPath, batch, steps,
            isVersion);
        isVersion = wasVersion;
        return run.ahead = ahead;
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
        return WalkEffects(effects, stored, legacy: true, progressBarImage, textpB, ratio, resultRatio, errorMessage, ratioXmlComplete, additionalPath,
            fillAmount, run, ahead: null);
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

    /// <summary>
    /// Decides, effect by effect, what the walk does: an effect in the stored version with every
    /// file on disk keeps its slice; any other is fetched (its sound, its resource files by type,
    /// its asset bundle), each file a share of the slice. Every file to fetch joins the batch.
    /// </summary>
    private List<WalkStep> PlanWalk(List<EffectView> effects, List<EffectView>? stored, bool legacy, float percent, string additionalPath, FileBatch batch)
    {
        var steps = new List<WalkStep>();
        var baseUrl = AppManager.base_url;
        void Sound(int i, EffectView e, BundleSerializedJson? storedRecord, EffectFile audio, float share, bool ofKept)
        {
            var target = ContentStore.Under(additionalPath + e.aliasAudio + ".mp3");
            if (target is null) return;
            if (File.Exists(target) && (storedRecord is null || storedRecord.versionAudio >= e.versionAudio))
            {
                steps.Add(new WalkStep(StepKind.SoundKept, i, share, e, OfKeptEffect: ofKept));
                return;
            }
            var url = ContentAddress.Resolve(baseUrl, e.urlAudio);
            Debug.Log(LogAddress.WithoutQuery(url) + " Resources ");
            var entry = batch.Add(url + "?r=" + CacheBuster(), target, audio.Sha256, share);
            steps.Add(new WalkStep(StepKind.Resource, i, share, e, Name: e.aliasAudio!, File: entry, OfKeptEffect: ofKept));
        }

        for (int i = 0; i < effects.Count; i++)
        {
            var e = effects[i];
            EffectView? s = stored is not null && i < stored.Count ? stored[i] : null;
            if (!legacy && e.typeContent == "none") continue;
            var alias = ContentStore.Checked(e.alias, "effect alias");
            if (alias is null || ContentStore.Under(additionalPath + alias + ".pack3d") is not { } savePath) continue;
            var sJson = s?.Json;
            var files = EffectFiles.Of(e, legacy);
            // A file of the effect besides its sound (which its own step fetches when it is missing)
            // that is not on disk makes the whole effect be fetched again.
            bool othersPresent = files.Where(f => f.Kind != TypeUrl.Audio).All(f => File.Exists(ContentStore.Root + "/" + additionalPath + f.FileName));
            var audioFile = files.FirstOrDefault(f => f.Kind == TypeUrl.Audio);
            bool last = i == effects.Count - 1;

            if (stored is not null && stored.Count == effects.Count && File.Exists(savePath))
            {
                if (s!.Value.alias == e.alias && s.Value.version == e.version && othersPresent)
                {
                    steps.Add(new WalkStep(StepKind.Keep, i, percent, e));
                    if (audioFile is not null) Sound(i, e, sJson, audioFile, 0, ofKept: true);
                    continue;
                }
                if (s.Value.version != e.version) isVersion = true;
            }
            else if (File.Exists(savePath) && othersPresent)
            {
                if (legacy && last) steps.Add(new WalkStep(StepKind.WaitSecond, i, 0, e));
                steps.Add(new WalkStep(StepKind.Keep, i, percent, e));
                if (audioFile is not null) Sound(i, e, null, audioFile, 0, ofKept: true);
                if (!legacy && last) steps.Add(new WalkStep(StepKind.WaitSecond, i, 0, e));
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

            float share = percent / CountFiles(e, legacy);
            foreach (var f in files)
            {
                if (f.IsBundle) continue;
                if (f.Kind == TypeUrl.Audio)
                {
                    Debug.Log(LogAddress.WithoutQuery(e.urlAudio));
                    Sound(i, e, sJson, f, share, ofKept: false);
                    continue;
                }
                var target = ContentStore.Under(additionalPath + f.FileName);
                if (target is null) continue;
                var url = ContentAddress.Resolve(baseUrl, f.Url);
                Debug.Log(LogAddress.WithoutQuery(url) + " Resources ");
                var entry = batch.Add(url + "?r=" + CacheBuster(), target, f.Sha256, share);
                steps.Add(new WalkStep(StepKind.Resource, i, share, e, alias, additionalPath + alias, entry));
            }
            float step = noType ? percent : share;
            string address = ContentAddress.Resolve(baseUrl, e.bundleurl) + "?r=" + CacheBuster();
            Debug.Log(LogAddress.WithoutQuery(address));
            var bundle = batch.Add(address, savePath, files[^1].Sha256, step);
            steps.Add(new WalkStep(StepKind.Bundle, i, step, e, alias, File: bundle));
        }
        return steps;
    }

    private IEnumerator WalkEffects(List<EffectView> effects, List<EffectView>? stored, bool legacy, Image? image, Text? text, float startRatio,
        Action<float> resultRatio, Action<string> errorMessage, float ratioXmlComplete, string additionalPath, bool fill, DownloadRun run,
        EffectsAhead? ahead)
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
        void Exists(int i, float share) => Advance(i, effects.Count, share, ratioXmlComplete, image, text, ref run.jointPercent, ref run.ratio, fill);

        // Every file the book needs is known before the first is fetched, so they can come side
        // by side; the frame only looks at what has ended. Sent ahead, they may have come already.
        using var batch = ahead?.Batch ?? new FileBatch(run.Slots);
        var steps = ahead?.Steps ?? PlanWalk(effects, stored, legacy, percent, additionalPath, batch);
        if (ahead is not null) isVersion = ahead.IsVersion;
        run.errorMessageResources = "null";
        int effect = -1;
        foreach (var step in steps)
        {
            if (Ends(run)) yield break;
            if (step.Index != effect)
            {
                effect = step.Index;
                run.errorMessageResources = "null";
            }
            if (step.File is { } entry)
            {
                while (true)
                {
                    batch.Pump();
                    if (batch.TryTake(entry)) break;
                    ProgressDisplay.Show(image, text, Math.Min(ratioXmlComplete, run.ratio + batch.InFlight()), fill);
                    if (Ends(run))
                    {
                        if (step.Kind == StepKind.Bundle && (run.isError || (run.followsShared && isError)))
                            errorMessage(legacy ? run.errorMessageResources + " name content " + step.Effect.alias : run.errorMessageResources);
                        yield break;
                    }
                    yield return null;
                }
            }
            switch (step.Kind)
            {
                case StepKind.Keep:
                    Exists(step.Index, step.Share);
                    break;
                case StepKind.WaitSecond:
                    yield return new WaitForSeconds(1f);
                    break;
                case StepKind.SoundKept:
                    run.ratio += step.Share;
                    if (!step.OfKeptEffect) run.jointPercent = run.ratio;
                    break;
                case StepKind.Resource:
                {
                    var request = step.File!.Request!;
                    if (request.Result == WebRequestResult.Success)
                    {
                        run.ratio += step.Share;
                        ProgressDisplay.Show(image, text, run.ratio, fill);
                    }
                    if (!TakeResource(request, step.Name, step.File.RealName, e => run.errorMessageResources = e, run))
                    {
                        ResourceFailed(run, errorMessage, legacy, step.Effect);
                        yield break;
                    }
                    if (!step.OfKeptEffect) run.jointPercent = run.ratio;
                    break;
                }
                case StepKind.Bundle:
                    if (!TakeBundle(step, errorMessage, resultRatio, legacy, run, Exists)) yield break;
                    break;
            }
        }
        resultRatio(run.ratio);
    }

    /// <summary>An asset bundle's transfer has ended: it takes its real name, or the run fails. False when it failed.</summary>
    private bool TakeBundle(WalkStep step, Action<string> errorMessage, Action<float> resultRatio, bool legacy, DownloadRun run, Action<int, float> exists)
    {
        var request = step.File!.Request!;
        var file = step.File.File;
        var bundleName = step.Alias + ".pack3d";
        var e = step.Effect;
        if (request.Result == WebRequestResult.Success)
        {
            exists(step.Index, step.Share);
            if (file.ReceivedBytes > 0 && file.Problem is null)
            {
                file.Commit();
                return true;
            }
            file.Discard();
            resultRatio(run.ratio);
            Fail(run, file.Problem is null ? FailureText.Empty(bundleName) : FailureText.Damaged(bundleName));
            if (file.Problem is not null) Debug.LogWarning("DownloadBundles: " + bundleName + " " + file.Problem);
            errorMessage("Not save file " + e.alias);
            Debug.Log("Not save file " + e.alias);
            return false;
        }
        resultRatio(run.ratio);
        Fail(run, FailureText.Of(request, bundleName));
        var err = legacy ? request.Error + " name content " + e.alias : request.Error ?? "";
        errorMessage(err);
        Debug.Log(err);
        return false;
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

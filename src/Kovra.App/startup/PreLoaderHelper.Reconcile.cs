using System.Collections;
using ArLib;
using Kovra.App.Catalogue;
using Kovra.Engine;

namespace Kovra.App.Startup;

public sealed partial class PreLoaderHelper
{
    public override IEnumerator XmlVersionController()
    {
        // Reconciliation of the fetched catalogue with the stored one is not built yet: the
        // catalogue is on disk and the screen waits here at the catalogue's share of the bar.
        Debug.Log($"PreLoaderHelper: catalogue stored at {(isNewGame ? path : pathTemp)}; reconciliation is not available yet, start-up stays at {ProgressDisplay.Percent(ratio)}");
        yield break;
    }

    /// <summary>The offline check: goes on only when every cover and content point file is on disk.</summary>
    public override IEnumerator ErrorWWWLoad()
    {
        var manager = xmlManager!;
        if (!File.Exists(path))
        {
            EngineRuntime.Current.Services.Analytics.LogEvent("glo_preloader_error");
            ShowFailure();
            yield break;
        }
        manager.xmlSet = manager.LoadXmlDataJson(path);
        bool storedOk = manager.xmlSet is not null;
        manager.xmlSetTemp = manager.LoadXmlDataJson(pathTemp);
        if (!storedOk)
        {
            File.Delete(path);
            ShowFailure();
            yield break;
        }
        journal = (manager.xmlSetTemp ?? manager.xmlSet!).Journals;
        foreach (var book in journal)
        {
            var cover = ContentStore.CoverPath(book.namePath);
            if (cover is not null && !File.Exists(cover))
            {
                ShowFailure();
                yield break;
            }
        }
        foreach (var book in journal)
            foreach (var effect in book.Bundles)
                foreach (var item in effect.Item)
                {
                    var file = ContentStore.ContentPointPath(item.type, effect.alias, item.id);
                    if (file is not null && !File.Exists(file))
                    {
                        ShowFailure();
                        yield break;
                    }
                }
        isComplete = true;
        UpdateContainer();
    }
}

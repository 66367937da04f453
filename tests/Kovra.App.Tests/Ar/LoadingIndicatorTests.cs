/*
 * Checks the animated loading text and the loading spinner by advancing a test world in frames of
 * fixed length, so elapsed time is a matter of counting frames. The text tests collect each change
 * of the label and compare the whole sequence, which catches a missing, repeated or misplaced dot.
 * The world is made current before any object is created, because the creating calls are not told
 * which world they belong to.
 */
using System.Numerics;
using ArLib;
using Kovra.App.Shell;
using Kovra.App.Tests.Support;
using Kovra.Engine;
using Kovra.Engine.UI;

namespace Kovra.App.Tests.Ar;

public sealed class LoadingIndicatorTests
{
    /// <summary>A world whose frames are a tenth of a second each, current on this thread.</summary>
    private static TestWorld World()
    {
        var w = new TestWorld("http://127.0.0.1:9/");
        w.Host.FrameSeconds = 0.1f;
        w.Runtime.MakeCurrent();
        return w;
    }

    private static (GameObject Go, Text Text, AnimatorTextLoading Anim) LoadingText()
    {
        var go = GameObject.CreateUI("loading");
        return (go, go.AddComponent<Text>(), go.AddComponent<AnimatorTextLoading>());
    }

    [Fact]
    public void The_loading_text_grows_three_dots_half_a_second_each_and_starts_over_when_enabled_again()
    {
        using var w = World();
        var (go, text, anim) = LoadingText();
        var seen = new List<string>();
        // 25 frames of 0.1 s make 2.5 s. Four texts of half a second take 2 s, so the run reaches
        // into the second cycle.
        for (int i = 0; i < 25; i++)
        {
            w.Host.Step();
            // Only changes are recorded, so a text that stands for several frames counts once; the
            // count check guards the empty list.
            if (seen.Count == 0 || seen[^1] != text.text) seen.Add(text.text);
        }
        Assert.Equal(["ИДЕТ ЗАГРУЗКА", "ИДЕТ ЗАГРУЗКА.", "ИДЕТ ЗАГРУЗКА..", "ИДЕТ ЗАГРУЗКА...", "ИДЕТ ЗАГРУЗКА", "ИДЕТ ЗАГРУЗКА."], seen);

        go.SetActive(false);
        Assert.False(anim.isAnimated);
        go.SetActive(true);
        w.Host.Step();
        Assert.Equal("ИДЕТ ЗАГРУЗКА", text.text);
        Assert.True(anim.isAnimated);
    }

    [Fact]
    public void A_loading_text_disabled_mid_cycle_adds_no_dot_to_the_text_written_after_it_and_runs_one_cycle_when_enabled_again()
    {
        using var w = World();
        var (go, text, anim) = LoadingText();
        // 0.75 s lies between the first dot at 0.5 s and the second at 1 s, so a further dot is
        // still due when the animation is disabled.
        w.Host.RunFor(0.75f);
        Assert.Equal("ИДЕТ ЗАГРУЗКА.", text.text);

        // The panel's owner stops the animation and writes its message, as when a download fails.
        anim.enabled = false;
        text.text = "Требуется подключение к интернету.";
        // Longer than a whole 2 s cycle, so a dot left pending would have spoiled the message by
        // now.
        w.Host.RunFor(3);
        Assert.Equal("Требуется подключение к интернету.", text.text);

        anim.enabled = true;
        var seen = new List<string>();
        // 20 frames are one 2 s cycle. Had the earlier run survived beside the new one, extra or
        // disordered texts would appear in the list.
        for (int i = 0; i < 20; i++)
        {
            w.Host.Step();
            if (seen.Count == 0 || seen[^1] != text.text) seen.Add(text.text);
        }
        Assert.Equal(["ИДЕТ ЗАГРУЗКА", "ИДЕТ ЗАГРУЗКА.", "ИДЕТ ЗАГРУЗКА..", "ИДЕТ ЗАГРУЗКА...", "ИДЕТ ЗАГРУЗКА"], seen);
    }

    [Fact]
    public void The_loading_text_starts_each_cycle_in_the_interface_language()
    {
        using var w = World();
        var (go, text, _) = LoadingText();
        w.Host.Step();
        Assert.Equal("ИДЕТ ЗАГРУЗКА", text.text);
        Kovra.App.Localisation.LanguageManager.currentLang = Kovra.App.Localisation.Language.English;
        // Just over one cycle, so a new one has begun since the language changed. Only the start
        // of the text is compared, as the number of dots does not matter here.
        w.Host.RunFor(2.05f);
        Assert.StartsWith("LOADING", text.text);
        Kovra.App.Localisation.LanguageManager.currentLang = Kovra.App.Localisation.Language.Belarus;
        w.Host.RunFor(2f);
        Assert.StartsWith("ІДЗЕ ЗАГРУЗКА", text.text);
    }

    [Fact]
    public void The_spinner_becomes_the_loading_picture_hides_and_turns_at_its_speed_while_shown()
    {
        using var w = new TestWorld("http://127.0.0.1:9/");
        w.Host.FrameSeconds = 0.05f;
        w.Runtime.MakeCurrent();
        var go = new GameObject("Loader");
        go.AddComponent<LoadAnimationScript>().speed = 100f;
        // The first frame registers the picture and hides it, so it has to be activated by hand
        // before it can turn.
        w.Host.Step();
        Assert.Same(go, AppManager.LoaderImage);
        Assert.False(go.activeSelf);

        go.SetActive(true);
        // 4 frames of 0.05 s at a speed of 100 give 0.2 × 100 = 20 degrees.
        w.Host.RunFrames(4);
        Assert.Equal(20f, go.transform.localEulerAngles.Z, 2);
        // The other two axes must stay at zero: the picture turns in its own plane only.
        Assert.Equal(Vector3.Zero, go.transform.localEulerAngles with { Z = 0 });
    }
}

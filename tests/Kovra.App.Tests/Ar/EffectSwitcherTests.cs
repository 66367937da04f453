/*
 * Feeds timed presses into the engine's input and reads the result from the two buttons, the
 * pages' isActiveButton and the journal's bundleNumber. A page is found first, because the switch
 * acts on the page in view; Presses then reveals the buttons, and NextBundle or PreviousBundle
 * moves the number and reloads that page.
 */
using System.Numerics;
using Kovra.App.Ar;
using Kovra.Engine;

namespace Kovra.App.Tests.Ar;

/// <summary>The hidden effect switcher: ten quick presses show it, then it cycles the page in view through the book's effects.</summary>
public sealed class EffectSwitcherTests
{
    /// <summary>
    /// Both buttons start hidden, so that only the switcher can have shown them. The closing step
    /// lets the component start before the first press.
    /// </summary>
    private static NextBundleButton Switcher(ArStage s)
    {
        var sw = new GameObject("NextBundleButton").AddComponent<NextBundleButton>();
        sw.nextButton = new GameObject("next");
        sw.previosButton = new GameObject("previous");
        sw.nextButton.SetActive(false);
        sw.previosButton.SetActive(false);
        s.World.Host.Step();
        return sw;
    }

    /// <summary>
    /// A press lasts half of apart and the release the other half, one frame each. Ten at 0.1 s
    /// take about 1 s; ten at 0.25 s take 2.5 s, too long to count.
    /// </summary>
    private static void Presses(ArStage s, int count, float apart)
    {
        var input = s.World.Runtime.Input;
        input.SetPointer(new Vector2(60, 120));
        for (int i = 0; i < count; i++)
        {
            input.PressButton(0);
            s.World.Host.Step(apart / 2);
            input.ReleaseButton(0);
            s.World.Host.Step(apart / 2);
        }
    }

    [Theory]
    [InlineData(10, 0.1f, true)]
    [InlineData(9, 0.1f, false)]
    [InlineData(10, 0.25f, false)]   // ten presses over 2.5 s
    public void Ten_presses_within_two_seconds_show_the_switch(int presses, float apart, bool shown)
    {
        using var s = new ArStage();
        var sw = Switcher(s);
        s.Find("kosmos_moon");
        Presses(s, presses, apart);
        Assert.Equal(shown, sw.nextButton!.activeSelf);
        Assert.Equal(shown, sw.previosButton!.activeSelf);
        Assert.Equal(shown, s.Page("kosmos_moon").isActiveButton);
        Assert.False(s.Page("kosmos_planet").isActiveButton);
    }

    [Fact]
    public void Next_and_previous_wrap_and_show_the_chosen_effect_on_the_page_in_view_without_changing_its_record()
    {
        using var s = new ArStage();
        var sw = Switcher(s);
        var page = s.Find("kosmos_moon");
        var own = page.bundleSerialized;
        Presses(s, 10, 0.1f);
        int last = s.Book.Bundles.Count - 1;

        // Starting on the last effect makes the next step wrap to 0, and from 0 the step back must
        // wrap to the last again.
        s.Journal.bundleNumber = last;
        sw.NextBundle();
        Assert.Equal(0, s.Journal.bundleNumber);
        Assert.True(s.World.RunUntil(() => !page.loadingInProcess));
        s.World.Host.Step();
        // Effect 0 is the planet model, now on the moon's page.
        Assert.StartsWith("container_kosmos_planet", Assert.Single(page.transform.Children).gameObject.name);
        // The chosen effect is only shown on the page; its record must remain the same object, or
        // the page would lose its own effect.
        Assert.Same(own, page.bundleSerialized);

        sw.PreviousBundle();
        Assert.Equal(last, s.Journal.bundleNumber);
    }

    [Fact]
    public void A_book_without_effects_or_a_number_past_the_list_shows_nothing()
    {
        using var s = new ArStage();
        var sw = Switcher(s);
        var page = s.Find("kosmos_moon");
        // Sets by hand what ten presses would set, so that the next find takes its effect from
        // bundleNumber.
        page.isActiveButton = true;
        s.Journal.bundleNumber = 99;
        s.Lose("kosmos_moon");
        s.Find("kosmos_moon");
        Assert.Empty(page.transform.Children);
        Assert.False(page.loadingInProcess);

        s.Journal.JrnlSerialezed!.Bundles.Clear();
        // With no effects there is no number to wrap to, so the step must leave it alone.
        sw.NextBundle();
        Assert.Equal(99, s.Journal.bundleNumber);
    }
}

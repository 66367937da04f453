/*
 * Drives the parent gate both through the menu's buttons and by calling it directly. A menu button
 * opens the gate with a question, a wrong answer leaves only the retry button, and a right one
 * runs the actions in packEvent and closes the gate. Tests that need to count runs swap those
 * actions for a counter and then call GenerateQuestion and ClickButton themselves. Opened
 * addresses are read from the world's recorded list, so no browser is involved.
 */
using Kovra.App.Hub;
using Kovra.App.SceneBuilders;
using Kovra.App.Shell;
using Kovra.Engine;
using Kovra.Engine.UI;

namespace Kovra.App.Tests.Menu;

/// <summary>The parent gate in front of the start menu's links, and the way from the hub to the menu.</summary>
public sealed class ParentGateTests
{
    /// <summary>
    /// Button names paired with the addresses in MenuWorld.DefaultCatalogue; the two lists have to
    /// agree.
    /// </summary>
    public static TheoryData<string, string> LinkCases => new()
    {
        { "OpenSite", "https://kovra.app/" },
        { "OpenPolitic", "https://kovra.app/privacy" },
        { "OpenShop", "https://shop.kovra.app/" },
        { "OpenSupport", "https://kovra.app/support" },
        { "OpenShare", "https://kovra.app/share" },
        { "OpenCooperation", "https://kovra.app/partners" },
    };

    [Theory]
    [MemberData(nameof(LinkCases))]
    public async Task Menu_link_opens_the_catalogue_link_only_after_a_right_answer(string button, string url)
    {
        await using var m = await MenuWorld.StartAsync();
        m.Open();

        m.Press(button);
        m.Frames(1);
        Assert.True(m.Object("parentBG").activeSelf);
        // The gate is up but unanswered, so nothing may have been opened yet.
        Assert.Empty(m.World.Urls.Opened);
        Assert.False(string.IsNullOrEmpty(m.Gate.AnswerQuestionText!.text));
        Assert.Equal("Для взрослых · " + MenuScene.LinkPurpose, m.Gate.purposeText!.text);

        // After a wrong answer the answer buttons go away, so a second guess is possible only by
        // way of the retry button.
        m.Answer(right: false);
        Assert.Empty(m.World.Urls.Opened);
        Assert.False(m.Object("buttonOneText").activeSelf);
        Assert.False(m.Object("buttonFourText").activeSelf);
        Assert.True(m.Object("restartParentGate").activeSelf);

        m.Press("restartParentGate");
        Assert.True(m.Object("buttonTwoText").activeSelf);
        Assert.False(m.Object("restartParentGate").activeSelf);
        // The retry may have brought another question. Answer reads the gate's current one, so it
        // still finds the right button.
        m.Answer(right: true);

        // Compares the whole list, so a second opening or one caused by the wrong answer would
        // fail here too.
        Assert.Equal([url], m.World.Urls.Opened);
        Assert.False(m.Object("parentBG").activeSelf);
        Assert.Contains("glo_parent_gate", m.World.Analytics.Events);
    }

    [Fact]
    public async Task Hub_book_menu_leads_to_the_start_menu()
    {
        await using var m = await MenuWorld.StartAsync();
        // Starts in the hub and not through Open, because the way into the menu is what is being
        // tested.
        m.World.Runtime.Scenes.LoadScene(SceneCatalog.HubJournal);
        m.Frames(3);

        m.Press("MenuButton");
        m.Press("OnBackMenu");
        m.Frames(2);

        Assert.Equal(MenuScene.Name, m.World.Runtime.Scenes.ActiveScene.name);
        Assert.Contains("glo_hub_back_to_menu", m.World.Analytics.Events);
    }

    [Fact]
    public async Task Right_answer_runs_the_guarded_action_once_even_when_pressed_twice()
    {
        await using var m = await MenuWorld.StartAsync();
        m.Open();
        int runs = 0;
        var gate = m.Gate;
        // The link action is taken out, so a right answer only raises the counter.
        gate.packEvent.RemoveAllListeners();
        gate.packEvent.AddListener(() => runs++);
        gate.GenerateQuestion();
        // Read after GenerateQuestion, which chooses the question that r points to.
        var right = gate.parents[gate.r].answerTrue;

        gate.ClickButton(right);
        // The first click has already closed the gate, so this one must not run the action again.
        gate.ClickButton(right);

        Assert.Equal(1, runs);
        Assert.False(gate.parentBG!.activeSelf);
    }

    [Fact]
    public async Task Gate_with_one_question_asks_it_on_every_retry()
    {
        await using var m = await MenuWorld.StartAsync();
        m.Open();
        var gate = m.Gate;
        // The right answer is button 2, \"4\". The loop below clicks button 3, \"5\", so each
        // round ends wrong.
        gate.parents = [new ParentStruct { question = "2 + 2?", answerTrue = 2, buttonOne = "3", buttonTwo = "4", buttonThree = "5", buttonFour = "6" }];
        int runs = 0;
        gate.packEvent.RemoveAllListeners();
        gate.packEvent.AddListener(() => runs++);

        // With a single question there is no other to switch to, so a choice that insisted on a
        // different one could never finish. Five rounds show that it repeats.
        for (int i = 0; i < 5; i++)
        {
            gate.GenerateQuestion();
            Assert.Equal("2 + 2?", gate.AnswerQuestionText!.text);
            Assert.Equal("4", gate.buttonTwoText!.GetComponentInChildren<Text>(true)!.text);
            gate.ClickButton(3);
        }

        Assert.Equal(0, runs);
        Assert.True(gate.parentBG!.activeSelf);
        Assert.True(gate.restartParentGate!.gameObject.activeSelf);
    }

    [Fact]
    public async Task Gate_without_questions_logs_and_stays_closed()
    {
        await using var m = await MenuWorld.StartAsync();
        m.Open();
        var gate = m.Gate;
        gate.parents = [];

        m.Press("OpenSite");
        // With an empty list there is no question to compare with, so the click must neither throw
        // nor open the link.
        gate.ClickButton(1);

        Assert.False(gate.parentBG!.activeSelf);
        Assert.Empty(m.World.Urls.Opened);
        Assert.True(m.World.Log.Contains("ParentGate: there are no questions"));
    }

    [Fact]
    public void Every_question_has_a_label_and_its_right_answer_among_four()
    {
        // Equal counts before and after Distinct mean that no label occurs twice.
        Assert.Equal(ParentGateQuestions.All.Count, ParentGateQuestions.All.Select(e => e.Label).Distinct().Count());
        Assert.All(ParentGateQuestions.All, e =>
        {
            Assert.StartsWith("parent_gate_", e.Label, StringComparison.Ordinal);
            Assert.InRange(e.Question.answerTrue, 1, 4);
            string[] answers = [e.Question.buttonOne, e.Question.buttonTwo, e.Question.buttonThree, e.Question.buttonFour];
            // Four different texts mean that the right answer stands on one button only.
            Assert.Equal(4, answers.Distinct().Count());
        });
    }

    [Fact]
    public async Task Mail_link_goes_to_the_support_address_with_the_bug_subject()
    {
        await using var m = await MenuWorld.StartAsync();
        m.Open();
        // Called directly, without a question: the mail link does not wait for an answer.
        m.Gate.OpenURL();
        Assert.Equal(["mailto:support@kovra.app?subject=KOVRA_BUG"], m.World.Urls.Opened);
    }

    [Fact]
    public async Task Mail_link_is_not_opened_with_an_address_that_carries_mail_headers()
    {
        // In a mailto link, everything after \"?\" is read as header fields, so this address would
        // add a copy recipient. Nothing may be opened for it.
        await using var m = await MenuWorld.StartAsync(settings: new Dictionary<string, string?> { ["BugReport:SupportEmail"] = "a@b.by?cc=all@x.by" });
        m.Open();
        m.Gate.OpenURL();
        Assert.Empty(m.World.Urls.Opened);
    }
}

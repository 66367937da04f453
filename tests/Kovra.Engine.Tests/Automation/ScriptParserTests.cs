/*
 * Checks how script text becomes steps, each with a command, its arguments, the source text and a
 * line number counted from 1. The tests cover splitting and quoting, skipped lines, refused
 * scripts, and the step's own readers Arg and Seconds.
 */
using Kovra.Engine.Automation;

namespace Kovra.Engine.Tests.Automation;

public sealed class ScriptParserTests
{
    /// <summary>
    /// A # starts a comment only outside quotes and at the start of a word, so "btn#2" stays whole
    /// while " # the first card" is dropped. Inside quotes, \" gives a quote and \\ gives one
    /// backslash.
    /// </summary>
    [Theory]
    [InlineData("wait-scene HubJournal", "wait-scene", new[] { "HubJournal" })]
    [InlineData("wait-scene   HubJournal   45", "wait-scene", new[] { "HubJournal", "45" })]
    [InlineData("click-text \"Скачать всё\"", "click-text", new[] { "Скачать всё" })]
    [InlineData("wait-text \"say \\\"hi\\\" \\\\ now\" 5", "wait-text", new[] { "say \"hi\" \\ now", "5" })]
    [InlineData("type \"\"", "type", new[] { "" })]
    [InlineData("wait-text \"#1 in the charts\"", "wait-text", new[] { "#1 in the charts" })]
    [InlineData("click btnLoad # the first card", "click", new[] { "btnLoad" })]
    [InlineData("click btn#2", "click", new[] { "btn#2" })]
    [InlineData("quit", "quit", new string[0])]
    public void StepsSplitAtSpacesWithQuotesKeepingThem(string line, string command, string[] args)
    {
        var step = Assert.Single(ScriptParser.Parse(line));
        Assert.Equal(command, step.Command);
        Assert.Equal(args, step.Args);
        Assert.Equal(1, step.Line);
    }

    [Fact]
    public void CommentsAndBlankLinesAreSkippedAndLineNumbersKept()
    {
        var steps = ScriptParser.Parse("# start up\r\n\r\n   wait-scene Preloader\r\n  # accept\nclick AcceptedPrivacyNotice\n\n");
        Assert.Equal([(3, "wait-scene"), (5, "click")], steps.Select(s => (s.Line, s.Command)));
        Assert.Equal("wait-scene Preloader", steps[0].Source);
    }

    [Theory]
    [InlineData("wait-scene a\njump high", "line 2: unknown step 'jump'")]
    [InlineData("click-text \"Open", "line 1: unclosed quote")]
    [InlineData("\"wait\" x\nCLICK y", "line 2: unknown step 'CLICK'")]
    public void BadScriptsAreRefusedWithTheLine(string text, string message)
    {
        var e = Assert.Throws<FormatException>(() => ScriptParser.Parse(text));
        Assert.Equal(message, e.Message);
    }

    [Fact]
    public void MissingOrBadArgumentsSayWhich()
    {
        var step = ScriptParser.Parse("\n\nwait-text")[0];
        // Arg takes an index from 0, but the message counts arguments from 1.
        Assert.Equal("line 3: 'wait-text' needs argument 1", Assert.Throws<FormatException>(() => step.Arg(0)).Message);
        // The argument is absent, so Seconds returns the given default of 30.
        Assert.Equal(30f, step.Seconds(1, 30));
        Assert.Equal(2.5f, ScriptParser.Parse("wait 2.5")[0].Seconds(0, 1));
    }
}

/*
 * Defines the build command and the error handling it shares with the sample command. The parsed
 * arguments go to Run, which checks the address, builds the library inside Guard and prints the
 * warnings through Report. The exit code is 0 on success and 1 on a handled error.
 */
using System.CommandLine;
using Kovra.Content.Build;
using Kovra.Content.Sources;
using Kovra.Tracking.Database;

namespace Kovra.Content.Commands;

/// <summary>`kovra-content build SOURCE OUT [--prod URL]`.</summary>
public static class BuildCommand
{
    public static Command Create()
    {
        var source = new Argument<string>("SOURCE") { Description = "Source folder: one folder per book with a book.json, and an optional library.json" };
        var output = new Argument<string>("OUT") { Description = "Content root to write (upload/ and content/)" };
        var prod = new Option<string?>("--prod") { Description = "Address of the content area in the catalogue (default: ../content/, relative to the catalogue)" };
        var command = new Command("build", "Build a book library into a content root the server publishes");
        command.Arguments.Add(source);
        command.Arguments.Add(output);
        command.Options.Add(prod);
        command.SetAction(r => Run(r.GetValue(source)!, r.GetValue(output)!, r.GetValue(prod), Console.Out, Console.Error));
        return command;
    }

    public static int Run(string source, string output, string? prod, TextWriter stdout, TextWriter stderr)
    {
        // Joining without a separator would turn "media" and "a.png" into "mediaa.png", so this is
        // refused before anything is built.
        if (prod is not null && !prod.EndsWith('/'))
        {
            stderr.WriteLine("error: --prod must end with \"/\" (the app joins addresses to it without a separator).");
            return 1;
        }
        return Guard(stderr, () =>
        {
            // Prod is set only when given, which leaves the builder's own default in force
            // otherwise.
            var builder = prod is null ? new LibraryBuilder() : new LibraryBuilder { Prod = prod };
            Report(builder.Build(source, output, stdout.WriteLine), stderr);
        });
    }

    /// <summary>
    /// Warnings go to the error stream but do not change the exit code.
    /// </summary>
    internal static void Report(BuildResult result, TextWriter stderr)
    {
        foreach (var w in result.Warnings) stderr.WriteLine("warning: " + w);
    }

    /// <summary>
    /// Turns the four expected exception types into one error line and exit code 1; other
    /// exceptions pass through to the caller.
    /// </summary>
    internal static int Guard(TextWriter stderr, Action action)
    {
        try
        {
            action();
            return 0;
        }
        catch (SourceException e) { stderr.WriteLine("error: " + e.Message); }
        catch (MarkerDatabaseException e) { stderr.WriteLine("error: " + e.Message); }
        catch (IOException e) { stderr.WriteLine("error: " + e.Message); }
        catch (UnauthorizedAccessException e) { stderr.WriteLine("error: " + e.Message); }
        return 1;
    }
}

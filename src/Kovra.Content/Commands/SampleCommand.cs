/*
 * Defines the sample command, which hands its output folder and optional address to
 * SampleLibrary.Generate and reports the result through BuildCommand's helpers.
 */
using System.CommandLine;
using Kovra.Content.Sample;

namespace Kovra.Content.Commands;

/// <summary>`kovra-content sample OUT [--prod URL]`: generates and builds the sample library.</summary>
public static class SampleCommand
{
    public static Command Create()
    {
        var output = new Argument<string>("OUT") { Description = "Content root to write (sources/, upload/, content/, print/)" };
        var prod = new Option<string?>("--prod") { Description = "Address of the content area in the catalogue (default: ../content/, relative to the catalogue)" };
        var command = new Command("sample", "Generate the sample library (three books, every effect type) and build it");
        command.Arguments.Add(output);
        command.Options.Add(prod);
        // Generation runs inside the guarded action, so a source, marker or file error becomes one
        // error line and exit code 1, the same as for build.
        command.SetAction(r => BuildCommand.Guard(Console.Error, () =>
            BuildCommand.Report(SampleLibrary.Generate(r.GetValue(output)!, Console.Out.WriteLine, r.GetValue(prod)), Console.Error)));
        return command;
    }
}

/*
 * Defines the markers command and runs the marker compiler over a folder of page images. Create
 * wires the parsed values to Run, which takes its writers as parameters and so does not depend on
 * the console. Progress and the summary go to the output writer, errors and weak-page warnings to
 * the error writer.
 */
using System.CommandLine;
using System.Globalization;
using Kovra.Tracking.Compiler;
using Kovra.Tracking.Database;

namespace Kovra.Content.Markers;

/// <summary>`kovra-content markers PAGES_DIR OUT_DIR NAME`: compiles page images into NAME.xml + NAME.dat.</summary>
public static class MarkersCommand
{
    public static Command Create()
    {
        var pages = new Argument<string>("PAGES_DIR") { Description = "Folder of page images (PNG or JPEG); each file becomes a target named after it" };
        var outDir = new Argument<string>("OUT_DIR") { Description = "Folder to write NAME.xml and NAME.dat into" };
        var name = new Argument<string>("NAME") { Description = "Database name (a plain file name)" };
        // The default of 0.21 m is the width of an A4 page.
        var width = new Option<float>("--page-width") { Description = "Printed page width in metres", DefaultValueFactory = _ => 0.21f };
        var command = new Command("markers", "Compile page images into a marker database and rate each page's trackability");
        command.Arguments.Add(pages);
        command.Arguments.Add(outDir);
        command.Arguments.Add(name);
        command.Options.Add(width);
        command.SetAction(result => Run(result.GetValue(pages)!, result.GetValue(outDir)!, result.GetValue(name)!, result.GetValue(width), Console.Out, Console.Error));
        return command;
    }

    /// <returns>0 when the pair was written (weak pages are warnings), 1 when nothing usable could be written.</returns>
    public static int Run(string pagesDir, string outDir, string name, float pageWidthMetres, TextWriter output, TextWriter error)
    {
        // Written as a negated condition so that NaN is refused too: NaN > 0 is false. IsFinite
        // then rules out infinity.
        if (!(pageWidthMetres > 0 && float.IsFinite(pageWidthMetres)))
        {
            error.WriteLine("error: --page-width must be a positive number of metres.");
            return 1;
        }
        try
        {
            var compiler = new MarkerCompiler { PageWidthMetres = pageWidthMetres };
            var result = compiler.Compile(pagesDir, outDir, name, line => output.WriteLine(line));
            // The invariant culture keeps the numbers the same on every machine. Dividing by
            // 1024.0 avoids integer division, so 1792 bytes give 1.75 and print as 2 KB, not 1.
            output.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"wrote {result.XmlPath} and {result.DatPath} ({result.Pages.Count} pages, {result.DatBytes / 1024.0:F0} KB)"));
            // Weak pages are named in a warning only; the pair has been written by now, so the
            // exit code stays 0.
            int weak = result.WeakPages.Count();
            if (weak > 0)
                error.WriteLine(string.Create(CultureInfo.InvariantCulture, $"warning: {weak} weak page(s) may be hard to recognise: {string.Join(", ", result.WeakPages.Select(p => p.Name))}"));
            return 0;
        }
        catch (MarkerDatabaseException e)
        {
            error.WriteLine("error: " + e.Message);
            return 1;
        }
        catch (IOException e)
        {
            error.WriteLine("error: " + e.Message);
            return 1;
        }
        catch (UnauthorizedAccessException e)
        {
            error.WriteLine("error: " + e.Message);
            return 1;
        }
    }
}

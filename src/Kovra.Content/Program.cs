/*
 * Registers three subcommands, parses the arguments and returns the invoked command's result as
 * exit code.
 */
using System.CommandLine;
using Kovra.Content.Commands;
using Kovra.Content.Markers;

var root = new RootCommand("kovra-content: tools for making Kovra content");
root.Subcommands.Add(BuildCommand.Create());
root.Subcommands.Add(SampleCommand.Create());
root.Subcommands.Add(MarkersCommand.Create());
return root.Parse(args).Invoke();

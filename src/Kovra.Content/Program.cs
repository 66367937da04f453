using System.CommandLine;
using Kovra.Content.Markers;

var root = new RootCommand("kovra-content: tools for making Kovra content");
root.Subcommands.Add(MarkersCommand.Create());
return root.Parse(args).Invoke();

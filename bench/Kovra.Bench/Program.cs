switch (args.FirstOrDefault())
{
    case "desktop": return Kovra.Bench.Desktop.DesktopFrameBench.Run(args[1..]);
}
Console.Error.WriteLine("usage: Kovra.Bench <desktop> [options]");
return 1;

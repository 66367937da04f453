switch (args.Length > 0 ? args[0] : "")
{
    case "catalogue": return Kovra.Bench.Catalogue.CatalogueBench.Run(args[1..]);
    case "startup": return Kovra.Bench.Startup.StartupFrameBench.Run(args[1..]);
    default:
        Console.Error.WriteLine("usage: Kovra.Bench <benchmark> [BenchmarkDotNet options]; benchmarks: catalogue");
        return 2;
}

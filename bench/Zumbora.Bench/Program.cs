// Benchmarks: dotnet run -c Release --project bench/Zumbora.Bench -- VERB [args]
return (args.Length > 0 ? args[0] : "") switch
{
    "engine" => Zumbora.Bench.Engine.EngineBench.Run(args[1..]),
    "window" => Zumbora.Bench.Engine.WindowBench.Run(args[1..]),
    _ => Usage(),
};

static int Usage()
{
    Console.Error.WriteLine("usage: Zumbora.Bench engine|window [frames]");
    return 2;
}

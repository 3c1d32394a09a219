// Benchmarks and runners: dotnet run -c Release --project bench/Zumbora.Bench -- VERB [args]
return (args.Length > 0 ? args[0] : "") switch
{
    "selfplay" => Zumbora.Bench.SelfPlay.SelfPlayCommand.Run(args[1..]),
    _ => Usage(),
};

static int Usage()
{
    Console.Error.WriteLine("usage: Zumbora.Bench selfplay [args]");
    return 2;
}

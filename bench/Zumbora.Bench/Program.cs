// The first argument picks the benchmark; each verb reads its own options.
return args.FirstOrDefault() switch
{
    "realtime" => await Zumbora.Bench.Realtime.RelayBench.RunAsync(args[1..]),
    "voice" => await Zumbora.Bench.Voice.VoiceBench.RunAsync(args[1..]),
    "loadgen" => await Zumbora.Bench.Realtime.LoadGen.RunAsync(args[1..]),
    "loadgen-worker" => await Zumbora.Bench.Realtime.LoadGen.WorkerAsync(args[1..]),
    "watchers" => await Zumbora.Bench.Realtime.WatchBench.RunAsync(args[1..]),
    "watchers-server" => await Zumbora.Bench.Realtime.WatchBench.ServerAsync(args[1..]),
    "userdata" => await Zumbora.Bench.Realtime.UserDataBench.RunAsync(args[1..]),
    "selfplay" => Zumbora.Bench.SelfPlay.SelfPlayCommand.Run(args[1..]),
    "rules" => Zumbora.Bench.Rules.RulesBench.Run(args[1..]),
    "referee" => Zumbora.Bench.Referee.RefereeBench.Run(args[1..]),
    "online" => await Zumbora.Bench.Online.OnlineCommand.RunAsync(args[1..]),
    "engine" => Zumbora.Bench.Engine.EngineBench.Run(args[1..]),
    "window" => Zumbora.Bench.Engine.WindowBench.Run(args[1..]),
    "abuse" => await Zumbora.Bench.Abuse.AbuseBench.RunAsync(args[1..]),
    "frame" => Zumbora.Bench.Engine.FrameBench.Run(args[1..]),
    _ => Usage(),
};

static int Usage()
{
    Console.WriteLine("usage: Zumbora.Bench <verb> [options]");
    Console.WriteLine("  realtime   rooms of 4 raising events at a steady rate, beside a bare WebSocket echo");
    Console.WriteLine("  voice      channels of 4 talkers on one voice relay: --talkers N --seconds S [--server URL]; then the codec's speed");
    Console.WriteLine("  loadgen    Ludo room traffic from several client processes against running servers: --server URL[,URL...] --rooms N --rate R --processes P --seconds S");
    Console.WriteLine("  watchers   what watchers cost a room: rooms of 2 raising events, with none and then K watchers a room: --rooms N --watchers K --rate R --seconds S");
    Console.WriteLine("  userdata   user-data writes and coin changes per second on SQLite and PostgreSQL");
    Console.WriteLine("  selfplay   whole matches of bots on headless hosts (or one in the window)");
    Console.WriteLine("  rules      whole matches of bots on the rules model alone: --matches N --players 2|4 --mode M --seed S");
    Console.WriteLine("  referee    the room referee's CPU per event over whole matches: --matches N --players 2|4 --people K --mode M --seed S");
    Console.WriteLine("  online     online matches of headless devices against a real server: --matches N --players 2|4 --people K --seed S [--server URL]");
    Console.WriteLine("  engine     a headless frame step with 2,000 active objects [frames]");
    Console.WriteLine("  window     the window's frame time beside a bare Raylib loop, under xvfb-run -a [frames] [--no-msaa]");
    Console.WriteLine("  abuse      the known attacks on a running server next to two honest players --server URL [--seconds 10]");
    Console.WriteLine("  frame      the real menu or a bot match in the window at 60 fps: --scene menu|match [--frames N] [--msaa on|off] [--redraw changes|whole]");
    return 1;
}

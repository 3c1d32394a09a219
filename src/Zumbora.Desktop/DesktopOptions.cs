using System.CommandLine;
using System.CommandLine.Parsing;

namespace Zumbora.Desktop;

/// <summary>What the command line asked for. A new option: a property here, an option and its binding in <see cref="DesktopCommandLine"/>.</summary>
public sealed record DesktopOptions
{
    /// <summary>Settings, logs and local data.</summary>
    public string DataDir { get; init; } = DefaultDataDir;
    /// <summary>
    /// Addresses of the services: one, or several processes of one cluster tried in order (the next when one cannot
    /// be reached). Empty uses the default local address.
    /// </summary>
    public IReadOnlyList<Uri> Servers { get; init; } = [];

    /// <summary>The environment setting that names the services when --server does not (the same form).</summary>
    public const string ServerVariable = "ZUMBORA_SERVER";
    public int? Seed { get; init; }
    /// <summary>Write a screenshot here after <see cref="After"/> seconds, then exit.</summary>
    public string? Screenshot { get; init; }
    /// <summary>Seconds to run before exiting (and taking the screenshot, if one was asked for).</summary>
    public double? After { get; init; }
    public bool Headless { get; init; }
    public bool Verbose { get; init; }
    /// <summary>Sign in and start this match at once: "computer", "local" (players sharing this computer), "online" (a random room) or "private".</summary>
    public string? Play { get; init; }
    public int Players { get; init; } = 2;
    public Zumbora.MyGameMode Mode { get; init; } = Zumbora.MyGameMode.Classic;
    /// <summary>The colour picked for the local player, 0 to 3 in the colour order (blue, red, green, yellow).</summary>
    public int Color { get; init; }
    /// <summary>Stake and prize; null takes the first bet tier of the player count.</summary>
    public int? Stake { get; init; }
    public int? Prize { get; init; }
    /// <summary>The bot rules play the local seat too.</summary>
    public bool AutoPlay { get; init; }
    /// <summary>Exit (0) once the match has ended on its own and its line is printed.</summary>
    public bool ExitWhenDone { get; init; }
    /// <summary>Leave the results for the menu once the match has ended and its line is printed.</summary>
    public bool LeaveWhenDone { get; init; }
    /// <summary>--play private: make a room and print its code.</summary>
    public bool Create { get; init; }
    /// <summary>--play private: join the room of this code.</summary>
    public string? Join { get; init; }
    /// <summary>The screen to open once the menu is up, by its name in the screen directory.</summary>
    public string? Open { get; init; }

    /// <summary>4× anti-aliasing for this run; null keeps the settings window's choice (by default on for a hardware renderer only).</summary>
    public bool? Msaa { get; init; }

    /// <summary>The platform's per-user data folder (~/.local/share/Zumbora, %LOCALAPPDATA%\Zumbora, ~/Library/Application Support/Zumbora).</summary>
    public static string DefaultDataDir
    {
        get
        {
            var root = Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData, Environment.SpecialFolderOption.DoNotVerify);
            if (string.IsNullOrEmpty(root)) root = Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".local", "share");
            return Path.Combine(root, "Zumbora");
        }
    }

    /// <summary>Seconds to wait before the screenshot when only --screenshot is given.</summary>
    public const double DefaultScreenshotDelay = 2;
}

/// <summary>The desktop command line. Bad arguments give one line on stderr and exit code 2.</summary>
public sealed class DesktopCommandLine
{
    public const int UsageError = 2;

    public readonly Option<string> DataDir = new("--data-dir") { Description = "folder for settings, logs and local data", HelpName = "DIR" };
    public readonly Option<string> Server = new("--server")
    {
        Description = "address of the services (http or https); several processes of one cluster separated by commas, tried in order (default: $"
            + DesktopOptions.ServerVariable + ", else the local services)",
        HelpName = "URL[,URL...]",
    };
    public readonly Option<int?> Seed = new("--seed") { Description = "seed of the random source, for a repeatable run", HelpName = "N" };
    public readonly Option<string> Screenshot = new("--screenshot") { Description = "write a PNG of the window after --after seconds, then exit", HelpName = "FILE" };
    public readonly Option<double?> After = new("--after") { Description = "seconds to run before the screenshot (or before exiting)", HelpName = "SECONDS" };
    public readonly Option<bool> Headless = new("--headless") { Description = "run without a window" };
    public readonly Option<bool> Verbose = new("--verbose") { Description = "echo the debug log to stderr" };
    public readonly Option<string> Play = new("--play") { Description = "sign in and start a match: computer, local, online (a random room) or private", HelpName = "computer|local|online|private" };
    public readonly Option<bool> Create = new("--create") { Description = "--play private: make a room and print its code" };
    public readonly Option<string> Join = new("--join") { Description = "--play private: join the room of this code", HelpName = "CODE" };
    public readonly Option<int?> Players = new("--players") { Description = "seats of the --play match: 2 or 4", HelpName = "2|4" };
    public readonly Option<string> Mode = new("--mode") { Description = "rules of the --play match: Classic, Master or Quick", HelpName = "MODE" };
    public readonly Option<int?> Colour = new("--color") { Description = "the local player's colour, 0 to 3 (blue, red, green, yellow)", HelpName = "0-3" };
    public readonly Option<int?> Stake = new("--stake") { Description = "coins staked on the --play match", HelpName = "N" };
    public readonly Option<int?> Prize = new("--prize") { Description = "coins the winner of the --play match receives", HelpName = "N" };
    public readonly Option<bool> AutoPlay = new("--autoplay") { Description = "the bot rules play the local seat too" };
    public readonly Option<bool> ExitWhenDone = new("--exit-when-done") { Description = "exit once the --play match has ended" };
    public readonly Option<bool> LeaveWhenDone = new("--leave-when-done") { Description = "leave the results for the menu once the --play match has ended" };
    public readonly Option<string> Open = new("--open") { Description = "open this screen once the menu is up", HelpName = "NAME" };
    public readonly Option<string> Msaa = new("--msaa") { Description = "anti-aliasing by multisampling for this run", HelpName = "on|off" };
    public RootCommand Root { get; }

    public DesktopCommandLine()
    {
        Root = new RootCommand("Zumbora, a Ludo game")
        {
            DataDir, Server, Seed, Screenshot, After, Headless, Verbose, Play, Players, Mode, Colour, Stake, Prize, AutoPlay, ExitWhenDone, LeaveWhenDone, Open, Msaa, Create, Join,
        };
        // a value that looks like an option is a forgotten value ("--data-dir --headless"), not a folder named "--headless"
        foreach (var option in Root.Options)
            if (option.Arity.MaximumNumberOfValues > 0 && option.ValueType != typeof(bool))
            {
                var name = option.Name;
                option.Validators.Add(r =>
                {
                    foreach (var t in r.Tokens)
                        if (t.Value.StartsWith("--", StringComparison.Ordinal)) { r.AddError($"{name} needs a value, not '{t.Value}'"); return; }
                });
            }
        Join.Validators.Add(r =>
        {
            var v = r.GetValueOrDefault<string>() ?? "";
            if (!OnlineManager.IsPrivateRoomName(OnlineManager.NormalizeCode(v))) r.AddError($"--join needs a room code such as K7QF2MZP, not '{v}'");
        });
        Open.Validators.Add(r =>
        {
            var v = r.GetValueOrDefault<string>();
            if (!Zumbora.ScreenDirectory.Contains(v)) r.AddError($"--open knows no screen '{v}'; it knows {string.Join(", ", Zumbora.ScreenDirectory.Names)}");
        });
        Msaa.Validators.Add(r =>
        {
            var v = r.GetValueOrDefault<string>();
            if (v is not ("on" or "off")) r.AddError($"--msaa must be on or off, not '{v}'");
        });
        Play.Validators.Add(r =>
        {
            var v = r.GetValueOrDefault<string>();
            if (v is not ("computer" or "local" or "online" or "private")) r.AddError($"--play must be computer, local, online or private, not '{v}'");
        });
        Players.Validators.Add(r =>
        {
            if (r.GetValueOrDefault<int?>() is not (2 or 4)) r.AddError("--players must be 2 or 4");
        });
        Mode.Validators.Add(r =>
        {
            var v = r.GetValueOrDefault<string>();
            if (!Enum.TryParse<Zumbora.MyGameMode>(v, ignoreCase: true, out var m) || !Enum.IsDefined(m) || int.TryParse(v, out _))
                r.AddError($"--mode must be Classic, Master or Quick, not '{v}'");
        });
        Colour.Validators.Add(r =>
        {
            if (r.GetValueOrDefault<int?>() is not (>= 0 and <= 3)) r.AddError("--color must be 0, 1, 2 or 3");
        });
        Stake.Validators.Add(r =>
        {
            if (r.GetValueOrDefault<int?>() is not (>= 0 and <= 100_000_000)) r.AddError("--stake must be a number of coins from 0 to 100000000");
        });
        Prize.Validators.Add(r =>
        {
            if (r.GetValueOrDefault<int?>() is not (>= 0 and <= 100_000_000)) r.AddError("--prize must be a number of coins from 0 to 100000000");
        });
        Seed.CustomParser = r =>
        {
            var token = r.Tokens.Count == 1 ? r.Tokens[0].Value : "";
            if (int.TryParse(token, System.Globalization.NumberStyles.Integer, System.Globalization.CultureInfo.InvariantCulture, out var n)) return n;
            r.AddError($"--seed must be a whole number, not '{token}'");
            return null;
        };
        After.CustomParser = r =>
        {
            var token = r.Tokens.Count == 1 ? r.Tokens[0].Value : "";
            if (double.TryParse(token, System.Globalization.NumberStyles.Float, System.Globalization.CultureInfo.InvariantCulture, out var d)) return d;
            r.AddError($"--after must be a number of seconds, not '{token}'");
            return null;
        };
        Server.Validators.Add(r =>
        {
            if (ServersOf(r.GetValueOrDefault<string>()) is { Bad: { } bad }) r.AddError($"--server must be http:// or https:// addresses, not '{bad}'");
        });
        After.Validators.Add(r =>
        {
            double? v;
            try { v = r.GetValueOrDefault<double?>(); }
            catch (InvalidOperationException) { return; } // not a number: the parser reports that already
            if (v is not double d || double.IsNaN(d) || d < 0 || d > 86400) r.AddError("--after must be a number of seconds from 0 to 86400");
        });
        DataDir.Validators.Add(r =>
        {
            var v = r.GetValueOrDefault<string>();
            if (string.IsNullOrWhiteSpace(v) || v.IndexOfAny(Path.GetInvalidPathChars()) >= 0) r.AddError("--data-dir must name a folder");
        });
        Screenshot.Validators.Add(r =>
        {
            var v = r.GetValueOrDefault<string>();
            if (string.IsNullOrWhiteSpace(v) || v.IndexOfAny(Path.GetInvalidPathChars()) >= 0 || Directory.Exists(v))
                r.AddError("--screenshot must name a file");
        });
        Root.Validators.Add(r =>
        {
            bool play = r.GetResult(Play) != null;
            foreach (var (name, given) in new[] { ("--players", r.GetResult(Players) != null), ("--mode", r.GetResult(Mode) != null),
                ("--color", r.GetResult(Colour) != null), ("--stake", r.GetResult(Stake) != null), ("--prize", r.GetResult(Prize) != null),
                ("--autoplay", r.GetResult(AutoPlay) is { Implicit: false }), ("--exit-when-done", r.GetResult(ExitWhenDone) is { Implicit: false }),
                ("--leave-when-done", r.GetResult(LeaveWhenDone) is { Implicit: false }) })
                if (given && !play) { r.AddError($"{name} needs --play"); return; }
            if (r.GetResult(Open) != null && play) { r.AddError("--open opens a screen of the menu; drop --play"); return; }
            bool isPrivate = play && r.GetValue(Play) == "private";
            bool create = r.GetResult(Create) is { Implicit: false } && r.GetValue(Create), join = r.GetResult(Join) != null;
            if ((create || join) && !isPrivate) { r.AddError((create ? "--create" : "--join") + " needs --play private"); return; }
            if (isPrivate && create == join) { r.AddError("--play private needs either --create or --join CODE"); return; }
            if (r.GetResult(Headless) is { Implicit: false } && r.GetValue(Headless) && r.GetResult(Screenshot) != null)
                r.AddError("--screenshot needs a window; drop --headless");
        });
    }

    /// <summary>The addresses of a comma-separated list, or the first entry that is not an http or https address.</summary>
    public static (Uri[] Servers, string? Bad) ServersOf(string? list)
    {
        var entries = (list ?? "").Split(',', StringSplitOptions.TrimEntries);
        var servers = new List<Uri>();
        foreach (var entry in entries)
        {
            if (!Uri.TryCreate(entry, UriKind.Absolute, out var u) || (u.Scheme != Uri.UriSchemeHttp && u.Scheme != Uri.UriSchemeHttps))
                return ([], entry);
            servers.Add(u);
        }
        return (servers.ToArray(), null);
    }

    /// <summary>
    /// Parses the arguments. Returns the options to run with, or an exit code: 0 after --help or --version,
    /// 2 after one line on stderr for a bad argument (or a bad $ZUMBORA_SERVER).
    /// </summary>
    public (DesktopOptions? options, int exitCode) Parse(string[] args, TextWriter? stdout = null, TextWriter? stderr = null)
    {
        stderr ??= Console.Error;
        var result = Root.Parse(args);
        if (result.Errors.Count > 0)
        {
            var first = result.Errors[0].Message.ReplaceLineEndings(" ").Trim();
            stderr.WriteLine($"zumbora: {first} (try --help)");
            return (null, UsageError);
        }
        if (result.Action != null)
        {
            // --help and --version print and end
            var config = new InvocationConfiguration { Output = stdout ?? Console.Out, Error = stderr };
            return (null, result.Invoke(config));
        }
        var options = Bind(result);
        if (options.Servers.Count == 0 && Environment.GetEnvironmentVariable(DesktopOptions.ServerVariable) is { Length: > 0 } setting)
        {
            var (servers, bad) = ServersOf(setting);
            if (bad != null)
            {
                stderr.WriteLine($"zumbora: {DesktopOptions.ServerVariable} must be http:// or https:// addresses, not '{bad}'");
                return (null, UsageError);
            }
            options = options with { Servers = servers };
        }
        return (options, 0);
    }

    private DesktopOptions Bind(ParseResult r)
    {
        var screenshot = r.GetValue(Screenshot);
        var after = r.GetValue(After);
        if (screenshot != null && after == null) after = DesktopOptions.DefaultScreenshotDelay;
        var dataDir = r.GetValue(DataDir);
        var server = r.GetValue(Server);
        return new DesktopOptions
        {
            DataDir = string.IsNullOrWhiteSpace(dataDir) ? DesktopOptions.DefaultDataDir : Path.GetFullPath(dataDir),
            Servers = server == null ? [] : ServersOf(server).Servers,
            Seed = r.GetValue(Seed),
            Screenshot = screenshot == null ? null : Path.GetFullPath(screenshot),
            After = after,
            Headless = r.GetValue(Headless),
            Verbose = r.GetValue(Verbose),
            Play = r.GetValue(Play),
            Players = r.GetValue(Players) ?? 2,
            Mode = r.GetValue(Mode) is { } mode ? Enum.Parse<Zumbora.MyGameMode>(mode, ignoreCase: true) : Zumbora.MyGameMode.Classic,
            Color = r.GetValue(Colour) ?? 0,
            Stake = r.GetValue(Stake),
            Prize = r.GetValue(Prize),
            AutoPlay = r.GetValue(AutoPlay),
            ExitWhenDone = r.GetValue(ExitWhenDone),
            LeaveWhenDone = r.GetValue(LeaveWhenDone),
            Open = r.GetValue(Open),
            Msaa = r.GetValue(Msaa) switch { "on" => true, "off" => false, _ => null },
            Create = r.GetValue(Create),
            Join = r.GetValue(Join),
        };
    }
}

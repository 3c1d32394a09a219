using System.Buffers.Binary;
using System.Diagnostics;
using System.IO.Compression;
using System.Text.Json;
using System.Text.RegularExpressions;

namespace Zumbora.Engine.Tests;

/// <summary>
/// Makes every package once with build/package.sh. It takes minutes, so it runs only where ZUMBORA_TEST_PACKAGES=1
/// (CI sets it); elsewhere the package tests skip, saying so.
/// </summary>
public sealed class PackageFixture : IAsyncLifetime
{
    public const string Switch = "ZUMBORA_TEST_PACKAGES";
    public static bool Wanted => Environment.GetEnvironmentVariable(Switch) == "1";

    private readonly TempDir artifacts = new();
    public string? BuildFailure { get; private set; }

    public static string RepositoryRoot
    {
        get
        {
            for (var d = new DirectoryInfo(AppContext.BaseDirectory); d != null; d = d.Parent)
                if (File.Exists(Path.Combine(d.FullName, "Zumbora.slnx"))) return d.FullName;
            throw new InvalidOperationException("the repository root (Zumbora.slnx) is not above " + AppContext.BaseDirectory);
        }
    }

    public async ValueTask InitializeAsync()
    {
        if (!Wanted) return;
        var psi = new ProcessStartInfo("bash") { WorkingDirectory = RepositoryRoot, RedirectStandardOutput = true, RedirectStandardError = true };
        psi.ArgumentList.Add("build/package.sh");
        psi.Environment["ZUMBORA_ARTIFACTS"] = artifacts.Path;
        // the test host's build settings are not the package build's
        foreach (var key in psi.Environment.Keys.Where(k => k.StartsWith("MSBuild", StringComparison.OrdinalIgnoreCase) || k == "DOTNET_HOST_PATH").ToList())
            psi.Environment.Remove(key);
        using var p = Process.Start(psi)!;
        var output = p.StandardOutput.ReadToEndAsync();
        var errors = p.StandardError.ReadToEndAsync();
        using var cts = new CancellationTokenSource(TimeSpan.FromMinutes(25));
        try { await p.WaitForExitAsync(cts.Token); }
        catch (OperationCanceledException) { p.Kill(entireProcessTree: true); BuildFailure = "package.sh took longer than 25 minutes"; return; }
        if (p.ExitCode != 0) BuildFailure = $"package.sh failed ({p.ExitCode}): {await output} {await errors}";
    }

    public ValueTask DisposeAsync()
    {
        artifacts.Dispose();
        return ValueTask.CompletedTask;
    }

    /// <summary>The archive made for a target, after checking that the build ran and made it.</summary>
    public string Archive(string target)
    {
        if (!Wanted) Assert.Skip($"the packages are built and started only where {Switch}=1 (CI sets it): it takes minutes");
        Assert.Null(BuildFailure);
        var name = target == "server" ? @"^zumbora-server-[0-9.]+-linux-x64\.tar\.gz$" : @"^zumbora-[0-9.]+-" + Regex.Escape(target) + @"\.(zip|tar\.gz)$";
        var found = Directory.GetFiles(artifacts.Path).Where(f => Regex.IsMatch(Path.GetFileName(f), name)).ToList();
        var archive = Assert.Single(found);
        // the checksum beside it is the one an operator records for the update check
        var sum = File.ReadAllText(archive + ".sha256").Split(' ')[0];
        using (var s = File.OpenRead(archive)) Assert.Equal(Convert.ToHexStringLower(System.Security.Cryptography.SHA256.HashData(s)), sum);
        return archive;
    }
}

public sealed class PackageTests(PackageFixture packages) : IClassFixture<PackageFixture>
{
    private static readonly TimeSpan Slow = TimeSpan.FromMinutes(4);

    [Theory]
    [InlineData("win-x64")]
    [InlineData("linux-x64")]
    [InlineData("osx-arm64")]
    [InlineData("osx-x64")]
    public void A_game_package_holds_its_executable_and_every_native_library_it_loads_built_for_its_platform(string rid)
    {
        var files = Contents(packages.Archive(rid));
        var top = files.Keys.Select(k => k.Split('/')[0]).Distinct().Single();
        Assert.Matches(@"^zumbora-\d+\.\d+\.\d+-" + Regex.Escape(rid) + "$", top);
        Assert.Contains(top + "/README.txt", files.Keys);
        Assert.Contains(top + "/FONT-LICENSE.txt", files.Keys);
        var app = rid.StartsWith("osx", StringComparison.Ordinal) ? top + "/Zumbora.app/Contents/MacOS/" : top + "/";
        if (rid.StartsWith("osx", StringComparison.Ordinal))
        {
            var plist = System.Text.Encoding.UTF8.GetString(files[top + "/Zumbora.app/Contents/Info.plist"].Bytes);
            Assert.Contains("<key>CFBundleExecutable</key><string>Zumbora.Desktop</string>", plist);
            Assert.Contains("NSMicrophoneUsageDescription", plist);
        }
        var exe = app + (rid == "win-x64" ? "Zumbora.Desktop.exe" : "Zumbora.Desktop");
        Assert.True(files.ContainsKey(exe), $"{exe} is missing");
        if (rid != "win-x64") Assert.True(files[exe].Executable, $"{exe} is not executable");
        Assert.Contains(app + "assets/fonts/DejaVuSans.ttf", files.Keys);
        Assert.Contains(app + "assets/fonts/DejaVuSans-Bold.ttf", files.Keys);

        // every native library the runtime's dependency file names for this platform (the runtime's own, Raylib,
        // SQLite, SDL) is there, and is machine code for this platform
        using var deps = JsonDocument.Parse(files[app + "Zumbora.Desktop.deps.json"].Bytes);
        var target = deps.RootElement.GetProperty("targets").EnumerateObject().Single(t => t.Name.EndsWith("/" + rid, StringComparison.Ordinal));
        var natives = target.Value.EnumerateObject()
            .SelectMany(p => p.Value.TryGetProperty("native", out var n) ? n.EnumerateObject().Select(f => Path.GetFileName(f.Name)) : [])
            .Distinct().ToList();
        var ours = rid switch
        {
            "win-x64" => new[] { "raylib.dll", "e_sqlite3.dll", "SDL3.dll", "coreclr.dll" },
            "linux-x64" => ["libraylib.so", "libe_sqlite3.so", "libSDL3.so", "libcoreclr.so"],
            _ => ["libraylib.dylib", "libe_sqlite3.dylib", "libSDL3.dylib", "libcoreclr.dylib"],
        };
        Assert.All(ours, n => Assert.Contains(n, natives));
        foreach (var n in natives.Append(Path.GetFileName(exe)))
        {
            Assert.True(files.TryGetValue(app + n, out var file), $"{n} is named by the dependency file but not in the package");
            Assert.True(IsCodeFor(rid, file.Bytes), $"{n} is not machine code for {rid}");
        }
    }

    [Fact]
    public void The_linux_package_starts_from_a_fresh_folder_without_the_sdk_and_draws_the_menu()
    {
        var archive = packages.Archive("linux-x64");
        DisplayGate.Require();
        using var tmp = new TempDir();
        var game = Unpack(archive, tmp["unpacked"]);
        var shot = tmp["menu.png"];
        // the window opens at the display's corner, where another test's window would cover it
        using var alone = DisplayLock.Take();
        var r = RunBare(Path.Combine(game, "Zumbora.Desktop"), tmp, ["--data-dir", tmp["data"], "--screenshot", shot, "--after", "10"]);
        Assert.True(r.ExitCode == 0, $"exit {r.ExitCode}: {r.Stdout} {r.Stderr}");
        var log = File.ReadAllText(Path.Combine(tmp["data"], "logs", "zumbora.log"));
        Assert.Contains("scene loaded: MenuScene", log);
        Assert.DoesNotContain("not found under assets/fonts", log);
        // a drawn menu, not a blank or a one-colour window
        var image = StbImageSharp.ImageResult.FromMemory(File.ReadAllBytes(shot), StbImageSharp.ColorComponents.RedGreenBlue);
        var colours = new HashSet<int>();
        for (int i = 0; i + 2 < image.Data.Length; i += 3 * 97) colours.Add(image.Data[i] << 16 | image.Data[i + 1] << 8 | image.Data[i + 2]);
        Assert.True(colours.Count > 40, $"the screenshot has {colours.Count} colours");
    }

    [Fact]
    public void The_linux_package_plays_a_match_against_the_computer_to_its_end()
    {
        var archive = packages.Archive("linux-x64");
        using var tmp = new TempDir();
        var game = Unpack(archive, tmp["unpacked"]);
        var r = RunBare(Path.Combine(game, "Zumbora.Desktop"), tmp,
            ["--data-dir", tmp["data"], "--play", "computer", "--autoplay", "--exit-when-done", "--headless", "--seed", "5"]);
        Assert.True(r.ExitCode == 0, $"exit {r.ExitCode}: {r.Stdout} {r.Stderr}");
        Assert.Matches(new Regex(@"^match: place=\d coins=\d+$", RegexOptions.Multiline), r.Stdout);
    }

    [Fact]
    public void The_services_package_starts_answers_its_health_check_and_stops_on_sigterm()
    {
        var archive = packages.Archive("server");
        using var tmp = new TempDir();
        var server = Unpack(archive, tmp["unpacked"]);
        Assert.True(File.Exists(Path.Combine(server, "OPERATING.md")));
        Assert.Contains("Restart=on-failure", File.ReadAllText(Path.Combine(server, "zumbora-server.service")));
        using var p = Process.Start(Bare(Path.Combine(server, "Zumbora.Server"), tmp, ["--urls", "http://127.0.0.1:0", "--data-dir", tmp["data"]]))!;
        var stderr = p.StandardError.ReadToEndAsync();
        try
        {
            string? address = null;
            var deadline = DateTime.UtcNow + Slow;
            while (address == null && DateTime.UtcNow < deadline && p.StandardOutput.ReadLine() is { } line)
                if (Regex.Match(line, @"Now listening on: (http://\S+)") is { Success: true } m) address = m.Groups[1].Value;
            Assert.True(address != null, "the services never said where they listen: " + (p.HasExited ? stderr.Result : ""));
            _ = p.StandardOutput.ReadToEndAsync();
            using var http = new HttpClient { Timeout = TimeSpan.FromSeconds(30) };
            Assert.Contains("\"ok\"", http.GetStringAsync(address + "/health").Result);
            Assert.Contains("\"realtime\"", http.GetStringAsync(address + "/health/load").Result);
            using (var kill = Process.Start("kill", ["-TERM", p.Id.ToString(System.Globalization.CultureInfo.InvariantCulture)])) kill.WaitForExit();
            Assert.True(p.WaitForExit(TimeSpan.FromSeconds(60)), "the services did not stop on SIGTERM");
            Assert.Equal(0, p.ExitCode);
        }
        finally
        {
            if (!p.HasExited) p.Kill(entireProcessTree: true);
        }
    }

    private sealed record Entry(byte[] Bytes, bool Executable);

    /// <summary>Every file of a .zip or .tar.gz, by its path inside.</summary>
    private static Dictionary<string, Entry> Contents(string archive)
    {
        var files = new Dictionary<string, Entry>(StringComparer.Ordinal);
        if (archive.EndsWith(".zip", StringComparison.Ordinal))
        {
            using var zip = ZipFile.OpenRead(archive);
            foreach (var e in zip.Entries.Where(e => !e.FullName.EndsWith('/')))
            {
                using var s = e.Open();
                using var m = new MemoryStream();
                s.CopyTo(m);
                files[e.FullName] = new(m.ToArray(), ((e.ExternalAttributes >> 16) & 0b001_001_001) != 0);
            }
        }
        else
        {
            using var gz = new GZipStream(File.OpenRead(archive), CompressionMode.Decompress);
            using var tar = new System.Formats.Tar.TarReader(gz);
            while (tar.GetNextEntry() is { } e)
            {
                if (e.EntryType is not (System.Formats.Tar.TarEntryType.RegularFile or System.Formats.Tar.TarEntryType.V7RegularFile)) continue;
                using var m = new MemoryStream();
                e.DataStream?.CopyTo(m);
                files[e.Name.TrimStart('.', '/')] = new(m.ToArray(), (e.Mode & (UnixFileMode.UserExecute | UnixFileMode.GroupExecute | UnixFileMode.OtherExecute)) != 0);
            }
        }
        return files;
    }

    /// <summary>Whether a binary is a PE for x64, an ELF for x86-64 or a Mach-O (thin or fat) for the platform's processor.</summary>
    private static bool IsCodeFor(string rid, byte[] b)
    {
        if (b.Length < 64) return false;
        switch (rid)
        {
            case "win-x64":
                if (b[0] != 'M' || b[1] != 'Z') return false;
                var pe = BinaryPrimitives.ReadInt32LittleEndian(b.AsSpan(0x3C));
                return pe > 0 && pe + 6 < b.Length && b.AsSpan(pe, 4).SequenceEqual("PE\0\0"u8) && BinaryPrimitives.ReadUInt16LittleEndian(b.AsSpan(pe + 4)) == 0x8664;
            case "linux-x64":
                return b[0] == 0x7F && b[1] == 'E' && b[2] == 'L' && b[3] == 'F' && BinaryPrimitives.ReadUInt16LittleEndian(b.AsSpan(18)) == 62;
            default:
                var cpu = rid == "osx-arm64" ? 0x0100000C : 0x01000007;
                if (BinaryPrimitives.ReadUInt32LittleEndian(b) == 0xFEEDFACF) return BinaryPrimitives.ReadInt32LittleEndian(b.AsSpan(4)) == cpu;
                if (BinaryPrimitives.ReadUInt32BigEndian(b) != 0xCAFEBABE) return false;
                var count = BinaryPrimitives.ReadInt32BigEndian(b.AsSpan(4));
                for (int i = 0; i < count && 8 + i * 20 + 4 <= b.Length; i++)
                    if (BinaryPrimitives.ReadInt32BigEndian(b.AsSpan(8 + i * 20)) == cpu) return true;
                return false;
        }
    }

    private static string Unpack(string archive, string folder)
    {
        Directory.CreateDirectory(folder);
        using (var tar = Process.Start("tar", ["-xzf", archive, "-C", folder])) tar.WaitForExit();
        return Directory.GetDirectories(folder).Single();
    }

    /// <summary>
    /// A start as on a player's machine: an environment with no .NET variables and a PATH with nothing on it, so
    /// neither the SDK nor a shared runtime can be found.
    /// </summary>
    private static ProcessStartInfo Bare(string program, TempDir tmp, string[] args)
    {
        var psi = new ProcessStartInfo(program) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in args) psi.ArgumentList.Add(a);
        var display = Environment.GetEnvironmentVariable("DISPLAY");
        var xauthority = Environment.GetEnvironmentVariable("XAUTHORITY");
        psi.Environment.Clear();
        Directory.CreateDirectory(tmp["empty-path"]);
        Directory.CreateDirectory(tmp["home"]);
        psi.Environment["PATH"] = tmp["empty-path"];
        psi.Environment["HOME"] = tmp["home"];
        if (display != null) psi.Environment["DISPLAY"] = display;
        if (xauthority != null) psi.Environment["XAUTHORITY"] = xauthority;
        return psi;
    }

    private static DesktopProcess.Result RunBare(string program, TempDir tmp, string[] args)
    {
        using var p = Process.Start(Bare(program, tmp, args))!;
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(Slow))
        {
            p.Kill(entireProcessTree: true);
            throw new TimeoutException($"{program} did not end within {Slow.TotalMinutes} minutes: {stdout.Result} {stderr.Result}");
        }
        return new(p.ExitCode, stdout.Result, stderr.Result);
    }
}

using System.Diagnostics;
using Zumbora.Server.Testing;

namespace Zumbora.Engine.Tests;

/// <summary>
/// Services processes of one cluster, each a program of its own (as an operator runs them), on one fresh PostgreSQL
/// database, with one cluster secret and the operator's bot wait. Killed by their process id, as SIGKILL does.
/// </summary>
internal sealed class SiloProcesses : IAsyncDisposable
{
    private readonly List<Process> processes = [];
    private readonly Func<ValueTask> dropDatabase;

    private SiloProcesses(Func<ValueTask> drop) => dropDatabase = drop;

    /// <summary>http://127.0.0.1:PORT of each silo, in start order.</summary>
    public List<string> Urls { get; } = [];

    public int Pid(int silo) => processes[silo].Id;

    /// <summary>Null where no PostgreSQL runs.</summary>
    public static async Task<SiloProcesses?> StartAsync(string folder, int count, int botWaitSeconds)
    {
        if (TestServer.PostgresConnectionString is not { } pg) return null;
        var (database, drop) = await TestServer.CreateDatabaseAsync(pg);
        var silos = new SiloProcesses(drop);
        var clusterId = "test" + Guid.NewGuid().ToString("N")[..12];
        try
        {
            for (int i = 0; i < count; i++)
            {
                var data = Path.Combine(folder, "silo" + i);
                Directory.CreateDirectory(data);
                await File.WriteAllTextAsync(Path.Combine(data, "backend-seed.json"), "{\"botwait\": " + botWaitSeconds + "}");
                var url = "http://127.0.0.1:" + TestCluster.FreePort();
                var psi = new ProcessStartInfo(Path.Combine(AppContext.BaseDirectory, OperatingSystem.IsWindows() ? "Zumbora.Server.exe" : "Zumbora.Server"))
                {
                    ArgumentList =
                    {
                        "--urls", url, "--data-dir", data, "--Cluster:ClusterId", clusterId,
                        "--Cluster:SiloPort", TestCluster.FreePort().ToString(System.Globalization.CultureInfo.InvariantCulture),
                        "--Cluster:SecretFile", Path.Combine(folder, "cluster-secret.json"),
                        "--" + TestServer.NewAccountLimitKey, "0",
                    },
                    RedirectStandardOutput = true,
                    RedirectStandardError = true,
                    UseShellExecute = false,
                };
                // the connection string carries a password: the environment, not the process list
                psi.Environment["ConnectionStrings__Postgres"] = database;
                psi.Environment["Cluster__PostgreSql"] = database;
                var p = Process.Start(psi)!;
                var log = Path.Combine(folder, "silo" + i + ".log");
                p.OutputDataReceived += (_, e) => { if (e.Data != null) lock (silos) File.AppendAllText(log, e.Data + "\n"); };
                p.ErrorDataReceived += (_, e) => { if (e.Data != null) lock (silos) File.AppendAllText(log, e.Data + "\n"); };
                p.BeginOutputReadLine();
                p.BeginErrorReadLine();
                silos.processes.Add(p);
                silos.Urls.Add(url);
                // the first one makes the cluster's secret that the others read
                await UntilHealthyAsync(p, url, log);
            }
            return silos;
        }
        catch
        {
            await silos.DisposeAsync();
            throw;
        }
    }

    private static async Task UntilHealthyAsync(Process p, string url, string log)
    {
        using var http = new HttpClient { Timeout = TimeSpan.FromSeconds(2) };
        var until = DateTime.UtcNow + TimeSpan.FromSeconds(90);
        while (DateTime.UtcNow < until && !p.HasExited)
        {
            try
            {
                if ((await http.GetAsync(url + "/health")).IsSuccessStatusCode) return;
            }
            catch (Exception e) when (e is HttpRequestException or TaskCanceledException) { }
            await Task.Delay(250);
        }
        throw new InvalidOperationException($"the silo at {url} did not come up; its log: " + (File.Exists(log) ? File.ReadAllText(log) : ""));
    }

    /// <summary>Ends the silo at once: no goodbye reaches the cluster or its clients.</summary>
    public void Kill(int silo)
    {
        try { processes[silo].Kill(); } catch (InvalidOperationException) { }
        processes[silo].WaitForExit();
    }

    public async ValueTask DisposeAsync()
    {
        foreach (var p in processes)
        {
            try { if (!p.HasExited) p.Kill(); } catch (InvalidOperationException) { }
            p.WaitForExit();
            p.Dispose();
        }
        await dropDatabase();
    }
}

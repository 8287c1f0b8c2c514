using System.Net.Http.Json;
using EntryTeam.Net;

namespace EntryTeam.Server;

/// <summary>
/// The orchestrator's local game-server SDK, through its REST gateway on localhost. Present only when the
/// environment says the server runs under one (AGONES_SDK_HTTP_PORT); a plain machine never builds this.
/// </summary>
public sealed class AgonesSdk : IDisposable
{
    public const string PortVariable = "AGONES_SDK_HTTP_PORT";

    private readonly HttpClient http;

    public AgonesSdk(int port) =>
        http = new HttpClient { BaseAddress = new Uri($"http://127.0.0.1:{port}/"), Timeout = TimeSpan.FromSeconds(3) };

    /// <summary>The SDK named by the environment, or null when the server does not run under the orchestrator.</summary>
    /// <exception cref="ConfigException">The variable is set but is not a port.</exception>
    public static AgonesSdk? FromEnvironment(Func<string, string?> env)
    {
        string? text = env(PortVariable);
        if (string.IsNullOrEmpty(text)) return null;
        if (!int.TryParse(text, out int port) || port is < 1 or > 65535) throw new ConfigException($"{PortVariable} is '{text}', not a port");
        return new AgonesSdk(port);
    }

    public Task Ready(CancellationToken c) => Post("ready", c);
    public Task Health(CancellationToken c) => Post("health", c);
    /// <summary>Marks the server in use, so scaling down or a new fleet version never takes it from its players.</summary>
    public Task Allocate(CancellationToken c) => Post("allocate", c);
    public Task Shutdown(CancellationToken c) => Post("shutdown", c);

    public async Task SetLabel(string key, string value, CancellationToken c) =>
        (await http.PutAsJsonAsync("metadata/label", new { key, value }, c)).EnsureSuccessStatusCode();

    private async Task Post(string path, CancellationToken c) =>
        (await http.PostAsync(path, new StringContent("{}", System.Text.Encoding.UTF8, "application/json"), c)).EnsureSuccessStatusCode();

    public void Dispose() => http.Dispose();
}

/// <summary>
/// A server as one member of an orchestrated fleet: it says it is ready, pings health while its pass comes
/// round (a stalled server stops pinging and is replaced), marks itself in use with its first room, keeps
/// its room count on a label, and asks to be shut down (and replaced by a fresh one) once its last room has
/// stayed empty for a while. Runs on a thread of its own; the SDK being away costs a log line, never the server.
/// </summary>
public sealed class FleetMember : IDisposable
{
    public const string RoomsLabel = "rooms";

    private readonly AgonesSdk sdk;
    private readonly ServerStats stats;
    private readonly PassWatch watch;
    private readonly TimeSpan emptyGrace;
    private readonly TimeSpan period;
    private readonly RateLimitedLog log;
    private readonly Action shutdown;
    private readonly CancellationTokenSource stop = new();
    private readonly Task loop;

    /// <param name="shutdown">Stops this process once the orchestrator has been told.</param>
    public FleetMember(AgonesSdk sdk, ServerStats stats, PassWatch watch, int emptyShutdownSeconds, Action<string> output, Action shutdown, TimeSpan? period = null)
    {
        this.sdk = sdk;
        this.stats = stats;
        this.watch = watch;
        this.shutdown = shutdown;
        emptyGrace = TimeSpan.FromSeconds(emptyShutdownSeconds);
        this.period = period ?? TimeSpan.FromSeconds(2);
        log = new RateLimitedLog("fleet", 2, TimeSpan.FromSeconds(60)) { Output = output };
        loop = Task.Run(Run);
    }

    private async Task Run()
    {
        var c = stop.Token;
        // The SDK's sidecar may start after us: keep asking until it answers.
        while (!c.IsCancellationRequested && !await Try("ready", () => sdk.Ready(c))) await Wait();
        if (c.IsCancellationRequested) return;
        log.Write("ready: the orchestrator may send players");
        bool allocated = false;
        int labelled = -1;
        DateTime? emptySince = null;
        while (!c.IsCancellationRequested)
        {
            if (watch.Healthy) await Try("health", () => sdk.Health(c));
            int rooms = stats.Rooms;
            if (rooms != labelled && await Try("label", () => sdk.SetLabel(RoomsLabel, rooms.ToString(System.Globalization.CultureInfo.InvariantCulture), c))) labelled = rooms;
            if (rooms > 0 && !allocated && await Try("allocate", () => sdk.Allocate(c))) allocated = true;
            if (rooms > 0 || stats.RoomsCreated == 0) emptySince = null;
            else if ((emptySince ??= DateTime.UtcNow) + emptyGrace <= DateTime.UtcNow)
            {
                log.Write($"the last room emptied {emptyGrace.TotalSeconds:0} s ago: asking the orchestrator for a fresh server");
                if (await Try("shutdown", () => sdk.Shutdown(c))) { shutdown(); return; }
            }
            await Wait();
        }
    }

    private async Task Wait()
    {
        try { await Task.Delay(period, stop.Token); } catch (OperationCanceledException) { }
    }

    private async Task<bool> Try(string what, Func<Task> call)
    {
        try { await call(); return true; }
        catch (Exception e) when (e is HttpRequestException or TaskCanceledException or InvalidOperationException)
        {
            if (!stop.IsCancellationRequested) log.Write("sdk " + what, $"the orchestrator's SDK did not take '{what}': {e.Message}");
            return false;
        }
    }

    public void Dispose()
    {
        stop.Cancel();
        try { loop.Wait(TimeSpan.FromSeconds(5)); } catch (AggregateException) { }
        sdk.Dispose();
    }
}

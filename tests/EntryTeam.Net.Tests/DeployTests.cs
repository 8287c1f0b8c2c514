/*
 * Compares the deployment files with the server's own configuration, so that a port, path or time
 * limit changed on one side alone fails a test. FleetConfig loads the settings file together with
 * the fleet's arguments, as the container would, and gives the expected values. The manifests are
 * read as untyped YAML and reached by dotted paths through At and Text, and the Dockerfile is read
 * as plain lines.
 */
using EntryTeam.Server;
using YamlDotNet.Serialization;

namespace EntryTeam.Net.Tests;

/// <summary>
/// The container image and fleet manifests in deploy/ are not built or applied here; what can drift from the
/// server is checked: they parse, and their ports, probes and settings file are the server's.
/// </summary>
public class DeployTests
{
    private static readonly string Deploy = Path.Combine(RepoRoot(), "deploy");

    /// <summary>
    /// Walks up from the test's output folder until it finds the solution file, so the tests do not
    /// depend on the current directory.
    /// </summary>
    private static string RepoRoot()
    {
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d != null; d = d.Parent)
            if (File.Exists(Path.Combine(d.FullName, "EntryTeam.slnx"))) return d.FullName;
        throw new DirectoryNotFoundException("the repository root (EntryTeam.slnx) is not above the test's folder");
    }

    /// <summary>
    /// Deserialized without a type, maps become dictionaries, lists become List&lt;object&gt; and
    /// plain scalars stay strings, which is why ports and flags are compared as text below.
    /// </summary>
    private static Dictionary<object, object> Yaml(string file) =>
        (Dictionary<object, object>)new DeserializerBuilder().Build().Deserialize<object>(File.ReadAllText(Path.Combine(Deploy, file)))!;

    /// <summary>
    /// Follows one step per dot: a number indexes a list and other text is a map key, so
    /// "spec.ports.0" is the first entry of ports. A key that itself contains a dot cannot be
    /// reached this way. A missing key throws with the whole path in the message.
    /// </summary>
    private static object At(object node, string path)
    {
        foreach (var step in path.Split('.'))
            node = int.TryParse(step, out int i) ? ((List<object>)node)[i]
                : ((Dictionary<object, object>)node).TryGetValue(step, out var next) ? next
                : throw new KeyNotFoundException($"{path}: no '{step}'");
        return node;
    }

    private static string Text(object node, string path) => (string)At(node, path);

    /// <summary>The settings the image runs with: its settings file, then the fleet's arguments over it.</summary>
    private static ServerConfig FleetConfig(Dictionary<object, object> fleet)
    {
        var container = At(fleet, "spec.template.spec.template.spec.containers.0");
        // A container without args is valid and runs on the settings file alone.
        var args = ((Dictionary<object, object>)container).TryGetValue("args", out var a) ? ((List<object>)a).Cast<string>() : [];
        return ServerConfig.FromArgs(["--config", Path.Combine(Deploy, "server.json"), .. args]);
    }

    [Fact]
    public void The_fleet_exposes_the_servers_ports_and_probes_its_health_endpoint_within_the_stall_it_reports()
    {
        var fleet = Yaml("agones/fleet.yaml");
        var config = FleetConfig(fleet);
        Assert.Empty(config.Problems());
        Assert.Equal(("agones.dev/v1", "Fleet"), (Text(fleet, "apiVersion"), Text(fleet, "kind")));

        var players = At(fleet, "spec.template.spec.ports.0");
        Assert.Equal((config.Port.ToString(), "UDP"), (Text(players, "containerPort"), Text(players, "protocol")));

        var container = At(fleet, "spec.template.spec.template.spec.containers.0");
        // Port 0 could match a manifest that also says 0, so it is ruled out before the probe is
        // compared.
        Assert.True(config.MetricsPort > 0, "the fleet's servers serve no metrics");
        Assert.Equal((ServerMetrics.HealthPath, config.MetricsPort.ToString()), (Text(container, "livenessProbe.httpGet.path"), Text(container, "livenessProbe.httpGet.port")));
        // The entry for the metrics port must write out its protocol: a missing key throws here,
        // although Kubernetes itself would take TCP as the default.
        Assert.Contains(((List<object>)At(container, "ports")).Cast<Dictionary<object, object>>(), p => (string)p["containerPort"] == config.MetricsPort.ToString() && (string)p["protocol"] == "TCP");
        // The annotation names contain dots, so the map is fetched whole and indexed directly.
        var scrape = (Dictionary<object, object>)At(fleet, "spec.template.spec.template.metadata.annotations");
        Assert.Equal((config.MetricsPort.ToString(), ServerMetrics.MetricsPath), (scrape["prometheus.io/port"], scrape["prometheus.io/path"]));

        // Neither the orchestrator's health nor the probe may give up on a server before its own check would.
        int Seconds(string path) => int.Parse(Text(fleet, path));
        // Period times threshold is the time until the orchestrator gives up: 5 seconds and 3
        // failures would make 15, which has to be longer than the stall limit, not equal to it.
        Assert.True(Seconds("spec.template.spec.health.periodSeconds") * Seconds("spec.template.spec.health.failureThreshold") > config.StallSeconds);
        Assert.True(Seconds("spec.template.spec.template.spec.containers.0.livenessProbe.periodSeconds") * Seconds("spec.template.spec.template.spec.containers.0.livenessProbe.failureThreshold") > config.StallSeconds);
        Assert.Equal("true", Text(fleet, "spec.template.spec.template.spec.securityContext.runAsNonRoot"));

        var scaler = Yaml("agones/fleetautoscaler.yaml");
        // The autoscaler finds its fleet by name, so renaming the fleet means changing both
        // manifests.
        Assert.Equal(("FleetAutoscaler", Text(fleet, "metadata.name"), "Buffer"), (Text(scaler, "kind"), Text(scaler, "spec.fleetName"), Text(scaler, "spec.policy.type")));
        Assert.True(int.Parse(Text(scaler, "spec.policy.buffer.maxReplicas")) >= int.Parse(Text(scaler, "spec.policy.buffer.minReplicas")));
    }

    [Fact]
    public void The_image_runs_the_server_as_a_user_on_the_runtime_image_with_the_settings_file_and_its_ports()
    {
        // Blank lines and comments are dropped, but lines continued with a backslash are not
        // joined, so an instruction checked here has to stand on one line.
        var lines = File.ReadAllLines(Path.Combine(Deploy, "Dockerfile")).Select(l => l.Trim()).Where(l => l.Length > 0 && l[0] != '#').ToList();
        string[] Words(string instruction) => lines.Where(l => l.StartsWith(instruction + " ", StringComparison.Ordinal)).Select(l => l[(instruction.Length + 1)..]).ToArray();
        var config = FleetConfig(Yaml("agones/fleet.yaml"));

        var stages = Words("FROM");
        // The last FROM starts the image that is shipped. The text must match exactly, so a stage
        // name after the tag would fail too.
        Assert.Equal("mcr.microsoft.com/dotnet/runtime:10.0", stages[^1]); // the runtime the projects target, nothing more
        int final = lines.FindLastIndex(l => l.StartsWith("FROM ", StringComparison.Ordinal));
        // Only a USER in the final stage applies to the shipped image, and a later one replaces an
        // earlier one.
        var user = lines.Skip(final).Where(l => l.StartsWith("USER ", StringComparison.Ordinal)).Select(l => l[5..]).LastOrDefault();
        Assert.NotNull(user);
        Assert.DoesNotContain(user, new[] { "root", "0" });
        // The image and the pod must agree on the user, since runAsUser overrides the one set in
        // the image.
        Assert.Equal(Text(Yaml("agones/fleet.yaml"), "spec.template.spec.template.spec.securityContext.runAsUser"), user);

        // One EXPOSE may list several ports, so each line is split at its spaces.
        var exposed = Words("EXPOSE").SelectMany(e => e.Split(' ')).ToHashSet();
        Assert.Contains($"{config.Port}/udp", exposed);
        Assert.Contains($"{config.MetricsPort}/tcp", exposed);

        // Requires a single ENTRYPOINT in its JSON array form; the shell form would fail to parse.
        var entry = System.Text.Json.JsonSerializer.Deserialize<string[]>(Words("ENTRYPOINT").Single())!;
        Assert.Equal(["dotnet", "EntryTeam.Server.dll", "--config"], entry[..3]);
        // The path given to --config must be where a COPY puts the settings file, or the container
        // would start without it.
        Assert.Contains($"deploy/server.json {entry[3]}", Words("COPY"));
    }
}

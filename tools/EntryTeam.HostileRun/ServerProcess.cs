/*
 * Launches the dedicated server as a child process, learns its port from its output, and lets the
 * caller read its log and memory until it is stopped. The constructor blocks until Take, running
 * on the output callbacks, recognises the listening line and sets Port. Both output streams feed
 * one list guarded by a lock.
 */
using System.Diagnostics;
using System.Runtime.InteropServices;
using System.Text.RegularExpressions;

namespace EntryTeam.HostileRun;

/// <summary>The dedicated server in a process of its own, so its memory is its own and can be read from outside.</summary>
public sealed partial class ServerProcess : IDisposable
{
    private readonly Process process;
    private readonly List<string> lines = new();
    /// <summary>
    /// Zero means that the listening line has not been seen yet; the constructor waits on exactly
    /// that.
    /// </summary>
    public int Port { get; private set; }

    public ServerProcess(string gameVersion, params string[] settings)
    {
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        psi.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "EntryTeam.Server.dll"));
        // Port 0 lets the server pick a free port, which is why it must be read back from the log.
        foreach (var a in new[] { "--port", "0", "--region", "hostile", "--version", gameVersion, "--report-peaks" }.Concat(settings)) psi.ArgumentList.Add(a);
        process = Process.Start(psi) ?? throw new InvalidOperationException("cannot start the server");
        process.OutputDataReceived += (_, e) => Take(e.Data);
        process.ErrorDataReceived += (_, e) => Take(e.Data);
        // Both streams must be drained, or the child could block on a full pipe.
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        var clock = Stopwatch.StartNew();
        while (Port == 0)
        {
            if (process.HasExited || clock.Elapsed.TotalSeconds > 20) throw new InvalidOperationException("the server did not start: " + string.Join(" / ", Lines));
            Thread.Sleep(20);
        }
    }

    /// <summary>
    /// A null line marks the end of a stream. Only the first listening line sets Port.
    /// </summary>
    private void Take(string? line)
    {
        if (line == null) return;
        lock (lines) lines.Add(line);
        if (Port == 0 && ListeningOn().Match(line) is { Success: true } m) Port = int.Parse(m.Groups[1].Value);
    }

    [GeneratedRegex(@"listening on UDP port (\d+)")]
    private static partial Regex ListeningOn();

    public string[] Lines { get { lock (lines) return lines.ToArray(); } }

    /// <summary>Resident memory of the server process.</summary>
    public long ResidentBytes()
    {
        // Reads Linux's /proc, which gives the figure in kB: "VmRSS: 20480 kB" yields 20480 * 1024
        // = 20971520 bytes. Without such a line the result is 0.
        foreach (var line in File.ReadLines($"/proc/{process.Id}/status"))
            if (line.StartsWith("VmRSS:", StringComparison.Ordinal))
                return long.Parse(line.Split(' ', StringSplitOptions.RemoveEmptyEntries)[1]) * 1024;
        return 0;
    }

    [DllImport("libc", SetLastError = true)]
    private static extern int kill(int pid, int sig);

    /// <summary>Stops the server the way an operator does (SIGTERM) and waits for its closing lines.</summary>
    public void Stop()
    {
        if (process.HasExited) return;
        kill(process.Id, 15);
        if (!process.WaitForExit(10000)) process.Kill();
        // Unlike the timed wait, this overload also waits for the redirected output to be fully
        // read, so Lines then includes the closing lines.
        process.WaitForExit();
    }

    public void Dispose() { Stop(); process.Dispose(); }
}

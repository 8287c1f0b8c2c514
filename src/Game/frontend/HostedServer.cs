/*
 * Probes the UDP port, starts the server on it and registers the wrapper with the world as a
 * service and as a system. A failure comes back as false with a message for the command line, and
 * nothing is registered.
 */
using EntryTeam.Net;

namespace EntryTeam.Game.Frontend;

/// <summary>The server started by --host on a fixed port, stopped with the world.</summary>
public sealed class HostedServer : IShutdownStage
{
    public ServerHost Host { get; }

    private HostedServer(ServerHost host) => Host = host;

    public static bool TryStart(World w, int port, out string error)
    {
        // Asked first: the network library reports a taken port with a stack trace of its own.
        if (!PortFree(port))
        {
            error = $"--host: UDP port {port} is already in use (another copy of the game or a server holds it); choose another with --port N";
            return false;
        }
        error = "";
        try
        {
            // Must carry the version the client reports, since differing versions refuse each
            // other; the region is the key LaunchDirector connects under.
            var host = ServerHost.StartUdp(port, new ServerOptions { GameVersion = GameLauncher.GameVersion, Region = LaunchDirector.HostRegion }, s => w.Log.Write(LogLevel.Info, s));
            var hs = new HostedServer(host);
            w.SetService(hs);
            w.AddSystem(hs);
            return true;
        }
        catch (Exception e) when (e is InvalidOperationException or System.Net.Sockets.SocketException)
        {
            // Also reached when the port is taken between the probe and the start; other exception
            // types reach the caller.
            error = $"--host: cannot open the server on UDP port {port}: {e.Message}";
            return false;
        }
    }

    public void Shutdown() => Host.Stop();

    private static bool PortFree(int port)
    {
        try
        {
            // Disposed on return, which frees the port before StartUdp needs it.
            using var probe = new System.Net.Sockets.Socket(System.Net.Sockets.AddressFamily.InterNetwork, System.Net.Sockets.SocketType.Dgram, System.Net.Sockets.ProtocolType.Udp);
            probe.Bind(new System.Net.IPEndPoint(System.Net.IPAddress.Any, port));
            return true;
        }
        catch (System.Net.Sockets.SocketException) { return false; }
    }
}

using EntryTeam.Net;

namespace EntryTeam.Game.Frontend;

/// <summary>The server started by --host on a fixed port, stopped with the world.</summary>
public sealed class HostedServer : IShutdownStage
{
    public ServerHost Host { get; }

    private HostedServer(ServerHost host) => Host = host;

    public static bool TryStart(World w, int port, out string error)
    {
        error = "";
        try
        {
            var host = ServerHost.StartUdp(port, new ServerOptions { GameVersion = GameLauncher.GameVersion, Region = LaunchDirector.HostRegion }, s => w.Log.Write(LogLevel.Info, s));
            var hs = new HostedServer(host);
            w.SetService(hs);
            w.AddSystem(hs);
            return true;
        }
        catch (Exception e) when (e is InvalidOperationException or System.Net.Sockets.SocketException)
        {
            error = $"--host: cannot open the server on UDP port {port}: {e.Message}";
            return false;
        }
    }

    public void Shutdown() => Host.Stop();
}

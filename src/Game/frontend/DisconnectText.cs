using EntryTeam.Net;

namespace EntryTeam.Game.Frontend;

/// <summary>Why a connection ended, in words a player can act on; the server's own text wins where it sent one.</summary>
public static class DisconnectText
{
    /// <summary>Null when the player ended it (no notice is due).</summary>
    public static string? Of(DisconnectCause cause, string serverMessage, string address)
    {
        string where = address.Length > 0 ? " at " + address : "";
        string? generic = cause switch
        {
            DisconnectCause.None or DisconnectCause.DisconnectByClientLogic => null,
            DisconnectCause.ExceptionOnConnect => $"no server answered{where}",
            DisconnectCause.Timeout => $"the server{where} stopped answering: the host may have quit or lost its network",
            DisconnectCause.ServerShutdown => $"the server{where} shut down: the host closed the game or stopped the server",
            DisconnectCause.VersionMismatch => $"the server{where} runs another version of the game",
            DisconnectCause.InvalidAuthentication => $"the server{where} refused the server key",
            DisconnectCause.MaxCcuReached => $"the server{where} is full",
            DisconnectCause.InvalidRegion => "the region is not in the server settings",
            DisconnectCause.ProtocolViolation or DisconnectCause.Flooding => $"the server{where} closed the connection after bad messages from this game",
            DisconnectCause.Exception => $"a network error ended the connection{where}",
            _ => $"the server{where} closed the connection",
        };
        if (generic == null) return null;
        // The server's reason is more precise than ours, except its stock goodbye on shutdown.
        return serverMessage.Length > 0 && cause is not (DisconnectCause.ServerShutdown or DisconnectCause.Timeout or DisconnectCause.ExceptionOnConnect)
            ? $"{generic} ({serverMessage})"
            : generic;
    }

    /// <summary>host:port of the region this client connects to, or "" when it has none.</summary>
    public static string AddressOf(NetClient net)
    {
        if (net.CurrentServer.Length > 0) return net.CurrentServer; // the one of its region's servers it was on
        string region = net.CurrentRegion.Length > 0 ? net.CurrentRegion : net.Settings.EffectiveRegion;
        if (!net.Settings.TryResolve(region, out var host, out var port, out bool local)) return "";
        if (local) return net.LocalServerPort > 0 ? $"127.0.0.1:{net.LocalServerPort}" : "";
        return $"{host}:{port}";
    }
}

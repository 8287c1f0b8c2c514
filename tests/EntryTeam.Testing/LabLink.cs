namespace EntryTeam.Testing;

/// <summary>How a lab's clients reach its server.</summary>
public enum LabLink
{
    /// <summary>Real sockets on 127.0.0.1, the server on its own thread: end to end.</summary>
    Udp,
    /// <summary>The in-memory transport, the server stepped with the clients: exact and repeatable.</summary>
    Memory,
}

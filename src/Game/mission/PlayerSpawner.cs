using System.Numerics;
using EntryTeam.Engine;
using EntryTeam.Net;

namespace EntryTeam.Game.Mission;

/// <summary>
/// The master client tells each player of the room, in player-number order, to stand at the spawn point of the
/// same index; each client then creates its own networked player character there.
/// </summary>
public sealed class PlayerSpawner : NetBehaviour
{
    public static PlayerSpawner? instance => World.CurrentOrNull?.GetService<PlayerSpawner>();
    /// <summary>Only the name is used: the service creates the character from the template of that name.</summary>
    public string playerTemplate = "Player";
    /// <summary>Not used.</summary>
    public GameObject? player;
    public Transform[] spawnPoints = Array.Empty<Transform>();

    protected override void Awake()
    {
        if (World.GetService<PlayerSpawner>() == null) World.SetService(this);
    }

    protected override void OnDestroy()
    {
        if (ReferenceEquals(World.GetService<PlayerSpawner>(), this)) World.RemoveService<PlayerSpawner>();
    }

    protected override void Start()
    {
        var client = NetSession.ClientOf(World);
        if (client.IsConnected && client.IsMasterClient) SpawnPlayer();
    }

    public void SpawnPlayer()
    {
        var view = netView;
        if (view == null) { World.Log.Write(LogLevel.Error, "the player spawner has no NetView: nobody is spawned"); return; }
        var players = NetSession.ClientOf(World).PlayerList;
        for (int i = 0; i < players.Length; i++)
        {
            if (i >= spawnPoints.Length || spawnPoints[i] == null)
            {
                World.Log.Write(LogLevel.Error, $"no spawn point {i} for player {players[i]}");
                continue;
            }
            var p = spawnPoints[i];
            view.RPC(nameof(SpawnPlayerRPC), players[i], p.position, p.rotation);
        }
    }

    [NetRpc(RpcSender.MasterClient)]
    public void SpawnPlayerRPC(Vector3 spawnPos, Quaternion spawnRot) =>
        NetSession.ClientOf(World).Instantiate(playerTemplate, spawnPos, spawnRot, 0, null);

    public void Die(string damager) { }

    public void DestroyPlayer() { }
}

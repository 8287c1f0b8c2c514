/*
 * Shares one slot counter among the clients by RPC: asking for a point first sends the step to
 * everyone, then reads the local counter to pick a transform.
 */
using System.Numerics;
using EntryTeam.Engine;
using EntryTeam.Net;

namespace EntryTeam.Game.Mission;

/// <summary>A second spawn point dispenser that cycles through its slots; nothing in the mission calls it.</summary>
public sealed class SpawnManager : NetBehaviour
{
    public static SpawnManager? instance => World.CurrentOrNull?.GetService<SpawnManager>();
    public Transform[] spawnPoints = Array.Empty<Transform>();
    public int index = -1;

    protected override void Awake()
    {
        // The first instance to wake becomes the world's service; a later one leaves it in place.
        if (World.GetService<SpawnManager>() == null) World.SetService(this);
    }

    protected override void OnDestroy()
    {
        if (ReferenceEquals(World.GetService<SpawnManager>(), this)) World.RemoveService<SpawnManager>();
    }

    public Transform? GetSpawnPoint()
    {
        ChangeIndexRPC();
        // Null when the counter lies outside the array, as it does at its starting value of -1.
        return index >= 0 && index < spawnPoints.Length ? spawnPoints[index] : null;
    }

    public void ChangeIndexRPC() => netView?.RPC(nameof(ChangeIndex), RpcTarget.All);

    [NetRpc(RpcSender.Anyone)]
    public void ChangeIndex()
    {
        index++;
        if (index > (NetSession.ClientOf(World).CurrentRoom?.MaxPlayers ?? 0)) index = 0;
    }
}

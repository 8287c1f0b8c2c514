using EntryTeam.Net;

namespace EntryTeam.Game.Tests.AI;

/// <summary>Beside a suspect: counts the calls its entries and handlers make, as every client receives them.</summary>
public sealed class EntrySpy : MonoBehaviour
{
    /// <summary>Every state entry starts by clearing "idle": one count per entry run.</summary>
    public int entries;
    public int coverCalls, shootCalls;

    [NetRpc(RpcSender.MasterClient)] public void IdleFalseNetwork() => entries++;
    [NetRpc(RpcSender.Anyone)] public void CoverStateNetwork(int viewId) => coverCalls++;
    [NetRpc(RpcSender.Anyone)] public void ShootStateNetwork(int viewId) => shootCalls++;
}

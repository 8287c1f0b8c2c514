using EntryTeam.Net;

namespace EntryTeam.Game.Interaction;

/// <summary>
/// The remote calls of a subject's interactables. A call reaches only the components beside the subject's view,
/// while the restraint and the report sit on volumes of their own below it (the probe finds an interactable on the
/// collider it hits), so their calls land here and are handed down.
/// </summary>
public sealed class SubjectCalls : MonoBehaviour
{
    public Report? report;
    public HostageInteraction? hostageInteraction;
    public HostileInteraction? hostileInteraction;

    [NetRpc(RpcSender.Anyone)]
    public void ReportFalseNetwork() => report?.ReportFalseNetwork();

    [NetRpc(RpcSender.Anyone)]
    public void HostageInteractionFalseNetwork() => hostageInteraction?.HostageInteractionFalseNetwork();

    /// <summary>Sent by the master client's arrest entry.</summary>
    [NetRpc(RpcSender.MasterClient)]
    public void HostileInteractionNetwork() => hostileInteraction?.HostileInteractionNetwork();
}

using System.Numerics;
using EntryTeam.Engine;
using EntryTeam.Net;

namespace EntryTeam.Game.Mission;

/// <summary>Sends a client that opened a mission scene without a connection back to the menu.</summary>
public sealed class MatchManager : NetBehaviour
{
    public static MatchManager? instance => World.CurrentOrNull?.GetService<MatchManager>();

    protected override void Awake()
    {
        if (World.GetService<MatchManager>() == null) World.SetService(this);
    }

    protected override void OnDestroy()
    {
        if (ReferenceEquals(World.GetService<MatchManager>(), this)) World.RemoveService<MatchManager>();
    }

    protected override void Start()
    {
        if (!NetSession.ClientOf(World).IsConnected) SceneManager.LoadScene(0);
    }
}

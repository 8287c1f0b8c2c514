using EntryTeam.Net;

namespace EntryTeam.Game.Frontend;

/// <summary>Put in a scene meant for offline play: switches the service to offline mode.</summary>
public class MakeOffline : MonoBehaviour
{
    protected override void Start() => NetSession.ClientOf(World.Current).OfflineMode = true;
}

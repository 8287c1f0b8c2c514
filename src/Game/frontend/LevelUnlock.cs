using EntryTeam.Net;

namespace EntryTeam.Game.Frontend;

/// <summary>A lockable level entry; maps are not locked in this game, so it only holds its values.</summary>
public class LevelUnlock : MonoBehaviour
{
    public int levelInt;
    public GameObject? unlockButton;
    public Button? button;
}

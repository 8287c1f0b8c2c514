namespace EntryTeam.Game.Players;

/// <summary>
/// Holds the cameras of the players spectating this one at its view nodes, after every frame's motions:
/// first-person cameras at <see cref="Player.cameraRoot"/>, world cameras at <see cref="Player.cameraPeekPivot"/>.
/// </summary>
public sealed class TeammateViewMount : MonoBehaviour
{
    private Player? player;

    protected override void LateUpdate() => Place();

    public void Place()
    {
        player ??= GetComponent<Player>();
        if (player == null) return;
        Hold(player.fpCameraContainer, player.cameraRoot);
        Hold(player.worldCameraContainer, player.cameraPeekPivot);
    }

    private static void Hold(List<Transform> cameras, Transform? at)
    {
        if (at == null) return;
        var pos = at.position;
        var rot = at.rotation;
        for (int i = cameras.Count - 1; i >= 0; i--)
        {
            if (cameras[i] == null) { cameras.RemoveAt(i); continue; }
            cameras[i].SetPositionAndRotation(pos, rot);
        }
    }
}

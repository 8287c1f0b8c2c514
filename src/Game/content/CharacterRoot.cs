using EntryTeam.Net;

namespace EntryTeam.Game.Content;

/// <summary>
/// The root a suspect or a hostage stands on: its network view, a capsule that stops bodies and is what a shout's
/// volume meets, and a kinematic body so trigger volumes see it move.
/// </summary>
public static class CharacterRoot
{
    public const float Height = 1.8f;

    public static GameObject Build(string name, int layer, float radius, out NetView view)
    {
        var root = new GameObject(name) { layer = layer };
        view = root.AddComponent<NetView>();
        var capsule = root.AddComponent<CapsuleCollider>();
        capsule.radius = radius;
        capsule.height = Height;
        capsule.center = new Vector3(0f, Height * 0.5f, 0f);
        var body = root.AddComponent<Rigidbody>();
        body.isKinematic = true;
        body.useGravity = false;
        return root;
    }
}

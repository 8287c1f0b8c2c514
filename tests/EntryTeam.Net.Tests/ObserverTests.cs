/*
 * Spawns an object on one client, changes its animator parameters and two component fields there,
 * and waits for the copy in the other client's world to show them. RegisterCop gives both worlds
 * the same template first, so the second can build what the first spawns. Writes are made only on
 * the spawner's side.
 */
using System.Numerics;
using EntryTeam.Engine;

namespace EntryTeam.Net.Tests;

/// <summary>
/// NetFieldsView is given these fields by name, so a rename here must be repeated in the strings in
/// RegisterCop.
/// </summary>
public sealed class PeekFlags : MonoBehaviour
{
    public bool peekingLeft;
    public float lean;
}

public class ObserverTests
{
    private static void RegisterCop(TestClient c) => c.World.Templates.Register("Cop", () =>
    {
        var go = new GameObject("Cop");
        go.AddComponent<NetView>();
        var anim = go.AddComponent<Animator>();
        anim.runtimeAnimatorController = new AnimatorControllerBuilder("cop").Bool("shoot").Float("hInput").Trigger("kick").Int("stance").State("Idle").Build();
        go.AddComponent<NetAnimatorView>();
        var flags = go.AddComponent<PeekFlags>();
        var fields = go.AddComponent<NetFieldsView>();
        fields.target = flags;
        fields.fieldNames.AddRange(["peekingLeft", "lean"]);
        return go;
    });

    [Fact]
    public void Animator_parameters_and_named_fields_reach_remote_copies()
    {
        var lab = new MemoryLab(2);
        foreach (var c in lab.Clients) RegisterCop(c);
        lab.Mission();
        var (a, b) = (lab.Clients[0], lab.Clients[1]);
        var mine = a.In(() => NetSession.Instantiate("Cop", Vector3.Zero, Quaternion.Identity))!;
        Assert.True(lab.StepUntil(() => b.In(() => GameObject.Find("Cop")) != null));
        var copy = b.In(() => GameObject.Find("Cop"))!;

        var anim = mine.GetComponent<Animator>()!;
        anim.SetBool("shoot", true);
        anim.SetFloat("hInput", -0.5f);
        anim.SetInteger("stance", 2);
        mine.GetComponent<PeekFlags>()!.peekingLeft = true;
        mine.GetComponent<PeekFlags>()!.lean = 0.25f;

        var remote = copy.GetComponent<Animator>()!;
        // Only one animator value and one field are waited for. The float, the integer and lean
        // are asserted straight after, so they must have arrived by the same step.
        Assert.True(lab.StepUntil(() => remote.GetBool("shoot") && copy.GetComponent<PeekFlags>()!.peekingLeft));
        Assert.Equal(-0.5f, remote.GetFloat("hInput"));
        Assert.Equal(2, remote.GetInteger("stance"));
        Assert.Equal(0.25f, copy.GetComponent<PeekFlags>()!.lean);
        // The owner's copy is never overwritten by what others send.
        Assert.True(mine.GetComponent<Animator>()!.GetBool("shoot"));
        Assert.Empty(b.Errors);
    }
}

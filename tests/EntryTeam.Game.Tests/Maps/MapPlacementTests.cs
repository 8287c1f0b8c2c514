/*
 * Builds a small map text into a mission scene and checks that the placed objects carry the typed
 * records and values written on their lines, then checks how single template settings are parsed.
 * The first test edits BrokenMapTests.Valid, writes it to a temporary folder and loads the scene
 * that MissionWorld registers from there. The theory needs no map: it sends one key and text
 * through MapSettings.Resolve for a private template and applies the result to a Front component.
 */
using EntryTeam.Game.Tests.Mission;
using EntryTeam.Game.Content;
using EntryTeam.Game.Content.Maps;
using EntryTeam.Game.Doors;
using EntryTeam.Game.Mission;

namespace EntryTeam.Game.Tests.Maps;

public class MapPlacementTests
{
    [Fact]
    public void Every_kind_is_placed_from_its_template_with_its_typed_record()
    {
        // The replacements match exact text in BrokenMapTests.Valid. string.Replace changes
        // nothing when the text is not found, so rewording a line there shows up below as a wrong
        // value, not as an error here.
        var text = BrokenMapTests.Valid
            .Replace("door front 2.5,0 width=0.9", "door front 2.5,0 width=0.9 locked=true mat=metal")
            .Replace("door inner 5,3 width=0.9", "door inner 5,3 width=0.8 height=2.1 state=open axis=x fullYRot=100")
            .Replace("cover crate 8,4 yaw=90", "cover crate 8,4 yaw=90 volume=7.5,3.5,8.5,4.6");
        var dir = Directory.CreateTempSubdirectory("entryteam-maps-").FullName;
        File.WriteAllText(Path.Combine(dir, "box.map"), text);
        var world = MissionWorld.Create("placed", dir);
        using var scope = world.Enter();
        world.Scenes.LoadNow(world.Scenes.IndexOf("TEST BOX"));
        var built = world.RequireService<MissionSceneBuilder.Built>();
        Assert.Empty(built.Warnings);
        var gm = built.Manager;
        // IsType demands the exact record type, so a placement holding a different or derived
        // record fails here before its values are compared.
        static T Record<T>(GameObject go) where T : MapObjectPlacement => Assert.IsType<T>(go.GetComponent<MapPlacement>()!.placement);

        var front = Record<DoorPlacement>(built.Doors["front"]);
        // Width, lock and material come from the edited text. The height 2.05, the closed state
        // and axis z are not in that text, so they check what a door gets without asking.
        Assert.Equal((0.9f, 2.05f, DoorState.Closed, true, DoorAxis.z, "metal"), (front.Width, front.Height, front.State, front.Locked, front.Axis, front.Look.Name));
        var leaf = built.Doors["front"].transform.Find(DoorTemplate.Nodes.Hinge)!.Find(DoorTemplate.Nodes.Leaf)!;
        // The leaf is 0.01 narrower than the doorway: 0.9 gives 0.89, compared to three decimals.
        Assert.Equal(0.89f, leaf.GetComponent<BoxCollider>()!.size.X, 3);
        Assert.Equal("metal", leaf.GetComponent<MeshRenderer>()!.material!.name);
        // The open door turns by the angle its line set on the door's front, as if opened from its positive side.
        var inner = built.Doors["inner"];
        var open = Record<DoorPlacement>(inner);
        Assert.Equal((0.8f, 2.1f, DoorState.Open, DoorAxis.x, true), (open.Width, open.Height, open.State, open.Axis, open.HingeAtLocalRight));
        Assert.Equal(100f, inner.GetComponent<DoorMain>()!.fullYRot);
        // The hinge turns by minus 100 degrees, and the Euler angle reads back as 260.
        Assert.Equal(360f - 100f, inner.transform.Find(DoorTemplate.Nodes.Hinge)!.localEulerAngles.Y, 2);

        var crate = GameObject.Find("Covers")!.transform.Find("crate")!;
        Assert.NotNull(Record<CoverPlacement>(crate.gameObject).Volume);
        var volume = crate.Find(CoverFit.VolumeNode)!;
        Assert.Equal("getCover", volume.gameObject.tag);
        // The crate is yawed by 90 degrees, yet its volume stays aligned with the world, because
        // the four numbers are floor coordinates: x 7.5 to 8.5 gives 1 and z 3.5 to 4.6 gives 1.1.
        // The height of 2 is not on the line.
        Assert.Equal(Quaternion.Identity, volume.rotation);
        Assert.True(Vector3.Distance(new Vector3(1f, 2f, 1.1f), volume.GetComponent<BoxCollider>()!.size) < 1e-4f);

        var a = Record<HostilePlacement>(gm.enemies[0]);
        Assert.Same(crate, a.Cover);
        Assert.Equal([inner], a.Doors);
        Assert.Null(Record<HostilePlacement>(gm.enemies[1]).Cover);
        Assert.Equal("h", Record<HostagePlacement>(GameObject.Find("Hostages")!.transform.Find("h")!.gameObject).Name);

        // Both wires were placed inactive; the mission then armed one of them.
        var wires = GameObject.Find("Traps")!.transform;
        Assert.Equal(1, Enumerable.Range(0, wires.childCount).Count(i => wires.GetChild(i).gameObject.activeSelf));
        // The assert above does not say which wire was armed, so t1 may be inactive; it is reached
        // through its parent.
        var wire = wires.Find("t1")!.gameObject;
        Assert.Equal(0.8f, Record<TrapPlacement>(wire).Length, 3);
        Assert.Equal(0.8f, wire.GetComponent<CapsuleCollider>()!.height, 3);

        Assert.Equal(gm.bombTransforms, Record<BombPlacement>(gm.c4!).Positions);
        Assert.Equal(gm.bombTransforms[0].position, gm.c4!.transform.position);
        Assert.Equal(28, Record<LaptopPlacement>(GameObject.Find(MissionTemplates.Laptop)!).Line);
    }

    /// <summary>
    /// Has one settable field per value type under test. The order of declaration matters, since
    /// the "unknown setting" faults list the names in this order.
    /// </summary>
    public sealed class Front : MonoBehaviour
    {
        public int count;
        public float speed;
        public bool armed;
        public DoorAxis axis;
        public Vector3 offset;
        public Color tint;
        public string label = "";
        /// <summary>
        /// Being readonly, this field is not offered as a setting: naming it gives the same fault
        /// as a name that does not exist.
        /// </summary>
        public readonly int fixedCount = 1;
    }

    private static readonly MapTemplate TestTemplate = new("Thing", typeof(HostagePlacement), typeof(Front));

    /// <summary>
    /// A row fills either the value or the fault and leaves the other null. The axis row "1"
    /// matters because enum parsing in .NET accepts numbers by default, while a map must use the
    /// names.
    /// </summary>
    [Theory]
    [InlineData("count", "3", "3", null)]
    [InlineData("count", "1.5", null, "count '1.5' is not a whole number")]
    [InlineData("speed", "2.5", "2.5", null)]
    [InlineData("speed", "NaN", null, "speed 'NaN' is not a number")]
    [InlineData("armed", "yes", null, "armed 'yes' is not true or false")]
    [InlineData("axis", "y", "y", null)]
    [InlineData("axis", "1", null, "axis '1' is not one of x, y, z")]
    [InlineData("offset", "0,1.5,-2", "<0, 1.5, -2>", null)]
    [InlineData("offset", "0,1", null, "offset '0,1' is not a vector x,y,z")]
    [InlineData("tint", "#FFFFFF", "RGBA(1, 1, 1, 1)", null)]
    [InlineData("tint", "FF8000", null, "tint 'FF8000' is not a colour #RRGGBB")]
    [InlineData("fixedCount", "2", null, "unknown setting 'fixedCount' (template 'Thing' takes count, speed, armed, axis, offset, tint, label)")]
    [InlineData("enabled", "false", null, "unknown setting 'enabled' (template 'Thing' takes count, speed, armed, axis, offset, tint, label)")]
    public void A_setting_lands_on_its_member_as_that_members_type_or_is_a_fault(string key, string text, string? value, string? fault)
    {
        var faults = new List<string>();
        // Resolve reports through the callback and leaves the bad setting out of its result, so a
        // fault row expects one message and an empty list. No world is entered at this point.
        var resolved = MapSettings.Resolve(TestTemplate, new Dictionary<string, string> { [key] = text }, faults.Add);
        if (fault != null)
        {
            Assert.Equal([fault], faults);
            Assert.Empty(resolved);
            return;
        }
        Assert.Empty(faults);
        using var _ = new World("t").Enter();
        var front = new GameObject("thing").AddComponent<Front>();
        resolved.Single().ApplyTo(front);
        // The key doubles as the field name for reflection. The invariant culture keeps 2.5 from
        // being printed as "2,5" on some machines.
        Assert.Equal(value, Convert.ToString(typeof(Front).GetField(key)!.GetValue(front), System.Globalization.CultureInfo.InvariantCulture));
    }
}

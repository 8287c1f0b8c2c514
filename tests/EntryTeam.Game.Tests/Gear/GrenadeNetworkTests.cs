using EntryTeam.Game.Content;
using EntryTeam.Game.Tests.Support;
using EntryTeam.Game.Weapons;

namespace EntryTeam.Game.Tests.Gear;

/// <summary>Two clients over a real server: a thrown grenade and a toggled weapon light as the other client sees them.</summary>
public class GrenadeNetworkTests
{
    /// <summary>How far apart the two clients' copies may go off (m): each flies on its own from the same throw.</summary>
    private const float Tolerance = 0.05f;

    // a closed room the thrower stands in, and a character on each side of its east wall
    private static void Room()
    {
        void Wall(Vector3 at, Vector3 size)
        {
            var w = new GameObject("Wall");
            w.transform.position = at;
            w.AddComponent<BoxCollider>().size = size;
        }
        Wall(new Vector3(0f, 2.5f, 7f), new Vector3(6.4f, 5f, 0.2f));
        Wall(new Vector3(0f, 2.5f, -2f), new Vector3(6.4f, 5f, 0.2f));
        Wall(new Vector3(3f, 2.5f, 2.5f), new Vector3(0.2f, 5f, 9.2f));
        Wall(new Vector3(-3f, 2.5f, 2.5f), new Vector3(0.2f, 5f, 9.2f));
        DazeSpy.At(new Vector3(0f, 0.9f, 4f)).name = "Inside";
        DazeSpy.At(new Vector3(5f, 0.9f, 4f), GameLayers.Hostage).name = "Outside";
    }

    [Fact]
    public void A_grenade_thrown_on_one_client_goes_off_at_the_same_place_on_the_other_and_dazes_the_same_characters()
    {
        using var room = new TwoPlayerRoom(new StartUpInventory { primaryItem = "M4", secondaryItem = "M1911" }, spawnHeight: 0.12f, scene: Room);
        var (a, b) = (room.a, room.b);
        room.Frames(60);
        var thrower = a.Local;
        a.In(() => thrower.ChangeWeapon(Grenades.IndexOf(thrower, GrenadeType.flash)));
        room.Frames(80);
        a.In(thrower.ShootMobile);

        var at = new Dictionary<TwoPlayerRoom.Client, Vector3>();
        Assert.True(room.Until(() =>
        {
            foreach (var c in new[] { a, b })
                if (!at.ContainsKey(c) && c.In(() => EngineObject.FindObjectsOfType<MyExplosion>().SingleOrDefault()) is { exploded: true } g)
                    at[c] = c.In(() => g.transform.position);
            return at.Count == 2;
        }));
        Assert.True(Vector3.Distance(at[a], at[b]) < Tolerance, $"a saw it go off at {at[a]}, b at {at[b]}");
        Assert.True(at[a].Z is > -2f and < 7f && MathF.Abs(at[a].X) < 3f, $"it went off outside the room, at {at[a]}");
        room.Frames(10);
        foreach (var c in new[] { a, b })
        {
            var spies = c.In(() => EngineObject.FindObjectsOfType<DazeSpy>().ToDictionary(s => s.name, s => s.dazes));
            Assert.Equal((1, 0), (spies["Inside"], spies["Outside"]));
        }
    }

    [Fact]
    public void The_weapon_light_toggles_on_the_other_clients_copy_and_an_unmounted_one_sends_nothing()
    {
        using var room = new TwoPlayerRoom(new StartUpInventory { primaryItem = "M4", secondaryItem = "M1911", hasPrimaryFlashLight = true }, spawnHeight: 0.12f);
        var (a, b) = (room.a, room.b);
        room.Frames(60);
        a.In(a.Local.ToggleFlashLight);
        Assert.True(room.Until(() => !b.Remote.currentGun!.lightActive));
        Assert.False(b.Remote.currentGun!.spotLight!.enabled);

        a.In(() => a.Local.ChangeWeapon(1));
        room.Frames(80);
        // b's copy keeps the item it was made with, so a call would show there as the primary's light coming back on
        a.In(a.Local.ToggleFlashLight);
        room.Frames(20);
        Assert.False(b.Remote.currentGun!.lightActive);
        Assert.True(a.Local.currentGun!.lightActive);
    }
}

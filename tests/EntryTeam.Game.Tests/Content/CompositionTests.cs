/*
 * Checks how a game world is put together from content modules, templates, layers and services.
 * Each test makes its own World from GameServices.Registry, and those that register content or
 * build objects enter it first. The first covers modules bringing in what they depend on and
 * refusing duplicates, the second builds every registered template against the layer table, and
 * the third separates services present from the start from those that come with content.
 */
using EntryTeam.Game.Content;
using EntryTeam.Game.Content.Maps;
using EntryTeam.Game.Mission;
using EntryTeam.Game.Players;
using EntryTeam.Game.Weapons;

namespace EntryTeam.Game.Tests.Content;

public class CompositionTests
{
    /// <summary>
    /// Every call makes a new world with its own registry, so modules registered in one do not
    /// count in another; the 'other' world below relies on that.
    /// </summary>
    private static World GameWorld(string name = "game") => new(name, GameServices.Registry());

    [Fact]
    public void Each_content_module_registers_once_and_a_second_registration_is_refused()
    {
        var w = GameWorld();
        using var _ = w.Enter();
        // The player brings in what it needs: layers, sounds and the templates of its weapons; the mission's find the layers
        // there, and the hostages bring the reports' radio.
        GameContent.Register(w, GameContent.Player);
        // Kept to show that the second Register call reuses the sounds already there instead of
        // building them again.
        var sounds = PlayerSounds.Of(w);
        GameContent.Register(w, GameContent.Mission, GameContent.Hostages);
        Assert.Same(sounds, PlayerSounds.Of(w));
        // Three modules were named, yet the full set must be present, the rest having come in as
        // dependencies. Sorting by name keeps registration order out of the comparison.
        Assert.Equal(GameContent.All.OrderBy(m => m.Name), ContentModules.Of(w).Registered.OrderBy(m => m.Name));
        // One template per catalogue weapon; a weapon missing or registered under an extra name
        // would change the count.
        Assert.Equal(WeaponCatalogue.All.Length, w.Templates.Names.Count(n => n.StartsWith(WeaponContent.Prefix, StringComparison.Ordinal)));

        // A module that is already there is fine as a dependency, but asking for it by name again
        // throws.
        var e = Assert.Throws<InvalidOperationException>(() => GameContent.Register(w, GameContent.Weapons));
        Assert.Contains("content module 'weapons' is already registered", e.Message);
        Assert.Throws<InvalidOperationException>(() => GameContent.RegisterAll(w));

        // A player carrying another list of weapons needs that list's templates, not the catalogue's already there.
        var other = GameWorld("other");
        using (other.Enter())
        {
            GameContent.Register(other, GameContent.Weapons);
            // The catalogue's templates are in this world already, so a player limited to the
            // first two weapons conflicts with them.
            e = Assert.Throws<InvalidOperationException>(() => GameContent.Register(other, GameContent.PlayerOf([.. WeaponCatalogue.All.Take(2)])));
            Assert.Contains("'player' needs its own 'weapons'", e.Message);
        }
    }

    [Fact]
    public void Every_template_builds_on_layers_of_the_one_table_and_with_its_front()
    {
        var w = GameWorld();
        using var _ = w.Enter();
        GameContent.Register(w, GameContent.All);
        // ToDictionary throws on a repeated layer number, so the count below has to catch only
        // repeated names.
        var table = GameLayers.Names.ToDictionary(n => n.layer, n => n.name);
        Assert.Equal(table.Count, table.Values.Distinct().Count());
        foreach (var (layer, name) in table) Assert.Equal(layer, LayerMask.NameToLayer(name));

        using (w.Building())
            foreach (var template in w.Templates.Names.ToList())
            {
                var go = EngineObject.Instantiate(template, Vector3.Zero, Quaternion.Identity);
                // Inactive children are included, since a part that starts switched off could
                // otherwise sit on an unnamed layer unnoticed.
                foreach (var t in go.GetComponentsInChildren<Transform>(includeInactive: true))
                    Assert.True(table.ContainsKey(t.gameObject.layer), $"{template}/{t.name} is on layer {t.gameObject.layer}, which the table does not name");
                // A map's settings for a placeable template land on its front, so it must build one.
                if (MapTemplates.Of(w).Find(template)?.Front is { } front)
                    Assert.Contains(go.GetComponentsInChildren<Component>(includeInactive: true), front.IsInstanceOfType);
                // Removes the object before the next template is built, so instances do not pile
                // up in the world.
                EngineObject.DestroyImmediate(go);
            }

        foreach (var (a, b) in GameLayers.NoCollision) Assert.True(Physics.GetIgnoreLayerCollision(a, b), $"{table[a]} and {table[b]} collide");
        // These two pairs must keep colliding, which guards against the ignore list growing too
        // wide.
        Assert.False(Physics.GetIgnoreLayerCollision(GameLayers.Player, GameLayers.Default));
        Assert.False(Physics.GetIgnoreLayerCollision(GameLayers.PlayerHitbox, GameLayers.Enemy));
    }

    [Fact]
    public void A_game_world_has_its_services_from_the_start_and_a_bare_one_says_what_it_lacks()
    {
        var loadout = new StartUpInventory { primaryItem = "MP5" };
        // The registry hands back the very loadout it was given, with no content registered and
        // the world not entered.
        var w = new World("game", GameServices.Registry(loadout));
        Assert.Same(loadout, StartUpInventory.Of(w));
        Assert.NotNull(MapTemplates.Of(w));
        Assert.NotNull(GameScenes.CatalogOf(w));
        Assert.NotNull(MissionSky.Of(w));

        var bare = new World("bare");
        // The message names both the world and the missing service.
        var e = Assert.Throws<InvalidOperationException>(() => StartUpInventory.Of(bare));
        Assert.Contains("'bare' has no StartUpInventory", e.Message);
        // Sound banks are content: a world has them once the sounds module is registered.
        Assert.Throws<InvalidOperationException>(() => WeaponSounds.Of(w));
    }
}

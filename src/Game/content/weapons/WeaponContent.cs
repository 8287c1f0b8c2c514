using EntryTeam.Game.Weapons;

namespace EntryTeam.Game.Content;

/// <summary>The catalogue's models as named templates, for screens that show a single weapon.</summary>
public static class WeaponContent
{
    public const string Prefix = "Weapon/";

    public static void Register(World w, IReadOnlyList<WeaponDef>? weapons = null)
    {
        foreach (var def in weapons ?? WeaponCatalogue.All)
        {
            var d = def;
            w.Templates.Register(Prefix + d.name, () =>
            {
                var m = WeaponModels.Build(d, StartUpInventory.Of(w), GameLayers.FirstPerson);
                m.thirdPerson.transform.SetParent(m.firstPerson.transform, false);
                // the preview's attachment buttons show and hide the first-person model's parts
                var g = m.gun;
                var preview = m.firstPerson.AddComponent<WeaponCustomizations>();
                (preview.flashLight, preview.silencer, preview.sights) = (g.flashLight, g.silencer, g.sights);
                preview.defaultSight = g.sights.Length > 0 ? g.sights[0] : null;
                m.firstPerson.SetActive(true);
                return m.firstPerson;
            });
        }
    }
}

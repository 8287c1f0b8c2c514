using System.Reflection;
using EntryTeam.Net;
using EntryTeam.Game.AI;
using EntryTeam.Game.Content;

namespace EntryTeam.Game.Tests.AI;

using AI = EntryTeam.Game.AI.AI;

/// <summary>The names that bind the suspect to its animations and to the network resolve to something.</summary>
public class HostileContractTests
{
    [Fact]
    public void Every_clip_event_finds_a_receiver_on_the_suspect_and_every_handler_the_suspect_sends_to_is_remotely_callable()
    {
        var world = new World("contract", GameServices.Registry());
        using var _ = world.Enter();
        GameContent.Register(world, GameContent.All);
        var missing = new List<string>();
        foreach (var kind in HostileCatalogue.All)
        {
            var suspect = EngineObject.Instantiate(kind.name);
            foreach (var controller in new[] { world.RequireService<CoverAnimations>().low, world.RequireService<CoverAnimations>().high })
                foreach (var e in controller.animationClips.SelectMany(c => c.events).Select(e => e.functionName).Distinct())
                    if (!suspect.GetComponents<Component>().Any(c => MethodTable.For(c.GetType()).Has(e))) missing.Add($"{kind.name}/{controller.name}: {e}");
        }
        Assert.Empty(missing);

        var handlers = typeof(AI).GetMethods(BindingFlags.Public | BindingFlags.Instance)
            .Where(m => m.Name.EndsWith("Network", StringComparison.Ordinal) || m.Name == nameof(AI.TakeDamage)).ToList();
        // the catalogue's 51 calls and the damage call
        Assert.Equal(52, handlers.Count);
        Assert.All(handlers, m => Assert.NotNull(m.GetCustomAttribute<NetRpcAttribute>()));
        // the entries and the counters come from the master alone; what any client's frame or animation sends, from anyone
        Assert.Equal(RpcSender.MasterClient, typeof(AI).GetMethod(nameof(AI.ChangeCurrentStateNetwork))!.GetCustomAttribute<NetRpcAttribute>()!.Sender);
        Assert.Equal(RpcSender.Anyone, typeof(AI).GetMethod(nameof(AI.ShootAnimNetwork))!.GetCustomAttribute<NetRpcAttribute>()!.Sender);
    }
}

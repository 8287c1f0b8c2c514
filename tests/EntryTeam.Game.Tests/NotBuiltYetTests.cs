/*
 * Finds by reflection the game assembly's methods whose bodies do nothing and compares them with
 * the two lists in NotBuiltYet, so filling in a listed method or adding an unlisted empty one
 * fails the test.
 */
using System.Reflection;
using System.Runtime.CompilerServices;
using EntryTeam.Game;

namespace EntryTeam.Game.Tests;

public class NotBuiltYetTests
{
    [Fact]
    public void Every_empty_operation_of_the_game_is_listed_and_every_listed_one_is_still_empty()
    {
        // DeclaredOnly keeps an inherited method from being counted again under each derived type.
        const BindingFlags all = BindingFlags.Instance | BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;
        var empty = typeof(NotBuiltYet).Assembly.GetTypes()
            .Where(t => t.GetCustomAttribute<CompilerGeneratedAttribute>() == null)
            .SelectMany(t => t.GetMethods(all))
            .Where(m => m.GetCustomAttribute<CompilerGeneratedAttribute>() == null && m.GetMethodBody()?.GetILAsByteArray() is { } il
                && il.All(b => b is 0x00 or 0x2A)) // nothing but nop and ret
            .Select(m => $"{m.DeclaringType!.Name}.{m.Name}")
            .Order();
        // Sorted like the other side, because the comparison depends on order. Overloads share a
        // name here, so the number of duplicates must match too.
        var listed = NotBuiltYet.Steps.Concat(NotBuiltYet.ByDesign).Select(e => $"{e.Type.Name}.{e.Member}").Order();
        Assert.Equal(listed, empty);
    }
}

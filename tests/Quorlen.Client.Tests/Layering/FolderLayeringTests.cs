/*
 * Fails when a type of the game uses a type from a folder above its own. Layers gives the order,
 * TypeUses lists what each compiled type uses, and positions in the array are compared. The first
 * test keeps that comparison meaningful by demanding a place for each namespace, and the last one
 * keeps client folders out of the shared assembly.
 */
using System.Reflection;
using Quorlen.Model;
using Quorlen.Scenes;

namespace Quorlen.Client.Tests.Layering;

/// <summary>
/// The game's folders depend one way: each uses only those below it. Read from the compiled shared and
/// client assemblies, so any use counts, not only the ones a reader of the source would notice.
/// </summary>
public sealed class FolderLayeringTests
{
    /// <summary>Lowest first; the README's layout draws the same order.</summary>
    private static readonly string[] Layers =
    [
        "quorlen.flatbuffers", // net/schema
        "Quorlen.Net.Wire",    // net/wire
        "Quorlen.Util",
        "Quorlen.Model",
        "GazeInput",
        "Quorlen.Profile",
        "Quorlen.Local",
        "Quorlen.Net",
        "Quorlen.Input",
        "Quorlen.Render",
        "Quorlen.Content",
        "Quorlen.UI",
        "Quorlen.Ads",
        "Quorlen.Scenes",
    ];

    private static readonly Assembly[] Game = [typeof(SnakeState).Assembly, typeof(GameScenes).Assembly];

    [Fact]
    public void Every_namespace_of_the_game_has_a_layer()
    {
        // The match is exact, so a new sub-namespace needs its own entry in Layers even if its
        // parent has one. Types without a namespace are dropped.
        string[] unplaced = Game.SelectMany(a => a.GetTypes())
            .Select(t => t.Namespace)
            .OfType<string>()
            .Where(n => !n.StartsWith("Microsoft.", StringComparison.Ordinal) && !n.StartsWith("System.", StringComparison.Ordinal))
            .Distinct()
            .Where(n => Array.IndexOf(Layers, n) < 0)
            .ToArray();
        Assert.Empty(unplaced);
    }

    [Fact]
    public void No_folder_uses_one_above_it()
    {
        var upward = new SortedSet<string>(StringComparer.Ordinal);
        foreach (Type type in Game.SelectMany(a => a.GetTypes()))
        {
            int from = Array.IndexOf(Layers, TypeUses.Outermost(type).Namespace);
            if (from < 0)
            {
                // A type without a layer cannot be ranked here; the test above reports its
                // namespace.
                continue;
            }
            foreach (Type used in TypeUses.Of(type).Where(u => Game.Contains(u.Assembly)))
            {
                int to = Array.IndexOf(Layers, used.Namespace);
                // Use within one folder gives equal positions and passes, and an unplaced
                // namespace gives -1 and passes too. Quorlen.Model (3) using Quorlen.Input (8) is
                // reported, the reverse is not.
                if (to > from)
                {
                    upward.Add($"{Layers[from]} -> {Layers[to]}: {TypeUses.Outermost(type).Name} uses {used.Name}");
                }
            }
        }
        Assert.True(upward.Count == 0, "Uses that point up:\n" + string.Join('\n', upward));
    }

    [Fact]
    public void The_shared_assembly_holds_no_client_folder()
    {
        // Names are compared whole, so listing Quorlen.Net does not forbid Quorlen.Net.Wire in the
        // shared assembly.
        string[] clientOnly = ["GazeInput", "Quorlen.Profile", "Quorlen.Input", "Quorlen.Render", "Quorlen.Content", "Quorlen.UI", "Quorlen.Ads", "Quorlen.Scenes", "Quorlen.Net"];
        string[] found = typeof(SnakeState).Assembly.GetTypes()
            .Select(t => t.Namespace)
            .Where(n => n is not null && clientOnly.Contains(n))
            .Distinct()
            .ToArray()!;
        Assert.Empty(found);
    }
}

using Xunit.Abstractions;
using Beatline.Gameplay;

namespace Beatline.Tests.Architecture;

public class NamespaceDependencyTests(ITestOutputHelper output)
{
    /// <summary>The game assembly's picture, printed: "dotnet test --filter NamespaceDependencyTests --logger 'console;verbosity=detailed'".</summary>
    [Fact]
    public void Prints_which_namespaces_of_the_game_use_which()
    {
        var graph = NamespaceDependencies.Of(typeof(Game).Assembly, "Beatline");
        foreach (var line in NamespaceDependencies.Lines(graph)) output.WriteLine(line);
        foreach (var (a, b) in NamespaceDependencies.BothWays(graph))
        {
            output.WriteLine($"both ways: {a} <-> {b}");
            foreach (var e in NamespaceDependencies.TypeEdges(typeof(Game).Assembly, a, b)) output.WriteLine($"    {a}: {e}");
            foreach (var e in NamespaceDependencies.TypeEdges(typeof(Game).Assembly, b, a)) output.WriteLine($"    {b}: {e}");
        }
        Assert.NotEmpty(graph);
    }

    // The run (judge, score, recorder, driver), the bot and the input sources are plain C# the game drives; the
    // music serves any run.
    [Theory]
    [InlineData("Beatline.Gameplay.Run")]
    [InlineData("Beatline.Gameplay.Bot")]
    [InlineData("Beatline.Gameplay.Controls")]
    [InlineData("Beatline.Music")]
    public void The_run_the_bot_the_input_and_the_music_do_not_reach_back_into_the_game(string ns)
    {
        var graph = NamespaceDependencies.Of(typeof(Game).Assembly, "Beatline");
        Assert.DoesNotContain("Beatline.Gameplay", graph[ns]);
        Assert.DoesNotContain("Beatline.UI", graph[ns]);
    }

    // The panels reach the game through its flows (gameplay/GameFlows.cs); the game reaches the panels only through
    // the screens' face, so neither namespace depends on the other both ways.
    [Fact]
    public void The_game_names_no_panel()
    {
        var graph = NamespaceDependencies.Of(typeof(Game).Assembly, "Beatline");
        Assert.DoesNotContain("Beatline.UI", graph["Beatline.Gameplay"]);
    }
}

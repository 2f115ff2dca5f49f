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
        foreach (var (a, b) in NamespaceDependencies.BothWays(graph)) output.WriteLine($"both ways: {a} <-> {b}");
        Assert.NotEmpty(graph);
    }

    // The run (judge, score, recorder, driver) and the bot are plain C# the game drives; the music serves any run.
    [Theory]
    [InlineData("Beatline.Gameplay.Run")]
    [InlineData("Beatline.Gameplay.Bot")]
    [InlineData("Beatline.Music")]
    public void The_run_the_bot_and_the_music_do_not_reach_back_into_the_game(string ns)
    {
        var graph = NamespaceDependencies.Of(typeof(Game).Assembly, "Beatline");
        Assert.DoesNotContain("Beatline.Gameplay", graph[ns]);
        Assert.DoesNotContain("Beatline.UI", graph[ns]);
    }
}

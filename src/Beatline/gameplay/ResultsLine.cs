using System.Text.Json;
using Beatline.Platform;

namespace Beatline.Gameplay;

/// <summary>
/// With --exit-after-results: when a run ends, prints its outcome as one JSON line on standard output and quits.
/// </summary>
public sealed class ResultsLine : Component
{
    internal Game? _game;
    internal TextWriter Output = Console.Out;

    protected override void Start()
    {
        if (_game is not null) _game.RunEnded += Game_RunEnded;
    }

    protected override void OnDestroy()
    {
        if (_game is not null) _game.RunEnded -= Game_RunEnded;
    }

    private void Game_RunEnded(int score, int level)
    {
        var game = _game!;
        var line = Format(level, score, game.ScoreController.CalculateMaxScore(), game.ScoreController.CalculateStars(score), game.Stats);
        Output.WriteLine(line);
        Output.Flush();
        // Let the results flow store the run before the engine shuts down.
        Engine.RequestQuit(0);
    }

    public static string Format(int level, int score, int maxScore, int stars, RunStats stats) => JsonSerializer.Serialize(new
    {
        level,
        score,
        maxScore,
        stars,
        hits = stats.Hits,
        misses = stats.Misses,
        holdSuccesses = stats.HoldSuccesses,
        holdFailures = stats.HoldFailures,
    });
}

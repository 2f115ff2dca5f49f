using System.Buffers;
using System.Collections;
using System.Text;
using System.Text.Json;
using Beatline.Gameplay.Run;
using Beatline.Platform;
using Beatline.Platform.Audio.Stretch;
using Beatline.Track;

namespace Beatline.Gameplay;

/// <summary>
/// With --exit-after-results: when a run ends, prints its outcome as one JSON line on standard output and quits
/// once the results flow has stored everything it stores, the reward skin included. A level that cannot start
/// ends the game with exit code 2.
/// </summary>
public sealed class ResultsLine : Component
{
    internal Game? _game;
    internal TextWriter Output = Console.Out;
    private static readonly TimeSpan StoreWait = TimeSpan.FromSeconds(3);
    private IGameScreens? _results;

    protected override void Start()
    {
        if (_game is null) return;
        _game.RunEnded += Game_RunEnded;
        _game.RunRefused += Game_RunRefused;
    }

    protected override void OnDestroy()
    {
        if (_game is not null)
        {
            _game.RunEnded -= Game_RunEnded;
            _game.RunRefused -= Game_RunRefused;
        }
        if (_results is not null) _results.RewardProgressCompleted -= ResultsPanel_RewardProgressCompleted;
    }

    private void Game_RunEnded(int score, int level)
    {
        var game = _game!;
        var line = Format(level, score, game.ScoreController.CalculateMaxScore(), game.ScoreController.CalculateStars(score),
            game.Run?.Settled() ?? new RunStats(),
            level >= 0 && level < game.Levels.Levels.Count ? game.Levels.Levels[level].Song?.ToString() : null,
            game.Rate);
        // The line tells a script the results are stored: let their commit land first (a store held by another
        // process gets its usual wait, then the line goes out anyway; the store says what it could not keep).
        Engine.Preferences.WaitUntilStored(StoreWait);
        Output.WriteLine(line);
        Output.Flush();
        // The reward skin is unlocked and saved only when the progress bar has filled; quitting at once lost it.
        if (game.Screens is not { HasResults: true } screens)
        {
            Engine.RequestQuit(0);
            return;
        }
        _results = screens;
        screens.RewardProgressCompleted += ResultsPanel_RewardProgressCompleted;
    }

    // A scripted run waits for results that will never come: the error is logged, so end with the setup exit code.
    private void Game_RunRefused(int level) => Engine.RequestQuit(2);

    private void ResultsPanel_RewardProgressCompleted()
    {
        _results!.RewardProgressCompleted -= ResultsPanel_RewardProgressCompleted;
        _results = null;
        StartRoutine(QuitNextFrame());
    }

    // The results mediator handles the same event after us; let it store the reward first.
    private IEnumerator QuitNextFrame()
    {
        yield return null;
        Engine.RequestQuit(0);
    }

    /// <summary>The outcome as one JSON line, written field by field.</summary>
    /// <param name="song">A player's song's level ("ID:hard"), written after the level's index of this session.</param>
    /// <param name="rate">The practice rate, written only when it is not 1× so a line at 1× stays as it always was.</param>
    public static string Format(int level, int score, int maxScore, int stars, RunStats stats, string? song = null, PlaybackRate rate = default)
    {
        var buffer = new ArrayBufferWriter<byte>(256);
        using (var w = new Utf8JsonWriter(buffer))
        {
            w.WriteStartObject();
            w.WriteNumber("level", level);
            if (song is not null) w.WriteString("song", song);
            if (!rate.IsNormal) w.WriteNumber("rate", rate.Hundredths / 100m);
            w.WriteNumber("score", score);
            w.WriteNumber("maxScore", maxScore);
            w.WriteNumber("stars", stars);
            w.WriteNumber("hits", stats.Hits);
            w.WriteNumber("misses", stats.Misses);
            w.WriteNumber("holdSuccesses", stats.HoldSuccesses);
            w.WriteNumber("holdFailures", stats.HoldFailures);
            w.WriteStartArray("hitErrorsMs");
            foreach (var e in stats.HitErrorsMs) w.WriteNumberValue(e);
            w.WriteEndArray();
            w.WriteEndObject();
        }
        return Encoding.UTF8.GetString(buffer.WrittenSpan);
    }
}

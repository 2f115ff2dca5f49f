/*
 * Runs the game as separate headless processes, the way a script would, and reads their exit codes
 * and JSON output. One run imports a song and a text file into a fresh data folder. Further runs
 * on the same folder let the bot play each level that the import reported, so they depend on the
 * first having stored the song. Last, the preferences database is read to see which keys the
 * scores went under.
 */
using System.Text.Json;
using Beatline.Tests.Support;

namespace Beatline.Tests.Music.Library;

/// <summary>--import and --level ID:DIFFICULTY as a script uses them: a song added, each of its levels played by the bot to the maximum.</summary>
public sealed class HeadlessImportTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("beatline-headless-import-").FullName;

    public void Dispose() => Directory.Delete(_dir, true);

    [Fact]
    public void An_imported_song_is_played_by_the_bot_to_the_maximum_and_kept_under_its_own_id()
    {
        var data = Path.Combine(_dir, "data");
        var song = TestSongs.Write(_dir, "Beat_Song.wav", seconds: 40, seed: 4);
        var text = Path.Combine(_dir, "notes.txt");
        File.WriteAllText(text, "not a song");

        var (code, output, _) = GameProcess.Run(["--headless", "--data-dir", data, "--content", RepoPaths.Content, "--import", song, text]);

        // One bad file is enough for exit code 1, even though the other was added.
        Assert.Equal(1, code);
        // Standard output carries one JSON object per line, in the order the files were given, so
        // lines[0] is the song and lines[1] the text file.
        var lines = output.Split('\n', StringSplitOptions.RemoveEmptyEntries).Select(l => JsonDocument.Parse(l).RootElement).ToList();
        Assert.Equal(2, lines.Count);
        Assert.Equal("added", lines[0].GetProperty("status").GetString());
        Assert.Equal("Beat Song", lines[0].GetProperty("title").GetString());
        Assert.Equal("failed", lines[1].GetProperty("status").GetString());
        Assert.StartsWith("is not an audio file", lines[1].GetProperty("error").GetString(), StringComparison.Ordinal);
        var levels = lines[0].GetProperty("levels").EnumerateArray().ToList();
        Assert.Equal(new[] { "Easy", "Normal", "Hard" }, levels.Select(l => l.GetProperty("difficulty").GetString()));

        foreach (var level in levels)
        {
            // The id comes from the import's own output, so the test also proves that what is
            // printed can be passed straight back to --level.
            var id = level.GetProperty("level").GetString()!;
            var run = GameProcess.Run(["--headless", "--data-dir", data, "--content", RepoPaths.Content, "--level", id, "--bot", "--exit-after-results"]);
            // The process's error output is the failure message, as the exit code alone would not
            // say what went wrong.
            Assert.True(run.Code == 0, run.Err);
            var outcome = JsonDocument.Parse(run.Out.Trim()).RootElement;
            Assert.Equal(id, outcome.GetProperty("song").GetString());
            // The score is compared with the maximum reported by the same run, so the test holds
            // no score that a change in charting would break.
            Assert.Equal(outcome.GetProperty("maxScore").GetInt32(), outcome.GetProperty("score").GetInt32());
            Assert.Equal(0, outcome.GetProperty("misses").GetInt32());
            // Every note hit: a hold's first note is judged with its hold.
            Assert.Equal(level.GetProperty("notes").GetInt32(), outcome.GetProperty("hits").GetInt32() + outcome.GetProperty("holdSuccesses").GetInt32());
        }

        // Under the song's id only: no shipped level's progress was written.
        var keys = Preferences(data);
        Assert.Contains(keys, k => k.StartsWith("best_score_song_", StringComparison.Ordinal));
        // A shipped level's key has a digit right after the prefix, while a song's key goes on
        // with "song_", so the first character tells them apart.
        Assert.DoesNotContain(keys, k => k.StartsWith("best_score_", StringComparison.Ordinal) && char.IsAsciiDigit(k["best_score_".Length]));

        // The id is well formed, eight hex digits and a difficulty, so it passes parsing and fails
        // at the lookup, which exits with 2.
        var unknown = GameProcess.Run(["--headless", "--data-dir", data, "--content", RepoPaths.Content, "--level", "00000000:hard", "--bot"]);
        Assert.Equal(2, unknown.Code);
        Assert.Contains("no song of the music library", unknown.Err, StringComparison.Ordinal);
    }

    private static List<string> Preferences(string data)
    {
        // Read-only mode makes opening fail if the game wrote no database, where the default mode
        // would create an empty one.
        using var connection = new Microsoft.Data.Sqlite.SqliteConnection($"Data Source={Path.Combine(data, "preferences.db")};Mode=ReadOnly");
        connection.Open();
        using var command = connection.CreateCommand();
        command.CommandText = "SELECT key FROM prefs";
        using var reader = command.ExecuteReader();
        var keys = new List<string>();
        while (reader.Read()) keys.Add(reader.GetString(0));
        return keys;
    }
}

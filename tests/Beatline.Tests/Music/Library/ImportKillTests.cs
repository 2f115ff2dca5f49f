/*
 * Starts the game's import as a child process, watches its error output for the name of a step,
 * and kills it there. The same data folder is then loaded in this process, which must find either
 * one readable song or none and no leftover folder. A second import of the same file must then
 * succeed in both situations.
 */
using System.Diagnostics;
using Beatline.Music.Library;
using Beatline.Platform;
using Beatline.Tests.Support;

namespace Beatline.Tests.Music.Library;

/// <summary>
/// The game's own import, as a process of its own, killed outright in the middle: the next start finds the song
/// whole or not at all, never half of one, and imports it again as if nothing had happened.
/// </summary>
public sealed class ImportKillTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("beatline-import-kill-").FullName;

    public void Dispose() => Directory.Delete(_dir, true);

    /// <summary>
    /// The delay lets the analysis get under way, so that step is cut both at its start and 150 ms
    /// in.
    /// </summary>
    [Theory]
    [InlineData("analyse", 0)]
    [InlineData("analyse", 150)]
    [InlineData("chart", 0)]
    [InlineData("store", 0)]
    public void A_kill_at_any_step_leaves_the_song_whole_or_absent(string step, int afterMs)
    {
        var song = TestSongs.Write(_dir, "song.wav", seconds: 180, seed: 9);
        var data = Path.Combine(_dir, "data");
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardError = true, RedirectStandardOutput = true, UseShellExecute = false };
        foreach (var a in new[] { GameProcess.GameDll, "--headless", "--dev", "--data-dir", data, "--import", song }) psi.ArgumentList.Add(a);
        using var game = Process.Start(psi)!;
        // Standard output is drained in the background, because a child that fills an unread pipe
        // would block and never reach the step.
        _ = game.StandardOutput.ReadToEndAsync();
        var reached = false;
        string? line;
        // ReadLine returns null once the child closes the stream, so a game that ends early leaves
        // the loop with reached still false.
        while ((line = game.StandardError.ReadLine()) is not null)
        {
            if (!line.EndsWith($": {step}", StringComparison.Ordinal)) continue;
            reached = true;
            if (afterMs > 0) Thread.Sleep(afterMs);
            game.Kill();
            break;
        }
        // Kill does not wait for the process to be gone, so the folder must not be examined before
        // this returns.
        game.WaitForExit(60_000);
        Assert.True(reached, $"the import never reached its {step} step");

        var library = SongLibrary.InDataFolder(data);
        library.Load();
        var root = library.Root;
        Assert.DoesNotContain(Directory.Exists(root) ? Directory.GetDirectories(root) : [], d => Path.GetFileName(d).StartsWith('.'));
        if (library.Songs.Count == 1)
        {
            var whole = library.Songs[0];
            // The levels are read for the exception a missing or damaged one would raise; the
            // result itself is not needed.
            foreach (var level in whole.Levels) library.ReadLevel(whole.LevelId(level.Difficulty));
        }
        else
        {
            Assert.Empty(library.Songs);
            Assert.Empty(Directory.Exists(root) ? Directory.GetDirectories(root) : []);
        }

        // Succeeded is checked and not a particular status, because a song that survived whole is
        // already known while an absent one is added.
        var again = new SongImporter(library).Import(song);
        Assert.True(again.Succeeded, again.Message);
        Assert.Equal(ContentHash.Of(File.ReadAllBytes(song)), Assert.Single(library.Songs).Id);
    }
}

using Beatline.Platform;
using Beatline.Scenes;

namespace Beatline.Track.Generation;

/// <summary>What makes a level playable to the end, beyond a well-formed file: every note reachable, tappable and judged on its own.</summary>
public static class LevelPlayability
{
    /// <summary>Marker window of the path view: no note within this of a hold sector gets a point.</summary>
    public const float MarkerWindow = 0.15f;

    public static List<string> Problems(LevelFile level)
    {
        var problems = new List<string>();
        var info = LevelScene.Build(new Engine(), level);
        var curve = info.Curve!;
        var notes = level.TrackData!.NoteDatas;
        var length = curve.Length;
        for (var i = 0; i < notes.Count; i++)
        {
            var distance = (notes[i].TimeAppear + level.PathView!.NoteTimeOffset) * level.PathView.Speed;
            if (distance > length)
            {
                problems.Add($"note {i} at {notes[i].TimeAppear:0.###} s lies {distance:0.#} along a curve {length:0.#} long");
                break;
            }
        }
        // Closer than the outer judging window, a tap on time can be taken as late on the note before.
        var window = level.LevelInfo!.AlmostSuccessTolerance;
        for (var i = 1; i < notes.Count; i++)
            if (notes[i].TimeAppear - notes[i - 1].TimeAppear < window)
            {
                problems.Add($"notes {i - 1} and {i} at {notes[i - 1].TimeAppear:0.###} s and {notes[i].TimeAppear:0.###} s are closer than the {window:0.###} s judging window");
                break;
            }
        var keys = level.Camera!.Keys!;
        var lastKey = keys.Count == 0 ? -1 : keys.Max(k => k.NoteIndex);
        if (lastKey < 0) problems.Add("no camera keys: the run would end at once");
        else if (lastKey < notes.Count && notes[lastKey].TimeAppear < notes[^1].TimeAppear)
            problems.Add($"the last camera key is on note {lastKey} at {notes[lastKey].TimeAppear:0.###} s, before the last note at {notes[^1].TimeAppear:0.###} s: the run would end early");
        var sectors = level.HoldSectors!;
        foreach (var s in sectors)
        {
            var next = s.NoteIndex + 1;
            while (next < notes.Count && notes[next].TimeAppear <= s.ToTime) next++;
            if (next < notes.Count && notes[next].TimeAppear - s.ToTime <= MarkerWindow)
                problems.Add($"note {next} at {notes[next].TimeAppear:0.###} s is within {MarkerWindow} s of the hold ending at {s.ToTime:0.###} s and would get no marker");
        }
        // A tap within the hit window of a hold sector is not judged as a tap: a note there could never be hit.
        var tolerance = level.LevelInfo.NoteTimeTolerance;
        var starts = sectors.Select(s => s.NoteIndex).ToHashSet();
        for (var i = 0; i < notes.Count; i++)
        {
            if (starts.Contains(i)) continue;
            var t = notes[i].TimeAppear;
            if (sectors.FirstOrDefault(s => t >= s.FromTime - tolerance && t <= s.ToTime + tolerance) is { } sector)
            {
                problems.Add($"note {i} at {t:0.###} s is within the {tolerance:0.###} s hit window of the hold from {sector.FromTime:0.###} s to {sector.ToTime:0.###} s, where taps are not judged");
                break;
            }
        }
        return problems;
    }
}

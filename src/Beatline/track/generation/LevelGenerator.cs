using System.Numerics;
using Beatline.Analysis;
using Beatline.Platform;
using Beatline.Platform.Bezier;
using Beatline.Track.Cameras;
using Beatline.Track.Scenery;

namespace Beatline.Track.Generation;

/// <summary>A level that cannot be made from what it was given; the message says why.</summary>
public sealed class LevelGenerationException : Exception
{
    public LevelGenerationException(string message) : base(message) { }
}

/// <summary>
/// Makes a complete level from a song's notes: a curve that winds, climbs and banks with the music, camera keys
/// that follow the ball, the hold sectors and the track data. A song from a notes file and a song analysed from a
/// recording are shaped alike, from the song's sections and loudness where it has them.
/// </summary>
/// <remarks>
/// The song is cut into sections: the song's own (with their energy) when it has them, else where the density of
/// notes changes. Busy, loud sections sweep harder and faster, higher lanes climb and lower ones descend, held notes
/// glide in wide banked turns, and quiet stretches run nearly straight, since the camera moves in straight lines
/// between keys and keys only sit on notes. Where the music is loud the camera comes closer and leans harder.
/// </remarks>
public static class LevelGenerator
{
    public const float Speed = 10f;
    public const float NoteTimeOffset = 2f;
    private const float Step = 0.25f;
    private const float PointSpacing = 14f;
    private const int Resolution = 12;
    private const float MaxTurnPerUnit = 3.2f;
    private const float MaxPitchPerUnit = 0.6f;
    private const float MaxHeading = 55f;
    private const float MaxHeight = 30f;
    private const float CameraBack = 8f;
    private const float CameraHeight = 4f;
    private const float LookAhead = 9f;
    private const float MinKeyGap = 0.9f;
    private const float MaxBank = 12f;

    /// <param name="Shape">The song's sections, loudness and tempo, where known; without them the notes alone shape the level.</param>
    /// <param name="Scenery">The world the song's catalogue entry names; without it the song's energy chooses one.</param>
    public sealed record Song(IReadOnlyList<GameNoteData> Notes, float AudioLength, float Bpm, int MusicTrackIndex, SongEvents? Shape = null, string? Scenery = null);

    /// <summary>A stretch of the song with one character.</summary>
    internal sealed record Section(float Start, float End, float Intensity, float LaneMean, float HoldShare);

    public static LevelFile Generate(Song song)
    {
        if (song.Notes.Count == 0) throw new LevelGenerationException("the song has no notes to make a level of");
        var notes = song.Notes.Select(n => new GameNoteData { TimeAppear = n.TimeAppear, StringIndex = n.StringIndex, Duration = n.Duration }).ToList();
        var endTime = MathF.Max(song.AudioLength, notes.Max(n => n.TimeAppear + n.Duration)) + 2f;
        var needed = (endTime + NoteTimeOffset) * Speed;

        var given = song.Shape is { Tempo: > 0 } shape ? (float)shape.Tempo : song.Bpm;
        var bpm = float.IsFinite(given) && given >= 40 && given <= 260 ? given : 120f;
        var energy = new Loudness(song.Shape);
        var sections = song.Shape is { Sections.Count: > 0 } ? FromSong(song.Shape, notes, endTime) : Sections(notes, endTime, 60f / bpm);
        // The curve cuts the path's corners, so it comes out a little shorter than the path (about 0.25 %).
        var path = Integrate(sections, notes, 60f / bpm, needed * 1.01f + 3 * PointSpacing, song.MusicTrackIndex, energy);
        var points = ControlPoints(path);

        var engine = new Engine();
        var curve = new GameObject(engine, "Curve").AddComponent<BezierCurve>(c =>
        {
            c.Resolution = Resolution;
            c.SetPoints(points);
        });
        if (curve.Length < needed) throw new LevelGenerationException($"internal: the curve came out {curve.Length:0.#} long, {needed:0.#} needed");

        var scenery = Scenery(song, bpm);
        var (_, colors) = scenery.Resolve();
        var palette = Palette(colors);
        var (keys, startPosition, startRotation) = CameraKeys(curve, notes, energy);
        var level = new LevelFile
        {
            LevelInfo = new LevelInfoContent { Speed = Speed, NoteTimeOffset = NoteTimeOffset },
            Curve = new CurveContent
            {
                Resolution = Resolution,
                Points = points.Select(p => (CurvePointContent?)new CurvePointContent { Position = p.Position, Handle1 = p.Handle1, Handle2 = p.Handle2 }).ToList(),
            },
            PathView = new PathViewContent
            {
                Speed = Speed,
                NoteTimeOffset = NoteTimeOffset,
                NoteAvailabilities = new List<NoteAvailability?>(),
                LineWidth = 0.45f,
                LineGradient = GradientContent.From(palette.Path.WithAlpha(0.15f), palette.Path.WithAlpha(0.95f)),
                HoldLineWidth = 0.8f,
                DefaultHoldGradient = GradientContent.From(palette.Hold.WithAlpha(0.5f), palette.Hold),
                SuccessHoldGradient = GradientContent.From(new Color(0.35f, 1f, 0.55f, 0.6f), new Color(0.55f, 1f, 0.7f)),
                FailHoldGradient = GradientContent.From(new Color(1f, 0.25f, 0.3f, 0.5f), new Color(1f, 0.4f, 0.4f)),
                Point = new PointContent { Color = palette.Point, OutlineColor = Color.White, Emission = 0.55f },
            },
            HoldSectors = HoldSectors(notes),
            Camera = new CameraContent
            {
                FieldOfView = 62f,
                Background = palette.Background,
                DefaultPosition = startPosition,
                DefaultRotation = startRotation,
                Keys = keys,
            },
            TrackData = new GameTrackData { MusicTrackIndex = song.MusicTrackIndex, NoteDatas = notes },
            Scenery = scenery,
        };
        return level;
    }

    /// <summary>Stored loudness: a value every half second, to two places.</summary>
    internal const float SceneryEnergyStep = 0.5f;

    /// <summary>
    /// The song's world: the named one or the one its energy chooses, in colours turned a little for this song, with
    /// its loudness every half second and its sections for the world to swell with.
    /// </summary>
    internal static SceneryContent Scenery(Song song, float bpm)
    {
        var theme = song.Shape is { } shape ? SceneryChoice.For(shape, song.Scenery)
            : SceneryThemes.Named(song.Scenery) ?? SceneryChoice.ForDrive(SceneryChoice.Drive(0.5f, bpm));
        var colors = SceneryChoice.ColorsFor(theme, song.MusicTrackIndex);
        var content = new SceneryContent
        {
            Theme = theme.Name,
            Zenith = colors.Zenith,
            Horizon = colors.Horizon,
            Ground = colors.Ground,
            Body = colors.Body,
            Grid = colors.Grid,
            Accents = colors.Accents.ToList(),
            Tempo = MathF.Round(bpm, 1),
            EnergyStep = SceneryEnergyStep,
        };
        if (song.Shape is { } s)
        {
            if (s.Energy.Count > 0 && s.EnergyStep > 0)
            {
                var per = Math.Max(1, (int)Math.Round(SceneryEnergyStep / s.EnergyStep));
                var energy = new List<float>();
                for (var i = 0; i < s.Energy.Count; i += per)
                {
                    var n = Math.Min(per, s.Energy.Count - i);
                    var sum = 0f;
                    for (var k = 0; k < n; k++) sum += s.Energy[i + k];
                    energy.Add(MathF.Round(Math.Clamp(sum / n, 0, 1), 2));
                }
                content.Energy = energy;
                content.EnergyStep = (float)(per * s.EnergyStep);
            }
            if (s.Sections.Count > 0)
                content.Sections = s.Sections.OrderBy(x => x.Start)
                    .Select(x => (ScenerySectionContent?)new ScenerySectionContent { Start = MathF.Round((float)Math.Max(0, x.Start), 2), Energy = MathF.Round(Math.Clamp(x.Energy, 0, 1), 2) })
                    .ToList();
        }
        return content;
    }

    /// <summary>Every note with a hold length starts a sector; all lanes are available in generated levels.</summary>
    internal static List<TrackHoldSector> HoldSectors(List<GameNoteData> notes)
    {
        var sectors = new List<TrackHoldSector>();
        for (var i = 0; i < notes.Count; i++)
            if (notes[i].Duration > 0)
                sectors.Add(new TrackHoldSector { NoteIndex = i, FromTime = notes[i].TimeAppear, ToTime = notes[i].TimeAppear + notes[i].Duration });
        return sectors;
    }

    /// <summary>Cuts the song at the bars where the note density changes most, into sections of 4 to 16 bars.</summary>
    internal static List<Section> Sections(List<GameNoteData> notes, float endTime, float beat)
    {
        var bar = 4 * beat;
        var bars = Math.Max(1, (int)MathF.Ceiling(endTime / bar));
        var density = new float[bars];
        foreach (var n in notes)
        {
            var b = Math.Clamp((int)(n.TimeAppear / bar), 0, bars - 1);
            density[b] += 1 + (n.Duration > 0 ? 1 : 0);
        }
        float Mean(int from, int to)
        {
            from = Math.Max(0, from);
            to = Math.Min(bars, to);
            if (to <= from) return 0;
            var s = 0f;
            for (var i = from; i < to; i++) s += density[i];
            return s / (to - from);
        }

        // Novelty of a cut before bar k: how different the four bars on either side are.
        var cuts = new List<int> { 0, bars };
        var candidates = Enumerable.Range(4, Math.Max(0, bars - 7))
            .Select(k => (k, score: MathF.Abs(Mean(k - 4, k) - Mean(k, k + 4)) + (k % 4 == 0 ? 0.25f : 0f)))
            .OrderByDescending(c => c.score).ThenBy(c => c.k);
        foreach (var (k, score) in candidates)
        {
            if (score < 0.5f) break;
            if (cuts.All(c => Math.Abs(c - k) >= 4)) cuts.Add(k);
        }
        cuts.Sort();
        // No section longer than 16 bars: long even stretches still change now and then.
        for (var i = 0; i < cuts.Count - 1; i++)
        {
            if (cuts[i + 1] - cuts[i] > 16)
            {
                cuts.Insert(i + 1, cuts[i] + (cuts[i + 1] - cuts[i] > 20 ? 8 : (cuts[i + 1] - cuts[i]) / 2));
            }
        }

        var raw = new List<(float Start, float End, float Density, float Lane, float Holds)>();
        for (var i = 0; i < cuts.Count - 1; i++)
        {
            var start = cuts[i] * bar;
            var end = MathF.Min(cuts[i + 1] * bar, endTime);
            if (end <= start) continue;
            var inside = notes.Where(n => n.TimeAppear >= start && n.TimeAppear < end).ToList();
            var lane = inside.Count == 0 ? 1.5f : (float)inside.Average(n => n.StringIndex);
            var holds = inside.Count == 0 ? 0f : inside.Count(n => n.Duration > 0) / (float)inside.Count;
            raw.Add((start, end, inside.Count / (end - start), lane, holds));
        }
        var max = MathF.Max(0.01f, raw.Max(r => r.Density));
        return raw.Select(r => new Section(r.Start, r.End, r.Density / max, r.Lane, r.Holds)).ToList();
    }

    /// <summary>
    /// The song's own sections, their intensity its energy there; lanes and holds from the notes inside. Stretches
    /// shorter than four seconds join the next, so the path does not jitter.
    /// </summary>
    internal static List<Section> FromSong(SongEvents shape, List<GameNoteData> notes, float endTime)
    {
        var merged = new List<(float Start, float End, float Energy)>();
        foreach (var s in shape.Sections.Where(s => s.End > s.Start).OrderBy(s => s.Start))
        {
            var (start, end, e) = ((float)s.Start, (float)s.End, Math.Clamp(s.Energy, 0f, 1f));
            if (merged.Count > 0 && merged[^1].End - merged[^1].Start < 4f)
            {
                var last = merged[^1];
                var w = (last.End - last.Start) / MathF.Max(1e-3f, end - last.Start);
                merged[^1] = (last.Start, end, last.Energy * w + e * (1 - w));
            }
            else merged.Add((start, end, e));
        }
        if (merged.Count == 0 || merged[0].Start > 0) merged.Insert(0, (0, merged.Count == 0 ? endTime : merged[0].Start, merged.Count == 0 ? 0.5f : merged[0].Energy));
        if (merged[^1].End < endTime) merged[^1] = merged[^1] with { End = endTime };
        return merged.Select(m =>
        {
            var inside = notes.Where(n => n.TimeAppear >= m.Start && n.TimeAppear < m.End).ToList();
            var lane = inside.Count == 0 ? 1.5f : (float)inside.Average(n => n.StringIndex);
            var holds = inside.Count == 0 ? 0f : inside.Count(n => n.Duration > 0) / (float)inside.Count;
            return new Section(m.Start, m.End, m.Energy, lane, holds);
        }).ToList();
    }

    /// <summary>The song's loudness at a music time, 0 to 1; a steady middle where the song gives none.</summary>
    internal sealed class Loudness
    {
        private readonly IReadOnlyList<float> _values;
        private readonly double _step;

        public Loudness(SongEvents? shape)
        {
            _values = shape?.Energy ?? Array.Empty<float>();
            _step = shape?.EnergyStep ?? 0.1;
        }

        public bool Known => _values.Count > 0 && _step > 0;

        public float At(float time)
        {
            if (!Known) return 0.5f;
            var x = Math.Clamp(time / _step, 0, _values.Count - 1);
            var i = (int)Math.Floor(x);
            var j = Math.Min(i + 1, _values.Count - 1);
            var f = (float)(x - i);
            return Math.Clamp(_values[i] + (_values[j] - _values[i]) * f, 0f, 1f);
        }
    }

    internal readonly record struct PathSample(Vector3 Position, Vector3 Direction);

    /// <summary>Steers a heading and a pitch along the path, section by section, and integrates the positions.</summary>
    private static List<PathSample> Integrate(List<Section> sections, List<GameNoteData> notes, float beat, float length, int seed, Loudness loudness)
    {
        var samples = new List<PathSample>();
        var position = Vector3.Zero;
        float yaw = 0, pitch = 0, phase = 0, baseYaw = 0;
        var firstNote = notes[0].TimeAppear;
        var lastNote = notes[^1].TimeAppear;
        // Each section drifts its base heading one way, alternating, by an amount that differs per song.
        var drift = new float[sections.Count];
        for (var i = 0; i < sections.Count; i++)
        {
            var jitter = Hash(seed * 31 + i);
            drift[i] = (i % 2 == 0 ? 1 : -1) * (seed % 2 == 0 ? 1 : -1) * (12f + 28f * jitter) * (0.4f + sections[i].Intensity);
        }

        for (var s = 0f; s <= length; s += Step)
        {
            var t = s / Speed - NoteTimeOffset;
            var (k, blend) = SectionAt(sections, t);
            var a = sections[k];
            var b = sections[Math.Min(k + 1, sections.Count - 1)];
            float Mix(float x, float y) => x + (y - x) * blend;
            var intensity = Mix(a.Intensity, b.Intensity);
            var lane = Mix(a.LaneMean, b.LaneMean);
            var holds = Mix(a.HoldShare, b.HoldShare);

            // Calm before the first note and after the last one.
            var live = Smooth(firstNote - 2.5f, firstNote, t) * (1 - Smooth(lastNote, lastNote + 2f, t));
            var sectionLength = MathF.Max(1f, a.End - a.Start);
            baseYaw += drift[k] / sectionLength * (Step / Speed) * live;
            baseYaw = Math.Clamp(baseYaw, -MaxHeading, MaxHeading);

            // Sweeps: busier music sweeps wider and twice as often; holds slow it into long glides.
            var periodBeats = intensity > 0.6f ? 8f : 16f;
            if (holds > 0.3f) periodBeats *= 1.5f;
            phase += MathF.Tau * (Step / Speed) / (periodBeats * beat);
            // Loud moments swing wider than the section around them, quiet ones narrower.
            var swell = loudness.Known ? 0.75f + 0.5f * loudness.At(t) : 1f;
            var amplitude = (6f + 28f * intensity) * live * swell;
            var targetYaw = baseYaw + amplitude * MathF.Sin(phase);

            var climb = Math.Clamp((lane - 1.5f) * 5f, -7f, 7f) * live;
            climb += 3f * MathF.Sin(phase * 0.5f + 1.3f) * intensity * live;
            if (position.Y > MaxHeight) climb = MathF.Min(climb, -3f);
            if (position.Y < -MaxHeight) climb = MathF.Max(climb, 3f);

            yaw += Math.Clamp(targetYaw - yaw, -MaxTurnPerUnit * Step, MaxTurnPerUnit * Step);
            pitch += Math.Clamp(climb - pitch, -MaxPitchPerUnit * Step, MaxPitchPerUnit * Step);

            var direction = Direction(yaw, pitch);
            samples.Add(new PathSample(position, direction));
            position += direction * Step;
        }
        return samples;
    }

    /// <summary>Direction of travel for a heading (degrees from +Z towards +X) and a climb (degrees up).</summary>
    internal static Vector3 Direction(float yawDegrees, float climbDegrees)
    {
        var y = yawDegrees * MathF.PI / 180f;
        var p = climbDegrees * MathF.PI / 180f;
        return new Vector3(MathF.Cos(p) * MathF.Sin(y), MathF.Sin(p), MathF.Cos(p) * MathF.Cos(y));
    }

    private static (int Section, float Blend) SectionAt(List<Section> sections, float t)
    {
        var k = 0;
        while (k < sections.Count - 1 && t >= sections[k].End) k++;
        // Blend into the next section over the last two seconds of this one.
        var blend = k < sections.Count - 1 ? Smooth(sections[k].End - 2f, sections[k].End, t) : 0f;
        return (k, blend);
    }

    private static float Smooth(float from, float to, float x)
    {
        var u = Math.Clamp((x - from) / (to - from), 0f, 1f);
        return u * u * (3 - 2 * u);
    }

    /// <summary>Control points every few units with handles along the travel direction: a smooth, C1 curve.</summary>
    private static List<BezierPoint> ControlPoints(List<PathSample> path)
    {
        var every = (int)(PointSpacing / Step);
        var points = new List<BezierPoint>();
        for (var i = 0; i < path.Count; i += every)
        {
            var p = path[i];
            var span = PointSpacing / 3f;
            points.Add(new BezierPoint(p.Position, p.Position - p.Direction * span, p.Position + p.Direction * span));
        }
        return points;
    }

    /// <summary>
    /// Keys on notes at least a little apart (and always the last note), each behind and above the ball where it
    /// will be at that note, looking ahead along the path and leaning into the turn.
    /// </summary>
    private static (List<CameraInputData> Keys, Vector3 Start, Vector3 StartRotation) CameraKeys(BezierCurve curve, List<GameNoteData> notes, Loudness loudness)
    {
        var keys = new List<CameraInputData>();
        var lastKeyTime = float.NegativeInfinity;
        var previousYaw = 0f;
        var (start, startRotation) = CameraAt(curve, 0, ref previousYaw, loudness.Known ? loudness.At(-NoteTimeOffset) : null);
        for (var i = 0; i < notes.Count; i++)
        {
            var isLast = i == notes.Count - 1;
            if (!isLast && notes[i].TimeAppear - lastKeyTime < MinKeyGap) continue;
            // Keep the last two keys apart too: drop the previous one if the last note follows closely.
            if (isLast && keys.Count > 0 && notes[i].TimeAppear - lastKeyTime < MinKeyGap * 0.5f) keys.RemoveAt(keys.Count - 1);
            var distance = (notes[i].TimeAppear + NoteTimeOffset) * Speed;
            var (position, rotation) = CameraAt(curve, distance, ref previousYaw, loudness.Known ? loudness.At(notes[i].TimeAppear) : null);
            keys.Add(new CameraInputData { NoteIndex = i, Position = position, Rotation = rotation });
            lastKeyTime = notes[i].TimeAppear;
        }
        return (keys, start, startRotation);
    }

    /// <summary>
    /// The camera for the ball at <paramref name="distance"/>; with the music's <paramref name="loudness"/> there it comes
    /// closer and lower and leans harder as the music swells, and draws back to watch the quiet stretches.
    /// </summary>
    private static (Vector3 Position, Vector3 Rotation) CameraAt(BezierCurve curve, float distance, ref float previousYaw, float? loudness)
    {
        var back = loudness is { } l ? CameraBack * (1.15f - 0.3f * l) : CameraBack;
        var height = loudness is { } h ? CameraHeight * (1.12f - 0.25f * h) : CameraHeight;
        var lean = loudness is { } e ? 0.7f + 0.6f * e : 1f;
        var ball = curve.GetPointAtDistance(distance);
        var behind = curve.GetPointAtDistance(distance - 6f);
        var ahead = curve.GetPointAtDistance(distance + 3f);
        var heading = ahead - behind;
        if (distance < 6f) heading = ahead - ball;
        heading = heading.LengthSquared() < 1e-6f ? Vector3.UnitZ : Vector3.Normalize(heading);
        var position = ball - heading * back + new Vector3(0, height, 0);

        var target = curve.GetPointAtDistance(distance + LookAhead);
        var look = Vector3.Normalize(target - position);
        var yaw = MathF.Atan2(look.X, look.Z) * 180f / MathF.PI;
        // Unwrapped against the previous key so the straight-line turn between keys takes the short way.
        while (yaw - previousYaw > 180f) yaw -= 360f;
        while (yaw - previousYaw < -180f) yaw += 360f;
        previousYaw = yaw;
        var pitch = -MathF.Asin(Math.Clamp(look.Y, -1f, 1f)) * 180f / MathF.PI;

        // Bank into the turn, by how fast the heading changes over the next stretch.
        var before = Flat(curve.GetPointAtDistance(distance) - curve.GetPointAtDistance(distance - 8f));
        var after = Flat(curve.GetPointAtDistance(distance + 8f) - curve.GetPointAtDistance(distance));
        var turn = MathF.Atan2(before.X * after.Z - before.Z * after.X, Vector2.Dot(new Vector2(before.X, before.Z), new Vector2(after.X, after.Z)));
        var bank = Math.Clamp(turn * 180f / MathF.PI * 0.6f * lean, -MaxBank, MaxBank);
        return (position, new Vector3(pitch, yaw, bank));
    }

    private static Vector3 Flat(Vector3 v)
    {
        v.Y = 0;
        return v.LengthSquared() < 1e-8f ? Vector3.UnitZ : Vector3.Normalize(v);
    }

    internal readonly record struct Colors(Color Path, Color Hold, Color Point, Color Background);

    /// <summary>The path, its holds, the markers and the background in the world's colours.</summary>
    internal static Colors Palette(SceneryColors world)
    {
        var (path, hold, marker) = SceneryChoice.PathColors(world);
        return new Colors(path, hold, marker, world.Zenith);
    }

    /// <summary>A number from 0 to 1 that looks random and is the same for the same <paramref name="n"/>.</summary>
    internal static float Hash(int n)
    {
        unchecked
        {
            var x = (uint)n * 2654435761u;
            x ^= x >> 15;
            x *= 2246822519u;
            x ^= x >> 13;
            return (x & 0xFFFFFF) / (float)0x1000000;
        }
    }
}

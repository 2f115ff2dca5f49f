using System.Numerics;
using Beatline.Music;

namespace Beatline.Track.Scenery;

/// <summary>Which batch a part is drawn in: the lit body of the structures, their glowing trim, or the floating shapes.</summary>
public enum PartRole : byte
{
    Body,
    Accent,
    Floater,
}

/// <summary>What a part is, for how it answers the music.</summary>
public enum PartKind : byte
{
    Ring,
    Arch,
    Pillar,
    Floater,
    Tower,
}

/// <summary>One box (or floating shape) of the world: where it stands at rest, and what it belongs to.</summary>
public readonly record struct SceneryPart(float Along, Matrix4x4 World, PartRole Role, PartKind Kind, float Phase, bool FullOnly)
{
    public Vector3 Position => World.Translation;
}

/// <summary>
/// Lays a theme's world along a path, once per level: rings on bars, arches over the path, pillars on beats taking
/// the sides in turn, floating shapes and a skyline scattered by a seeded generator. Nothing is placed where the
/// path runs (nor where it comes back past), so no structure stands in the ball's way or the camera's; rings and
/// arches are built around the path at their own place and wide enough for the camera behind the ball to pass.
/// The parts come out in order along the path, so a frame walks only the stretch in view.
/// </summary>
public static class SceneryLayout
{
    /// <summary>The ball's centre above the path, and the ring's centre above it.</summary>
    public const float RingLift = 1.2f;

    /// <summary>How near the path any part may come, beyond its own size.</summary>
    public const float Clearance = 3f;

    /// <param name="beats">Beat starts (music time) and whether each starts a bar.</param>
    /// <param name="distanceAt">The path distance the ball reaches at a music time.</param>
    public static List<SceneryPart> Build(SceneryTheme theme, SceneryPath path, IReadOnlyList<(double Time, bool BarStart)> beats,
        Func<double, float> distanceAt, int seed)
    {
        ArgumentNullException.ThrowIfNull(theme);
        ArgumentNullException.ThrowIfNull(path);
        ArgumentNullException.ThrowIfNull(beats);
        ArgumentNullException.ThrowIfNull(distanceAt);
        var parts = new List<SceneryPart>();
        var rng = new Random(seed);
        var bar = -1;
        var beatInSong = -1;
        var side = 1;
        foreach (var (time, barStart) in beats)
        {
            beatInSong++;
            if (barStart) bar++;
            var along = distanceAt(time);
            if (along < 4 || along > path.Length - 4) continue;
            if (barStart && bar >= 0)
            {
                if (theme.RingEvery > 0 && bar % theme.RingEvery == 0) Ring(parts, theme, path, along);
                else if (theme.ArchEvery > 0 && bar % theme.ArchEvery == 0) Arch(parts, theme, path, along);
            }
            if (theme.PillarEvery > 0 && beatInSong % theme.PillarEvery == 0)
            {
                Pillar(parts, theme, path, along, side, rng);
                side = -side;
            }
        }
        Scatter(parts, theme, path, rng);
        parts.Sort((a, b) => a.Along.CompareTo(b.Along));
        return parts;
    }

    /// <summary>Segments round the path, facing along it, wide enough for the camera to pass inside.</summary>
    private static void Ring(List<SceneryPart> parts, SceneryTheme theme, SceneryPath path, float along)
    {
        var (point, forward, right) = path.At(along);
        var up = Vector3.Normalize(Vector3.Cross(forward, right));
        var centre = point + Vector3.UnitY * RingLift;
        var n = Math.Max(6, theme.RingSegments);
        var r = theme.RingRadius;
        var length = MathF.Tau * r / n * 0.78f;
        var placed = new List<SceneryPart>();
        for (var i = 0; i < n; i++)
        {
            var a = (i + 0.5f) * MathF.Tau / n;
            var radial = right * MathF.Cos(a) + up * MathF.Sin(a);
            var tangent = Vector3.Cross(forward, radial);
            var at = centre + radial * r;
            if (path.Clearance(at, along, r + 4) < Clearance) return;
            placed.Add(new SceneryPart(along, Box(at, tangent, radial, forward, new Vector3(length, 0.28f, 0.28f)), PartRole.Accent, PartKind.Ring, i / (float)n, false));
        }
        parts.AddRange(placed);
    }

    /// <summary>Two posts on the floor either side of the path and a beam across above it, trimmed with light.</summary>
    private static void Arch(List<SceneryPart> parts, SceneryTheme theme, SceneryPath path, float along)
    {
        var (point, forward, right) = path.At(along);
        var flat = Vector3.Normalize(new Vector3(forward.X, 0, forward.Z) + new Vector3(0.0001f, 0, 0));
        var side = Vector3.Normalize(Vector3.Cross(Vector3.UnitY, flat));
        var floor = path.FloorAt(along);
        var top = point.Y + theme.ArchHeight;
        var w = theme.ArchWidth;
        var placed = new List<SceneryPart>();
        foreach (var s in new[] { -1f, 1f })
        {
            var foot = point + side * (s * w);
            var post = new Vector3(foot.X, (floor + top) / 2, foot.Z);
            if (path.Clearance(post, along, w + 4) < Clearance + 0.6f) return;
            placed.Add(new SceneryPart(along, Box(post, side, Vector3.UnitY, flat, new Vector3(1.1f, top - floor, 1.1f)), PartRole.Body, PartKind.Arch, 0, false));
            var trim = new Vector3(foot.X, (point.Y - 2 + top) / 2, foot.Z) - side * (s * 0.62f);
            placed.Add(new SceneryPart(along, Box(trim, side, Vector3.UnitY, flat, new Vector3(0.16f, top - point.Y + 2, 0.5f)), PartRole.Accent, PartKind.Arch, 0, false));
        }
        var beam = new Vector3(point.X, top + 0.6f, point.Z);
        placed.Add(new SceneryPart(along, Box(beam, side, Vector3.UnitY, flat, new Vector3(2 * w + 1.1f, 1.2f, 1.1f)), PartRole.Body, PartKind.Arch, 0, false));
        placed.Add(new SceneryPart(along, Box(beam - Vector3.UnitY * 0.66f, side, Vector3.UnitY, flat, new Vector3(2 * w - 1.2f, 0.16f, 0.5f)), PartRole.Accent, PartKind.Arch, 0, false));
        parts.AddRange(placed);
    }

    /// <summary>A post beside the path with a light at its end: standing on the floor, or hanging from high above.</summary>
    private static void Pillar(List<SceneryPart> parts, SceneryTheme theme, SceneryPath path, float along, int side, Random rng)
    {
        var (point, forward, right) = path.At(along);
        var offset = theme.PillarNear + rng.NextSingle() * (theme.PillarFar - theme.PillarNear);
        var height = theme.PillarMinHeight + rng.NextSingle() * (theme.PillarMaxHeight - theme.PillarMinHeight);
        var foot = point + right * (side * offset);
        var flat = Vector3.Normalize(new Vector3(forward.X, 0, forward.Z) + new Vector3(0.0001f, 0, 0));
        var across = Vector3.Normalize(Vector3.Cross(Vector3.UnitY, flat));
        var w = theme.PillarWidth;
        float low, high;
        if (theme.PillarsHang)
        {
            low = point.Y + 2.5f + height * 0.35f;
            high = point.Y + 40f;
        }
        else
        {
            low = path.FloorAt(along);
            high = point.Y + height * 0.5f;
        }
        var centre = new Vector3(foot.X, (low + high) / 2, foot.Z);
        if (path.Clearance(new Vector3(foot.X, Math.Clamp(point.Y, low, high), foot.Z)) < Clearance + w) return;
        if (path.Clearance(centre) < Clearance + w) return;
        parts.Add(new SceneryPart(along, Box(centre, across, Vector3.UnitY, flat, new Vector3(w, high - low, w)), PartRole.Body, PartKind.Pillar, 0, false));
        var capY = theme.PillarsHang ? low - 0.25f : high + 0.25f;
        parts.Add(new SceneryPart(along, Box(new Vector3(foot.X, capY, foot.Z), across, Vector3.UnitY, flat, new Vector3(w * 1.35f, 0.5f, w * 1.35f)),
            PartRole.Accent, PartKind.Pillar, side > 0 ? 0 : 0.5f, false));
    }

    /// <summary>Floating shapes around the path and towers far off, by the theme's densities, away from the path.</summary>
    private static void Scatter(List<SceneryPart> parts, SceneryTheme theme, SceneryPath path, Random rng)
    {
        var length = path.Length;
        var floaters = (int)(theme.Floaters * length / 100f);
        for (var i = 0; i < floaters; i++)
        {
            var along = 10 + rng.NextSingle() * Math.Max(0, length - 20);
            var (point, _, right) = path.At(along);
            var size = theme.FloaterMinSize + rng.NextSingle() * (theme.FloaterMaxSize - theme.FloaterMinSize);
            var lateral = (rng.Next(2) == 0 ? -1 : 1) * (6f + rng.NextSingle() * 22f);
            var at = point + right * lateral + Vector3.UnitY * (-3f + rng.NextSingle() * 14f);
            if (path.Clearance(at) < Clearance + size) continue;
            var spin = Quaternion.CreateFromYawPitchRoll(rng.NextSingle() * MathF.Tau, rng.NextSingle() * MathF.Tau, rng.NextSingle() * MathF.Tau);
            var world = Matrix4x4.CreateScale(size) * Matrix4x4.CreateFromQuaternion(spin) * Matrix4x4.CreateTranslation(at);
            parts.Add(new SceneryPart(along, world, PartRole.Floater, PartKind.Floater, rng.NextSingle(), true));
        }
        var towers = (int)(theme.Skyline * length / 100f);
        for (var i = 0; i < towers; i++)
        {
            var along = rng.NextSingle() * length;
            var (point, forward, right) = path.At(along);
            var lateral = (rng.Next(2) == 0 ? -1 : 1) * (45f + rng.NextSingle() * 90f);
            var w = 5f + rng.NextSingle() * 10f;
            var h = theme.SkylineMinHeight + rng.NextSingle() * (theme.SkylineMaxHeight - theme.SkylineMinHeight);
            var floor = path.FloorAt(along) - 2;
            var foot = point + right * lateral;
            var flat = Vector3.Normalize(new Vector3(forward.X, 0, forward.Z) + new Vector3(0.0001f, 0, 0));
            var across = Vector3.Normalize(Vector3.Cross(Vector3.UnitY, flat));
            var centre = new Vector3(foot.X, floor + h / 2, foot.Z);
            if (path.Clearance(centre) < Clearance + w || path.Clearance(new Vector3(foot.X, point.Y, foot.Z)) < Clearance + w) continue;
            parts.Add(new SceneryPart(along, Box(centre, across, Vector3.UnitY, flat, new Vector3(w, h, w)), PartRole.Body, PartKind.Tower, 0, true));
            var bands = 1 + rng.Next(2);
            for (var b = 0; b < bands; b++)
            {
                var y = floor + h * (0.35f + 0.6f * rng.NextSingle());
                parts.Add(new SceneryPart(along, Box(new Vector3(foot.X, y, foot.Z), across, Vector3.UnitY, flat, new Vector3(w + 0.3f, 0.35f, w + 0.3f)),
                    PartRole.Accent, PartKind.Tower, rng.NextSingle(), true));
            }
        }
    }

    /// <summary>A box of <paramref name="size"/> with its axes along x, y and z, centred at <paramref name="at"/>.</summary>
    private static Matrix4x4 Box(Vector3 at, Vector3 x, Vector3 y, Vector3 z, Vector3 size)
    {
        x = Vector3.Normalize(x);
        y = Vector3.Normalize(y - x * Vector3.Dot(y, x));
        z = Vector3.Cross(x, y);
        return new Matrix4x4(
            x.X * size.X, x.Y * size.X, x.Z * size.X, 0,
            y.X * size.Y, y.Y * size.Y, y.Z * size.Y, 0,
            z.X * size.Z, z.Y * size.Z, z.Z * size.Z, 0,
            at.X, at.Y, at.Z, 1);
    }
}

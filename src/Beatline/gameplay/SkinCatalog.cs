/*
 * Turns the skin list in the content folder's JSON into SkinDefinition values, and paints a
 * portrait for a skin pixel by pixel. Load fetches the text and hands it to Parse, which checks
 * the entries in order and gives up at the first bad one. A bad file is reported through the error
 * text together with an empty list, never a partly filled one, so callers check error first.
 * Rendering is separate: it takes one definition, reads no file and keeps no state between calls.
 */
using System.Text.Json;
using Beatline.Platform;
using Beatline.Platform.UI;

namespace Beatline.Gameplay;

/// <summary>One ball skin as authored: its colours; every effect and its picture are made from them.</summary>
public sealed record SkinDefinition(string Name, Color Ball, Color Accent, Color TrailStart, Color TrailEnd, float Emission);

/// <summary>Reads content/skins/skins.json.</summary>
public static class SkinCatalog
{
    public const string ContentName = "skins/skins.json";

    /// <summary>Every skin gets effects, a portrait and a menu entry at start: past this, start takes minutes and gigabytes.</summary>
    public const int MaxSkins = 1000;

    /// <summary>The skins in display order, or an error naming the file and the field.</summary>
    public static IReadOnlyList<SkinDefinition> Load(ContentResources content, out string? error)
    {
        error = null;
        if (!content.TryReadText(ContentName, out var text, out var readError))
        {
            error = readError;
            return Array.Empty<SkinDefinition>();
        }
        return Parse(text, ContentName, out error);
    }

    /// <summary>
    /// The source is used only as the prefix of error messages. On success error is null and the
    /// list keeps the file's order, which is the display order.
    /// </summary>
    public static IReadOnlyList<SkinDefinition> Parse(string json, string source, out string? error)
    {
        error = null;
        var list = new List<SkinDefinition>();
        try
        {
            using var doc = JsonDocument.Parse(json);
            if (!doc.RootElement.TryGetProperty("skins", out var skins) || skins.ValueKind != JsonValueKind.Array)
            {
                error = $"{source}: field 'skins' must be a list";
                return list;
            }
            // Checked before any entry is read, so an oversized list costs no parsing and yields
            // no skins.
            if (skins.GetArrayLength() > MaxSkins)
            {
                error = $"{source}: field 'skins' holds {skins.GetArrayLength()} skins, more than the {MaxSkins} allowed";
                return Array.Empty<SkinDefinition>();
            }
            var i = 0;
            foreach (var s in skins.EnumerateArray())
            {
                var where = $"{source}: skins[{i}]";
                if (s.ValueKind != JsonValueKind.Object) { error = $"{where} must be an object"; return Array.Empty<SkinDefinition>(); }
                // Both helpers report by throwing FormatException; the catch below turns it into
                // the error text, and entries already gathered are dropped.
                string Str(string field) =>
                    s.TryGetProperty(field, out var v) && v.ValueKind == JsonValueKind.String ? v.GetString()! : throw new FormatException($"{where}.{field} is missing or not text");
                Color Col(string field, string hex) =>
                    Color.TryParseHex(hex, out var c) ? c : throw new FormatException($"{where}.{field} is not a colour like #RRGGBB: '{hex}'");
                var name = Str("name");
                var ball = Col("ball", Str("ball"));
                var accent = Col("accent", Str("accent"));
                if (!s.TryGetProperty("trail", out var trail) || trail.ValueKind != JsonValueKind.Array || trail.GetArrayLength() != 2)
                    throw new FormatException($"{where}.trail must be a list of two colours");
                // GetString throws InvalidOperationException on an element such as a number, so
                // that case ends in the last catch, whose message names the file but not the
                // entry.
                var t0 = Col("trail[0]", trail[0].GetString() ?? "");
                var t1 = Col("trail[1]", trail[1].GetString() ?? "");
                // Emission is optional: absent or not a number gives 0, and a number is held to
                // 0..1, so 3 becomes 1.
                var emission = s.TryGetProperty("emission", out var e) && e.ValueKind == JsonValueKind.Number ? Math.Clamp(e.GetSingle(), 0f, 1f) : 0f;
                list.Add(new SkinDefinition(name, ball, accent, t0, t1, emission));
                i++;
            }
            if (list.Count == 0) error = $"{source}: field 'skins' is empty";
            return list;
        }
        catch (JsonException e)
        {
            // The reader counts lines and bytes from zero; adding one gives the numbering editors
            // show.
            error = $"{source}: not valid JSON (line {e.LineNumber + 1}, position {e.BytePositionInLine + 1}): {e.Message}";
        }
        catch (FormatException e)
        {
            error = e.Message;
        }
        catch (InvalidOperationException e)
        {
            error = $"{source}: {e.Message}";
        }
        return Array.Empty<SkinDefinition>();
    }
}

/// <summary>The skin's portrait for the panels: the ball itself, shaded, on a transparent ground.</summary>
public static class SkinPortrait
{
    public static Sprite Render(SkinDefinition skin, int size = 192)
    {
        var rgba = new byte[size * size * 4];
        var light = System.Numerics.Vector3.Normalize(new System.Numerics.Vector3(-0.5f, -0.7f, 0.9f));
        // The radius leaves room for the glow: at size 192 it is 80.64 pixels, and the glow ends
        // at 1.18 radii, about 95.2, just inside the half width of 96.
        var r = size * 0.42f;
        var c = size / 2f;
        for (var y = 0; y < size; y++)
        {
            for (var x = 0; x < size; x++)
            {
                // Offsets run from the centre in units of the radius, sampled at the middle of the
                // pixel, so a squared distance of 1 is the ball's outline.
                var dx = (x + 0.5f - c) / r;
                var dy = (y + 0.5f - c) / r;
                var d2 = dx * dx + dy * dy;
                // Four bytes a pixel, row by row: with size 192, x = 1 and y = 2 start at byte
                // 1540.
                var o = (y * size + x) * 4;
                Color px;
                if (d2 <= 1f)
                {
                    // The sphere's surface normal facing the viewer; it has unit length by
                    // construction, and d2 <= 1 keeps the root real.
                    var n = new System.Numerics.Vector3(dx, dy, MathF.Sqrt(1f - d2));
                    var diff = MathF.Max(0, System.Numerics.Vector3.Dot(n, light));
                    // Halfway between the light and the viewer on +Z; the power of 40 narrows the
                    // highlight to normals close to it.
                    var h = System.Numerics.Vector3.Normalize(light + System.Numerics.Vector3.UnitZ);
                    var spec = MathF.Pow(MathF.Max(0, System.Numerics.Vector3.Dot(n, h)), 40f) * 0.8f;
                    // Zero at the centre, where the normal faces the viewer, and rising steeply
                    // towards the outline, which tints the edge with the accent.
                    var rim = MathF.Pow(1f - n.Z, 3f) * 0.9f;
                    var shade = 0.25f + 0.75f * diff;
                    var baseC = skin.Ball;
                    var ball = new Color(
                        Math.Clamp(baseC.R * shade + spec + skin.Accent.R * rim * 0.6f + skin.Ball.R * skin.Emission * 0.3f, 0, 1),
                        Math.Clamp(baseC.G * shade + spec + skin.Accent.G * rim * 0.6f + skin.Ball.G * skin.Emission * 0.3f, 0, 1),
                        Math.Clamp(baseC.B * shade + spec + skin.Accent.B * rim * 0.6f + skin.Ball.B * skin.Emission * 0.3f, 0, 1));
                    // The soft edge fades into the glow, not into nothing: a transparent seam would show as a dark ring.
                    var a = Math.Clamp((1f - d2) * 40f, 0, 1);
                    const float edgeGlow = 0.55f;
                    // The ball is laid over a glow of 0.55 and the colours are divided by the
                    // combined alpha, giving unmultiplied colour. At a = 0 this is the plain
                    // accent at 0.55, the value the outer glow starts from, so both branches meet
                    // without a step.
                    var alpha = a + edgeGlow * (1 - a);
                    px = new Color(
                        (ball.R * a + skin.Accent.R * edgeGlow * (1 - a)) / alpha,
                        (ball.G * a + skin.Accent.G * edgeGlow * (1 - a)) / alpha,
                        (ball.B * a + skin.Accent.B * edgeGlow * (1 - a)) / alpha,
                        alpha);
                }
                else
                {
                    // A soft glow in the accent colour around the ball.
                    var dist = MathF.Sqrt(d2) - 1f;
                    // Falls from 1 at the outline to 0 at 0.18 radii beyond it; squared below, so
                    // halfway out alpha is 0.25 × 0.55, about 0.14.
                    var glow = MathF.Max(0, 1f - dist / 0.18f);
                    px = skin.Accent with { A = glow * glow * 0.55f };
                }
                // The casts drop the fraction and rely on channels within 0..1: alpha 0.55 is
                // stored as 140.
                rgba[o] = (byte)(px.R * 255);
                rgba[o + 1] = (byte)(px.G * 255);
                rgba[o + 2] = (byte)(px.B * 255);
                rgba[o + 3] = (byte)(px.A * 255);
            }
        }
        return new Sprite($"skin:{skin.Name}", size, size, rgba);
    }
}

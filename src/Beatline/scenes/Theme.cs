/*
 * Holds the menu colours and reads them from a JSON content file. Load starts from an instance
 * filled with the built-in colours and replaces them field by field, so a problem with the file
 * costs colours and a log warning but still yields a usable theme. Panel colours are kept apart in
 * a dictionary, which PanelColors queries with a fallback supplied by the caller.
 */
using System.Text.Json;
using Beatline.Platform;

namespace Beatline.Scenes;

/// <summary>The menus' colours, from content/ui/theme.json; a missing or bad entry keeps its default and is logged.</summary>
public sealed class Theme
{
    public const string ContentName = "ui/theme.json";

    /// <summary>
    /// These initial values are also the fallbacks: Load passes the current value of a field to
    /// Read, which returns it when the file has nothing usable.
    /// </summary>
    public Color Text = Color.White;
    public Color TextDim = new(0.6f, 0.64f, 0.78f);
    public Color Card = new(0.08f, 0.1f, 0.2f, 0.9f);
    public Color CardBorder = new(0.23f, 0.29f, 0.55f);
    public Color Button = new(0.17f, 0.23f, 0.48f);
    public Color ButtonAccent = new(1f, 0.48f, 0.27f);
    public Color ButtonText = Color.White;
    public Color Star = new(1f, 0.82f, 0.4f);
    public Color StarDim = new(1f, 1f, 1f, 0.15f);
    public Color Overlay = new(0.02f, 0.02f, 0.05f, 0.7f);
    public Color Good = new(0.49f, 1f, 0.7f);
    public Color Perfect = new(1f, 0.82f, 0.4f);
    public Color Miss = new(1f, 0.36f, 0.48f);
    /// <summary>
    /// Names are compared ordinally, so the case of a key must match the file exactly.
    /// </summary>
    public readonly Dictionary<string, (Color Outline, Color FrontFace)> Panels = new(StringComparer.Ordinal);

    public (Color Outline, Color FrontFace) PanelColors(string key, (Color, Color) fallback) =>
        Panels.TryGetValue(key, out var c) ? c : fallback;

    public static Theme Load(ContentResources content, ILog log)
    {
        var theme = new Theme();
        if (!content.TryReadText(ContentName, out var json, out var error))
        {
            log.Warning($"{error}; using the built-in colours");
            return theme;
        }
        try
        {
            using var doc = JsonDocument.Parse(json);
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object)
            {
                log.Warning($"{ContentName}: the top level must be an object; using the built-in colours");
                return theme;
            }
            // A missing field quietly keeps the fallback; one that is present but unusable, such
            // as a number or null, is logged too. The kind is tested before GetString because that
            // call throws on a value that is neither a string nor null.
            Color Read(string field, Color fallback)
            {
                if (!root.TryGetProperty(field, out var v)) return fallback;
                if (v.ValueKind == JsonValueKind.String && Color.TryParseHex(v.GetString(), out var c)) return c;
                log.Warning($"{ContentName}: field '{field}' is not a colour like #RRGGBB; using the built-in one");
                return fallback;
            }
            theme.Text = Read("text", theme.Text);
            theme.TextDim = Read("textDim", theme.TextDim);
            theme.Card = Read("card", theme.Card);
            theme.CardBorder = Read("cardBorder", theme.CardBorder);
            theme.Button = Read("button", theme.Button);
            theme.ButtonAccent = Read("buttonAccent", theme.ButtonAccent);
            theme.ButtonText = Read("buttonText", theme.ButtonText);
            theme.Star = Read("star", theme.Star);
            theme.StarDim = Read("starDim", theme.StarDim);
            theme.Overlay = Read("overlay", theme.Overlay);
            theme.Good = Read("good", theme.Good);
            theme.Perfect = Read("perfect", theme.Perfect);
            theme.Miss = Read("miss", theme.Miss);
            if (root.TryGetProperty("panels", out var panels) && panels.ValueKind == JsonValueKind.Object)
            {
                foreach (var p in panels.EnumerateObject())
                {
                    // Both colours must parse or the entry is skipped, so a panel never mixes one
                    // colour from the file with one from the caller's fallback.
                    if (p.Value.ValueKind != JsonValueKind.Object
                        || !p.Value.TryGetProperty("outline", out var o) || o.ValueKind != JsonValueKind.String || !Color.TryParseHex(o.GetString(), out var oc)
                        || !p.Value.TryGetProperty("frontFace", out var f) || f.ValueKind != JsonValueKind.String || !Color.TryParseHex(f.GetString(), out var fc))
                    {
                        log.Warning($"{ContentName}: panels.{p.Name} needs colours 'outline' and 'frontFace'");
                        continue;
                    }
                    // Assigning through the indexer lets the last of two entries with the same
                    // name win, where Add would throw.
                    theme.Panels[p.Name] = (oc, fc);
                }
            }
        }
        catch (JsonException e)
        {
            // Both positions count from zero, so one is added for the reader. Parsing fails before
            // any field is set, so the theme returned below still holds the defaults.
            log.Warning($"{ContentName}: not valid JSON (line {e.LineNumber + 1}, position {e.BytePositionInLine + 1}); using the built-in colours");
        }
        catch (InvalidOperationException e)
        {
            // A lone surrogate escape ("\ud800") parses but cannot be read as text.
            log.Warning($"{ContentName}: not valid text ({e.Message}); using the built-in colours");
            // Fields read before the failing one have already been replaced. A new instance drops
            // them, so the result matches the logged message and is not half built-in, half from
            // the file.
            return new Theme();
        }
        return theme;
    }
}

using System.Text.Json;
using Beatline.Platform;

namespace Beatline.Gameplay;

/// <summary>The gameplay component's tuning from content/gameplay.json: reward steps and points per success.</summary>
public sealed class GameSettings
{
    public const string ContentName = "gameplay.json";

    public List<int> StarsForReward { get; private set; } = new() { 5, 10, 15 };
    public int SuccessPoints { get; private set; } = 10;

    /// <summary>Reads the settings; a missing file keeps the defaults, a bad one is a setup error naming the field.</summary>
    public static GameSettings Load(ContentResources content)
    {
        var settings = new GameSettings();
        if (!content.Exists(ContentName)) return settings;
        return Parse(content.ReadText(ContentName));
    }

    public static GameSettings Parse(string json)
    {
        var settings = new GameSettings();
        try
        {
            using var doc = JsonDocument.Parse(json);
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object) throw new GameSetupException($"{ContentName}: must be an object");
            if (root.TryGetProperty("starsForReward", out var steps))
            {
                if (steps.ValueKind != JsonValueKind.Array || steps.GetArrayLength() == 0)
                    throw new GameSetupException($"{ContentName}: starsForReward must be a non-empty list of whole numbers");
                var list = new List<int>();
                foreach (var s in steps.EnumerateArray())
                {
                    if (s.ValueKind != JsonValueKind.Number || !s.TryGetInt32(out var v) || v < 0)
                        throw new GameSetupException($"{ContentName}: starsForReward holds '{s}', not a whole number of 0 or more");
                    list.Add(v);
                }
                // The last step repeats for ever: it must move the threshold on, or the next reward is never reached.
                if (list[^1] <= 0) throw new GameSetupException($"{ContentName}: the last entry of starsForReward must be above 0");
                settings.StarsForReward = list;
            }
            if (root.TryGetProperty("successPoints", out var points))
            {
                if (points.ValueKind != JsonValueKind.Number || !points.TryGetInt32(out var p) || p <= 0 || p > 1000)
                    throw new GameSetupException($"{ContentName}: successPoints must be a whole number from 1 to 1000");
                settings.SuccessPoints = p;
            }
        }
        catch (JsonException e)
        {
            throw new GameSetupException($"{ContentName}: not valid JSON (line {e.LineNumber + 1}, position {e.BytePositionInLine + 1})");
        }
        catch (InvalidOperationException e)
        {
            // A lone surrogate escape ("\ud800") parses but cannot be read as text.
            throw new GameSetupException($"{ContentName}: not valid text ({e.Message})");
        }
        return settings;
    }
}

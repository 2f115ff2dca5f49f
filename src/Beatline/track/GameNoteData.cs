using System.Text.Json.Serialization;

namespace Beatline.Track;

/// <summary>A note as gameplay sees it: when it sounds, its lane and its hold length, plus two flags of the current run.</summary>
public sealed class GameNoteData
{
    public float TimeAppear;
    public int StringIndex;
    public float Duration;

    /// <summary>Hit by the player in the current run.</summary>
    [JsonIgnore]
    public bool Collected { get; set; }

    /// <summary>Passes the level's lane filter; worked out when the path view starts.</summary>
    [JsonIgnore]
    public bool Available { get; set; }
}

using System.Text.Json.Serialization;

namespace Beatline.Track;

/// <summary>A note as gameplay sees it: when it sounds, its lane and its hold length, and whether the lane filter keeps it. Which notes a run hit is the run's own.</summary>
public sealed class GameNoteData
{
    public float TimeAppear;
    public int StringIndex;
    public float Duration;

    /// <summary>Passes the level's lane filter; worked out when the path view starts.</summary>
    [JsonIgnore]
    public bool Available { get; set; }
}

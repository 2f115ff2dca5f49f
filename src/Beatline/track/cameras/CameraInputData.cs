using System.Numerics;
using System.Text.Json.Serialization;

namespace Beatline.Track.Cameras;

/// <summary>A camera key: where the camera is, and how it is turned, when the key's note sounds.</summary>
public sealed class CameraInputData
{
    public int NoteIndex;
    public Vector3 Position;

    /// <summary>Euler angles in degrees.</summary>
    public Vector3 Rotation;

    private float _duration;

    /// <summary>Length of the move that ends at this key; worked out at every run start.</summary>
    [JsonIgnore]
    public float Duration => _duration;

    public void SetDuration(float duration) => _duration = duration;
}

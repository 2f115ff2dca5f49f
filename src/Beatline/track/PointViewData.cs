using System.Numerics;

namespace Beatline.Track;

/// <summary>The point record of one available note; it holds a point object only while the note is near the clock.</summary>
public sealed class PointViewData
{
    public int NoteIndex { get; set; }

    /// <summary>Handled by the gameplay loop in the current run.</summary>
    public bool Processed { get; set; }

    public Vector3 Position { get; set; }

    public PointView? AttachedView { get; set; }
}

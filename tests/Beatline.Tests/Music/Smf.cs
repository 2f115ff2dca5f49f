/*
 * Builds MIDI file bytes from the inside out: an event helper puts a variable-length delta before
 * its raw bytes, Track joins events, Chunk adds an id and length, and File puts the header in
 * front. Multi-byte header fields and chunk lengths are written high byte first. Nothing is
 * validated, so a test can also encode malformed input.
 */
namespace Beatline.Tests.Music;

/// <summary>Writes Standard MIDI Files byte by byte, so a fixture can hold exactly the encoding a test is about.</summary>
internal static class Smf
{
    public static byte[] File(int format, int division, params byte[][] tracks) => File(format, tracks.Length, division, tracks);

    /// <summary>
    /// Takes the header's track count separately from the chunks, so a fixture can declare more or
    /// fewer tracks than it holds.
    /// </summary>
    public static byte[] File(int format, int declaredTracks, int division, byte[][] tracks)
    {
        var b = new List<byte>();
        b.AddRange("MThd"u8.ToArray());
        b.AddRange(new byte[] { 0, 0, 0, 6, (byte)(format >> 8), (byte)format, (byte)(declaredTracks >> 8), (byte)declaredTracks, (byte)(division >> 8), (byte)division });
        foreach (var t in tracks) b.AddRange(Chunk(t));
        return b.ToArray();
    }

    public static byte[] Chunk(byte[] data, string id = "MTrk")
    {
        var b = new List<byte>();
        b.AddRange(System.Text.Encoding.ASCII.GetBytes(id));
        b.AddRange(new[] { (byte)(data.Length >> 24), (byte)(data.Length >> 16), (byte)(data.Length >> 8), (byte)data.Length });
        b.AddRange(data);
        return b.ToArray();
    }

    /// <summary>Concatenates events; each is its delta time followed by raw bytes.</summary>
    public static byte[] Track(params byte[][] events) => events.SelectMany(e => e).ToArray();

    public static byte[] Ev(long delta, params byte[] raw) => VarLen(delta).Concat(raw).ToArray();

    /// <summary>
    /// Channels count from 1 here but from 0 in the status byte, so channel 10 gives 0x99.
    /// </summary>
    public static byte[] On(long delta, int pitch, int velocity = 100, int channel = 1) => Ev(delta, (byte)(0x90 | (channel - 1)), (byte)pitch, (byte)velocity);

    public static byte[] Off(long delta, int pitch, int channel = 1) => Ev(delta, (byte)(0x80 | (channel - 1)), (byte)pitch, 0x40);

    public static byte[] Tempo(long delta, int microsPerQuarter) =>
        Ev(delta, 0xFF, 0x51, 0x03, (byte)(microsPerQuarter >> 16), (byte)(microsPerQuarter >> 8), (byte)microsPerQuarter);

    public static byte[] Name(long delta, string name)
    {
        var text = System.Text.Encoding.ASCII.GetBytes(name);
        return Ev(delta, new byte[] { 0xFF, 0x03 }.Concat(VarLen(text.Length)).Concat(text).ToArray());
    }

    public static byte[] End(long delta = 0) => Ev(delta, 0xFF, 0x2F, 0x00);

    /// <summary>
    /// Splits the value into 7-bit groups, lowest first; the stack reverses them, and all but the
    /// last byte carry the 0x80 flag. 200 becomes 0x81 0x48, and 0 still gives one byte.
    /// </summary>
    public static byte[] VarLen(long value)
    {
        var stack = new Stack<byte>();
        stack.Push((byte)(value & 0x7F));
        while ((value >>= 7) > 0) stack.Push((byte)(0x80 | (value & 0x7F)));
        return stack.ToArray();
    }
}

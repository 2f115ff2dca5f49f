using System.Text;

namespace Beatline.Tests.Music;

/// <summary>
/// A SoundFont of a few kilobytes: one preset, one instrument, one looped sine. Enough to render any notes file,
/// so a render test does not need the 140 MB General MIDI SoundFont installed.
/// </summary>
internal static class TinySoundFont
{
    private const int Rate = 22050;

    // 40 whole cycles of 441 Hz, so the loop joins without a click.
    private const int Frames = 2000;

    public static byte[] Build()
    {
        var sine = new short[Frames + 46]; // the format wants 46 silent samples after each sample
        for (var i = 0; i < Frames; i++) sine[i] = (short)(12000 * Math.Sin(2 * Math.PI * 40 * i / Frames));
        var smpl = new byte[sine.Length * 2];
        Buffer.BlockCopy(sine, 0, smpl, 0, smpl.Length);

        var info = List("INFO", Chunk("ifil", U16(2), U16(1)), Chunk("isng", Text("EMU8000", 8)), Chunk("INAM", Text("Tiny", 6)));
        var sdta = List("sdta", Chunk("smpl", smpl));
        var pdta = List("pdta",
            Chunk("phdr", Text("Tiny", 20), U16(0), U16(0), U16(0), U32(0), U32(0), U32(0),
                Text("EOP", 20), U16(0), U16(0), U16(1), U32(0), U32(0), U32(0)),
            Chunk("pbag", U16(0), U16(0), U16(1), U16(0)),
            Chunk("pmod", new byte[10]),
            Chunk("pgen", U16(41), U16(0), U16(0), U16(0)), // instrument 0
            Chunk("inst", Text("Tiny", 20), U16(0), Text("EOI", 20), U16(1)),
            Chunk("ibag", U16(0), U16(0), U16(2), U16(0)),
            Chunk("imod", new byte[10]),
            Chunk("igen", U16(54), U16(1), U16(53), U16(0), U16(0), U16(0)), // looped, sample 0
            Chunk("shdr",
                Text("Sine", 20), U32(0), U32(Frames), U32(0), U32(Frames), U32(Rate), new byte[] { 69, 0 }, U16(0), U16(1),
                Text("EOS", 20), U32(0), U32(0), U32(0), U32(0), U32(0), new byte[] { 0, 0 }, U16(0), U16(0)));
        var body = Concat(Encoding.ASCII.GetBytes("sfbk"), info, sdta, pdta);
        return Concat(Encoding.ASCII.GetBytes("RIFF"), U32(body.Length), body);
    }

    private static byte[] List(string type, params byte[][] chunks) =>
        Chunk("LIST", Concat(new[] { Encoding.ASCII.GetBytes(type) }.Concat(chunks).ToArray()));

    private static byte[] Chunk(string id, params byte[][] parts)
    {
        var data = Concat(parts);
        return Concat(Encoding.ASCII.GetBytes(id), U32(data.Length), data, data.Length % 2 == 1 ? new byte[1] : Array.Empty<byte>());
    }

    private static byte[] Text(string s, int length)
    {
        var b = new byte[length];
        Encoding.ASCII.GetBytes(s).CopyTo(b, 0);
        return b;
    }

    private static byte[] U16(int v) => BitConverter.GetBytes((ushort)v);
    private static byte[] U32(int v) => BitConverter.GetBytes(v);
    private static byte[] Concat(params byte[][] parts) => parts.SelectMany(p => p).ToArray();
}

/*
 * Runs oggenc as a child process and streams raw samples into its standard input while the
 * caller's callback produces them. Encode starts the process, drains its two output pipes in the
 * background and wraps the input in Watched, which throws once the output file passes the cap.
 * Closing that wrapper ends the input, and only then does Encode wait for the exit code and check
 * the final size. On an exception while feeding or waiting, Stop ends the encoder before the error
 * goes on.
 */
using System.Diagnostics;
using System.Globalization;

namespace Beatline.Content.Music;

/// <summary>
/// Ogg Vorbis through oggenc, fed 16-bit stereo samples down a pipe as they are made: no intermediate file, and the
/// encoding stops as soon as its output outgrows the cap.
/// </summary>
internal static class OggEncoder
{
    public static void Encode(string oggPath, int quality, long maxBytes, Action<Stream> writePcm, Action<Process>? started = null)
    {
        var psi = new ProcessStartInfo("oggenc")
        {
            RedirectStandardInput = true,
            RedirectStandardError = true,
            RedirectStandardOutput = true,
            UseShellExecute = false,
        };
        // Raw input has no header, so these switches must match the bytes Renderer.RenderSong
        // writes: 16-bit little-endian, two channels, at Renderer.SampleRate.
        foreach (var a in new[]
                 {
                     "-Q", "-r", "-B", "16", "-C", "2", "-R", Renderer.SampleRate.ToString(CultureInfo.InvariantCulture), "--raw-endianness", "0",
                     "-q", quality.ToString(CultureInfo.InvariantCulture), "-o", oggPath, "-",
                 })
            psi.ArgumentList.Add(a);
        Process p;
        try
        {
            p = Process.Start(psi)!;
        }
        catch (System.ComponentModel.Win32Exception)
        {
            throw new ToolException("oggenc not found: install vorbis-tools");
        }
        using (p)
        {
            // Called before the first sample is written, so a caller can arrange to kill the
            // process on an interrupt during the encoding.
            started?.Invoke(p);
            // Both pipes are read from the start: if one filled up, the encoder would block on it,
            // stop reading its input and leave writePcm stuck.
            var errors = p.StandardError.ReadToEndAsync();
            _ = p.StandardOutput.ReadToEndAsync();
            try
            {
                // The wrapper must be disposed before WaitForExit, since oggenc reads until its
                // input ends and would otherwise never exit.
                using (var pcm = new Watched(p.StandardInput.BaseStream, oggPath, maxBytes)) writePcm(pcm);
                p.WaitForExit();
            }
            catch (IOException e)
            {
                Stop(p);
                // A failed write often means only that the encoder quit, so its own error text is
                // preferred; the exception's message is used when that text is empty or does not
                // arrive in five seconds.
                var said = errors.Wait(TimeSpan.FromSeconds(5)) ? errors.Result.Trim() : "";
                throw new ToolException($"oggenc failed on {oggPath}: {(said.Length > 0 ? said : e.Message)}");
            }
            catch
            {
                Stop(p);
                throw;
            }
            if (p.ExitCode != 0) throw new ToolException($"oggenc failed on {oggPath}: {errors.Result.Trim()}");
        }
        // Watched looks only between writes, so output written since its last look is measured
        // here.
        var size = new FileInfo(oggPath).Length;
        if (size > maxBytes) throw TooLarge(oggPath, size, maxBytes);
    }

    private static void Stop(Process p)
    {
        try
        {
            if (!p.HasExited) p.Kill(entireProcessTree: true);
            p.WaitForExit();
        }
        catch (InvalidOperationException)
        {
        }
    }

    private static ToolException TooLarge(string path, long size, long cap) =>
        new($"{path}: the encoded audio is {ContentChange.Megabytes(size)} so far, larger than the game's limit of {ContentChange.Megabytes(cap)} for an audio file: the game would refuse it; cut the song shorter");

    /// <summary>The encoder's input, checking now and then how large its output has grown.</summary>
    private sealed class Watched : Stream
    {
        /// <summary>
        /// Counted in input bytes: at four bytes a frame and 44100 frames a second, 4 MiB is about
        /// 23.8 seconds of audio between checks.
        /// </summary>
        private const long CheckEvery = 4L << 20;
        private readonly Stream _inner;
        private readonly string _output;
        private readonly long _cap;
        private long _sinceCheck;

        public Watched(Stream inner, string output, long cap)
        {
            _inner = inner;
            _output = output;
            _cap = cap;
        }

        public override void Write(byte[] buffer, int offset, int count)
        {
            _inner.Write(buffer, offset, count);
            _sinceCheck += count;
            if (_sinceCheck < CheckEvery) return;
            _sinceCheck = 0;
            var info = new FileInfo(_output);
            if (info.Exists && info.Length > _cap) throw TooLarge(_output, info.Length, _cap);
        }

        protected override void Dispose(bool disposing)
        {
            if (disposing) _inner.Dispose();
            base.Dispose(disposing);
        }

        public override bool CanRead => false;
        public override bool CanSeek => false;
        public override bool CanWrite => true;
        public override long Length => throw new NotSupportedException();
        public override long Position { get => throw new NotSupportedException(); set => throw new NotSupportedException(); }
        public override void Flush() => _inner.Flush();
        public override int Read(byte[] buffer, int offset, int count) => throw new NotSupportedException();
        public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();
        public override void SetLength(long value) => throw new NotSupportedException();
    }
}

namespace Beatline.Platform.Audio;

/// <summary>No device: a voice's time follows game time, so the game's clock moves exactly as on a fixed frame loop.</summary>
public sealed class VirtualAudioBackend : IAudioBackend, IOffsetClock
{
    private readonly List<VirtualVoice> _voices = new();
    /// <summary>
    /// Held in seconds while OffsetMs speaks milliseconds: 120 ms is stored as 0.12.
    /// </summary>
    private double _shift;

    /// <summary>The player's offset: a playing voice reads this much earlier, as a device's clock does.</summary>
    public float OffsetMs
    {
        get => (float)(_shift * 1000.0);
        set => _shift = value / 1000.0;
    }

    public string Name => "virtual";
    public bool IsReal => false;

    public AudioClip? LoadClip(ContentResources content, string name, out string error)
    {
        // Nothing is decoded here: the length is in the file's first and last pages, so the rest stays on the disk.
        if (!content.TryReadEnds(name, ClipLength.HeadBytes, ClipLength.TailBytes, out var ends, out error)) return null;
        var length = ClipLength.Read(ends, out error);
        if (length is null && error.Length == 0)
        {
            if (!content.TryReadBytes(name, out var bytes, out error)) return null;
            length = ClipLength.Read(bytes, out error);
        }
        if (length is null)
        {
            error = $"{name}: {error}";
            return null;
        }
        error = "";
        return new AudioClip(name, length.Value);
    }

    public IAudioVoice CreateVoice() => NewVoice();

    internal VirtualVoice NewVoice()
    {
        var v = new VirtualVoice(this);
        _voices.Add(v);
        return v;
    }

    public void Update(float dt)
    {
        // Creating or disposing a voice inside this loop would change the list and make the
        // enumeration throw.
        foreach (var v in _voices) v.Advance(dt);
    }

    internal void Remove(VirtualVoice v) => _voices.Remove(v);

    public void Dispose() => _voices.Clear();

    internal sealed class VirtualVoice : IAudioVoice
    {
        private readonly VirtualAudioBackend _owner;
        private AudioClip? _clip;
        private bool _paused;

        public VirtualVoice(VirtualAudioBackend owner) => _owner = owner;

        public AudioClip? Clip
        {
            get => _clip;
            set
            {
                // Assigning a clip, even the same one, rewinds and stops the voice, but leaves its
                // one-shots running.
                _clip = value;
                Time = 0;
                IsPlaying = false;
                _paused = false;
            }
        }

        private float _time;

        public float Time
        {
            // The offset applies on reading and only while playing or paused; _time itself stays
            // unshifted. With a 120 ms offset a voice at 0.05 reads -0.07, so a value just after
            // the start can be negative.
            get => _owner._shift == 0 || !(IsPlaying || _paused) ? _time : (float)(_time - _owner._shift);
            set => _time = ClampTime(_clip, value);
        }

        public bool IsPlaying { get; private set; }
        public float Volume { get; set; } = 1f;
        public bool Loop { get; set; }

        /// <summary>One-shots started and not yet over (for tests and the mixer's bookkeeping).</summary>
        public int ActiveOneShots => _oneShots.Count;

        private readonly List<float> _oneShots = new();

        public void Play()
        {
            // The position is left alone, so Play after Pause carries on from where the voice was
            // held.
            if (_clip is null) return;
            IsPlaying = true;
            _paused = false;
        }

        public void Pause()
        {
            // A stopped voice must not become paused, or UnPause would start it.
            if (!IsPlaying) return;
            IsPlaying = false;
            _paused = true;
        }

        public void UnPause()
        {
            if (!_paused) return;
            _paused = false;
            IsPlaying = true;
        }

        public void Stop()
        {
            IsPlaying = false;
            _paused = false;
            Time = 0;
            _oneShots.Clear();
        }

        public void PlayOneShot(AudioClip clip, float volumeScale)
        {
            ArgumentNullException.ThrowIfNull(clip);
            // Only the seconds left are kept; Advance counts them down and drops the entry at
            // zero.
            _oneShots.Add(clip.Length);
        }

        /// <summary>Takes over a voice's state, so a real voice whose device went away carries on here.</summary>
        internal void Restore(AudioClip? clip, float time, bool playing, bool paused)
        {
            // The fields are set directly because the Clip setter would wipe the time and flags
            // being taken over.
            _clip = clip;
            _time = ClampTime(clip, time);
            IsPlaying = playing && clip is not null;
            _paused = paused && clip is not null;
        }

        /// <summary>A time on the clip's line: never negative, never past its end, 0 for nonsense.</summary>
        internal static float ClampTime(AudioClip? clip, float t)
        {
            // NaN passes the t < 0 test, so the finite check is what keeps it out of _time.
            if (!float.IsFinite(t) || t < 0) return 0;
            return clip is null ? t : Math.Min(t, clip.Length);
        }

        internal void Advance(float dt)
        {
            // Runs backward because RemoveAt shifts later entries down. It comes before the
            // playing check, so one-shots run out even while the voice is paused.
            for (var i = _oneShots.Count - 1; i >= 0; i--)
            {
                _oneShots[i] -= dt;
                if (_oneShots[i] <= 0) _oneShots.RemoveAt(i);
            }
            if (!IsPlaying || _clip is null) return;
            _time += dt;
            if (_time < _clip.Length) return;
            // The remainder keeps the overshoot: 2.02 s on a 2 s clip becomes 0.02, so loops do
            // not drift. A zero length would give NaN here, so such a clip ends instead.
            if (Loop && _clip.Length > 0)
            {
                _time %= _clip.Length;
            }
            else
            {
                IsPlaying = false;
                _time = 0;
            }
        }

        public void Dispose() => _owner.Remove(this);
    }
}

/// <summary>Reads a clip's length from the file header without decoding (WAV, Ogg Vorbis).</summary>
public static class ClipLength
{
    /// <summary>Enough of a file's start for the headers the length is read from.</summary>
    public const int HeadBytes = 4096 + 32;

    /// <summary>Enough of a file's end to hold its last Ogg page whole (at most 65,307 bytes).</summary>
    public const int TailBytes = 65536 + 32;

    /// <summary>
    /// The length from a file's ends, as <see cref="Read(byte[], out string)"/> gives it from the whole file; none
    /// with an empty error when the ends do not decide it (a WAV with its data chunk far in, an Ogg whose last
    /// granule lies before the tail), and the whole file is to be read.
    /// </summary>
    public static float? Read(FileEnds ends, out string error)
    {
        if (ends.Whole) return Read(ends.Head, out error);
        var b = ends.Head;
        if (b.Length >= 12 && b[0] == 'R' && b[1] == 'I' && b[2] == 'F' && b[3] == 'F') return ReadWavHead(b, ends.Length, out error);
        if (b.Length >= 4 && b[0] == 'O' && b[1] == 'g' && b[2] == 'g' && b[3] == 'S')
        {
            var rate = OggRate(b);
            if (rate <= 0) return Read(b, out error);
            error = "";
            return LastGranule(ends.Tail) is long granule ? (float)(granule / (double)rate) : null;
        }
        return Read(b, out error);
    }

    private static float? ReadWavHead(byte[] b, long length, out string error)
    {
        error = "";
        if (b[8] != 'W' || b[9] != 'A' || b[10] != 'V' || b[11] != 'E') return ReadWav(b, out error);
        long pos = 12;
        var byteRate = 0;
        while (pos + 8 <= length)
        {
            if (pos + 8 + 12 > b.Length) return null;
            var p = (int)pos;
            long size = BitConverter.ToUInt32(b, p + 4);
            if (b[p] == 'f' && b[p + 1] == 'm' && b[p + 2] == 't' && b[p + 3] == ' ') byteRate = BitConverter.ToInt32(b, p + 8 + 8);
            if (b[p] == 'd' && b[p + 1] == 'a' && b[p + 2] == 't' && b[p + 3] == 'a')
            {
                if (byteRate <= 0) break;
                return (float)(Math.Min(size, length - pos - 8) / (double)byteRate);
            }
            pos += 8 + size + (size & 1);
        }
        error = "WAV file without a readable format and data chunk";
        return null;
    }

    public static float? Read(byte[] bytes, out string error)
    {
        error = "";
        if (bytes.Length >= 12 && bytes[0] == 'R' && bytes[1] == 'I' && bytes[2] == 'F' && bytes[3] == 'F') return ReadWav(bytes, out error);
        if (bytes.Length >= 4 && bytes[0] == 'O' && bytes[1] == 'g' && bytes[2] == 'g' && bytes[3] == 'S') return ReadOgg(bytes, out error);
        error = "not an Ogg Vorbis or WAV file";
        return null;
    }

    private static float? ReadWav(byte[] b, out string error)
    {
        error = "";
        if (b[8] != 'W' || b[9] != 'A' || b[10] != 'V' || b[11] != 'E')
        {
            error = "RIFF file that is not a WAV file";
            return null;
        }
        // A long, since adding an unsigned 32-bit chunk size could overflow an int.
        long pos = 12;
        var byteRate = 0;
        while (pos + 8 <= b.Length)
        {
            var p = (int)pos;
            // Sizes are unsigned; streaming writers leave 0xFFFFFFFF in the data chunk, meaning "to the end".
            long size = BitConverter.ToUInt32(b, p + 4);
            if (b[p] == 'f' && b[p + 1] == 'm' && b[p + 2] == 't' && b[p + 3] == ' ' && p + 8 + 12 <= b.Length)
                byteRate = BitConverter.ToInt32(b, p + 8 + 8);
            if (b[p] == 'd' && b[p + 1] == 'a' && b[p + 2] == 't' && b[p + 3] == 'a')
            {
                // A data chunk met before a usable format chunk leaves no rate to divide by.
                if (byteRate <= 0) break;
                // Capped at the bytes present, so a cut-off file gets its real length: 352800
                // bytes at 176400 a second is 2 s.
                var dataLen = Math.Min(size, b.Length - pos - 8);
                return (float)(dataLen / (double)byteRate);
            }
            // Chunks are padded to even sizes: a 5-byte body moves on by 14.
            pos += 8 + size + (size & 1);
        }
        error = "WAV file without a readable format and data chunk";
        return null;
    }

    private static float? ReadOgg(byte[] b, out string error)
    {
        error = "";
        // Sample rate from the Vorbis identification header, length from the last page's granule position.
        var rate = OggRate(b);
        if (rate <= 0)
        {
            error = "Ogg file without a Vorbis identification header";
            return null;
        }
        if (LastGranule(b) is long granule) return (float)(granule / (double)rate);
        error = "Ogg file without a final page";
        return null;
    }

    private static int OggRate(byte[] b)
    {
        for (var i = 0; i + 16 < b.Length && i < 4096; i++)
        {
            if (b[i] == 1 && b[i + 1] == 'v' && b[i + 2] == 'o' && b[i + 3] == 'r' && b[i + 4] == 'b' && b[i + 5] == 'i' && b[i + 6] == 's')
                return BitConverter.ToInt32(b, i + 12);
        }
        return 0;
    }

    private static long? LastGranule(byte[] b)
    {
        for (var i = b.Length - 27; i >= 0; i--)
        {
            if (b[i] == 'O' && b[i + 1] == 'g' && b[i + 2] == 'g' && b[i + 3] == 'S')
            {
                var granule = BitConverter.ToInt64(b, i + 6);
                if (granule > 0) return granule;
            }
        }
        return null;
    }
}

using System.Globalization;
using Beatline.Platform;
using Beatline.Platform.Audio;
using Beatline.Track.Scenery;

namespace Beatline.Storage;

/// <summary>What binding a key to a tap slot came to.</summary>
public enum BindOutcome
{
    Bound,
    Refused,
}

/// <summary>
/// The player's settings over the preferences: every value is stored the moment it is set and <see cref="Changed"/>
/// tells those who apply it. Resolved once at start-up for the window and headless alike: the command line's
/// audio offset and frame limit win over the stored ones (and the offset is stored for later launches).
/// </summary>
public sealed class PlayerSettings
{
    public const string MusicVolumeKey = "music_volume";
    public const string EffectsVolumeKey = "effects_volume";
    public const string AudioOffsetKey = AudioSettings.OffsetKey;
    public const string VisualOffsetKey = "visual_offset_ms";
    public const string SceneryKey = "scenery";
    public const string FrameLimitKey = Platform.Hosting.FrameLimit.PreferenceKey;
    public const string FullscreenKey = "fullscreen";
    public const string AntialiasingKey = Platform.Hosting.Antialiasing.PreferenceKey;
    public const string HitErrorMeterKey = "hit_error_meter";
    public const string ReducedMotionKey = StorageController.ReducedMotionKey;
    public const string TapKeyPrefix = "tap_key_";
    public const string PadTapPrefix = "tap_pad_";

    /// <summary>Said by <see cref="Changed"/> when the tap keys or the gamepad's tap buttons changed (stored under one key per slot).</summary>
    public const string TapKeysChange = "tap_keys";

    public const int MaxVolume = 100;

    private readonly IPreferences _preferences;
    private Key[] _tapKeys;
    private Key[] _padTaps;
    private FrameLimit _frameLimit;

    // Read once: the frame loop asks for some of them every frame, and the store is a database.
    private int _musicVolume;
    private int _effectsVolume;
    private SceneryQuality _scenery;
    private bool _fullscreen;
    private AntialiasingMode _antialiasing;
    private bool _hitErrorMeter;
    private bool _reducedMotion;

    public PlayerSettings(IPreferences preferences, FrameLimit? frameLimit = null, float? audioOffsetMs = null, SceneryQuality? scenery = null)
    {
        _preferences = preferences ?? throw new ArgumentNullException(nameof(preferences));
        _musicVolume = Volume(MusicVolumeKey);
        _effectsVolume = Volume(EffectsVolumeKey);
        _scenery = scenery ?? SceneryOf(preferences.GetInt(SceneryKey));
        _antialiasing = Platform.Hosting.Antialiasing.FromPreference(preferences.GetInt(AntialiasingKey));
        _fullscreen = preferences.HasKey(FullscreenKey) && preferences.GetInt(FullscreenKey) == 1;
        // On unless switched off.
        _hitErrorMeter = !preferences.HasKey(HitErrorMeterKey) || preferences.GetInt(HitErrorMeterKey) != 0;
        _reducedMotion = preferences.GetInt(ReducedMotionKey) == 1;
        _tapKeys = ReadSlots(preferences, TapKeyPrefix, InputState.TapKeys, pad: false);
        _padTaps = ReadSlots(preferences, PadTapPrefix, PadKeys.DefaultTaps, pad: true);
        _frameLimit = frameLimit ?? (preferences.HasKey(FrameLimitKey) ? Platform.Hosting.FrameLimit.FromPreference(preferences.GetInt(FrameLimitKey)) : Platform.Hosting.FrameLimit.Display);
        Timing.AudioOffsetMs = audioOffsetMs ?? ClampedOffset(AudioOffsetKey);
        Timing.VisualOffsetMs = ClampedOffset(VisualOffsetKey);
    }

    /// <summary>Raised with the preference key of a value that changed, after it is stored.</summary>
    public event Action<string>? Changed;

    /// <summary>The offsets, for the clock side.</summary>
    public TimingSettings Timing { get; } = new();

    /// <summary>Music volume in percent, 0 to 100.</summary>
    public int MusicVolume
    {
        get => _musicVolume;
        set => SetInt(MusicVolumeKey, _musicVolume = Math.Clamp(value, 0, MaxVolume));
    }

    /// <summary>Note, hold and click sounds in percent, 0 to 100.</summary>
    public int EffectsVolume
    {
        get => _effectsVolume;
        set => SetInt(EffectsVolumeKey, _effectsVolume = Math.Clamp(value, 0, MaxVolume));
    }

    /// <summary>How much of the world around the path is drawn (full unless chosen); the world follows a change at once.</summary>
    public SceneryQuality Scenery
    {
        get => _scenery;
        set => SetInt(SceneryKey, (int)(_scenery = SceneryOf((int)value)));
    }

    /// <summary>A stored value; anything unknown is full.</summary>
    public static SceneryQuality SceneryOf(int value) => Enum.IsDefined((SceneryQuality)value) ? (SceneryQuality)value : SceneryQuality.Full;

    /// <summary>Whole milliseconds are stored; the command line's fraction stays in use for its launch.</summary>
    public float AudioOffsetMs
    {
        get => Timing.AudioOffsetMs;
        set
        {
            var v = Platform.Timing.ClockChain.Clamp(value);
            _preferences.SetInt(AudioOffsetKey, (int)MathF.Round(v));
            Timing.AudioOffsetMs = v;
            Changed?.Invoke(AudioOffsetKey);
        }
    }

    public float VisualOffsetMs
    {
        get => Timing.VisualOffsetMs;
        set
        {
            var v = MathF.Round(Platform.Timing.ClockChain.Clamp(value));
            _preferences.SetInt(VisualOffsetKey, (int)v);
            Timing.VisualOffsetMs = v;
            Changed?.Invoke(VisualOffsetKey);
        }
    }

    public FrameLimit FrameLimit
    {
        get => _frameLimit;
        set
        {
            _frameLimit = value;
            SetInt(FrameLimitKey, value.ToPreference());
        }
    }

    /// <summary>Read by the window as it opens: a change is stored now and takes effect at the next launch.</summary>
    public AntialiasingMode Antialiasing
    {
        get => _antialiasing;
        set => SetInt(AntialiasingKey, (int)(_antialiasing = Platform.Hosting.Antialiasing.FromPreference((int)value)));
    }

    public bool Fullscreen
    {
        get => _fullscreen;
        set => SetInt(FullscreenKey, (_fullscreen = value) ? 1 : 0);
    }

    public bool HitErrorMeter
    {
        get => _hitErrorMeter;
        set => SetInt(HitErrorMeterKey, (_hitErrorMeter = value) ? 1 : 0);
    }

    /// <summary>No shake on a miss and no flash of light on the beat, a hit or a break; on the pause panel and in Settings alike.</summary>
    public bool ReducedMotion
    {
        get => _reducedMotion;
        set => SetInt(ReducedMotionKey, (_reducedMotion = value) ? 1 : 0);
    }

    /// <summary>The tap keys, slot by slot: <see cref="Key.None"/> where a slot is empty.</summary>
    public IReadOnlyList<Key> TapKeySlots => _tapKeys;

    /// <summary>The gamepad's tap buttons, slot by slot: <see cref="Key.None"/> where a slot is empty.</summary>
    public IReadOnlyList<Key> PadTapSlots => _padTaps;

    /// <summary>Every tap slot: the keys' (<see cref="InputState.MaxTapKeys"/>), then the gamepad's.</summary>
    public IReadOnlyList<Key> TapSlots => _tapKeys.Concat(_padTaps).ToArray();

    /// <summary>
    /// Binds <paramref name="key"/> to a tap slot (of <see cref="TapSlots"/>: a key's slot takes keys, a gamepad's
    /// slot its buttons), or refuses it with a short reason: a key of another action, one already tapping from another
    /// slot. <see cref="Key.Backspace"/> (the gamepad's Select) empties the slot, unless it holds the last key or button.
    /// </summary>
    public BindOutcome Bind(int slot, Key key, out string message)
    {
        message = "";
        var pad = slot >= InputState.MaxTapKeys;
        var slots = pad ? _padTaps : _tapKeys;
        var at = pad ? slot - InputState.MaxTapKeys : slot;
        if (slot < 0 || at >= slots.Length || key == Key.None)
        {
            message = "no such key";
            return BindOutcome.Refused;
        }
        if (key == (pad ? Key.PadSelect : Key.Backspace))
        {
            if (slots[at] != Key.None && slots.Count(k => k != Key.None) == 1)
            {
                message = pad ? "the gamepad needs at least one button to tap" : "the tap needs at least one key";
                return BindOutcome.Refused;
            }
            return Store(pad, at, Key.None);
        }
        if (PadKeys.IsPad(key) != pad)
        {
            message = pad ? $"{KeyNames.Name(key)} is a key: press a gamepad button" : $"{KeyNames.Name(key)} is a gamepad button: it goes in a gamepad slot";
            return BindOutcome.Refused;
        }
        if (KeyNames.ReservedFor(key) is { } action)
        {
            message = $"{KeyNames.Name(key)} is used to {action}";
            return BindOutcome.Refused;
        }
        var other = Array.IndexOf(slots, key);
        if (other >= 0 && other != at)
        {
            message = $"{KeyNames.Name(key)} already taps ({(pad ? "button" : "key")} {other + 1})";
            return BindOutcome.Refused;
        }
        return Store(pad, at, key);
    }

    /// <summary>Back to Space, Z, X and Enter, and every face button and both shoulders of the gamepad.</summary>
    public void ResetTapKeys()
    {
        _tapKeys = (Key[])InputState.TapKeys.Clone();
        _padTaps = (Key[])PadKeys.DefaultTaps.Clone();
        WriteSlots(TapKeyPrefix, _tapKeys);
        WriteSlots(PadTapPrefix, _padTaps);
        Changed?.Invoke(TapKeysChange);
    }

    /// <summary>
    /// The one place settings come from, for both hosts: built from the preferences and the command line, kept as
    /// the engine's service and put in force (the clock's offset, the tap keys, the window's pacing and size).
    /// </summary>
    public static PlayerSettings Resolve(Engine engine, HostOptions? options)
    {
        ArgumentNullException.ThrowIfNull(engine);
        var prefs = engine.Preferences;
        var offset = AudioSettings.ResolveOffsetMs(options, prefs);
        var settings = new PlayerSettings(prefs, options is null ? null : Platform.Hosting.FrameLimit.Resolve(options, prefs), offset, SceneryOption(options));
        engine.SetService(settings);
        var clock = engine.System<AudioSystem>().Clock;
        void PushOffsets()
        {
            clock.SetAudioOffsetMs(settings.Timing.AudioOffsetMs);
            clock.SetVisualOffsetMs(settings.Timing.VisualOffsetMs);
        }
        PushOffsets();
        engine.Input.SetTapKeys(settings.TapKeySlots);
        engine.Input.SetPadTaps(settings.PadTapSlots);
        engine.Screen.FrameLimit = settings.FrameLimit;
        engine.Screen.WantsFullscreen = settings.Fullscreen;
        settings.Timing.Changed += PushOffsets;
        settings.Changed += key =>
        {
            if (key == TapKeysChange)
            {
                engine.Input.SetTapKeys(settings.TapKeySlots);
                engine.Input.SetPadTaps(settings.PadTapSlots);
            }
            else if (key == FrameLimitKey) engine.Screen.FrameLimit = settings.FrameLimit;
            else if (key == FullscreenKey) engine.Screen.WantsFullscreen = settings.Fullscreen;
        };
        engine.Log.Message(string.Create(CultureInfo.InvariantCulture,
            $"settings: audio offset {settings.AudioOffsetMs:0.#} ms, visual offset {settings.VisualOffsetMs:0} ms, tap keys {string.Join(" ", settings.TapKeySlots.Where(k => k != Key.None).Select(KeyNames.Name))}, gamepad taps {string.Join(" ", settings.PadTapSlots.Where(k => k != Key.None).Select(KeyNames.Name))}"));
        return settings;
    }

    /// <summary>--scenery full|simple|off: for this launch, over the stored choice, as --frame-limit is.</summary>
    public static SceneryQuality? SceneryOption(HostOptions? options)
    {
        if (options is null || !options.Extras.TryGetValue("--scenery", out var text)) return null;
        return Enum.TryParse<SceneryQuality>(text, ignoreCase: true, out var q) && Enum.IsDefined(q) && !int.TryParse(text, out _)
            ? q
            : throw new OptionException($"--scenery needs full, simple or off, got '{text}'");
    }

    /// <summary>The engine's settings, resolved without a command line the first time they are asked for.</summary>
    public static PlayerSettings For(Engine engine) => engine.GetService<PlayerSettings>() ?? Resolve(engine, null);

    // Every slot is written: the defaults were never stored, and a slot left unwritten would read as empty.
    private BindOutcome Store(bool pad, int slot, Key key)
    {
        var slots = pad ? _padTaps : _tapKeys;
        slots[slot] = key;
        WriteSlots(pad ? PadTapPrefix : TapKeyPrefix, slots);
        Changed?.Invoke(TapKeysChange);
        return BindOutcome.Bound;
    }

    private void WriteSlots(string prefix, Key[] slots)
    {
        for (var i = 0; i < slots.Length; i++) _preferences.SetInt(prefix + i.ToString(CultureInfo.InvariantCulture), (int)slots[i]);
    }

    private static Key[] ReadSlots(IPreferences prefs, string prefix, Key[] defaults, bool pad)
    {
        var keys = new Key[pad ? InputState.MaxPadTaps : InputState.MaxTapKeys];
        var any = false;
        for (var i = 0; i < keys.Length; i++)
        {
            var name = prefix + i.ToString(CultureInfo.InvariantCulture);
            if (!prefs.HasKey(name)) continue;
            var k = (Key)prefs.GetInt(name);
            // A damaged or foreign value, a key another action took since, or a key in a gamepad's slot (or the
            // other way round) leaves the slot empty.
            if (!Enum.IsDefined(k) || k == Key.None || PadKeys.IsPad(k) != pad || KeyNames.ReservedFor(k) is not null || Array.IndexOf(keys, k) >= 0) continue;
            keys[i] = k;
            any = true;
        }
        return any ? keys : (Key[])defaults.Clone();
    }

    private int Volume(string key) => _preferences.HasKey(key) ? Math.Clamp(_preferences.GetInt(key), 0, MaxVolume) : MaxVolume;

    private float ClampedOffset(string key) =>
        _preferences.HasKey(key) ? Platform.Timing.ClockChain.Clamp(_preferences.GetInt(key)) : 0;

    private void SetInt(string key, int value)
    {
        _preferences.SetInt(key, value);
        Changed?.Invoke(key);
    }
}

/// <summary>What a key is called on screen, and which keys belong to other actions.</summary>
public static class KeyNames
{
    /// <summary>The action a key is kept for, or none when the tap may have it.</summary>
    public static string? ReservedFor(Key key) => key switch
    {
        Key.Escape => "pause and go back",
        Key.F11 => "switch fullscreen",
        Key.Tab or Key.Up or Key.Down or Key.Left or Key.Right or Key.PageUp or Key.PageDown => "move through the menus",
        Key.Backspace => "clear a key",
        Key.PadStart => "pause",
        Key.PadSelect => "clear a button",
        Key.PadUp or Key.PadDown or Key.PadLeft or Key.PadRight => "move through the menus",
        _ => null,
    };

    public static string Name(Key key) => key switch
    {
        Key.None => "empty",
        >= Key.D0 and <= Key.D9 => ((char)('0' + (key - Key.D0))).ToString(),
        Key.Escape => "Esc",
        Key.LeftShift => "Left Shift",
        Key.RightShift => "Right Shift",
        Key.LeftControl => "Left Ctrl",
        Key.RightControl => "Right Ctrl",
        Key.LeftAlt => "Left Alt",
        Key.RightAlt => "Right Alt",
        Key.Comma => ",",
        Key.Period => ".",
        Key.Slash => "/",
        Key.Semicolon => ";",
        Key.Apostrophe => "'",
        Key.LeftBracket => "[",
        Key.RightBracket => "]",
        Key.Backslash => "\\",
        Key.Minus => "-",
        Key.Equal => "=",
        Key.Grave => "`",
        Key.PageUp => "Page Up",
        Key.PageDown => "Page Down",
        Key.PadA => "A",
        Key.PadB => "B",
        Key.PadX => "X",
        Key.PadY => "Y",
        Key.PadLeftShoulder => "LB",
        Key.PadRightShoulder => "RB",
        Key.PadLeftTrigger => "LT",
        Key.PadRightTrigger => "RT",
        Key.PadStart => "Start",
        Key.PadSelect => "Select",
        Key.PadLeftStick => "L3",
        Key.PadRightStick => "R3",
        Key.PadUp => "D-pad up",
        Key.PadDown => "D-pad down",
        Key.PadLeft => "D-pad left",
        Key.PadRight => "D-pad right",
        _ => key.ToString(),
    };
}

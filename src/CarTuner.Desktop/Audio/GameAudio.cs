using CarTuner.Engine.Boards;
using CarTuner.Engine.Runtime;
using Raylib_cs;

namespace CarTuner.Desktop.Audio;

/// <summary>
/// Plays the engine's voices (<see cref="SoundBoard"/>) through raylib's audio device, once per
/// frame: a new voice starts, a held one loops while it is held, volume and pitch follow it, and
/// a voice that ends stops. Without a device the game runs silent and says so once; a sound that
/// cannot be made stays silent, with one message.
/// </summary>
internal sealed class GameAudio : IDisposable
{
    private readonly Dictionary<string, Sound> _sounds = [];
    private readonly Dictionary<long, Playing> _playing = [];
    private readonly HashSet<long> _seen = [];
    private readonly List<long> _ended = [];
    private bool _ready;

    // The device's opening and the sounds' making, on a worker while the window gets ready; the
    // first use of the device waits for it.
    private Task? _opening;

    public GameAudio(EngineLog log)
    {
        _opening = Task.Run(() => Open(log));
    }

    private void Open(EngineLog log)
    {
        // Looking for a device that is not there makes the sound library write its own lines on
        // the terminal; the game says it once instead (a warning: the player hears nothing).
        AlsaMessages.Quiet();
        Raylib.InitAudioDevice();
        _ready = Raylib.IsAudioDeviceReady();
        if (!_ready)
        {
            log.Warning("no audio device: the game runs silent");
            return;
        }

        log.Info("audio: sound through the system's default output device");

        foreach (var name in SoundBoard.HeldSounds.Concat(SoundBoard.OneShots.Select(s => s.Name)))
        {
            if (Load(name) is { } sound)
            {
                _sounds[name] = sound;
            }
            else
            {
                log.Info($"the sound '{name}' could not be made: it stays silent");
            }
        }
    }

    /// <summary>Whether sound reaches a device.</summary>
    public bool IsReady => Opened();

    /// <summary>Whether the device is still being opened on its worker (<see cref="Update"/> would wait for it).</summary>
    public bool Opening => _opening is { IsCompleted: false };

    // Waits for the device's opening the first time; an exception from it comes out here.
    private bool Opened()
    {
        if (_opening is { } opening)
        {
            _opening = null;
            opening.GetAwaiter().GetResult();
        }

        return _ready;
    }

    /// <summary>Sounds heard from where they are, fading with the distance to the listener (the others are the player's own).</summary>
    private static readonly string[] Placed = ["siren"];

    /// <summary>Within this distance (m) a placed sound is heard at full volume; beyond it, as the inverse of the distance.</summary>
    public const float NearDistance = 10;

    /// <summary>The share of its volume a placed sound keeps at a distance: 1 up close, half at twice <see cref="NearDistance"/>.</summary>
    public static float Falloff(float metres) => metres <= NearDistance ? 1 : NearDistance / metres;

    /// <param name="board">The voices of this frame.</param>
    /// <param name="listener">Where the player hears from (the camera drawn), or null: every voice at its own volume.</param>
    public void Update(SoundBoard board, System.Numerics.Vector3? listener = null)
    {
        if (!Opened())
        {
            return;
        }

        _listener = listener;

        var master = board.Muted ? 0 : board.Volume;
        _seen.Clear();
        // By index: a foreach over the list's interface would make an enumerator every frame.
        var voices = board.Voices;
        for (var i = 0; i < voices.Count; i++)
        {
            var voice = voices[i];
            _seen.Add(voice.Serial);
            if (!_playing.TryGetValue(voice.Serial, out var playing))
            {
                if (!_sounds.TryGetValue(voice.Name, out var sound))
                {
                    continue;
                }

                playing = new Playing(Raylib.LoadSoundAlias(sound), Held: voice.Ends is null);
                _playing[voice.Serial] = playing;
                Apply(playing.Sound, voice, master);
                Raylib.PlaySound(playing.Sound);
                continue;
            }

            Apply(playing.Sound, voice, master);
            if (playing.Held && !Raylib.IsSoundPlaying(playing.Sound))
            {
                Raylib.PlaySound(playing.Sound);
            }
        }

        _ended.Clear();
        foreach (var serial in _playing.Keys)
        {
            if (!_seen.Contains(serial))
            {
                _ended.Add(serial);
            }
        }

        foreach (var serial in _ended)
        {
            Stop(_playing[serial]);
            _playing.Remove(serial);
        }
    }

    public void Dispose()
    {
        if (!Opened())
        {
            return;
        }

        foreach (var playing in _playing.Values)
        {
            Stop(playing);
        }

        _playing.Clear();
        foreach (var sound in _sounds.Values)
        {
            Raylib.UnloadSound(sound);
        }

        _sounds.Clear();
        Raylib.CloseAudioDevice();
    }

    private System.Numerics.Vector3? _listener;

    private void Apply(Sound sound, SoundBoard.Voice voice, float master)
    {
        var near = 1f;
        if (_listener is { } ear && voice.Source is { } source && Array.IndexOf(Placed, voice.Name) >= 0)
        {
            near = Falloff(System.Numerics.Vector3.Distance(ear, source.WorldPosition));
        }

        Raylib.SetSoundVolume(sound, voice.Volume * master * near);
        Raylib.SetSoundPitch(sound, voice.Pitch);
    }

    private static void Stop(Playing playing)
    {
        Raylib.StopSound(playing.Sound);
        Raylib.UnloadSoundAlias(playing.Sound);
    }

    private static Sound? Load(string name)
    {
        if (SoundSynth.Make(name) is not { Length: > 0 } samples)
        {
            return null;
        }

        var wave = Raylib.LoadWaveFromMemory(".wav", WaveFile.Pcm16(samples, SoundSynth.SampleRate));
        if (!Raylib.IsWaveValid(wave))
        {
            return null;
        }

        // The sound gets its own copy of the samples, so the wave can be released straight away.
        var sound = Raylib.LoadSoundFromWave(wave);
        Raylib.UnloadWave(wave);
        return Raylib.IsSoundValid(sound) ? sound : null;
    }

    private readonly record struct Playing(Sound Sound, bool Held);
}

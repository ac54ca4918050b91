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
    private readonly bool _ready;

    public GameAudio(EngineLog log)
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
    public bool IsReady => _ready;

    public void Update(SoundBoard board)
    {
        if (!_ready)
        {
            return;
        }

        var master = board.Muted ? 0 : board.Volume;
        _seen.Clear();
        foreach (var voice in board.Voices)
        {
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
        if (!_ready)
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

    private static void Apply(Sound sound, SoundBoard.Voice voice, float master)
    {
        Raylib.SetSoundVolume(sound, voice.Volume * master);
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

        var sound = Raylib.LoadSoundFromWave(wave);
        Raylib.UnloadWave(wave);
        return Raylib.IsSoundValid(sound) ? sound : null;
    }

    private readonly record struct Playing(Sound Sound, bool Held);
}

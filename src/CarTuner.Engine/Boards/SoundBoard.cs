using CarTuner.Engine.Runtime;
using CarTuner.Engine.Scenes;
using CarTuner.Logic.Platform;

namespace CarTuner.Engine.Boards;

/// <summary>
/// The voices the game plays, kept in game time whether or not there is an audio device: the
/// window plays them, the state dump lists them. A held sound ends with a frame it was not held in;
/// one-shots last their sound's length. M mutes and unmutes; the volume and the mute are kept in
/// the settings store.
/// </summary>
public sealed class SoundBoard(GameEngine engine) : ISounds
{
    /// <summary>Settings key of the volume in percent (<see cref="SoundKeys"/>).</summary>
    public const string VolumeKey = SoundKeys.Volume;

    /// <summary>Settings key of the mute: 1 muted.</summary>
    public const string MutedKey = SoundKeys.Muted;

    /// <summary>The sounds that are held while a component keeps them up.</summary>
    public static readonly IReadOnlyList<string> HeldSounds = ["engine", "tyres", "siren"];

    /// <summary>The one-shots and their lengths in seconds.</summary>
    public static readonly IReadOnlyList<(string Name, float Seconds)> OneShots =
        [("click", 0.09f), ("knock", 0.45f), ("finish", 2.2f), ("gameover", 1.8f)];

    private readonly List<Voice> _voices = [];
    // Voices that ended, kept to play again: a held sound that stops and starts every frame (the
    // car's engine while the race is paused) makes nothing.
    private readonly Stack<Voice> _spare = [];
    private long _started;
    private bool _muteHeld;
    private long _frame;

    /// <summary>The voices playing, in the order they started.</summary>
    public IReadOnlyList<Voice> Voices => _voices;

    /// <summary>The volume over every voice, 0..1 (what the player chose, before the mute).</summary>
    public float Volume => SoundKeys.ReadVolume(engine.Settings) / 100f;

    public bool Muted => engine.Settings.Read(MutedKey) == 1;

    /// <summary>Sets the volume in percent (1..100; what is outside is brought within).</summary>
    public void SetVolume(int percent) => engine.Settings.Write(VolumeKey, Math.Clamp(percent, 1, 100));

    public void ToggleMute() => engine.Settings.Write(MutedKey, Muted ? 0 : 1);

    /// <summary>The start of a frame at game time <paramref name="time"/>: finished one-shots end; M toggles the mute.</summary>
    public void BeginFrame(double time)
    {
        _frame++;
        for (var i = _voices.Count - 1; i >= 0; i--)
        {
            if (_voices[i].Ends is { } ends && ends <= time)
            {
                End(i);
            }
        }

        var mute = engine.Input.IsHeld("M");
        if (mute && !_muteHeld)
        {
            ToggleMute();
        }

        _muteHeld = mute;
    }

    /// <summary>The end of a frame: a held sound not held again in it ends.</summary>
    /// <param name="gameTimePaused">Game time stands still (a paused race): no held sound (engine, tyres, siren) goes on, whoever held it.</param>
    public void EndFrame(bool gameTimePaused = false)
    {
        for (var i = _voices.Count - 1; i >= 0; i--)
        {
            if (_voices[i].Ends is null && (_voices[i].HeldIn != _frame || gameTimePaused))
            {
                End(i);
            }
        }
    }

    public void Hold(string name, ISceneObject? source, float volume, float pitch)
    {
        if (!HeldSounds.Contains(name))
        {
            throw new ArgumentException($"there is no held sound '{name}'; the held sounds are {string.Join(", ", HeldSounds)}", nameof(name));
        }

        var obj = source as SceneObject;
        foreach (var held in _voices)
        {
            if (held.Ends is null && held.Name == name && held.Source == obj)
            {
                // The same voice goes on: no new sound starts, and nothing is made each frame.
                (held.Volume, held.Pitch, held.HeldIn) = (Clamp01(volume), ClampPitch(pitch), _frame);
                return;
            }
        }

        Start(name, obj, Clamp01(volume), ClampPitch(pitch), null).HeldIn = _frame;
    }

    public void Play(string name, ISceneObject? source, float volume, float pitch = 1)
    {
        var length = 0f;
        for (var i = 0; i < OneShots.Count; i++)
        {
            if (OneShots[i].Name == name)
            {
                length = OneShots[i].Seconds;
            }
        }

        if (length <= 0)
        {
            throw new ArgumentException($"there is no one-shot sound '{name}'; the one-shots are {string.Join(", ", OneShots.Select(s => s.Name))}", nameof(name));
        }

        var pitched = ClampPitch(pitch);
        Start(name, source as SceneObject, Clamp01(volume), pitched, engine.Time + (length / pitched));
    }

    /// <summary>Every voice stops (the open scenes were replaced and their sounds with them).</summary>
    public void StopAll()
    {
        for (var i = _voices.Count - 1; i >= 0; i--)
        {
            End(i);
        }
    }

    // A voice starts with the next serial, so whoever plays them tells it from the one before it.
    private Voice Start(string name, SceneObject? source, float volume, float pitch, double? ends)
    {
        var voice = _spare.TryPop(out var spare) ? spare : new Voice();
        voice.Begin(name, source, volume, pitch, ends, ++_started);
        _voices.Add(voice);
        return voice;
    }

    private void End(int i)
    {
        var voice = _voices[i];
        _voices.RemoveAt(i);
        // Nothing of the scenes stays held by a voice kept for later.
        voice.Begin("", null, 0, 1, null, 0);
        _spare.Push(voice);
    }

    private static float Clamp01(float v) => float.IsFinite(v) ? Math.Clamp(v, 0, 1) : 0;

    private static float ClampPitch(float v) => float.IsFinite(v) ? Math.Clamp(v, 0.25f, 4) : 1;

    /// <summary>
    /// A sound playing: held (no end) or a one-shot ending at game time <see cref="Ends"/>;
    /// <see cref="Serial"/> tells one playing apart from the next. The object is used again once
    /// its sound has ended, for another voice with a serial of its own.
    /// </summary>
    public sealed class Voice
    {
        internal Voice()
        {
        }

        public string Name { get; private set; } = "";

        public SceneObject? Source { get; private set; }

        /// <summary>0..1, before the player's volume and mute.</summary>
        public float Volume { get; internal set; }

        /// <summary>1 is the sound as made.</summary>
        public float Pitch { get; internal set; } = 1;

        public double? Ends { get; private set; }

        public long Serial { get; private set; }

        internal void Begin(string name, SceneObject? source, float volume, float pitch, double? ends, long serial) =>
            (Name, Source, Volume, Pitch, Ends, Serial) = (name, source, volume, pitch, ends, serial);

        /// <summary>The frame a held sound was last held in.</summary>
        internal long HeldIn { get; set; }
    }
}

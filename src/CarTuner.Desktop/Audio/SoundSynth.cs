namespace CarTuner.Desktop.Audio;

/// <summary>
/// Makes the game's sounds from oscillators and noise, so that no recording ships with the game.
/// Held sounds are one second long with a whole number of cycles of every tone, so they loop
/// without a click; the window changes their pitch as they play.
/// </summary>
internal static class SoundSynth
{
    public const int SampleRate = 22050;

    /// <summary>The samples of a sound (−1..1, mono), or null for a name it does not make.</summary>
    public static float[]? Make(string name) => Within(name switch
    {
        "engine" => Engine(),
        "tyres" => Tyres(),
        "siren" => Siren(),
        "click" => Click(),
        "knock" => Knock(),
        "finish" => Notes([523.25f, 659.25f, 783.99f, 1046.5f], 0.22f, 1.54f, Triangle),
        "gameover" => Notes([392f, 369.99f, 349.23f, 329.63f], 0.3f, 0.9f, SoftSquare),
        _ => null,
    });

    // Noise and overlapping notes can add up past full scale, which would clip: bring the peak under it.
    private static float[]? Within(float[]? s, float most = 0.95f)
    {
        var peak = s is null || s.Length == 0 ? 0 : s.Max(float.Abs);
        if (peak > most)
        {
            var scale = most / peak;
            for (var i = 0; i < s!.Length; i++)
            {
                s[i] *= scale;
            }
        }

        return s;
    }

    private static float[] Buffer(float seconds) => new float[(int)(seconds * SampleRate)];

    private static float Phase(int i, float hz) => i * hz / SampleRate % 1f;

    private static float Saw(float phase) => (2 * phase) - 1;

    private static float Triangle(float phase) => 1 - (4 * float.Abs(phase - 0.5f));

    private static float SoftSquare(float phase) => float.Tanh(4 * float.Sin(phase * 2 * float.Pi)) * 0.8f;

    // A rumble of the firing (60 Hz) over its half: at pitch 1 an engine at a quiet idle.
    private static float[] Engine()
    {
        var s = Buffer(1);
        var noise = new Noise(7);
        for (var i = 0; i < s.Length; i++)
        {
            var firing = Saw(Phase(i, 60)) * 0.45f;
            var body = float.Sin(Phase(i, 120) * 2 * float.Pi) * 0.25f;
            var rumble = float.Sin(Phase(i, 30) * 2 * float.Pi) * 0.2f;
            s[i] = (firing + body + rumble + (noise.Next() * 0.04f)) * 0.8f;
        }

        return Smooth(s, 0.35f);
    }

    // Band noise around a squeal.
    private static float[] Tyres()
    {
        var s = Buffer(1);
        var noise = new Noise(11);
        float low = 0, band = 0;
        for (var i = 0; i < s.Length; i++)
        {
            // A two-pole filter picks out the band of the squeal from white noise.
            var input = noise.Next();
            low += 0.28f * band;
            var high = input - low - (0.25f * band);
            band += 0.28f * high;
            var tone = float.Sin(Phase(i, 880) * 2 * float.Pi) * (0.5f + (0.5f * float.Sin(Phase(i, 6) * 2 * float.Pi)));
            s[i] = (band * 0.35f) + (tone * 0.25f);
        }

        return s;
    }

    private static float[] Siren()
    {
        var s = Buffer(1);
        for (var i = 0; i < s.Length; i++)
        {
            var p = Phase(i, 660);
            s[i] = (float.Sin(p * 2 * float.Pi) * 0.55f) + (Triangle(Phase(i, 1320)) * 0.15f);
        }

        return s;
    }

    private static float[] Click()
    {
        var s = Buffer(0.09f);
        for (var i = 0; i < s.Length; i++)
        {
            var t = (float)i / SampleRate;
            s[i] = float.Sin(Phase(i, 1500) * 2 * float.Pi) * float.Exp(-t * 55) * 0.6f;
        }

        return s;
    }

    private static float[] Knock()
    {
        var s = Buffer(0.45f);
        var noise = new Noise(3);
        var low = 0f;
        for (var i = 0; i < s.Length; i++)
        {
            var t = (float)i / SampleRate;
            low += 0.08f * (noise.Next() - low);
            var thump = float.Sin(2 * float.Pi * (70 - (40 * t)) * t);
            s[i] = ((thump * 0.7f) + (low * 2.2f)) * float.Exp(-t * 11);
        }

        return s;
    }

    /// <summary>Notes one after another, each <paramref name="step"/> seconds, the last held for <paramref name="hold"/>.</summary>
    private static float[] Notes(float[] hz, float step, float hold, Func<float, float> wave)
    {
        var s = Buffer((step * (hz.Length - 1)) + hold);
        for (var n = 0; n < hz.Length; n++)
        {
            var start = (int)(n * step * SampleRate);
            var length = (int)((n == hz.Length - 1 ? hold : step * 1.6f) * SampleRate);
            for (var i = 0; i < length && start + i < s.Length; i++)
            {
                var t = (float)i / SampleRate;
                var envelope = float.Min(1, t * 80) * float.Exp(-t * (n == hz.Length - 1 ? 2.2f : 6));
                s[start + i] += wave(Phase(i, hz[n])) * envelope * 0.45f;
            }
        }

        return s;
    }

    /// <summary>A one-pole low-pass over a looped buffer, run twice round so the loop stays seamless.</summary>
    private static float[] Smooth(float[] s, float amount)
    {
        var y = 0f;
        for (var round = 0; round < 2; round++)
        {
            for (var i = 0; i < s.Length; i++)
            {
                y += amount * (s[i] - y);
                if (round == 1)
                {
                    s[i] = y;
                }
            }
        }

        return s;
    }

    /// <summary>White noise from a fixed seed: the same sound every run.</summary>
    private struct Noise(uint seed)
    {
        private uint _state = seed * 2654435761u;

        public float Next()
        {
            _state ^= _state << 13;
            _state ^= _state >> 17;
            _state ^= _state << 5;
            return (_state / (float)uint.MaxValue * 2) - 1;
        }
    }
}

namespace Lanehold.SoundGen;

/// <summary>A mono sample buffer to mix into, at <see cref="Synth.Rate"/>. Loops wrap what runs past their end to the start.</summary>
public sealed class Track
{
    public Track(double seconds, bool loop)
    {
        Samples = new float[(int)Math.Round(seconds * Synth.Rate)];
        Loop = loop;
    }

    public float[] Samples { get; }
    public bool Loop { get; }
    public int Length => Samples.Length;

    public void Add(int index, double value)
    {
        if (Loop) index = ((index % Length) + Length) % Length;
        else if (index < 0 || index >= Length) return;
        Samples[index] += (float)value;
    }

    /// <summary>Scales so the loudest sample reaches <paramref name="peak"/>.</summary>
    public void Normalize(double peak)
    {
        float max = 0f;
        foreach (var s in Samples) max = Math.Max(max, Math.Abs(s));
        if (max <= 0f) return;
        float k = (float)(peak / max);
        for (int i = 0; i < Samples.Length; i++) Samples[i] *= k;
    }

    /// <summary>A one-shot made ready: scaled to <paramref name="peak"/> and faded over its last 5 ms.</summary>
    public Track Finish(double peak)
    {
        Normalize(peak);
        FadeOutTail(0.005);
        return this;
    }

    /// <summary>A short fade at the end of a one-shot, so it stops without a click.</summary>
    public void FadeOutTail(double seconds)
    {
        int n = Math.Min(Length, (int)(seconds * Synth.Rate));
        for (int i = 0; i < n; i++) Samples[Length - 1 - i] *= i / (float)n;
    }
}

/// <summary>Small building blocks: oscillators, envelopes, noise and filters, all deterministic.</summary>
public static class Synth
{
    public const int Rate = 22050;

    public static double Midi(double note) => 440.0 * Math.Pow(2.0, (note - 69.0) / 12.0);

    public enum Wave { Sine, Triangle, Saw, Square }

    /// <summary>One cycle of a wave at phase 0..1, softened (few harmonics) so it does not alias at this rate.</summary>
    public static double Osc(Wave wave, double phase)
    {
        double x = 2 * Math.PI * phase;
        return wave switch
        {
            Wave.Sine => Math.Sin(x),
            Wave.Triangle => 0.81 * (Math.Sin(x) - Math.Sin(3 * x) / 9 + Math.Sin(5 * x) / 25),
            Wave.Saw => 0.6 * (Math.Sin(x) + Math.Sin(2 * x) / 2 + Math.Sin(3 * x) / 3 + Math.Sin(4 * x) / 4 + Math.Sin(5 * x) / 5),
            _ => 0.8 * (Math.Sin(x) + Math.Sin(3 * x) / 3 + Math.Sin(5 * x) / 5 + Math.Sin(7 * x) / 7),
        };
    }

    /// <summary>Attack, then exponential decay with time constant <paramref name="decay"/>, cut at <paramref name="length"/>.</summary>
    public static double Env(double t, double attack, double decay, double length)
    {
        if (t < 0 || t >= length) return 0;
        double a = attack > 0 && t < attack ? t / attack : 1.0;
        double d = decay > 0 ? Math.Exp(-Math.Max(0, t - attack) / decay) : 1.0;
        double release = Math.Min(1.0, (length - t) / 0.01);
        return a * d * release;
    }

    /// <summary>A note: a wave with an optional pitch glide and vibrato under an envelope, mixed into the track.</summary>
    public static void Note(Track track, double start, double length, double freq, double gain, Wave wave,
        double attack = 0.005, double decay = 0.3, double glideTo = 0, double vibrato = 0)
    {
        int i0 = (int)Math.Round(start * Rate);
        int n = (int)(length * Rate);
        double phase = 0;
        for (int i = 0; i < n; i++)
        {
            double t = i / (double)Rate;
            double f = glideTo > 0 ? freq * Math.Pow(glideTo / freq, t / length) : freq;
            if (vibrato > 0) f *= 1 + vibrato * Math.Sin(2 * Math.PI * 5.5 * t);
            phase += f / Rate;
            track.Add(i0 + i, gain * Env(t, attack, decay, length) * Osc(wave, phase));
        }
    }

    /// <summary>Deterministic white noise.</summary>
    public sealed class Noise(uint seed)
    {
        private uint state = seed == 0 ? 0x9E3779B9u : seed;

        public double Next()
        {
            state ^= state << 13;
            state ^= state >> 17;
            state ^= state << 5;
            return state / (double)uint.MaxValue * 2 - 1;
        }
    }

    /// <summary>A burst of filtered noise: a one-pole low-pass at <paramref name="lowPass"/> Hz, then a high-pass at
    /// <paramref name="highPass"/> Hz (0 for none).</summary>
    public static void NoiseBurst(Track track, Noise noise, double start, double length, double gain, double attack, double decay,
        double lowPass, double highPass = 0, double lowPassEnd = 0)
    {
        int i0 = (int)Math.Round(start * Rate);
        int n = (int)(length * Rate);
        double lp = 0, hpIn = 0, hpOut = 0;
        for (int i = 0; i < n; i++)
        {
            double t = i / (double)Rate;
            double cut = lowPassEnd > 0 ? lowPass * Math.Pow(lowPassEnd / lowPass, t / length) : lowPass;
            double a = 1 - Math.Exp(-2 * Math.PI * cut / Rate);
            lp += a * (noise.Next() - lp);
            double y = lp;
            if (highPass > 0)
            {
                double rc = 1 / (2 * Math.PI * highPass);
                double alpha = rc / (rc + 1.0 / Rate);
                hpOut = alpha * (hpOut + lp - hpIn);
                hpIn = lp;
                y = hpOut;
            }
            track.Add(i0 + i, gain * Env(t, attack, decay, length) * y);
        }
    }
}

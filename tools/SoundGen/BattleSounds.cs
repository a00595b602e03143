/*
 * Synthesizes one-shot battle sounds, each as a new non-looping Track. A method mixes Note and
 * NoiseBurst layers into the track, then Finish scales the sum to a peak and fades its end. Layer
 * gains therefore set only the balance within a sound, while the argument of Finish sets its peak
 * level. Times are in seconds from the start of the track, and samples past its end are dropped.
 * The noise seeds are constants, so changing one changes the rendered sound.
 */
using static Lanehold.SoundGen.Synth;

namespace Lanehold.SoundGen;

/// <summary>The battle's voices: a shot per tower kind, a sound per tower ability, and death cries by family.</summary>
internal static class BattleSounds
{
    // ---- tower shots ----

    public static Track ShotArcher()
    {
        var t = new Track(0.2, loop: false);
        Note(t, 0, 0.2, 440, 0.6, Wave.Triangle, attack: 0.001, decay: 0.05, glideTo: 210);
        // The plain numbers are start, length, gain, attack, decay, low-pass and high-pass. Here
        // the low-pass also sweeps from 6500 down to 2200 Hz.
        NoiseBurst(t, new Noise(101), 0.01, 0.17, 0.45, 0.01, 0.05, 6500, 2000, lowPassEnd: 2200);
        return t.Finish(0.8);
    }

    public static Track ShotFrost()
    {
        var t = new Track(0.3, loop: false);
        // A glassy ping and its shimmer.
        Note(t, 0, 0.3, 1760, 0.45, Wave.Sine, attack: 0.002, decay: 0.08, glideTo: 2350);
        // Lies about a fifth above the first note (2637 / 1760 is roughly 1.5). Its start and
        // length add up to 0.3, the length of the track, so nothing is cut off.
        Note(t, 0.02, 0.28, 2637, 0.25, Wave.Triangle, attack: 0.002, decay: 0.06, vibrato: 0.02);
        NoiseBurst(t, new Noise(111), 0, 0.25, 0.3, 0.005, 0.06, 9000, 4000);
        return t.Finish(0.75);
    }

    public static Track ShotFire()
    {
        var t = new Track(0.35, loop: false);
        // The low-pass opens from 900 to 2500 Hz, so the burst grows brighter while it fades.
        NoiseBurst(t, new Noise(121), 0, 0.35, 0.9, 0.03, 0.1, 900, 80, lowPassEnd: 2500);
        Note(t, 0, 0.35, 160, 0.4, Wave.Sine, attack: 0.01, decay: 0.1, glideTo: 90);
        return t.Finish(0.8);
    }

    public static Track ShotStorm()
    {
        var t = new Track(0.3, loop: false);
        Note(t, 0, 0.3, 950, 0.35, Wave.Square, attack: 0.001, decay: 0.07, glideTo: 180, vibrato: 0.08);
        NoiseBurst(t, new Noise(131), 0, 0.2, 0.6, 0.0005, 0.04, 10000, 3000);
        return t.Finish(0.8);
    }

    public static Track ShotMortar()
    {
        var t = new Track(0.45, loop: false);
        Note(t, 0, 0.45, 95, 1.0, Wave.Sine, attack: 0.002, decay: 0.12, glideTo: 38);
        // With no high-pass given, the low end of the noise stays in and adds to the boom; the
        // second burst is a 50 ms click on top.
        NoiseBurst(t, new Noise(141), 0, 0.3, 0.7, 0.001, 0.06, 500);
        NoiseBurst(t, new Noise(142), 0, 0.05, 0.3, 0.0005, 0.01, 6000, 1500);
        return t.Finish(0.9);
    }

    // ---- tower abilities ----

    public static Track UltIceAge()
    {
        var t = new Track(1.2, loop: false);
        // MIDI note numbers. They enter 70 ms apart and each is shortened by its own delay so that
        // they end together: the sixth starts at 0.35 and lasts 0.85, ending at 1.2.
        double[] notes = [88, 91, 95, 100, 96, 103];
        for (int i = 0; i < notes.Length; i++)
            Note(t, i * 0.07, 1.2 - i * 0.07, Midi(notes[i]), 0.22, Wave.Sine, attack: 0.003, decay: 0.3);
        NoiseBurst(t, new Noise(151), 0, 1.2, 0.35, 0.2, 0.5, 3000, 600, lowPassEnd: 1200);
        return t.Finish(0.8);
    }

    public static Track UltDeathFromSky()
    {
        var t = new Track(1.4, loop: false);
        // The falling whistle, then the blast.
        Note(t, 0, 0.7, 1900, 0.3, Wave.Sine, attack: 0.05, decay: 2, glideTo: 420);
        // Starts 20 ms before the whistle ends at 0.7, so no gap opens between them, and 0.68 +
        // 0.72 fills the track exactly.
        NoiseBurst(t, new Noise(161), 0.68, 0.72, 1.0, 0.002, 0.25, 1400, 0, lowPassEnd: 200);
        Note(t, 0.68, 0.72, 80, 0.9, Wave.Sine, attack: 0.003, decay: 0.25, glideTo: 30);
        return t.Finish(0.9);
    }

    public static Track UltFireLake()
    {
        var t = new Track(1.2, loop: false);
        NoiseBurst(t, new Noise(171), 0, 1.2, 0.8, 0.08, 0.6, 700, 60);
        Note(t, 0, 1.2, 70, 0.5, Wave.Sine, attack: 0.1, decay: 0.7);
        // Crackles.
        var n = new Noise(172);
        // The i % 3 term makes the spacing uneven: starts fall at 0.05, 0.142, 0.234 and 0.287.
        // The crackles share one generator, so each continues the stream; a new one per turn with
        // the same seed would repeat the same click.
        for (int i = 0; i < 14; i++)
            NoiseBurst(t, n, 0.05 + i * 0.079 + (i % 3) * 0.013, 0.02, 0.5, 0.0005, 0.005, 8000, 2500);
        return t.Finish(0.85);
    }

    public static Track UltWindOfArrow()
    {
        var t = new Track(1.0, loop: false);
        NoiseBurst(t, new Noise(181), 0, 1.0, 0.8, 0.15, 0.5, 600, 200, lowPassEnd: 3500);
        // Five shots start 0.12 apart but last 0.18, so they overlap. Their starting pitch drops
        // from 480 to 380 Hz, and the last ends at 0.76.
        for (int i = 0; i < 5; i++)
            Note(t, 0.1 + i * 0.12, 0.18, 480 - i * 25, 0.3, Wave.Triangle, attack: 0.001, decay: 0.05, glideTo: 230);
        return t.Finish(0.8);
    }

    public static Track UltThunderbolt()
    {
        var t = new Track(1.0, loop: false);
        var n = new Noise(191);
        // Charging crackle, then the strike and its roll.
        for (int i = 0; i < 8; i++) NoiseBurst(t, n, i * 0.03, 0.015, 0.25 + i * 0.05, 0.0005, 0.004, 10000, 4000);
        // The last charging crackle ends at 0.225, which leaves a 25 ms gap before the strike.
        NoiseBurst(t, new Noise(192), 0.25, 0.12, 1.0, 0.0005, 0.03, 9000, 1200);
        NoiseBurst(t, new Noise(193), 0.27, 0.73, 0.9, 0.02, 0.3, 500, 0, lowPassEnd: 120);
        Note(t, 0.25, 0.75, 55, 0.5, Wave.Sine, attack: 0.005, decay: 0.3, glideTo: 35);
        return t.Finish(0.9);
    }

    // ---- death cries ----

    public static Track DeathGrunt()
    {
        var t = new Track(0.45, loop: false);
        Note(t, 0, 0.45, 290, 0.5, Wave.Saw, attack: 0.01, decay: 0.2, glideTo: 140, vibrato: 0.05);
        // Runs an octave above the first note at both ends of the glide (580 to 280 against 290 to
        // 140), but without its vibrato.
        Note(t, 0, 0.45, 580, 0.15, Wave.Square, attack: 0.01, decay: 0.15, glideTo: 280);
        return t.Finish(0.8);
    }

    public static Track DeathBeast()
    {
        var t = new Track(0.5, loop: false);
        Note(t, 0, 0.15, 950, 0.5, Wave.Triangle, attack: 0.003, decay: 0.08, glideTo: 600);
        // Begins 10 ms before the first note ends. Env fades a note over its last 10 ms and the
        // attack here is also 10 ms, so the two cross over smoothly.
        Note(t, 0.14, 0.36, 620, 0.35, Wave.Triangle, attack: 0.01, decay: 0.15, glideTo: 330, vibrato: 0.04);
        return t.Finish(0.8);
    }

    public static Track DeathFlier()
    {
        var t = new Track(0.4, loop: false);
        Note(t, 0, 0.4, 1700, 0.35, Wave.Saw, attack: 0.005, decay: 0.15, glideTo: 800, vibrato: 0.06);
        NoiseBurst(t, new Noise(201), 0, 0.3, 0.25, 0.01, 0.08, 5000, 1500);
        return t.Finish(0.75);
    }

    public static Track DeathUndead()
    {
        var t = new Track(0.6, loop: false);
        // One generator for the nine clicks keeps them from being identical. Gaps alternate
        // between 57 and 33 ms, and the gain falls from 0.7 to 0.3.
        var n = new Noise(211);
        // The bones fall apart: a run of dry clicks over a hollow tone.
        for (int i = 0; i < 9; i++) NoiseBurst(t, n, i * 0.045 + (i % 2) * 0.012, 0.02, 0.7 - i * 0.05, 0.0005, 0.006, 4500, 900);
        Note(t, 0, 0.6, 180, 0.3, Wave.Triangle, attack: 0.02, decay: 0.25, glideTo: 120);
        return t.Finish(0.8);
    }

    public static Track DeathBig()
    {
        var t = new Track(0.7, loop: false);
        Note(t, 0, 0.7, 140, 0.6, Wave.Saw, attack: 0.02, decay: 0.3, glideTo: 60, vibrato: 0.04);
        // The second stage, a thud halfway through the cry, made of this noise and the low note
        // below. Both end with the track at 0.7.
        NoiseBurst(t, new Noise(221), 0.35, 0.35, 0.8, 0.002, 0.08, 400);
        Note(t, 0.35, 0.35, 70, 0.7, Wave.Sine, attack: 0.002, decay: 0.1, glideTo: 35);
        return t.Finish(0.85);
    }

    public static Track DeathBurst()
    {
        var t = new Track(0.5, loop: false);
        NoiseBurst(t, new Noise(231), 0, 0.4, 0.9, 0.001, 0.08, 1500, 100, lowPassEnd: 400);
        Note(t, 0, 0.5, 320, 0.6, Wave.Sine, attack: 0.001, decay: 0.1, glideTo: 55);
        return t.Finish(0.85);
    }

    public static Track DeathCaster()
    {
        var t = new Track(0.6, loop: false);
        Note(t, 0, 0.6, 1250, 0.35, Wave.Sine, attack: 0.005, decay: 0.25, glideTo: 280, vibrato: 0.05);
        // Starts and ends at 1.5 times the pitch of the first note: 1875 / 1250 and 420 / 280.
        Note(t, 0.03, 0.57, 1875, 0.15, Wave.Sine, attack: 0.005, decay: 0.2, glideTo: 420, vibrato: 0.05);
        NoiseBurst(t, new Noise(241), 0, 0.5, 0.2, 0.02, 0.15, 9000, 3500);
        return t.Finish(0.75);
    }
}

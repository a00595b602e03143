/*
 * Renders the sounds in a table one after another and writes each to its own WAV file. The
 * top-level code picks the output folder, then for each entry calls the builder, hands the samples
 * to Wav.Write and prints the duration. Effects holds one-shots that end with Finish, while Music
 * holds loops that are only normalized. Synth.Rate ties the parts together, since it sizes the
 * tracks and is also written to the file header. An exception stops the run and leaves the files
 * finished before it in place.
 */
using Lanehold.SoundGen;
using static Lanehold.SoundGen.Synth;

// Writes the game's sounds as 16-bit mono WAV files: `dotnet run --project tools/SoundGen [-- OUTPUT_FOLDER]`
// (default: assets/sounds of the repository). The same run always writes the same bytes.
string output = args.Length > 0 ? args[0] : Path.Combine(RepositoryRoot(), "assets", "sounds");
Directory.CreateDirectory(output);

// The name becomes the file name without its extension, so names must be unique or a later sound
// replaces an earlier one. The builders are stored as delegates and run only when the loop reaches
// them.
var sounds = new (string Name, Func<Track> Make)[]
{
    ("click", Effects.Click),
    ("hero_shot", Effects.HeroShot),
    ("damage_mob", Effects.DamageToMob),
    ("damage_wall", Effects.DamageToWall),
    ("level_up", Effects.LevelUp),
    ("thunder_hit", Effects.ThunderHit),
    ("enemy_death", Effects.EnemyDeath),
    ("shot_archer", BattleSounds.ShotArcher),
    ("shot_frost", BattleSounds.ShotFrost),
    ("shot_fire", BattleSounds.ShotFire),
    ("shot_storm", BattleSounds.ShotStorm),
    ("shot_mortar", BattleSounds.ShotMortar),
    ("ult_ice_age", BattleSounds.UltIceAge),
    ("ult_death_from_sky", BattleSounds.UltDeathFromSky),
    ("ult_fire_lake", BattleSounds.UltFireLake),
    ("ult_wind_of_arrow", BattleSounds.UltWindOfArrow),
    ("ult_thunderbolt", BattleSounds.UltThunderbolt),
    ("death_grunt", BattleSounds.DeathGrunt),
    ("death_beast", BattleSounds.DeathBeast),
    ("death_flier", BattleSounds.DeathFlier),
    ("death_undead", BattleSounds.DeathUndead),
    ("death_big", BattleSounds.DeathBig),
    ("death_burst", BattleSounds.DeathBurst),
    ("death_caster", BattleSounds.DeathCaster),
    ("music_map", Music.Map),
    ("music_game", Music.Game),
};
foreach (var (name, make) in sounds)
{
    var track = make();
    string file = Path.Combine(output, name + ".wav");
    Wav.Write(file, track.Samples);
    // The cast avoids integer division: click has 1764 samples, and 1764 / 22050.0 prints 0.08
    // where integers would give 0.
    Console.WriteLine($"{file}: {track.Length / (double)Rate:0.###} s");
}
return 0;

static string RepositoryRoot()
{
    // Climbs from the folder of the built program, not from the working directory, so the default
    // output does not depend on where the command is run.
    for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        if (File.Exists(Path.Combine(dir.FullName, "Lanehold.slnx"))) return dir.FullName;
    // Reached only when no folder was given, because the argument bypasses this search.
    throw new DirectoryNotFoundException("the repository (Lanehold.slnx) was not found above the tool; name the output folder");
}

/// <summary>
/// Writes a 44-byte header followed by the samples. BinaryWriter stores numbers in little-endian
/// order, as WAV requires, and the field order and widths are fixed by the format.
/// </summary>
internal static class Wav
{
    public static void Write(string path, float[] samples)
    {
        // Written under a temporary name first, so a failure halfway leaves an existing sound
        // intact. The using block has to close the file before it is moved.
        string temp = path + ".tmp";
        using (var w = new BinaryWriter(File.Create(temp)))
        {
            int data = samples.Length * 2;
            // The u8 literals write the bare four bytes; BinaryWriter would put a length in front
            // of a string.
            w.Write("RIFF"u8);
            // Counts the bytes after this field: 4 for WAVE, 24 for the fmt chunk, 8 for the data
            // header, then the samples. For click that is 36 + 3528 = 3564.
            w.Write(36 + data);
            w.Write("WAVE"u8);
            w.Write("fmt "u8);
            // Size of the six format fields that follow: 2 + 2 + 4 + 4 + 2 + 2.
            w.Write(16);
            w.Write((short)1);          // PCM
            w.Write((short)1);          // mono
            w.Write(Rate);
            // Bytes per second, then bytes per sample frame, then bits per sample. These agree
            // with the two bytes per sample used for the data size, so a change of sample format
            // must touch them together.
            w.Write(Rate * 2);
            w.Write((short)2);
            w.Write((short)16);
            w.Write("data"u8);
            w.Write(data);
            // The clamp keeps a sample beyond full scale from overflowing the 16-bit cast. Full
            // scale maps to 32767 and -32767.
            foreach (var s in samples) w.Write((short)Math.Round(Math.Clamp(s, -1f, 1f) * 32767f));
        }
        File.Move(temp, path, overwrite: true);
    }
}

internal static class Effects
{
    public static Track Click()
    {
        var t = new Track(0.08, loop: false);
        Note(t, 0, 0.08, 1900, 0.8, Wave.Sine, attack: 0.001, decay: 0.015, glideTo: 1100);
        NoiseBurst(t, new Noise(11), 0, 0.02, 0.25, 0.0005, 0.004, 6000, 1500);
        return t.Finish(0.8);
    }

    public static Track HeroShot()
    {
        var t = new Track(0.18, loop: false);
        // The string's twang and the arrow's hiss.
        Note(t, 0, 0.18, 520, 0.6, Wave.Triangle, attack: 0.001, decay: 0.05, glideTo: 260);
        NoiseBurst(t, new Noise(21), 0, 0.16, 0.5, 0.01, 0.05, 7000, 1800, lowPassEnd: 2500);
        return t.Finish(0.85);
    }

    public static Track DamageToMob()
    {
        var t = new Track(0.2, loop: false);
        Note(t, 0, 0.2, 190, 0.9, Wave.Sine, attack: 0.001, decay: 0.05, glideTo: 70);
        NoiseBurst(t, new Noise(31), 0, 0.08, 0.5, 0.001, 0.02, 2500);
        return t.Finish(0.85);
    }

    public static Track DamageToWall()
    {
        var t = new Track(0.3, loop: false);
        Note(t, 0, 0.3, 120, 1.0, Wave.Sine, attack: 0.002, decay: 0.08, glideTo: 42);
        // The two bursts use different seeds, so their noise is not the same sequence: a dull thud
        // below 900 Hz and a brief bright one above 3000 Hz.
        NoiseBurst(t, new Noise(41), 0, 0.3, 0.6, 0.002, 0.07, 900);
        NoiseBurst(t, new Noise(42), 0.01, 0.12, 0.3, 0.001, 0.03, 8000, 3000);
        return t.Finish(0.9);
    }

    public static Track LevelUp()
    {
        var t = new Track(1.2, loop: false);
        double[] notes = [72, 76, 79, 84];
        for (int i = 0; i < notes.Length; i++)
        {
            // The notes start at 0, 0.11, 0.22 and 0.33. The first three last 0.35 and overlap the
            // next ones; the last gets the remaining 0.87 and a slower decay.
            double start = i * 0.11;
            bool last = i == notes.Length - 1;
            double len = last ? 1.2 - start : 0.35;
            Note(t, start, len, Midi(notes[i]), 0.5, Wave.Triangle, attack: 0.004, decay: last ? 0.35 : 0.12);
            // Twelve semitones up doubles the frequency, adding a quiet octave that dies away
            // sooner than the main note.
            Note(t, start, len, Midi(notes[i] + 12), 0.15, Wave.Sine, attack: 0.004, decay: last ? 0.25 : 0.08);
        }
        // The chord under the last note.
        foreach (double n in new double[] { 60, 64, 67 })
            Note(t, 0.33, 0.87, Midi(n), 0.18, Wave.Saw, attack: 0.03, decay: 0.3);
        return t.Finish(0.85);
    }

    public static Track ThunderHit()
    {
        var t = new Track(0.9, loop: false);
        NoiseBurst(t, new Noise(51), 0, 0.12, 1.0, 0.0005, 0.03, 9000, 1200);
        // The roll starts 20 ms after the crack and ends with the track at 0.9. Its low-pass sinks
        // from 600 to 150 Hz, so it darkens as it fades.
        NoiseBurst(t, new Noise(52), 0.02, 0.88, 0.9, 0.02, 0.3, 600, 0, lowPassEnd: 150);
        Note(t, 0, 0.9, 60, 0.6, Wave.Sine, attack: 0.005, decay: 0.3, glideTo: 38);
        return t.Finish(0.9);
    }

    public static Track EnemyDeath()
    {
        var t = new Track(0.5, loop: false);
        Note(t, 0, 0.5, 420, 0.55, Wave.Square, attack: 0.005, decay: 0.2, glideTo: 110, vibrato: 0.04);
        NoiseBurst(t, new Noise(61), 0.05, 0.4, 0.3, 0.02, 0.12, 1200);
        return t.Finish(0.85);
    }
}

/// <summary>
/// Both pieces are looping tracks, where notes that run past the end are added to the start. They
/// call Normalize rather than Finish, because a fade at the end would leave a dip at the seam on
/// each repeat.
/// </summary>
internal static class Music
{
    /// <summary>Calm menu music: 96 beats a minute, eight bars of A minor, F, C, G, A minor, F, G, E.</summary>
    public static Track Map()
    {
        const double beat = 60.0 / 96;
        const double bar = beat * 4;
        // A beat is 0.625 s and a bar 2.5 s, so the loop lasts 20 s.
        var t = new Track(bar * 8, loop: true);
        // MIDI note numbers, one chord per bar, matched by index with the bass roots below; both
        // need eight entries.
        int[][] chords = [[57, 60, 64], [53, 57, 60], [48, 52, 55], [55, 59, 62], [57, 60, 64], [53, 57, 60], [55, 59, 62], [52, 56, 59]];
        int[] roots = [45, 41, 36, 43, 45, 41, 43, 40];
        var hats = new Noise(71);
        for (int b = 0; b < 8; b++)
        {
            double s = b * bar;
            // A soft pad held through the bar, its tail running into the next.
            foreach (int n in chords[b]) Note(t, s, bar + 0.4, Midi(n), 0.11, Wave.Saw, attack: 0.35, decay: 2.5);
            // Bass on one and three.
            Note(t, s, beat * 1.9, Midi(roots[b]), 0.4, Wave.Triangle, attack: 0.01, decay: 0.6);
            // Even-numbered bars step up a fifth (7 semitones), odd ones an octave: bar 0 goes
            // from 45 to 52, bar 1 from 41 to 53.
            Note(t, s + 2 * beat, beat * 1.9, Midi(roots[b] + (b % 2 == 0 ? 7 : 12)), 0.3, Wave.Triangle, attack: 0.01, decay: 0.5);
            // A plucked arpeggio in eighths.
            int[] order = [0, 1, 2, 1, 2, 0, 1, 2];
            for (int e = 0; e < 8; e++)
            {
                // The entries of order are indexes into the three-note chord, here played an
                // octave above the pad.
                int n = chords[b][order[e]] + 12;
                // Eighths are 0.3125 s apart but ring for 0.45, so they overlap, and the last one
                // of the piece wraps into the first bar. Even steps are louder to mark the beat.
                Note(t, s + e * beat / 2, 0.45, Midi(n), e % 2 == 0 ? 0.2 : 0.14, Wave.Triangle, attack: 0.003, decay: 0.18);
            }
            // A quiet shaker on the off-beats.
            for (int q = 0; q < 4; q++) NoiseBurst(t, hats, s + q * beat + beat / 2, 0.08, 0.06, 0.005, 0.025, 9000, 5000);
        }
        // Must come after the mixing, since the wrapped tails also add to the loudest sample.
        t.Normalize(0.7);
        return t;
    }

    /// <summary>Battle music: 128 beats a minute, eight bars of D minor, B flat, C, A, driven by drums.</summary>
    public static Track Game()
    {
        const double beat = 60.0 / 128;
        const double bar = beat * 4;
        var t = new Track(bar * 8, loop: true);
        int[][] chords = [[62, 65, 69], [58, 62, 65], [60, 64, 67], [57, 61, 64]];
        int[] roots = [38, 34, 36, 33];
        // Separate generators keep the streams apart: adding or removing snare hits does not
        // change the noise the hats get.
        var snareNoise = new Noise(81);
        var hatNoise = new Noise(82);
        for (int b = 0; b < 8; b++)
        {
            double s = b * bar;
            // Integer division holds each of the four chords for two bars: bars 0 and 1 use chord
            // 0, bars 6 and 7 chord 3.
            int c = b / 2;
            for (int q = 0; q < 4; q++)
            {
                double at = s + q * beat;
                // Kick on every beat, snare on two and four.
                Note(t, at, 0.25, 150, 0.8, Wave.Sine, attack: 0.001, decay: 0.07, glideTo: 45);
                if (q % 2 == 1) NoiseBurst(t, snareNoise, at, 0.18, 0.45, 0.001, 0.05, 5000, 700);
                NoiseBurst(t, hatNoise, at + beat / 2, 0.05, 0.12, 0.001, 0.012, 10000, 6000);
            }
            // Bass in eighths, jumping the octave.
            for (int e = 0; e < 8; e++)
                Note(t, s + e * beat / 2, beat / 2 * 0.9, Midi(roots[c] + (e % 2 == 1 ? 12 : 0)), 0.32, Wave.Saw, attack: 0.003, decay: 0.12);
            // Chord stabs on one and the "and" of two.
            foreach (double at in new[] { s, s + 1.5 * beat })
                foreach (int n in chords[c]) Note(t, at, 0.3, Midi(n), 0.1, Wave.Square, attack: 0.003, decay: 0.1);
            // A short lead phrase in every other bar.
            if (b % 2 == 1)
            {
                // Top, middle, bottom, middle of the chord, an octave up: 81, 77, 74, 77 in bar 1.
                // The four eighths start on the third beat and fill the bar exactly.
                int[] phrase = [chords[c][2] + 12, chords[c][1] + 12, chords[c][0] + 12, chords[c][1] + 12];
                for (int i = 0; i < phrase.Length; i++)
                    Note(t, s + 2 * beat + i * beat / 2, beat / 2, Midi(phrase[i]), 0.16, Wave.Triangle, attack: 0.005, decay: 0.2, vibrato: 0.006);
            }
        }
        t.Normalize(0.75);
        return t;
    }
}

// The music loops. Exploration: a calm flute melody in D minor pentatonic over a breathing drone and sparse
// koto. Combat: taiko patterns, a plucked bass ostinato and an urgent flute line over a darker drone. Boss: slower,
// heavier — doubled odaiko on every beat of a 6/8-feeling bar, a low koto figure falling by semitones and a high
// flute cry over a drone a semitone apart.
// Each score is played twice and the second pass is kept, so tails and reverb of the end run into the start
// and the drones are tuned to whole cycles per loop: the loop has no seam.
namespace Mistblade.Content.Sounds;

internal static partial class SoundRecipes
{
    private readonly record struct Note(float Beat, float Midi, float Beats);

    private static float[] ExplorationMusic(Rng rng)
    {
        const float beat = 0.75f; // 80 beats a minute
        const int bars = 8;
        float loop = bars * 4 * beat; // 24 s
        var mix = new StereoMix(Dsp.Samples(loop * 2f));

        Note[] melody =
        [
            new(0, 69, 2), new(2, 67, 1), new(3, 65, 1),
            new(4, 62, 3),
            new(8, 65, 1), new(9, 67, 1), new(10, 69, 1.5f), new(11.5f, 72, 0.5f),
            new(12, 74, 3),
            new(16, 72, 1), new(17, 69, 1), new(18, 67, 2),
            new(20, 65, 1), new(21, 67, 0.5f), new(21.5f, 65, 0.5f), new(22, 62, 2),
            new(25, 57, 1), new(26, 60, 1), new(27, 62, 1),
            new(28, 62, 2.5f),
        ];
        float[][] koto =
        [
            [50, 57, 62], [50, 57, 60], [53, 60, 65], [55, 62, 67],
            [50, 57, 62], [48, 55, 60], [45, 50, 57], [50, 57, 62],
        ];

        ulong passSeed = (ulong)(rng.Next() * uint.MaxValue);
        for (int pass = 0; pass < 2; pass++)
        {
            var notes = new Rng(passSeed); // both passes identical, so the end of one runs into the start of the next
            float start = pass * loop;
            float prev = float.NaN;
            foreach (var n in melody)
            {
                var note = Instruments.Flute(n.Midi, n.Beats * beat - 0.05f, notes, prev);
                mix.Add(note, start + n.Beat * beat, 0.32f, 0.15f, 0.55f);
                prev = n.Midi;
            }
            for (int b = 0; b < bars; b++)
            {
                float bar = start + b * 4 * beat;
                mix.Add(Instruments.Koto(koto[b][0], 2.8f, notes, 0.6f), bar, 0.3f, -0.35f, 0.4f);
                mix.Add(Instruments.Koto(koto[b][1], 2.2f, notes, 0.6f), bar + 1.5f * beat, 0.2f, -0.2f, 0.4f);
                mix.Add(Instruments.Koto(koto[b][2], 2.0f, notes, 0.7f), bar + 2.5f * beat, 0.16f, -0.05f, 0.45f);
            }
            mix.Add(Instruments.Taiko(Instruments.Drum.Odaiko, notes, 0.7f), start, 0.28f, 0f, 0.5f);
            mix.Add(Instruments.Taiko(Instruments.Drum.Odaiko, notes, 0.6f), start + 16 * beat, 0.24f, 0f, 0.5f);
            mix.Add(Instruments.Taiko(Instruments.Drum.Shime, notes, 0.5f), start + 15 * beat, 0.1f, 0.3f, 0.5f);
            mix.Add(Instruments.Taiko(Instruments.Drum.Shime, notes, 0.5f), start + 31 * beat, 0.1f, 0.3f, 0.5f);
        }

        // The drone runs through both passes, its filter breathing twice per loop.
        float lfo(float t) => MathF.Sin(MathF.Tau * 2f * t / loop);
        mix.Add(Instruments.Pad(Dsp.Note(38), loop * 2f, t => 420f + 220f * lfo(t), rng, loopSeconds: loop), 0f, 0.22f, -0.25f, 0.3f, fadeOut: false);
        mix.Add(Instruments.Pad(Dsp.Note(45), loop * 2f, t => 480f - 200f * lfo(t), rng, loopSeconds: loop), 0f, 0.16f, 0.25f, 0.3f, fadeOut: false);

        return SecondPass(mix.Render(0.86f, 0.35f), loop);
    }

    private static float[] CombatMusic(Rng rng)
    {
        const float beat = 0.5f; // 120 beats a minute
        const float step = beat / 4f;
        const int bars = 8;
        float loop = bars * 4 * beat; // 16 s
        var mix = new StereoMix(Dsp.Samples(loop * 2f));

        int[] odaiko = [0, 6, 8, 11];
        int[] odaikoFill = [0, 4, 8, 10, 12, 13, 14, 15];
        (int Step, float Strength)[] shime = [(2, 0.7f), (3, 0.5f), (6, 0.9f), (10, 0.7f), (11, 0.5f), (14, 1f)];
        int[] bassSteps = [0, 3, 6, 8, 10, 13];
        int[] bassNotes = [0, 0, 3, 0, 5, 7];
        int[] bassTurn = [0, 0, 3, 5, 7, 10];
        float[] ostinato = [62, 69, 74, 69, 72, 69, 67, 69];
        Note[] lead =
        [
            new(16, 74, 0.5f), new(16.5f, 72, 0.5f), new(17, 69, 1), new(18, 72, 0.5f), new(18.5f, 74, 1.5f),
            new(20, 77, 1), new(21, 74, 0.5f), new(21.5f, 72, 0.5f), new(22, 69, 2),
            new(24, 67, 0.5f), new(24.5f, 69, 0.5f), new(25, 72, 1), new(26, 74, 0.5f), new(26.5f, 72, 0.5f), new(27, 69, 1),
            new(28, 74, 3),
        ];

        ulong passSeed = (ulong)(rng.Next() * uint.MaxValue);
        for (int pass = 0; pass < 2; pass++)
        {
            var r = new Rng(passSeed); // both passes identical, so the end of one runs into the start of the next
            float start = pass * loop;
            for (int b = 0; b < bars; b++)
            {
                float bar = start + b * 4 * beat;
                bool fill = b == bars - 1;
                foreach (int s in fill ? odaikoFill : odaiko)
                    mix.Add(Instruments.Taiko(Instruments.Drum.Odaiko, r, fill ? 0.7f + 0.02f * s : (s == 0 ? 1f : 0.8f)), bar + s * step, 0.55f, 0f, 0.25f);
                foreach (var (s, strength) in shime)
                    mix.Add(Instruments.Taiko(Instruments.Drum.Shime, r, strength), bar + s * step, 0.22f, 0.35f, 0.25f);
                mix.Add(Instruments.Taiko(Instruments.Drum.Rim, r, 0.8f), bar + 4 * step, 0.2f, -0.3f, 0.2f);
                mix.Add(Instruments.Taiko(Instruments.Drum.Rim, r, 0.8f), bar + 12 * step, 0.2f, -0.3f, 0.2f);

                var bass = b % 4 == 3 ? bassTurn : bassNotes;
                for (int k = 0; k < bassSteps.Length; k++)
                    mix.Add(Instruments.Koto(38 + bass[k], 0.45f, r, 0.55f), bar + bassSteps[k] * step, 0.42f, -0.1f, 0.1f);

                if (b < 4)
                    for (int k = 0; k < ostinato.Length; k++)
                        mix.Add(Instruments.Koto(ostinato[k], 0.6f, r, 0.75f), bar + k * 2 * step, 0.12f, 0.4f, 0.4f);
            }
            float prev = float.NaN;
            foreach (var n in lead)
            {
                var note = Instruments.Flute(n.Midi, n.Beats * beat - 0.03f, r, prev, breathiness: 1.3f);
                mix.Add(note, start + n.Beat * beat, 0.3f, -0.15f, 0.45f);
                prev = n.Midi;
            }
        }

        float lfo(float t) => MathF.Sin(MathF.Tau * 4f * t / loop);
        mix.Add(Instruments.Pad(Dsp.Note(38), loop * 2f, t => 380f + 150f * lfo(t), rng, 11f, loop), 0f, 0.2f, -0.2f, 0.25f, fadeOut: false);
        mix.Add(Instruments.Pad(Dsp.Note(44), loop * 2f, t => 420f - 150f * lfo(t), rng, 11f, loop), 0f, 0.1f, 0.2f, 0.25f, fadeOut: false); // the tritone above: unease

        return SecondPass(mix.Render(0.8f, 0.4f), loop);
    }

    private static float[] BossMusic(Rng rng)
    {
        const float beat = 0.625f; // 96 beats a minute, each beat split in three
        const float step = beat / 3f;
        const int bars = 8;
        float loop = bars * 4 * beat; // 20 s
        var mix = new StereoMix(Dsp.Samples(loop * 2f));

        int[] odaiko = [0, 3, 5, 6, 9];
        int[] odaikoFill = [0, 3, 5, 6, 7, 8, 9, 10, 11];
        (int Step, float Strength)[] shime = [(1, 0.5f), (2, 0.7f), (4, 0.5f), (7, 0.6f), (8, 0.8f), (10, 0.5f), (11, 0.9f)];
        // The falling figure: D, C#, C, B under a held D.
        float[][] figure = [[38, 50, 45], [37, 49, 45], [36, 48, 44], [35, 47, 43]];
        Note[] cry =
        [
            new(8, 81, 2), new(10, 80, 0.67f), new(10.67f, 77, 1.33f),
            new(24, 81, 1), new(25, 82, 1), new(26, 81, 0.67f), new(26.67f, 77, 0.67f), new(27.33f, 74, 2.67f),
        ];

        ulong passSeed = (ulong)(rng.Next() * uint.MaxValue);
        for (int pass = 0; pass < 2; pass++)
        {
            var r = new Rng(passSeed); // both passes identical, so the end of one runs into the start of the next
            float start = pass * loop;
            for (int b = 0; b < bars; b++)
            {
                float bar = start + b * 4 * beat;
                bool fill = b == bars - 1;
                foreach (int s in fill ? odaikoFill : odaiko)
                    mix.Add(Instruments.Taiko(Instruments.Drum.Odaiko, r, s == 0 ? 1f : 0.75f), bar + s * step, 0.6f, 0f, 0.3f);
                foreach (var (s, strength) in shime)
                    mix.Add(Instruments.Taiko(Instruments.Drum.Shime, r, strength), bar + s * step, 0.18f, -0.35f, 0.25f);
                mix.Add(Instruments.Taiko(Instruments.Drum.Rim, r, 0.9f), bar + 6 * step, 0.22f, 0.3f, 0.2f);

                var notes = figure[b % 4];
                for (int k = 0; k < 4; k++)
                {
                    mix.Add(Instruments.Koto(notes[0], 0.5f, r, 0.5f), bar + k * 3 * step, 0.45f, -0.1f, 0.1f);
                    mix.Add(Instruments.Koto(notes[1], 0.4f, r, 0.65f), bar + (k * 3 + 2) * step, 0.2f, 0.25f, 0.3f);
                }
                mix.Add(Instruments.Koto(notes[2], 1.6f, r, 0.7f), bar + 6 * step, 0.16f, 0.4f, 0.4f);
            }
            float prev = float.NaN;
            foreach (var n in cry)
            {
                var note = Instruments.Flute(n.Midi, n.Beats * beat - 0.03f, r, prev, breathiness: 1.5f);
                mix.Add(note, start + n.Beat * beat, 0.26f, 0.15f, 0.55f);
                prev = n.Midi;
            }
        }

        float lfo(float t) => MathF.Sin(MathF.Tau * 2f * t / loop);
        mix.Add(Instruments.Pad(Dsp.Note(38), loop * 2f, t => 340f + 140f * lfo(t), rng, 11f, loop), 0f, 0.22f, -0.2f, 0.25f, fadeOut: false);
        mix.Add(Instruments.Pad(Dsp.Note(39), loop * 2f, t => 380f - 140f * lfo(t), rng, 11f, loop), 0f, 0.1f, 0.2f, 0.25f, fadeOut: false); // a semitone above: dread

        return SecondPass(mix.Render(0.8f, 0.45f), loop);
    }

    /// <summary>Keeps the second of two identical passes, so the loop's start already carries its own end's tails.</summary>
    private static float[] SecondPass(float[] interleaved, float loop)
    {
        int frames = Dsp.Samples(loop);
        var o = new float[frames * 2];
        Array.Copy(interleaved, frames * 2, o, 0, Math.Min(o.Length, interleaved.Length - frames * 2));
        return o;
    }
}

using VORN.Engine.Audio;

namespace VORN.Game.Content.Audio;

/// <summary>
/// The lobby's music, composed here and synthesised once: eight bars at 96 beats a minute in A minor
/// (Am, F, C, G, twice), a soft pad, a bass on the beat, a plucked arpeggio in eighths, a muffled kick and a hat.
/// The loop is seamless, so it can play for as long as the player stays.
/// </summary>
public static class LobbyMusic
{
    private const int SampleRate = 22050;
    private const float Beat = 60f / 96f;
    private const int BeatsPerBar = 4;

    // Each chord's notes as semitones above A2 (110 Hz): root, third, fifth.
    private static readonly int[][] Chords = [[0, 3, 7], [-4, 0, 3], [3, 7, 10], [-2, 2, 5]];

    private static readonly Lazy<Task<AudioClip>> Track = new(() => Task.Run(Compose));

    /// <summary>The music, made once on a worker thread (a few hundred milliseconds) so no frame waits for it.</summary>
    public static Task<AudioClip> Clip => Track.Value;

    private static float Note(int semitones) => 110f * MathF.Pow(2f, semitones / 12f);

    private static AudioClip Compose()
    {
        int bars = Chords.Length * 2;
        float loop = bars * BeatsPerBar * Beat;
        // Two extra seconds hold the last notes' ring, folded back onto the start.
        var song = new SoundSynth("lobby-music", loop + 2f, SampleRate);
        for (int bar = 0; bar < bars; bar++)
        {
            int[] chord = Chords[bar % Chords.Length];
            float at = bar * BeatsPerBar * Beat;
            foreach (int note in chord)
            {
                // The pad: two slightly detuned voices an octave up, rising softly and ringing into the next bar.
                float held = BeatsPerBar * Beat + 0.2f;
                song.Tone(0.09f, 4f, Note(note + 12), Note(note + 12), SoundSynth.Wave.Triangle, at, attack: 0.6f, length: held);
                song.Tone(0.06f, 4f, Note(note + 12) * 1.004f, Note(note + 12) * 1.004f, SoundSynth.Wave.Triangle, at, attack: 0.8f, length: held);
            }
            for (int beat = 0; beat < BeatsPerBar; beat++)
            {
                float time = at + beat * Beat;
                song.Tone(0.28f, 0.35f, Note(chord[0] - 12), Note(chord[0] - 12), SoundSynth.Wave.Triangle, time, attack: 0.01f);
                if (beat % 2 == 0) song.Tone(0.5f, 0.12f, 150f, 45f, SoundSynth.Wave.Sine, time, attack: 0.002f);
                else song.Noise(0.12f, 0.06f, 3000f, 600f, start: time, seed: bar * 8 + beat);
            }
            for (int eighth = 0; eighth < BeatsPerBar * 2; eighth++)
            {
                // Up through the chord and its octave, then back.
                int step = eighth % 6 is var s && s < 4 ? s : 6 - s;
                int note = step < 3 ? chord[step] + 24 : chord[0] + 36;
                float time = at + eighth * Beat / 2f;
                song.Tone(0.1f, 0.22f, Note(note), Note(note), SoundSynth.Wave.Sine, time, attack: 0.004f);
                song.Noise(0.03f, 0.02f, 8000f, 5000f, start: time, seed: 500 + bar * 8 + eighth);
            }
        }
        return song.BuildLoop(loop, 0.7f);
    }
}

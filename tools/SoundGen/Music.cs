namespace SoundGen;

/// <summary>
/// Background music. Each track is a whole number of bars long and is mixed on a looping
/// track, so notes and echoes that ring past the last bar carry on under the first one.
/// </summary>
public static class Music
{
    public const int Rate = 22050;

    /// <summary>A chord: the bass root and the notes the pad holds (MIDI numbers).</summary>
    sealed record Chord(int Bass, int[] Pad)
    {
        public bool Contains(int midi) =>
            Pad.Append(Bass).Any(p => ((p - midi) % 12 + 12) % 12 == 0);

        public bool IsRoot(int midi) => ((Bass - midi) % 12 + 12) % 12 == 0;
    }

    /// <summary>A melody note; times are in eighth-note slots from the start of the loop.</summary>
    readonly record struct Note(int Slot, int Length, int Midi, double Velocity);

    // One bar of eighths each; 'x' starts a note. Few onsets per bar keeps the tune unhurried.
    static readonly string[] Rhythms =
    [
        "x.x.x...",
        "x..x..x.",
        "x...x.x.",
        "x.xx..x.",
        "..x.x.x.",
        "x..x.x..",
        "x...x...",
    ];

    // Mostly steps, sometimes a skip, now and then a repeat: what a hummable line does.
    static readonly int[] Steps = [-2, -1, -1, 0, 1, 1, 2];

    /// <summary>Warm and slow: pentatonic plucks over a soft pad and a light bass. 16 bars at 75 bpm.</summary>
    public static Track Mine()
    {
        const int Bars = 16;
        const double Bpm = 75;
        double beatSeconds = 60.0 / Bpm;
        int beat = Dsp.Samples(beatSeconds, Rate); // 17640: tempo chosen so a beat is a whole number of samples
        int eighth = beat / 2;
        var track = new Track(Rate, Bars * 4 * beat, loops: true);

        Chord[] progression =
        [
            new(36, [48, 55, 62, 64]), // C add9
            new(33, [57, 60, 64, 67]), // A minor 7
            new(41, [53, 57, 60, 64]), // F major 7
            new(43, [55, 59, 62, 64]), // G 6, leading back to C at the seam
        ];
        Chord ChordAt(int bar) => progression[bar / 2 % progression.Length];

        // Pad: one chord every two bars, each fading into the next.
        var pad = track.Blank();
        for (int bar = 0; bar < Bars; bar += 2)
        {
            foreach (int note in ChordAt(bar).Pad)
                pad.Add(Voices.Pad(Dsp.Hz(note), 8 * beatSeconds - 0.6, 1.5, 1.8, Rate, 0.8), bar * 4 * beat);
        }

        // Bass: root on the one, fifth or root on the three.
        var bass = track.Blank();
        for (int bar = 0; bar < Bars; bar++)
        {
            var chord = ChordAt(bar);
            bass.Add(Voices.Bass(Dsp.Hz(chord.Bass), 1.6 * beatSeconds, Rate), bar * 4 * beat);
            int second = bar % 2 == 0 ? chord.Bass + 7 : chord.Bass;
            bass.Add(Voices.Bass(Dsp.Hz(second), 1.4 * beatSeconds, Rate), (bar * 4 + 2) * beat, 0.8);
        }

        // Melody: A B A' B' in four-bar phrases, so it has something to come back to.
        int[] scale = [67, 69, 72, 74, 76, 79, 81, 84, 86]; // C major pentatonic, G4 to D6
        var phraseA = Phrase(new Rng(11), scale, ChordAt, 0, 4, resolve: false);
        var notes = new List<Note>(phraseA);
        notes.AddRange(Phrase(new Rng(23), scale, ChordAt, 4, 4, resolve: true));
        notes.AddRange(phraseA.Where(n => n.Slot < 3 * 8).Select(n => n with { Slot = n.Slot + 8 * 8 }));
        notes.AddRange(Phrase(new Rng(37), scale, ChordAt, 11, 1, resolve: false));
        notes.AddRange(Phrase(new Rng(41), scale, ChordAt, 12, 4, resolve: true));

        var melody = track.Blank();
        foreach (var n in notes)
        {
            double seconds = Math.Max(n.Length * beatSeconds / 2 + 0.6, 1.2);
            melody.Add(Voices.Pluck(Dsp.Hz(n.Midi), seconds, Rate, decay: 0.55), n.Slot * eighth, n.Velocity);
        }
        // A dotted-quarter echo answers each note softly from further off.
        melody.Apply(new Echo(3 * eighth, 0.3, 0.35, 2500, Rate));

        // Second half only: a quiet arpeggio lifts it, then the loop returns to the calm start.
        var arp = track.Blank();
        int[] order = [0, 2, 1, 3];
        for (int b = 8 * 4; b < Bars * 4; b++)
        {
            int note = ChordAt(b / 4).Pad[order[b % 4]] + 12;
            arp.Add(Voices.Pluck(Dsp.Hz(note), 0.9, Rate, decay: 0.3, brightness: 0.6), b * beat);
        }

        // Shaker on the eighths, off-beats leaning a little: a pulse more felt than heard.
        var shaker = track.Blank();
        var rng = new Rng(5);
        for (int e = 0; e < Bars * 8; e++)
            shaker.Add(Voices.Shaker(rng, Rate), e * eighth, e % 2 == 1 ? 1.0 : 0.55);

        MixBus(track, pad, 0.32);
        MixBus(track, bass, 0.42);
        MixBus(track, melody, 0.55);
        MixBus(track, arp, 0.16);
        MixBus(track, shaker, 0.05);
        track.Apply(new Reverb(Rate, size: 0.8, damping: 0.45, wet: 0.4));
        return track.FinishLoop(0.8);
    }

    /// <summary>Cool and spacious: A minor drones, sparse bells with long echoes, drips and a breath of air. 12 bars at 60 bpm.</summary>
    public static Track Caves()
    {
        const int Bars = 12;
        const double Bpm = 60;
        double beatSeconds = 60.0 / Bpm;
        int beat = Dsp.Samples(beatSeconds, Rate);
        int eighth = beat / 2;
        var track = new Track(Rate, Bars * 4 * beat, loops: true);

        Chord[] progression =
        [
            new(45, [57, 64, 71, 72]), // A minor add9
            new(41, [53, 60, 64, 69]), // F major 7
            new(38, [50, 57, 60, 64]), // D minor 9 (without the third, kept open)
            new(40, [52, 59, 62, 67]), // E minor 7, the minor five that falls back to A
        ];
        const int BarsPerChord = 3;
        Chord ChordAt(int bar) => progression[bar / BarsPerChord % progression.Length];
        double chordSeconds = BarsPerChord * 4 * beatSeconds;

        // Drone: long dark swells, the root doubled low.
        var pad = track.Blank();
        for (int bar = 0; bar < Bars; bar += BarsPerChord)
        {
            var chord = ChordAt(bar);
            foreach (int note in chord.Pad)
                pad.Add(Voices.Pad(Dsp.Hz(note), chordSeconds - 1.0, 2.5, 3.0, Rate, 0.45), bar * 4 * beat);
            pad.Add(Voices.Pad(Dsp.Hz(chord.Bass), chordSeconds - 1.0, 2.0, 3.0, Rate, 1.0), bar * 4 * beat, 1.4);
        }

        // Slow low plucks on one and three: root, fifth, octave, fifth.
        var low = track.Blank();
        int[] figure = [0, 7, 12, 7];
        for (int half = 0; half < Bars * 2; half++)
        {
            int note = ChordAt(half / 2).Bass + 12 + figure[half % figure.Length];
            low.Add(Voices.Pluck(Dsp.Hz(note), 2.2, Rate, decay: 0.9, brightness: 0.5), half * 2 * beat, half % 2 == 0 ? 1.0 : 0.75);
        }

        // Bells: one to three per bar on random eighths, walking the A minor pentatonic.
        int[] scale = [69, 72, 74, 76, 79, 81, 84]; // A4 to C6
        var bells = track.Blank();
        var rng = new Rng(0xCA7E);
        int index = 3;
        for (int bar = 0; bar < Bars; bar++)
        {
            int count = rng.Int(1, 4);
            var slots = Enumerable.Range(0, 8).OrderBy(_ => rng.NextUInt()).Take(count).Order().ToList();
            foreach (int slot in slots)
            {
                index = Math.Clamp(index + rng.Pick(Steps), 0, scale.Length - 1);
                if (slot == slots[0]) index = NearestChordTone(scale, index, ChordAt(bar), preferRoot: false);
                double gain = rng.Range(0.55, 1.0);
                bells.Add(Voices.Bell(Dsp.Hz(scale[index]), 2.6, Rate), (bar * 8 + slot) * eighth, gain);
            }
        }
        // Keep the strike soft: the metal should glint, not sting, on a track left running for hours.
        bells.Apply(new LowPass(3000, Rate));
        bells.Apply(new Echo(3 * eighth, 0.45, 0.55, 2200, Rate));

        // Drips: a handful of drops somewhere in the dark, drenched in reverb.
        var drips = track.Blank();
        for (int d = 0; d < 14; d++)
            drips.Add(Voices.Drip(rng.Range(700, 1300), Rate), rng.Int(0, track.Length), rng.Range(0.4, 1.0));
        drips.Apply(new Reverb(Rate, size: 0.86, damping: 0.3, wet: 1.0, dry: 0.5, stretch: 1.4));

        // Air: low-passed noise breathing three times per loop (a whole number, so it closes).
        var air = track.Blank();
        for (int i = 0; i < air.Length; i++) air.Samples[i] = rng.Noise();
        air.Apply(new LowPass(300, Rate));
        air.Apply(new LowPass(300, Rate));
        for (int i = 0; i < air.Length; i++)
            air.Samples[i] *= 0.6 + 0.4 * Math.Sin(Dsp.TwoPi * 3.0 * i / air.Length);

        MixBus(track, pad, 0.4);
        MixBus(track, low, 0.3);
        MixBus(track, bells, 0.4);
        MixBus(track, drips, 0.12);
        MixBus(track, air, 0.07);
        track.Apply(new Reverb(Rate, size: 0.86, damping: 0.5, wet: 0.45, stretch: 1.3));
        return track.FinishLoop(0.8);
    }

    // Each part is set to a known peak before mixing, so the gains above read as a plain balance.
    static void MixBus(Track master, Track bus, double gain)
    {
        bus.Normalise(1.0);
        master.Add(bus, gain);
    }

    /// <summary>
    /// A phrase of melody: a walk on the scale, pulled onto a chord tone on each bar's strong
    /// beats; a resolving phrase ends its last bar on one long root note.
    /// </summary>
    static List<Note> Phrase(Rng rng, int[] scale, Func<int, Chord> chordAt, int firstBar, int bars, bool resolve)
    {
        var notes = new List<Note>();
        int index = scale.Length / 2;
        for (int b = 0; b < bars; b++)
        {
            int bar = firstBar + b;
            bool ending = resolve && b == bars - 1;
            string rhythm = ending ? "x......." : rng.Pick(Rhythms);
            var onsets = Enumerable.Range(0, 8).Where(s => rhythm[s] == 'x').ToList();
            for (int k = 0; k < onsets.Count; k++)
            {
                int slot = onsets[k];
                int next = k + 1 < onsets.Count ? onsets[k + 1] : 8;
                index = Math.Clamp(index + rng.Pick(Steps), 0, scale.Length - 1);
                if (slot % 4 == 0) index = NearestChordTone(scale, index, chordAt(bar), preferRoot: ending);
                double velocity = slot == 0 ? 1.0 : slot % 2 == 0 ? 0.85 : 0.7;
                notes.Add(new Note(bar * 8 + slot, Math.Min(next - slot, 4), scale[index], velocity));
            }
        }
        return notes;
    }

    static int NearestChordTone(int[] scale, int index, Chord chord, bool preferRoot)
    {
        Func<int, bool> fits = preferRoot ? chord.IsRoot : chord.Contains;
        for (int d = 0; d < scale.Length; d++)
        {
            if (index - d >= 0 && fits(scale[index - d])) return index - d;
            if (index + d < scale.Length && fits(scale[index + d])) return index + d;
        }
        return index;
    }
}

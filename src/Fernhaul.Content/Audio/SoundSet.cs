/*
 * Holds the recipe for each sound as a table row: a name, a loop flag and a delegate that computes
 * the samples. Building the table synthesises nothing; the work happens when SoundContent.Wav
 * calls Make during a bake, while registering, installing and looking up clips use only the names.
 * A recipe chains Synth blocks (source, filter, envelope, mix) and ends by scaling to its own
 * peak, so the relative loudness of the sounds is set here. The private helpers cover recipes
 * shared by several rows or needing more steps. They keep no state between calls, and their
 * randomness comes from fixed seeds, so a repeated call gives the same samples.
 */
using static Fernhaul.Content.Audio.Synth;

namespace Fernhaul.Content.Audio;

/// <summary>
/// Every sound of the game, made from the synthesis blocks at bake time. A clip's name is its key
/// (the effects are looked up by it); it is registered as "Sounds/NAME" and baked to
/// "sounds/NAME.wav". Loops are made seamless; engine loops hold a whole number of firing cycles,
/// so their pitch can follow the engine without a seam.
/// </summary>
public static class SoundSet
{
    /// <summary>
    /// Make returns a newly computed mono array at Synth.Rate, with values meant to lie in [-1, 1]
    /// because Wav clamps what exceeds 16 bits. Loop is only a flag: setting it does not join the
    /// end to the start, so the recipe has to do that itself.
    /// </summary>
    public sealed record Sound(string Name, bool Loop, Func<float[]> Make);

    /// <summary>
    /// Bake writes to this folder and Install reads from it, so both follow a change here, but
    /// content baked earlier would no longer be found until it is baked again.
    /// </summary>
    public const string Folder = "sounds";

    /// <summary>
    /// Registration, lookup and installation all build their registry key here, so they agree on
    /// it. The file path is built separately from Folder and the bare name.
    /// </summary>
    public static string ResourceName(string name) => "Sounds/" + name;

    // Engine classes.
    public const string EngineCabOver = "engine_cabover", EngineLongHood = "engine_longhood", EngineFuel = "engine_fuel",
        EngineWheeled = "engine_wheeled", EngineTracked = "engine_tracked";
    /// <summary>
    /// Of these four only the reverse beep is flagged as a loop in the table; the pause between
    /// beeps is part of its clip.
    /// </summary>
    public const string ShiftClunk = "shift_clunk", BrakeHiss = "brake_hiss", AirRelease = "air_release", ReverseBeep = "reverse_beep";
    // Machines.
    public const string HydraulicWhine = "hydraulic_whine", CraneSlew = "crane_slew", EndStopKnock = "endstop_knock",
        GrappleClamp = "grapple_clamp", SawCut = "saw_cut", TreeCrack = "tree_crack", TreeCrash = "tree_crash",
        LogOnWood = "log_wood", LogOnSteel = "log_steel", LogOnGround = "log_ground", TracksClatter = "tracks_clatter";
    // Towing.
    public const string HitchClunk = "hitch_clunk", ChainRattle = "chain_rattle", WinchMotor = "winch_motor", CableCreak = "cable_creak";
    // World.
    public const string MudSplash = "mud_splash", MudSuck = "mud_suck", GravelCrunch = "gravel_crunch", SnowCrunch = "snow_crunch",
        AmbienceForest = "amb_forest", AmbienceBog = "amb_bog", AmbienceRiver = "amb_river", AmbienceCanyon = "amb_canyon", AmbienceWinter = "amb_winter";
    // Interface.
    public const string Tap = "tap", Buy = "buy", NotEnoughGold = "no_gold", Win = "win", Lose = "lose", GoldTick = "gold_tick",
        DownloadDone = "download_done", MenuMusic = "music_menu";

    /// <summary>
    /// Names must be unique: a second row with the same name would overwrite the first one's WAV,
    /// and Find would never reach it. Looping rows close their seam in different ways. Some go
    /// through Loop, which needs the crossfade's length beyond the end: 1.1 s of signal for a 1 s
    /// loop with 0.1 s of crossfade. Clicks wraps its bursts round the end by itself. The reverse
    /// beep is a 0.45 s tone mixed with 1 s of zero-weight silence, which only stretches the clip
    /// to 1 s and so leaves a 0.55 s gap.
    /// </summary>
    public static readonly Sound[] All =
    [
        new(EngineCabOver, true, () => Engine(32, brightness: 1.1f, rumble: 0.5f, seed: 1)),
        new(EngineLongHood, true, () => Engine(26, brightness: 0.8f, rumble: 0.8f, seed: 2)),
        new(EngineFuel, true, () => Engine(30, brightness: 0.95f, rumble: 0.6f, seed: 3, whine: 0.12f)),
        new(EngineWheeled, true, () => Engine(36, brightness: 1.2f, rumble: 0.45f, seed: 4, whine: 0.08f)),
        new(EngineTracked, true, () => Engine(28, brightness: 0.9f, rumble: 0.9f, seed: 5, whine: 0.05f)),
        new(ShiftClunk, false, () => Normalize(Mix(
            (Decay(LowPass(Noise(0.25f, 11), 300), 0.002f, 0.04f), 1f, 0f),
            (Decay(Peak(Noise(0.2f, 12), 2400, 8, 18), 0.001f, 0.02f), 0.25f, 0.01f)), 0.8f)),
        new(BrakeHiss, false, () => Normalize(Shape(HighPass(Noise(0.8f, 13), 3000), t => MathF.Min(1, t / 0.03f) * MathF.Exp(-t / 0.35f)), 0.5f)),
        new(AirRelease, false, () => Normalize(Fade(Shape(BandPass(Noise(0.6f, 14), 4200, 0.8f), t => MathF.Min(1, t / 0.01f) * MathF.Exp(-t / 0.18f)), 0, 0.02f), 0.6f)),
        new(ReverseBeep, true, () => Normalize(Mix((Fade(Harmonics(0.45f, 1000, 1, 0, 0.25f), 0.005f, 0.005f), 1f, 0f), (Silence(1f), 0f, 0f)), 0.45f)),

        new(HydraulicWhine, true, () => Normalize(Loop(Mix(
            (Harmonics(1.1f, 220, 1, 0.5f, 0.35f, 0.2f), 0.6f),
            (BandPass(Noise(1.1f, 21), 900, 1.2f), 0.5f),
            (Shape(Sine(1.1f, 440), t => 0.5f + 0.5f * MathF.Sin(2 * MathF.PI * 6 * t)), 0.15f)), 1f, 0.1f), 0.55f)),
        new(CraneSlew, true, () => Normalize(Loop(Mix(
            (Harmonics(1.1f, 110, 1, 0.6f, 0.3f, 0.15f), 0.7f),
            (LowPass(Noise(1.1f, 22), 600), 0.6f)), 1f, 0.1f), 0.5f)),
        new(EndStopKnock, false, () => Normalize(Mix(
            (Decay(Sine(0.3f, 90), 0.002f, 0.05f), 1f),
            (Decay(Peak(Noise(0.3f, 23), 700, 4, 15), 0.001f, 0.03f), 0.4f)), 0.85f)),
        new(GrappleClamp, false, () => Normalize(Mix(
            (Decay(Peak(Noise(0.35f, 24), 1800, 10, 20), 0.001f, 0.06f), 0.7f, 0f),
            (Decay(Sine(0.3f, 140), 0.002f, 0.05f), 0.6f, 0.05f)), 0.8f)),
        new(SawCut, false, () => Normalize(Fade(Mix(
            (Shape(LowPass(Saw(1.2f, 150), 2500), t => 0.6f + 0.4f * MathF.Sin(2 * MathF.PI * 25 * t)), 0.7f),
            (HighPass(Noise(1.2f, 25), 1500), 0.3f)), 0.05f, 0.15f), 0.75f)),
        new(TreeCrack, false, () => Normalize(Mix(
            (Clicks(0.6f, [0.0f, 0.05f, 0.09f, 0.16f, 0.21f, 0.33f, 0.38f], 1600, 0.05f, 26), 1f),
            (Decay(LowPass(Noise(0.6f, 27), 400), 0.01f, 0.2f), 0.5f)), 0.85f)),
        new(TreeCrash, false, () => Normalize(Mix(
            (Decay(LowPass(Noise(1.6f, 28), 180), 0.01f, 0.45f), 1f, 0f),
            (Decay(BandPass(Noise(1.5f, 29), 2500, 0.7f), 0.05f, 0.5f), 0.35f, 0.04f),
            (Decay(Sine(0.8f, 55), 0.005f, 0.2f), 0.8f, 0f)), 0.9f)),
        new(LogOnWood, false, () => Normalize(Mix(
            (Decay(Peak(Noise(0.35f, 31), 180, 10, 24), 0.001f, 0.06f), 1f),
            (Decay(Sine(0.35f, 360), 0.001f, 0.03f), 0.3f)), 0.8f)),
        new(LogOnSteel, false, () => Normalize(Mix(
            (Decay(Sine(0.45f, 410), 0.001f, 0.12f), 0.5f),
            (Decay(Sine(0.45f, 937), 0.001f, 0.08f), 0.35f),
            (Decay(Sine(0.45f, 1533), 0.001f, 0.05f), 0.2f),
            (Decay(LowPass(Noise(0.2f, 32), 500), 0.001f, 0.03f), 0.5f)), 0.8f)),
        new(LogOnGround, false, () => Normalize(Mix(
            (Decay(Sine(0.35f, 70), 0.003f, 0.07f), 1f),
            (Decay(LowPass(Noise(0.35f, 33), 700), 0.002f, 0.05f), 0.7f)), 0.8f)),
        // Twelve track links a second at pitch 1.
        new(TracksClatter, true, () => Normalize(Mix(
            (Clicks(0.5f, Enumerable.Range(0, 6).Select(i => i / 12f), 2200, 0.04f, 34), 1f),
            (Clicks(0.5f, Enumerable.Range(0, 6).Select(i => i / 12f + 0.03f), 900, 0.05f, 35), 0.6f)), 0.6f)),

        new(HitchClunk, false, () => Normalize(Mix(
            (Decay(LowPass(Noise(0.4f, 41), 400), 0.002f, 0.05f), 1f, 0f),
            (Decay(Peak(Noise(0.3f, 42), 1300, 12, 20), 0.001f, 0.07f), 0.5f, 0.02f)), 0.85f)),
        new(ChainRattle, true, () => Normalize(Clicks(1f, [0.03f, 0.11f, 0.16f, 0.29f, 0.37f, 0.41f, 0.55f, 0.62f, 0.71f, 0.83f, 0.9f], 3200, 0.04f, 43), 0.45f)),
        new(WinchMotor, true, () => Normalize(Loop(Mix(
            (Harmonics(1.1f, 95, 1, 0.7f, 0.5f, 0.3f, 0.2f), 0.7f),
            (BandPass(Noise(1.1f, 44), 1800, 2), 0.3f)), 1f, 0.1f), 0.5f)),
        new(CableCreak, false, () => Normalize(Fade(Shape(Peak(Saw(0.8f, 55), 1200, 6, 18), t => MathF.Sin(MathF.PI * t / 0.8f)), 0.02f, 0.05f), 0.35f)),

        new(MudSplash, false, () => Normalize(Mix(
            (Decay(LowPass(Noise(0.5f, 51), 900), 0.005f, 0.12f), 1f),
            (Decay(Sweep(0.5f, 300, 90), 0.005f, 0.1f), 0.5f)), 0.7f)),
        new(MudSuck, false, () => Normalize(Fade(Mix(
            (Shape(Sweep(0.6f, 80, 260), t => MathF.Sin(MathF.PI * t / 0.6f)), 0.7f),
            (Shape(LowPass(Noise(0.6f, 52), 600), t => MathF.Sin(MathF.PI * t / 0.6f)), 0.6f)), 0.01f, 0.02f), 0.6f)),
        new(GravelCrunch, true, () => Normalize(Loop(Shape(BandPass(Noise(1.2f, 53), 2200, 0.6f),
            t => 0.5f + 0.5f * MathF.Abs(MathF.Sin(2 * MathF.PI * 3.7f * t))), 1f, 0.15f), 0.35f)),
        new(SnowCrunch, true, () => Normalize(Loop(Shape(BandPass(Noise(1.2f, 54), 4500, 0.9f),
            t => 0.4f + 0.6f * MathF.Abs(MathF.Sin(2 * MathF.PI * 2.9f * t))), 1f, 0.15f), 0.3f)),
        new(AmbienceForest, true, () => Ambience(Birds(seed: 61, perSecond: 1.3f, low: 2400, high: 4200), 0.25f, windCutoff: 500, seed: 62)),
        new(AmbienceBog, true, () => Ambience(Frogs(seed: 63), 0.2f, windCutoff: 400, seed: 64)),
        new(AmbienceRiver, true, () => Ambience(Mix((BandPass(Noise(4.5f, 65), 1200, 0.5f), 0.6f), (Birds(seed: 66, perSecond: 0.6f, low: 2800, high: 4800), 0.6f)), 0.3f, windCutoff: 300, seed: 67)),
        new(AmbienceCanyon, true, () => Ambience(Shape(BandPass(Noise(4.5f, 68), 700, 1.5f), t => 0.5f + 0.5f * MathF.Sin(2 * MathF.PI * t / 4f)), 0.3f, windCutoff: 250, seed: 69)),
        new(AmbienceWinter, true, () => Ambience(Shape(BandPass(Noise(4.5f, 70), 1100, 2f), t => MathF.Pow(0.5f + 0.5f * MathF.Sin(2 * MathF.PI * t / 4f), 2)), 0.35f, windCutoff: 350, seed: 71)),

        new(Tap, false, () => Normalize(Decay(Harmonics(0.08f, 1320, 1, 0.3f), 0.002f, 0.02f), 0.5f)),
        new(Buy, false, () => Normalize(Mix(
            (Decay(Harmonics(0.35f, 988, 1, 0.3f), 0.003f, 0.1f), 1f, 0f),
            (Decay(Harmonics(0.4f, 1319, 1, 0.3f), 0.003f, 0.12f), 1f, 0.09f)), 0.55f)),
        new(NotEnoughGold, false, () => Normalize(Mix(
            (Fade(Harmonics(0.18f, 220, 1, 0.5f, 0.3f), 0.005f, 0.03f), 1f, 0f),
            (Fade(Harmonics(0.22f, 196, 1, 0.5f, 0.3f), 0.005f, 0.05f), 1f, 0.2f)), 0.5f)),
        new(Win, false, () => Jingle([(523.25f, 0f, 0.2f), (659.25f, 0.16f, 0.2f), (783.99f, 0.32f, 0.2f), (1046.5f, 0.48f, 0.9f), (783.99f, 0.48f, 0.9f)], 0.7f)),
        new(Lose, false, () => Normalize(Mix(
            (Fade(Shape(Harmonics(1.4f, 110, 1, 0.6f, 0.45f, 0.3f, 0.2f), t => MathF.Exp(-t / 0.9f)), 0.03f, 0.2f), 1f, 0f),
            (Fade(Shape(Harmonics(1.2f, 103.8f, 1, 0.5f, 0.3f), t => MathF.Exp(-t / 0.7f)), 0.03f, 0.2f), 0.6f, 0.2f)), 0.7f)),
        new(GoldTick, false, () => Normalize(Decay(Harmonics(0.05f, 2093, 1, 0.2f), 0.001f, 0.01f), 0.35f)),
        new(DownloadDone, false, () => Jingle([(784f, 0f, 0.25f), (1175f, 0.12f, 0.45f)], 0.5f)),
        new(MenuMusic, true, MenuLoop),
    ];

    /// <summary>
    /// The match is exact and case-sensitive, and an unknown name gives null, which IsLoop reports
    /// as false, just as for a one-shot.
    /// </summary>
    private static Sound? Find(string name) => Array.Find(All, s => s.Name == name);

    /// <summary>Whether <paramref name="name"/> is one of the set's loops.</summary>
    public static bool IsLoop(string name) => Find(name)?.Loop ?? false;

    /// <summary>
    /// A diesel: harmonics of the firing frequency with a rising top (brightness), a low rumble
    /// of noise pulsing with the firing, and for some machines a gear whine. One second holds a whole
    /// number of cycles, so the tone joins itself at the loop's end.
    /// </summary>
    private static float[] Engine(float firing, float brightness, float rumble, int seed, float whine = 0)
    {
        var amps = new float[14];
        // Index 0 is the fundamental, so odd k are the even harmonics, held to three quarters. A
        // larger brightness flattens the fall: the second harmonic is 2^(-1.3/1.1) × 0.75, about
        // 0.33, at brightness 1.1, but only about 0.24 at 0.8.
        for (var k = 0; k < amps.Length; k++) amps[k] = MathF.Pow(k + 1, -1.3f / brightness) * (k % 2 == 1 ? 0.75f : 1f);
        // Loop below reads 1.1 s (one second plus the crossfade) and throws if given less, so this
        // must not drop under that.
        const float made = 1.2f;
        // The firing frequency must be a whole number: then the tone at 1 s + t equals the tone at
        // t, and the crossfade blends it in phase.
        var tone = Harmonics(made, firing, amps);
        // The combustion rumble pulses once per firing cycle.
        var pulse = Shape(LowPass(Noise(made, seed), 240 * brightness), t => MathF.Pow(0.5f + 0.5f * MathF.Cos(2 * MathF.PI * firing * t), 3));
        // The whine sits at 23 times the firing frequency, 690 Hz for a firing of 30, so it too
        // completes whole cycles in a second; a weight of 0 leaves it out. The low-pass comes
        // after the mix, so brightness dulls or opens all three layers together.
        var mix = LowPass(Mix((tone, 0.7f), (pulse, rumble), (Sine(made, firing * 23), whine)), 1400 * brightness);
        // Made longer and joined over its last tenth: the noise and the filter's start leave no seam.
        return Normalize(Loop(mix, 1f, 0.1f), 0.6f);
    }

    /// <summary>
    /// Notes may overlap or start together, so the peak is applied after mixing. The time constant
    /// of Length / 2.5 brings a note down to about e^-2.5, or 8 %, at its end, where the short fade
    /// in Decay takes it to zero. The clip lasts until the last note ends: 0.12 + 0.45 = 0.57 s for
    /// the download jingle.
    /// </summary>
    private static float[] Jingle((float Frequency, float At, float Length)[] notes, float peak) =>
        Normalize(Mix(notes.Select(n => (Decay(Harmonics(n.Length, n.Frequency, 1, 0.35f, 0.15f, 0.06f), 0.005f, n.Length / 2.5f), 1f, n.At)).ToArray()), peak);

    /// <summary>
    /// The low and high limits bound the pitch a chirp starts at; it then rises by a quarter, so a
    /// high of 4800 Hz can reach 6000 Hz.
    /// </summary>
    private static float[] Birds(int seed, float perSecond, float low, float high)
    {
        // The draws are taken in a fixed order (time, pitch, number of chirps), so adding,
        // removing or reordering one changes every later bird, even with the same seed.
        var random = new Random(seed);
        var o = Silence(4.5f);
        // The cast drops the fraction: 1.3 per second gives 5.85 and so 5 birds, 0.6 per second
        // gives 2.
        var count = (int)(perSecond * 4.5f);
        for (var b = 0; b < count; b++)
        {
            var at = (float)random.NextDouble() * 4f;
            var f = low + (float)random.NextDouble() * (high - low);
            // Next(3) yields 0 to 2, so a bird sings one to three chirps, all at its own pitch.
            var chirps = 1 + random.Next(3);
            for (var c = 0; c < chirps; c++)
            {
                // The half sine is zero at both ends of the 0.09 s sweep, so a chirp starts and
                // stops without a click. Its 0.09 has to match the sweep's length.
                var chirp = Fade(Shape(Sweep(0.09f, f, f * 1.25f), t => MathF.Sin(MathF.PI * t / 0.09f)), 0.005f, 0.005f);
                var start = Samples(at + c * 0.13f);
                // The latest chirp ends near 4 + 2 × 0.13 + 0.09 = 4.35 s, inside the 4.5 s
                // buffer. The bound matters if the times or lengths grow: the excess is then cut
                // off instead of overrunning the array.
                for (var i = 0; i < chirp.Length && start + i < o.Length; i++) o[start + i] += chirp[i] * 0.5f;
            }
        }
        return o;
    }

    private static float[] Frogs(int seed)
    {
        var random = new Random(seed);
        var o = Silence(4.5f);
        for (var n = 0; n < 9; n++)
        {
            var at = (float)random.NextDouble() * 4f;
            var f = 160 + (float)random.NextDouble() * 120;
            // A squared half sine swells and closes the croak over its 0.25 s, while the 30 Hz
            // factor chops it into about seven pulses, which gives the rattle.
            var croak = Shape(Harmonics(0.25f, f, 1, 0.8f, 0.6f, 0.3f), t => MathF.Pow(MathF.Sin(MathF.PI * t / 0.25f), 2) * (0.5f + 0.5f * MathF.Sin(2 * MathF.PI * 30 * t)));
            var start = Samples(at);
            // Croaks are added, not written over, so two that overlap sum; the level is brought
            // back by Ambience.
            for (var i = 0; i < croak.Length && start + i < o.Length; i++) o[start + i] += croak[i] * 0.4f;
        }
        return o;
    }

    /// <summary>A bed of soft wind with the map's own sounds over it, as a four-second loop.</summary>
    private static float[] Ambience(float[] detail, float peak, float windCutoff, int seed)
    {
        // The wind's 4.5 s also guarantees the length Loop needs (4 s plus 0.4 s), since Mix is as
        // long as its longest part; a shorter detail would still work.
        var wind = LowPass(Noise(4.5f, seed), windCutoff);
        // Normalising comes last because the crossfade's square-root weights can add up to more
        // than 1 (about 1.41 halfway), so a peak set earlier might not hold. The detail enters at
        // its raw level, so its own gain decides how far it stands above the wind.
        return Normalize(Loop(Mix((wind, 0.6f), (detail, 1f)), 4f, 0.4f), peak);
    }

    /// <summary>A quiet original loop for the menu: a slow pad over four chords and a plucked figure, eight seconds.</summary>
    private static float[] MenuLoop()
    {
        // C, A minor, F, G; two seconds each.
        float[][] chords = [[261.63f, 329.63f, 392f], [220f, 261.63f, 329.63f], [174.61f, 220f, 261.63f], [196f, 246.94f, 293.66f]];
        var parts = new List<(float[] Signal, float Weight, float At)>();
        for (var c = 0; c < chords.Length; c++)
        {
            // Pads last 2.1 s on a 2 s grid, so each runs 0.1 s into the next chord: at the change
            // the old one is down to about 20 % of its level while the new one rises from zero.
            foreach (var f in chords[c])
                parts.Add((Fade(Harmonics(2.1f, f, 1, 0.2f, 0.05f), 0.4f, 0.5f), 0.22f, c * 2f));
            // The bass is the chord's first note an octave lower, about 131 Hz under C, so the
            // first entry of each chord has to be its root.
            parts.Add((Fade(Harmonics(2.1f, chords[c][0] / 2, 1, 0.3f), 0.2f, 0.5f), 0.3f, c * 2f));
            for (var n = 0; n < 4; n++)
            {
                // The figure plays first, second, third and first note again, an octave up: for C
                // about 523, 659, 784 and 523 Hz.
                var f = chords[c][n % 3] * 2;
                // One pluck each half second; the last starts at 3 × 2 + 1.5 = 7.5 s and ends at 8
                // s, so only the pads and bass reach past the loop's end.
                parts.Add((Decay(Harmonics(0.5f, f, 1, 0.25f), 0.004f, 0.12f), 0.25f, c * 2f + n * 0.5f));
            }
        }
        var mix = Mix([.. parts]);
        // The tail of the last chord wraps onto the start, so the loop has no seam.
        var loop = new float[Samples(8f)];
        // The mix is 6 + 2.1 = 8.1 s long, 178605 samples against the loop's 176400, so the last
        // 2205 are added onto the first 0.1 s.
        for (var i = 0; i < mix.Length; i++) loop[i % loop.Length] += mix[i];
        // Scaling follows the wrap because the added tail can raise the level at the start.
        return Normalize(loop, 0.5f);
    }
}

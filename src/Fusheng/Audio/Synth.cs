namespace Fusheng.Audio;

/// <summary>
/// The game's instruments, written as code: a plucked zither, a bamboo flute, a soft pad, a bell,
/// a hand drum and a paper swish, each with a gentle attack and a natural decay. Everything is
/// mono PCM at <see cref="Rate"/>; the mixer resamples it to the device.
/// </summary>
/// <remarks>
/// A loop is rendered on a ring: a note that rings past the end of the loop continues at its
/// start, so the last sample leads into the first as any two neighbours do and the loop joins
/// without a click.
/// </remarks>
internal static class Synth
{
    /// <summary>Half the engine's 48 kHz: the mixer's resampling steps exactly two output samples per sample.</summary>
    public const int Rate = 24000;

    private const float TwoPi = 2f * MathF.PI;

    // Below this a decaying note is inaudible and its rendering stops.
    private const float Silence = 1e-4f;

    /// <summary>
    /// A buffer to render into; on a ring, notes wrap past the end to the start. A track may be a
    /// window on a longer one (<see cref="Window"/>): it keeps only the frames from
    /// <see cref="First"/> on, and an instrument asks <see cref="Reach"/> which of a note's frames
    /// can land there, so rendering a window costs about what its own notes cost.
    /// </summary>
    public sealed class Track
    {
        private float[] _data;
        private int _offset;

        // The window each thread renders its streamed blocks through, set afresh for each block.
        [ThreadStatic]
        private static Track? t_window;

        public Track(float seconds, bool ring)
        {
            _data = new float[Math.Max(1, (int)Math.Round(seconds * Rate))];
            Length = _data.Length;
            Count = _data.Length;
            Ring = ring;
        }

        private Track(float[] into, int offset, int count, int length, int first, bool ring)
        {
            _data = into;
            _offset = offset;
            Count = count;
            Length = length;
            First = first;
            Ring = ring;
        }

        /// <summary>
        /// Frames <paramref name="first"/> on, as many as <paramref name="into"/> holds, of a track
        /// of <paramref name="seconds"/> (on a ring, frames past its end are its start again).
        /// </summary>
        public static Track Window(float seconds, bool ring, float[] into, int offset, int count, int first) =>
            new(into, offset, count, Math.Max(1, (int)Math.Round(seconds * Rate)), first, ring);

        /// <summary>
        /// As <see cref="Window"/>, but the one window of the calling thread, set to these frames:
        /// a stream's blocks are made without a new object each. Valid until the thread's next call.
        /// </summary>
        public static Track ThreadWindow(float seconds, bool ring, float[] into, int offset, int count, int first)
        {
            var length = Math.Max(1, (int)Math.Round(seconds * Rate));
            if (t_window is not { } t)
            {
                return t_window = new Track(into, offset, count, length, first, ring);
            }

            t._data = into;
            t._offset = offset;
            t.Count = count;
            t.Length = length;
            t.First = first;
            t.Ring = ring;
            return t;
        }

        /// <summary>The samples of a whole track.</summary>
        public float[] Data => First == 0 && Count == Length && _offset == 0 && _data.Length == Length
            ? _data
            : throw new InvalidOperationException("a window holds part of its track");

        public bool Ring { get; private set; }

        /// <summary>Frames in the whole track.</summary>
        public int Length { get; private set; }

        /// <summary>The first frame kept and how many are kept.</summary>
        public int First { get; private set; }

        public int Count { get; private set; }

        /// <summary>Adds a sample at frame <paramref name="at"/> (wrapped on a ring, dropped past the end otherwise).</summary>
        public void Add(int at, float value)
        {
            if (Ring)
            {
                at %= Length;
                if (at < 0) at += Length;
            }
            else if ((uint)at >= (uint)Length)
            {
                return;
            }

            var rel = at - First;
            if (Ring && rel < 0) rel += Length;
            if ((uint)rel < (uint)Count) _data[_offset + rel] += value;
        }

        /// <summary>
        /// Of a note's frames 0 to <paramref name="frames"/> from frame <paramref name="from"/>, the
        /// range [<paramref name="start"/>, end) that may land in what is kept (empty when none does).
        /// </summary>
        public int Reach(int from, int frames, out int start)
        {
            if (First == 0 && Count >= Length)
            {
                start = 0;
                return frames;
            }

            // The kept frames as a note's frame numbers: from d on, and on a ring also a loop earlier.
            var d = First - from;
            if (Ring)
            {
                d %= Length;
                if (d < 0) d += Length;
            }

            int lo = int.MaxValue, hi = 0;
            Span<int> starts = [d, Ring ? d - Length : int.MinValue];
            foreach (var s in starts)
            {
                if (s == int.MinValue) continue;
                var a = Math.Max(0, s);
                var b = (int)Math.Min(frames, (long)s + Count);
                if (a < b)
                {
                    lo = Math.Min(lo, a);
                    hi = Math.Max(hi, b);
                }
            }

            start = lo == int.MaxValue ? 0 : lo;
            return lo == int.MaxValue ? 0 : hi;
        }
    }

    /// <summary>Equal-tempered frequency <paramref name="semitones"/> above <paramref name="baseHz"/>.</summary>
    public static float Note(float baseHz, int semitones) => baseHz * MathF.Pow(2f, semitones / 12f);

    /// <summary>
    /// A note of a pentatonic scale: degree 0 is <paramref name="baseHz"/>, each further degree the
    /// next step of <paramref name="steps"/> (semitones above the base within one octave), wrapping
    /// into the octaves above and below.
    /// </summary>
    public static float Degree(float baseHz, ReadOnlySpan<int> steps, int degree)
    {
        var octave = (int)Math.Floor(degree / (double)steps.Length);
        var index = degree - octave * steps.Length;
        return Note(baseHz, steps[index] + 12 * octave);
    }

    /// <summary>
    /// A plucked string (zither, lute): bright at the attack, the upper partials fading first.
    /// <paramref name="decay"/> is the fundamental's decay rate per second.
    /// </summary>
    public static void Pluck(Track track, float start, float hz, float amplitude, float decay = 2.2f)
    {
        ReadOnlySpan<float> partAmp = [1f, 0.42f, 0.2f, 0.1f, 0.05f];
        ReadOnlySpan<float> partDecay = [1f, 1.7f, 2.6f, 3.6f, 4.8f];
        for (var k = 0; k < partAmp.Length; k++)
        {
            var f = hz * (k + 1) * (1f + 0.0008f * k * k); // a stiff string runs slightly sharp up high
            if (f > Rate * 0.45f) break;
            Partial(track, start, f, amplitude * partAmp[k], decay * partDecay[k], attack: 0.006f);
        }
    }

    /// <summary>A bamboo flute: a breathy attack, a steady tone with a slow vibrato, a soft release.</summary>
    public static void Flute(Track track, float start, float seconds, float hz, float amplitude, int seed)
    {
        const float attack = 0.09f, release = 0.28f;
        var from = (int)(start * Rate);
        var frames = track.Reach(from, (int)((seconds + release) * Rate), out _);
        var noise = new SeededNoise(seed);
        var phase = 0d;
        var breath = 0f;
        for (var i = 0; i < frames; i++)
        {
            var t = i / (float)Rate;
            var env = Smooth(t / attack) * (t < seconds ? 1f : Smooth(1f - (t - seconds) / release));
            // The vibrato sets in once the note has settled.
            var depth = 0.0045f * Math.Clamp((t - 0.3f) / 0.6f, 0f, 1f);
            var f = hz * (1f + depth * MathF.Sin(TwoPi * 4.8f * t));
            phase += 2d * Math.PI * f / Rate;
            if (phase > 2d * Math.PI) phase -= 2d * Math.PI;
            var (sin, cos) = MathF.SinCos((float)phase);
            // The second and third harmonics from the first: sin 2x = 2 sin x cos x, sin 3x = 3 sin x − 4 sin³ x.
            var tone = sin + 0.22f * (2f * sin * cos) + 0.07f * (3f * sin - 4f * sin * sin * sin);
            // Breath: low-passed noise, strongest in the attack.
            breath += 0.08f * ((float)noise.NextDouble() * 2f - 1f - breath);
            var chiff = 0.5f * MathF.Exp(-t * 18f) + 0.06f;
            track.Add(from + i, amplitude * env * (tone + chiff * breath));
        }
    }

    /// <summary>A soft pad: two slightly detuned sines and an octave that swell in and fade out slowly.</summary>
    public static void Pad(Track track, float start, float seconds, float hz, float amplitude)
    {
        const float attack = 1.4f, release = 1.8f;
        var a = amplitude / 1.78f;
        Partial(track, start, hz, a, 0f, attack, seconds, release);
        Partial(track, start, hz * 1.0025f, 0.6f * a, 0f, attack, seconds, release);
        Partial(track, start, hz * 2f, 0.18f * a, 0f, attack, seconds, release);
    }

    /// <summary>A small temple bell: inharmonic partials, each with its own long decay.</summary>
    public static void Bell(Track track, float start, float hz, float amplitude)
    {
        ReadOnlySpan<float> ratio = [1f, 2f, 2.76f, 4.07f, 5.4f];
        ReadOnlySpan<float> amp = [1f, 0.45f, 0.32f, 0.16f, 0.08f];
        ReadOnlySpan<float> decay = [1.5f, 2.2f, 3.2f, 4.6f, 6.5f];
        for (var k = 0; k < ratio.Length; k++)
        {
            var f = hz * ratio[k];
            if (f > Rate * 0.45f) break;
            Partial(track, start, f, amplitude * amp[k] / 2f, decay[k], attack: 0.004f, longest: 4f);
        }
    }

    /// <summary>
    /// Adds one sine partial: a smooth attack, then an exponential decay of <paramref name="decay"/>
    /// per second, or with no decay a hold of <paramref name="hold"/> seconds and a smooth release.
    /// The sine and its decay run as a two-term recurrence, so a sample costs two multiplications.
    /// </summary>
    private static void Partial(Track track, float start, float hz, float amplitude, float decay, float attack,
        float hold = float.PositiveInfinity, float release = 0f, float longest = 6f)
    {
        float seconds;
        if (decay > 0f)
        {
            seconds = Math.Min(longest, MathF.Log(Math.Max(amplitude, Silence) / Silence) / decay + attack);
        }
        else
        {
            seconds = hold + release;
        }

        var from = (int)(start * Rate);
        var frames = (int)(seconds * Rate);
        if (!track.Ring) frames = Math.Min(frames, track.Length - from); // a one-shot keeps nothing past its end
        frames = track.Reach(from, frames, out var first);
        var attackFrames = Math.Max(1f, attack * Rate);
        var holdFrames = float.IsInfinity(hold) ? int.MaxValue : (int)(hold * Rate);
        var releaseFrames = Math.Max(1f, release * Rate);

        // y[n] = r^n sin(w n) from y[n] = 2 r cos(w) y[n−1] − r² y[n−2], with y[0] = 0, y[−1] = −sin(w) / r.
        var w = 2d * Math.PI * hz / Rate;
        var r = Math.Exp(-decay / Rate);
        var c = 2d * r * Math.Cos(w);
        var r2 = r * r;
        // Entering a window part-way: the recurrence's two terms straight from their closed form.
        var y = first == 0 ? 0d : Math.Pow(r, first) * Math.Sin(w * first);
        var yPrev = first == 0 ? -Math.Sin(w) / r : Math.Pow(r, first - 1) * Math.Sin(w * (first - 1));
        for (var i = first; i < frames; i++)
        {
            var env = i < attackFrames ? Smooth(i / attackFrames) : 1f;
            if (i >= holdFrames) env *= Smooth(1f - (i - holdFrames) / releaseFrames);
            track.Add(from + i, amplitude * env * (float)y);
            var next = c * y - r2 * yPrev;
            yPrev = y;
            y = next;
        }
    }

    /// <summary>A hand drum: a low sine whose pitch falls as it fades.</summary>
    public static void Drum(Track track, float start, float amplitude, float fromHz = 96f, float toHz = 58f)
    {
        const float length = 0.5f;
        var from = (int)(start * Rate);
        var frames = track.Reach(from, (int)(length * Rate), out _);
        var phase = 0f;
        for (var i = 0; i < frames; i++)
        {
            var t = i / (float)Rate;
            var f = toHz + (fromHz - toHz) * MathF.Exp(-t * 14f);
            phase += TwoPi * f / Rate;
            var env = Smooth(t / 0.004f) * MathF.Exp(-t * 9f);
            track.Add(from + i, amplitude * env * MathF.Sin(phase));
        }
    }

    /// <summary>A wooden tick: a short, falling knock with a touch of grain.</summary>
    public static void Tick(Track track, float start, float amplitude, int seed)
    {
        const float length = 0.08f;
        var from = (int)(start * Rate);
        var frames = track.Reach(from, (int)(length * Rate), out _);
        var noise = new SeededNoise(seed);
        var phase = 0f;
        var grain = 0f;
        for (var i = 0; i < frames; i++)
        {
            var t = i / (float)Rate;
            var f = 1250f + 650f * MathF.Exp(-t * 90f);
            phase += TwoPi * f / Rate;
            var env = Smooth(t / 0.0015f) * MathF.Exp(-t * 95f);
            grain += 0.35f * ((float)noise.NextDouble() * 2f - 1f - grain);
            var s = MathF.Sin(phase) + 0.25f * MathF.Sin(2.9f * phase) + 0.3f * grain * MathF.Exp(-t * 300f);
            track.Add(from + i, amplitude * env * s);
        }
    }

    /// <summary>A paper swish: noise through a band that sweeps upwards as the sheet turns.</summary>
    public static void Swish(Track track, float start, float seconds, float amplitude, int seed)
    {
        var from = (int)(start * Rate);
        var frames = (int)(seconds * Rate);
        var noise = new SeededNoise(seed);
        float x1 = 0, x2 = 0, y1 = 0, y2 = 0;
        for (var i = 0; i < frames; i++)
        {
            var u = i / (float)frames;
            var center = 700f + 2300f * u * u;
            // Band-pass biquad (constant peak gain), Q about 1.2.
            var w = TwoPi * center / Rate;
            var alpha = MathF.Sin(w) / (2f * 1.2f);
            var a0 = 1f + alpha;
            var b0 = alpha / a0;
            var b2 = -alpha / a0;
            var a1 = -2f * MathF.Cos(w) / a0;
            var a2 = (1f - alpha) / a0;
            var x = (float)noise.NextDouble() * 2f - 1f;
            var y = b0 * x + b2 * x2 - a1 * y1 - a2 * y2;
            x2 = x1; x1 = x; y2 = y1; y1 = y;
            var env = MathF.Sin(MathF.PI * MathF.Pow(u, 0.6f)); // swells, then falls away
            track.Add(from + i, amplitude * env * y);
        }
    }

    /// <summary>Scales the track so that its loudest sample is <paramref name="peak"/>.</summary>
    public static float[] Normalise(Track track, float peak)
    {
        var data = track.Data;
        var max = 0f;
        foreach (var s in data) max = Math.Max(max, Math.Abs(s));
        if (max > 0f)
        {
            var g = peak / max;
            for (var i = 0; i < data.Length; i++) data[i] *= g;
        }

        if (!track.Ring)
        {
            // A one-shot ends in silence even if a tail was cut: a short fade over the last 8 ms.
            var fade = Math.Min(data.Length, Rate / 125);
            for (var i = 0; i < fade; i++) data[data.Length - 1 - i] *= i / (float)fade;
        }

        return data;
    }

    // 0 → 0, 1 → 1, smooth at both ends; clamped outside.
    private static float Smooth(float x)
    {
        if (x <= 0f) return 0f;
        if (x >= 1f) return 1f;
        return x * x * (3f - 2f * x);
    }
}

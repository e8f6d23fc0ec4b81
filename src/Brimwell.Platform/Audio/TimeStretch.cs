using System.Numerics;
using System.Runtime.InteropServices;

namespace Brimwell.Platform.Audio;

/// <summary>
/// WSOLA time stretch for speech: 25 ms Hann frames at 50 % overlap, each placed where it best continues
/// the previous one (normalised cross-correlation within ±10 ms), so the tempo changes and the pitch does
/// not. The place is found to a fraction of a sample (the correlation peak fitted by a cosine through
/// its three best lags) and the frame is read there through a 16-tap windowed-sinc interpolator, so a
/// tone continues without a phase step at each hop. The tempo may change between any two hops without
/// a click; at tempo 1 it passes samples through.
/// </summary>
internal sealed class TimeStretch : IFrameSource
{
    private readonly IFrameSource upstream;
    private readonly int ch;
    private readonly int frameLength, hop, delta;
    private readonly float[] window;
    private readonly float[] input;
    private readonly int inputCapacity;
    private readonly float[] ola;
    private readonly float[] hopOut;
    private readonly float[] mono;
    private readonly float[] frame;
    private readonly float[] taps = new float[Taps];
    private const int Taps = 16, TapsBefore = Taps / 2 - 1;
    private long inputBase;   // absolute source frame of input[0]
    private int inputCount;
    private double nominal;   // absolute source frame where the next frame should start
    private double prevEnd;   // natural continuation of the previous frame (fractional)
    private bool first;
    private int hopRead, hopCount;
    private double hopStart, hopTempo;
    private long endFrame;
    private bool upstreamDone;

    public TimeStretch(IFrameSource upstream, int channels, int sampleRate, long endFrame)
    {
        this.upstream = upstream;
        ch = channels;
        hop = Math.Max(32, (int)(sampleRate * 0.0125));
        frameLength = hop * 2;
        delta = (int)(sampleRate * 0.010);
        window = new float[frameLength];
        for (int i = 0; i < frameLength; i++) window[i] = (float)(0.5 - 0.5 * Math.Cos(2 * Math.PI * i / frameLength));
        inputCapacity = frameLength * 4 + delta * 4 + 8192;
        input = new float[inputCapacity * ch];
        ola = new float[frameLength * ch];
        hopOut = new float[hop * ch];
        mono = new float[frameLength + 4 * delta + 2 * hop + 16];
        frame = new float[frameLength * ch];
        this.endFrame = endFrame;
        Tempo = 1;
        Reset(0);
    }

    /// <summary>Source frames per output frame (speed), 0.25 to 4.</summary>
    public double Tempo { get; set; }

    /// <summary>Source frame of the next output frame.</summary>
    public double SourcePosition => hopStart + hopRead * hopTempo;

    public bool Ended { get; private set; }

    public void Reset(long start)
    {
        inputBase = start;
        inputCount = 0;
        nominal = start;
        prevEnd = start;
        first = true;
        hopRead = hopCount = 0;
        hopStart = start; // with no frame of a hop read, the position is its start whatever the hop's tempo
        Array.Clear(ola);
        upstreamDone = false;
        Ended = start >= endFrame;
    }

    public int Pull(Span<float> dest)
    {
        int want = dest.Length / ch;
        int done = 0;
        while (done < want && !Ended)
        {
            if (hopRead >= hopCount)
            {
                if (nominal >= endFrame) { Ended = true; break; }
                if (!MakeHop()) break;
            }
            int n = Math.Min(hopCount - hopRead, want - done);
            hopOut.AsSpan(hopRead * ch, n * ch).CopyTo(dest[(done * ch)..]);
            hopRead += n;
            done += n;
        }
        return done;
    }

    private bool MakeHop()
    {
        double tempo = Math.Clamp(Tempo, 0.25, 4.0);
        bool search = !first && Math.Abs(tempo - 1.0) > 1e-6;
        long reference = (long)Math.Round(prevEnd);
        if (!search && !first) nominal = reference; // at tempo 1 the frames simply continue
        long target = (long)Math.Round(nominal);
        long lo = search ? Math.Max(inputBase + TapsBefore + 1, target - delta) : target;
        long hi = search ? Math.Max(target + delta, reference) + frameLength : Math.Max(target, reference) + frameLength;
        if (!Fill(hi + Taps)) return false;
        if (!search && !first && prevEnd != reference)
        {
            // Back at tempo 1 after a stretch placed between samples: the pending half of the last frame
            // is taken again from the whole sample nearest its place (under half a sample away), so from
            // here the source passes through sample for sample rather than through the interpolator.
            int at = (int)(reference - inputBase);
            for (int i = 0; i < frameLength - hop; i++)
                for (int c = 0; c < ch; c++) ola[i * ch + c] = window[hop + i] * input[(at + i) * ch + c];
            prevEnd = reference;
        }

        double chosen = target;
        if (search)
        {
            // The candidate that matches the continuation at the rounded reference, moved by the
            // reference's own fraction.
            chosen = BestStart(lo, target + delta, reference) + (prevEnd - reference);
        }

        ReadFrame(chosen);
        for (int i = 0; i < frameLength; i++)
        {
            float w = window[i];
            for (int c = 0; c < ch; c++) ola[i * ch + c] += w * frame[i * ch + c];
        }
        if (first)
        {
            // The first frame's rising half is the fade-in at a start or a seek; nothing overlaps it.
            first = false;
        }
        ola.AsSpan(0, hop * ch).CopyTo(hopOut);
        ola.AsSpan(hop * ch).CopyTo(ola);
        ola.AsSpan((frameLength - hop) * ch).Clear();
        hopStart = nominal;
        hopTempo = tempo;
        hopRead = 0;
        hopCount = hop;
        prevEnd = chosen + hop;
        nominal += hop * tempo;
        Compact((long)Math.Min(prevEnd, nominal - delta) - Taps);
        return true;
    }

    /// <summary>Copies frameLength frames starting at a fractional source position into frame.</summary>
    private void ReadFrame(double start)
    {
        long whole = (long)Math.Floor(start);
        double frac = start - whole;
        int off = (int)(whole - inputBase);
        int n = frameLength * ch;
        if (frac < 1e-6 || frac > 1 - 1e-6)
        {
            if (frac > 0.5) off++;
            input.AsSpan(off * ch, n).CopyTo(frame);
            return;
        }
        // Kaiser-windowed sinc for this fraction: taps at whole + j, j = −7..8.
        double sum = 0;
        for (int j = 0; j < Taps; j++)
        {
            double x = j - TapsBefore - frac;
            double sinc = Math.Abs(x) < 1e-12 ? 1 : Math.Sin(Math.PI * x) / (Math.PI * x);
            double r = x / (Taps / 2.0);
            double kaiser = r * r >= 1 ? 0 : Resampler.BesselI0(8.0 * Math.Sqrt(1 - r * r)) / Resampler.BesselI0(8.0);
            taps[j] = (float)(sinc * kaiser);
            sum += taps[j];
        }
        for (int j = 0; j < Taps; j++) taps[j] = (float)(taps[j] / sum);
        var f = frame.AsSpan(0, n);
        f.Clear();
        int vn = Vector<float>.Count;
        for (int j = 0; j < Taps; j++)
        {
            var src = input.AsSpan((off + j - TapsBefore) * ch, n);
            float t = taps[j];
            var vt = new Vector<float>(t);
            int i = 0;
            for (; i + vn <= n; i += vn)
                (new Vector<float>(src[i..]) * vt + new Vector<float>(f[i..])).CopyTo(f[i..]);
            for (; i < n; i++) f[i] += src[i] * t;
        }
    }

    /// <summary>Makes input hold frames up to <paramref name="hi"/>; past the source's end it holds silence.</summary>
    private bool Fill(long hi)
    {
        while (inputBase + inputCount < hi)
        {
            int room = inputCapacity - inputCount;
            if (room <= 0) return false;
            int need = (int)Math.Min(room, hi - inputBase - inputCount);
            if (upstreamDone)
            {
                input.AsSpan(inputCount * ch, need * ch).Clear();
                inputCount += need;
                continue;
            }
            int n = upstream.Pull(input.AsSpan(inputCount * ch, room * ch));
            if (n > 0) { inputCount += n; continue; }
            if (upstream.Ended) { upstreamDone = true; continue; }
            return false;
        }
        return true;
    }

    private void Compact(long keepFrom)
    {
        int drop = (int)Math.Clamp(keepFrom - inputBase, 0, inputCount);
        if (drop < inputCapacity / 4) return;
        input.AsSpan(drop * ch, (inputCount - drop) * ch).CopyTo(input);
        inputCount -= drop;
        inputBase += drop;
    }

    /// <summary>
    /// The start in [lo, hi], to a fraction of a sample, whose overlap best matches the continuation
    /// at <paramref name="reference"/>.
    /// </summary>
    private double BestStart(long lo, long hi, long reference)
    {
        int overlap = frameLength - hop;
        long regionLo = Math.Min(lo, reference) - 1;
        long regionHi = Math.Max(hi, reference) + 1 + overlap;
        int span = (int)(regionHi - regionLo);
        var m = mono.AsSpan(0, span);
        int baseOff = (int)(regionLo - inputBase);
        if (ch == 1) input.AsSpan(baseOff, span).CopyTo(m);
        else for (int i = 0; i < span; i++) m[i] = input[(baseOff + i) * 2] + input[(baseOff + i) * 2 + 1];

        var a = m.Slice((int)(reference - regionLo), overlap);
        long best = lo;
        double bestScore = double.NegativeInfinity;
        // Coarse pass on every second candidate, then the neighbours of the winner.
        for (long s = lo; s <= hi; s += 2)
        {
            double score = Score(a, m.Slice((int)(s - regionLo), overlap));
            if (score > bestScore) { bestScore = score; best = s; }
        }
        long centre = best;
        for (long s = centre - 1; s <= centre + 1; s += 2)
        {
            if (s < lo || s > hi) continue;
            double score = Score(a, m.Slice((int)(s - regionLo), overlap));
            if (score > bestScore) { bestScore = score; best = s; }
        }
        // The peak between lags: a cosine through the scores at best − 1, best and best + 1 (exact for
        // a tone), a parabola where that does not fit.
        double y0 = Score(a, m.Slice((int)(best - 1 - regionLo), overlap));
        double y1 = bestScore;
        double y2 = Score(a, m.Slice((int)(best + 1 - regionLo), overlap));
        double offset = 0;
        double cosW = (y0 + y2) / (2 * y1);
        if (y1 > 0 && cosW > -1 && cosW < 1 - 1e-9)
        {
            double w = Math.Acos(cosW);
            offset = Math.Atan((y2 - y0) / (2 * y1 * Math.Sin(w))) / w;
        }
        else
        {
            double d = y0 - 2 * y1 + y2;
            if (d < 0) offset = 0.5 * (y0 - y2) / d;
        }
        return best + Math.Clamp(offset, -0.5, 0.5);
    }

    private static double Score(ReadOnlySpan<float> a, ReadOnlySpan<float> b)
    {
        int n = a.Length, i = 0;
        var va = MemoryMarshal.Cast<float, Vector<float>>(a);
        var vb = MemoryMarshal.Cast<float, Vector<float>>(b);
        var dot = Vector<float>.Zero;
        var energy = Vector<float>.Zero;
        int vn = Math.Min(va.Length, vb.Length);
        for (int k = 0; k < vn; k++)
        {
            dot += va[k] * vb[k];
            energy += vb[k] * vb[k];
        }
        i = vn * Vector<float>.Count;
        float d = Vector.Sum(dot), e = Vector.Sum(energy);
        for (; i < n; i++)
        {
            d += a[i] * b[i];
            e += b[i] * b[i];
        }
        return d / Math.Sqrt(e + 1e-9);
    }
}

using System.Numerics;
using System.Runtime.InteropServices;

namespace Keyfall.Engine.Audio;

/// <summary>
/// Changes the tempo of 48 kHz interleaved stereo without changing its pitch (WSOLA: waveform-similarity
/// overlap-add). Output is built from 32 ms Hann-windowed pieces of the input laid half over each other every
/// 16 ms; the piece for each place is taken near where the tempo puts it in the input, shifted by up to 10 ms to
/// where its start looks most like the continuation of the piece before, so waveforms join in phase.
/// Attacks (a drum hit, a piano key) are kept whole, once: a piece that would fade one out is followed by its
/// exact continuation, and no piece starts just before an attack or repeats one already played. The pieces then
/// run up to 20 ms from where the tempo puts them and find their way back within the next pieces.
/// Streaming: <see cref="Write"/> input as it comes, <see cref="Read"/> what is ready, <see cref="EndInput"/> at
/// the end; <see cref="Speed"/> 0.75 makes the output 1 / 0.75 times as long. Storage is made up front: writing
/// and reading allocate nothing. Not thread-safe: one thread feeds and reads it.
/// </summary>
public sealed class TimeStretcher
{
    public const double MinSpeed = 0.5;
    public const double MaxSpeed = 1.5;

    /// <summary>Length of one piece in frames (32 ms).</summary>
    public const int WindowFrames = 1536;

    /// <summary>Output frames between pieces (16 ms): half a piece, so Hann windows add up to one.</summary>
    public const int HopFrames = WindowFrames / 2;

    /// <summary>How far (either way, in frames) a piece may move from its place in the input to join well (10 ms).</summary>
    public const int SearchFrames = 480;

    /// <summary>Input frames held at most; more than one piece's reach at the fastest speed.</summary>
    public const int InputCapacity = 1 << 14;

    /// <summary>Furthest a piece may stray from its place to keep an attack whole (20 ms).</summary>
    public const int MaxDriftFrames = 960;

    /// <summary>Attacks are found in blocks of this many frames (2.7 ms).</summary>
    private const int Block = 128;

    /// <summary>A block is an attack when its high-passed energy is this many times the average of the blocks before.</summary>
    private const float AttackRatio = 8f;

    private const int AttackHistory = 16;

    /// <summary>Correlation given up per search reach away from the tempo's place, so silence and ties stay in place.</summary>
    private const double CentreBias = 0.005;

    /// <summary>Blocks of high-passed energy below this (about −60 dB) are quiet, never an attack.</summary>
    private const float QuietEnergy = Block * 1e-6f;

    private readonly float[] window = new float[WindowFrames];
    private readonly float[] input = new float[InputCapacity * 2];
    private readonly float[] mono = new float[InputCapacity];
    private readonly float[] overlap = new float[WindowFrames * 2];
    private readonly float[] ready = new float[HopFrames * 2];
    private readonly float[] energies = new float[AttackHistory];
    private readonly long[] attacks = new long[InputCapacity / Block + 16];
    private int attackCount;
    private long analysed;
    private float lastMono;
    private long lastAttack;
    private long inputBase;
    private int inputCount;
    private long inputTotal;
    private bool ended;
    private long piece;
    private long previousStart;
    private int readyStart;
    private int readyCount;
    private long produced;

    public TimeStretcher(double speed)
    {
        for (var i = 0; i < WindowFrames; i++) window[i] = (float)(0.5 - 0.5 * Math.Cos(2 * Math.PI * i / WindowFrames));
        Reset(speed);
    }

    public double Speed { get; private set; }

    /// <summary>Input frames that <see cref="Write"/> would take now.</summary>
    public int FreeInputFrames => ended ? 0 : InputCapacity - inputCount + (int)Math.Min(InputCapacity, Math.Max(0, KeepFrom() - inputBase));

    /// <summary>All output has been read: the input has ended and its stretched length has been given.</summary>
    public bool Finished => ended && produced >= TargetLength();

    /// <summary>Output frames given so far.</summary>
    public long FramesRead => produced;

    /// <summary>Starts afresh (a new stream, or a seek), at <paramref name="speed"/>.</summary>
    public void Reset(double speed)
    {
        if (!(speed >= MinSpeed && speed <= MaxSpeed)) throw new ArgumentOutOfRangeException(nameof(speed), speed, $"speed must be {MinSpeed} to {MaxSpeed}");
        Speed = speed;
        inputBase = 0;
        // Half a piece of silence ahead of the input, for piece −1 whose second half begins the output.
        inputCount = HopFrames;
        input.AsSpan(0, HopFrames * 2).Clear();
        mono.AsSpan(0, HopFrames).Clear();
        inputTotal = 0;
        ended = false;
        piece = -1;
        previousStart = 0;
        readyStart = 0;
        readyCount = 0;
        produced = 0;
        Array.Clear(overlap);
        Array.Clear(energies);
        attackCount = 0;
        analysed = 0;
        lastMono = 0;
        lastAttack = long.MinValue / 2;
    }

    /// <summary>Adds input frames (interleaved stereo); returns how many frames were taken (fewer when full).</summary>
    public int Write(ReadOnlySpan<float> interleavedStereo)
    {
        if (ended) throw new InvalidOperationException("input has ended");
        if (InputCapacity - inputCount < interleavedStereo.Length / 2) Compact();
        var frames = Math.Min(interleavedStereo.Length / 2, InputCapacity - inputCount);
        interleavedStereo[..(frames * 2)].CopyTo(input.AsSpan(inputCount * 2));
        for (var i = 0; i < frames; i++) mono[inputCount + i] = 0.5f * (interleavedStereo[2 * i] + interleavedStereo[2 * i + 1]);
        inputCount += frames;
        inputTotal += frames;
        FindAttacks();
        return frames;
    }

    /// <summary>No more input: what is held is played out, and the output ends at the input's stretched length.</summary>
    public void EndInput() => ended = true;

    /// <summary>Fills <paramref name="interleavedStereo"/> with ready output as far as it goes; returns the frames written.</summary>
    public int Read(Span<float> interleavedStereo)
    {
        var written = 0;
        var wanted = interleavedStereo.Length / 2;
        while (written < wanted)
        {
            if (readyCount == 0 && !MakePiece()) break;
            if (readyCount == 0) continue;
            var n = Math.Min(readyCount, wanted - written);
            if (ended) n = (int)Math.Min(n, TargetLength() - produced);
            if (n <= 0) break;
            ready.AsSpan(readyStart * 2, n * 2).CopyTo(interleavedStereo[(written * 2)..]);
            readyStart += n;
            readyCount -= n;
            written += n;
            produced += n;
        }
        return written;
    }

    /// <summary>A whole clip at <paramref name="speed"/>, for tools and tests (the game streams instead).</summary>
    public static float[] Stretch(ReadOnlySpan<float> interleavedStereo, double speed)
    {
        var s = new TimeStretcher(speed);
        var result = new float[checked((int)Math.Round(interleavedStereo.Length / 2 / speed) * 2)];
        var fed = 0;
        var got = 0;
        while (got < result.Length / 2)
        {
            if (fed < interleavedStereo.Length / 2) fed += s.Write(interleavedStereo[(fed * 2)..]);
            else if (!s.ended) s.EndInput();
            var n = s.Read(result.AsSpan(got * 2));
            got += n;
            if (n == 0 && s.Finished) break;
        }
        return result;
    }

    private long TargetLength() => (long)Math.Round(inputTotal / Speed);

    /// <summary>
    /// Where piece <paramref name="k"/> would start in the input at the set tempo: its middle, which sounds at
    /// output frame (k + 1) × hop, comes from input frame (k + 1) × hop × speed, so output frame t plays input
    /// t × speed. The input held starts with half a piece of silence, so piece −1 starts at 0.
    /// </summary>
    private long Nominal(long k) => (long)Math.Round((k + 1) * (double)HopFrames * Speed);

    /// <summary>The first input frame a later piece can still need.</summary>
    private long KeepFrom() => Math.Min(Math.Max(0, Nominal(piece) - MaxDriftFrames), previousStart + HopFrames);

    /// <summary>Lays the next piece over the output; false when more input is needed first.</summary>
    private bool MakePiece()
    {
        var nominal = Nominal(piece);
        var lo = piece < 0 ? 0 : Math.Max(0, nominal - SearchFrames);
        var hi = piece < 0 ? 0 : nominal + SearchFrames;
        // A piece may stray up to the drift limit to keep an attack whole: that much input must be in.
        var needEnd = (piece < 0 ? 0 : nominal + MaxDriftFrames) + WindowFrames;
        if (inputBase + inputCount < needEnd)
        {
            if (!ended) return false;
            if (produced >= TargetLength()) return false;
            Compact();
            // Past the end the input is silence.
            var pad = (int)Math.Min(needEnd - (inputBase + inputCount), InputCapacity - inputCount);
            input.AsSpan(inputCount * 2, pad * 2).Clear();
            mono.AsSpan(inputCount, pad).Clear();
            inputCount += pad;
        }

        var start = piece < 0 ? 0 : Place(nominal, lo, hi);
        var from = (int)(start - inputBase);
        var src = input.AsSpan(from * 2, WindowFrames * 2);
        for (var i = 0; i < WindowFrames; i++)
        {
            overlap[2 * i] += window[i] * src[2 * i];
            overlap[2 * i + 1] += window[i] * src[2 * i + 1];
        }
        overlap.AsSpan(0, HopFrames * 2).CopyTo(ready);
        overlap.AsSpan(HopFrames * 2).CopyTo(overlap);
        overlap.AsSpan(HopFrames * 2).Clear();
        readyStart = 0;
        // The first half of piece −1 would sound before the output begins.
        readyCount = piece < 0 ? 0 : HopFrames;
        previousStart = start;
        piece++;
        return true;
    }

    /// <summary>Where piece k starts: the best join in [lo, hi], bent so attacks come out whole and once.</summary>
    private long Place(long nominal, long lo, long hi)
    {
        var fading = previousStart + HopFrames;
        // An attack in the half of the last piece that fades out: go on exactly where it left off, so the two
        // windows add up to one over it (as at normal speed).
        var continuation = fading;
        var mayContinue = Math.Abs(continuation - nominal) <= MaxDriftFrames;
        if (mayContinue && FirstAttackFrom(fading) is { } t && t < previousStart + WindowFrames) return continuation;
        // Going back over input already played must stop short of an attack in it (no hit twice); an attack
        // still to come must not land in this piece's rising half.
        var after = LastAttackBefore(fading) is { } done ? Math.Min(fading, done + 2 * Block) : long.MinValue;
        var before = FirstAttackFrom(previousStart + WindowFrames) is { } next ? next - HopFrames : long.MaxValue;
        var from = Math.Max(lo, after);
        var to = Math.Min(hi, before);
        if (from <= to) return BestStart(from, to, nominal);
        // Further afield, but not so far that the exact continuation after it would stray past the limit.
        var nextContinuation = Nominal(piece + 1) - HopFrames;
        from = Math.Max(Math.Max(0, nominal - MaxDriftFrames), Math.Max(after, nextContinuation - MaxDriftFrames));
        to = Math.Min(nominal + MaxDriftFrames, Math.Min(before, nextContinuation + MaxDriftFrames));
        if (from <= to) return BestStart(from, to, nominal);
        return mayContinue ? continuation : BestStart(lo, hi, nominal);
    }

    /// <summary>
    /// The start in [lo, hi] whose first half-piece best matches the continuation of the piece before
    /// (normalised cross-correlation); between joins about as good, the one nearer <paramref name="centre"/>.
    /// </summary>
    private long BestStart(long lo, long hi, long centre)
    {
        var template = mono.AsSpan((int)(previousStart + HopFrames - inputBase), HopFrames);
        var templateEnergy = Math.Max(Dot(template, template), 1e-9);
        var first = (int)(lo - inputBase);
        var count = (int)(hi - lo) + 1;
        // Energy of each candidate's span, rolled along.
        double energy = 0;
        for (var i = 0; i < HopFrames; i++) energy += mono[first + i] * (double)mono[first + i];
        var best = lo;
        var bestScore = double.NegativeInfinity;
        for (var c = 0; c < count; c++)
        {
            var at = first + c;
            if (c > 0)
            {
                var gone = mono[at - 1];
                var come = mono[at + HopFrames - 1];
                energy += come * (double)come - gone * (double)gone;
            }
            var dot = Dot(template, mono.AsSpan(at, HopFrames));
            var score = dot / Math.Sqrt(Math.Max(energy, 1e-9) * templateEnergy) - CentreBias * Math.Abs(lo + c - centre) / SearchFrames;
            if (score > bestScore)
            {
                bestScore = score;
                best = lo + c;
            }
        }
        return best;
    }

    private static double Dot(ReadOnlySpan<float> a, ReadOnlySpan<float> b)
    {
        var sum = Vector<float>.Zero;
        var va = MemoryMarshal.Cast<float, Vector<float>>(a);
        var vb = MemoryMarshal.Cast<float, Vector<float>>(b);
        for (var i = 0; i < va.Length; i++) sum += va[i] * vb[i];
        double total = Vector.Sum(sum);
        for (var i = va.Length * Vector<float>.Count; i < a.Length; i++) total += a[i] * b[i];
        return total;
    }

    /// <summary>Marks attacks in the blocks of input that have come in whole since the last call.</summary>
    private void FindAttacks()
    {
        while (analysed + Block <= inputBase + inputCount)
        {
            var at = (int)(analysed - inputBase);
            double e = 0;
            var previous = lastMono;
            for (var i = 0; i < Block; i++)
            {
                var v = mono[at + i];
                var d = v - previous;
                e += d * (double)d;
                previous = v;
            }
            lastMono = previous;
            var average = 0f;
            for (var i = 0; i < AttackHistory; i++) average += energies[i];
            average /= AttackHistory;
            var block = analysed / Block;
            if (e > QuietEnergy && e > AttackRatio * average && analysed - lastAttack > 8 * Block)
            {
                if (attackCount == attacks.Length) DropAttacksBefore(KeepFrom(), force: true);
                attacks[attackCount++] = analysed;
                lastAttack = analysed;
            }
            energies[block % AttackHistory] = (float)e;
            analysed += Block;
        }
    }

    private long? FirstAttackFrom(long frame)
    {
        for (var i = 0; i < attackCount; i++)
            if (attacks[i] >= frame) return attacks[i];
        return null;
    }

    private long? LastAttackBefore(long frame)
    {
        for (var i = attackCount - 1; i >= 0; i--)
            if (attacks[i] < frame) return attacks[i];
        return null;
    }

    private void DropAttacksBefore(long frame, bool force = false)
    {
        var keep = 0;
        // The latest attack before the cut still matters: no piece may repeat it.
        while (keep < attackCount - 1 && attacks[keep + 1] < frame) keep++;
        if (force && keep == 0) keep = 1;
        if (keep == 0) return;
        Array.Copy(attacks, keep, attacks, 0, attackCount - keep);
        attackCount -= keep;
    }

    private void Compact()
    {
        var drop = (int)Math.Min(inputCount, Math.Max(0, KeepFrom() - inputBase));
        if (drop == 0) return;
        input.AsSpan(drop * 2, (inputCount - drop) * 2).CopyTo(input);
        mono.AsSpan(drop, inputCount - drop).CopyTo(mono);
        inputBase += drop;
        inputCount -= drop;
        DropAttacksBefore(inputBase);
    }
}

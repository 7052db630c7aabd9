/*
 * Generates byte arrays for a fuzz target from its seeds. Generate makes a purely random input one
 * time in eight, or whenever there are no seeds; otherwise it copies a seed, passes it through
 * Mutate one to four times and cuts it to the length limit. Each choice draws from the given PCG,
 * so the same stream state gives the same input.
 */
using CsCheck;

namespace Quelto.Fuzz;

/// <summary>
/// Inputs for a target, as a CsCheck generator: mostly mutations of the target's seeds (bits flipped, bytes set to
/// edge values, 32-bit fields set to lengths and offsets that break arithmetic, ranges inserted, deleted, repeated,
/// two seeds spliced), sometimes random bytes. Deterministic for a seed of the random stream.
/// </summary>
public sealed class Mutator : Gen<byte[]>
{
    private static readonly int[] EdgeInts = { 0, 1, -1, 2, 16, 17, 127, 128, 255, 256, 1024, 8096, 32768, 65535, 65536, int.MaxValue, int.MinValue, int.MaxValue - 16, 1 << 30, -32768 };
    private static readonly byte[] EdgeBytes = { 0, 1, 0x7F, 0x80, 0xFF, 0xFE, 0x0A, 0x1B, 0xD8, 0xDA, 0xD9, 0xC2 };

    private readonly IReadOnlyList<byte[]> seeds;
    private readonly int maxLength;

    public Mutator(IReadOnlyList<byte[]> seeds, int maxLength)
    {
        this.seeds = seeds;
        this.maxLength = Math.Max(1, maxLength);
    }

    public override byte[] Generate(PCG pcg, Size? min, out Size size)
    {
        // Each input reports the same size and min is not consulted, so CsCheck gets no order to
        // shrink by.
        size = new Size(0);
        if (seeds.Count == 0 || pcg.Next(8) == 0)
        {
            var random = new byte[pcg.Next((uint)Math.Min(maxLength, 512) + 1)];
            for (int i = 0; i < random.Length; i++) random[i] = (byte)pcg.Next(256);
            return random;
        }
        // Copied into a new list because Mutate edits in place and the seeds are used again.
        var data = new List<byte>(seeds[(int)pcg.Next((uint)seeds.Count)]);
        int rounds = 1 + (int)pcg.Next(4);
        for (int r = 0; r < rounds; r++) Mutate(pcg, data);
        if (data.Count > maxLength) data.RemoveRange(maxLength, data.Count - maxLength);
        return data.ToArray();
    }

    /// <summary>
    /// A case whose guard fails falls to default, which does nothing on an empty list; only cases 3
    /// and 7 can make an empty input grow.
    /// </summary>
    private void Mutate(PCG pcg, List<byte> d)
    {
        int at = d.Count == 0 ? 0 : (int)pcg.Next((uint)d.Count);
        switch (pcg.Next(9))
        {
            case 0 when d.Count > 0: d[at] ^= (byte)(1 << (int)pcg.Next(8)); break;
            case 1 when d.Count > 0: d[at] = EdgeBytes[pcg.Next((uint)EdgeBytes.Length)]; break;
            case 2 when d.Count >= 4:
            {
                int v = EdgeInts[pcg.Next((uint)EdgeInts.Length)];
                // Moved back so that four bytes fit: with 10 bytes and at = 9 the write starts at
                // 6, and 256 is stored as 00 01 00 00.
                at = Math.Min(at, d.Count - 4);
                for (int i = 0; i < 4; i++) d[at + i] = (byte)(v >> (8 * i));
                break;
            }
            case 3:
            {
                int n = 1 + (int)pcg.Next(16);
                for (int i = 0; i < n; i++) d.Insert(Math.Min(at, d.Count), (byte)pcg.Next(256));
                break;
            }
            case 4 when d.Count > 0:
            {
                int n = 1 + (int)pcg.Next((uint)Math.Min(64, d.Count - at));
                d.RemoveRange(at, Math.Min(n, d.Count - at));
                break;
            }
            case 5 when d.Count > 0:
            {
                int n = 1 + (int)pcg.Next((uint)Math.Min(256, d.Count - at));
                var part = d.GetRange(at, Math.Min(n, d.Count - at));
                int times = 1 + (int)pcg.Next(8);
                // The length is tested before each insert, so the last copy may pass maxLength;
                // Generate trims the excess.
                for (int i = 0; i < times && d.Count < maxLength; i++) d.InsertRange(at, part);
                break;
            }
            case 6 when d.Count > 0: d.RemoveRange(at, d.Count - at); break;
            case 7:
            {
                var other = seeds[(int)pcg.Next((uint)seeds.Count)];
                if (other.Length == 0) break;
                int from = (int)pcg.Next((uint)other.Length);
                // Keeps the bytes before at and continues with the other seed's tail, which may
                // come from the same seed.
                d.RemoveRange(at, d.Count - at);
                d.AddRange(other.AsSpan(from).ToArray());
                break;
            }
            default:
                if (d.Count > 0) d[at] = (byte)pcg.Next(256);
                break;
        }
    }
}

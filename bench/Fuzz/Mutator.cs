namespace Fernwhistle.Bench.Fuzz;

/// <summary>
/// Makes inputs from seeds the way damage and malice do: flipped bits, bytes set, inserted or cut,
/// a piece copied elsewhere or repeated many times (deep nesting, long lists), a cut-short end, and
/// tokens that mean something to the reader spliced in. One to four changes per input.
/// </summary>
internal sealed class Mutator(int seed, IReadOnlyList<byte[]> tokens, int maxBytes)
{
    private static readonly byte[][] Numbers =
        [.. new[] { "0", "-1", "1e300", "NaN", "Infinity", "-0", "2147483648", "99999999999999999999", "4", "5", " 57 ", "0x10" }.Select(System.Text.Encoding.ASCII.GetBytes)];

    private readonly Random random = new(seed);

    public byte[] Next(byte[] seedBytes)
    {
        var data = new List<byte>(seedBytes);
        var changes = 1 + random.Next(4);
        for (var i = 0; i < changes && data.Count < maxBytes; i++)
        {
            Change(data);
        }

        return [.. data.Take(maxBytes)];
    }

    private void Change(List<byte> data)
    {
        var at = data.Count == 0 ? 0 : random.Next(data.Count);
        switch (random.Next(10))
        {
            case 0 when data.Count > 0:
                data[at] ^= (byte)(1 << random.Next(8));
                break;
            case 1 when data.Count > 0:
                data[at] = (byte)random.Next(256);
                break;
            case 2:
                data.InsertRange(at, Enumerable.Range(0, 1 + random.Next(8)).Select(_ => (byte)random.Next(256)));
                break;
            case 3 when data.Count > 0:
                data.RemoveRange(at, Math.Min(data.Count - at, 1 + random.Next(64)));
                break;
            case 4 when data.Count > 0:
                {
                    var length = Math.Min(data.Count - at, 1 + random.Next(128));
                    var piece = data.GetRange(at, length);
                    data.InsertRange(random.Next(data.Count + 1), piece);
                    break;
                }

            case 5 when data.Count > 0:
                {
                    // One piece many times over: nesting, long lists, a frame of frames.
                    var length = Math.Min(data.Count - at, 1 + random.Next(16));
                    var piece = data.GetRange(at, length);
                    var times = 1 + random.Next(Math.Max(1, Math.Min(20_000, maxBytes / (length * 2))));
                    data.InsertRange(at, Enumerable.Repeat(piece, times).SelectMany(p => p));
                    break;
                }

            case 6 when data.Count > 0:
                data.RemoveRange(at, data.Count - at);
                break;
            case 7 when tokens.Count > 0:
                data.InsertRange(at, tokens[random.Next(tokens.Count)]);
                break;
            case 8:
                data.InsertRange(at, Numbers[random.Next(Numbers.Length)]);
                break;
            default:
                if (data.Count > 1)
                {
                    var other = random.Next(data.Count);
                    (data[at], data[other]) = (data[other], data[at]);
                }

                break;
        }
    }
}

/*
 * Applies the same random edits to a ByteRope and to a List<byte> and requires equal bytes from
 * both. Lengths are compared after each step, contents at the end of a round through both ToArray
 * and WriteTo. The fixed seed makes a failing round repeat exactly.
 */
using Stampwell.Engine.Formats;
using Xunit;

namespace Stampwell.Engine.Tests.Formats;

/// <summary>A buffer edited as pieces gives the bytes that editing one array gives.</summary>
public class ByteRopeTests
{
    [Fact]
    public void Replacements_and_additions_in_any_order_give_the_bytes_an_array_edited_in_place_gives()
    {
        var rnd = new Random(11);
        for (int round = 0; round < 50; round++)
        {
            var start = Bytes(rnd, rnd.Next(0, 64));
            var rope = new ByteRope(start);
            var plain = new List<byte>(start);
            for (int step = 0; step < 12; step++)
            {
                // An empty list leaves nothing to replace, so it forces an append.
                if (rnd.Next(3) == 0 || plain.Count == 0)
                {
                    // The start may lie up to 3 bytes past the end; the gap must read as zeros,
                    // which the list gets from its filler array.
                    int at = plain.Count + rnd.Next(0, 4);
                    var add = Bytes(rnd, rnd.Next(0, 20));
                    rope.Append(at, add);
                    plain.AddRange(new byte[at - plain.Count]);
                    plain.AddRange(add);
                }
                else
                {
                    // Both upper bounds include the end, so a replacement may be a pure insertion
                    // or may remove everything.
                    int at = rnd.Next(plain.Count + 1), length = rnd.Next(plain.Count - at + 1), zeros = rnd.Next(0, 16);
                    var content = Bytes(rnd, rnd.Next(0, 30));
                    rope.Replace(at, length, content, zeros);
                    plain.RemoveRange(at, length);
                    plain.InsertRange(at, content.Concat(new byte[zeros]));
                }
                Assert.Equal(plain.Count, rope.Length);
            }
            Assert.Equal(plain.ToArray(), rope.ToArray());
            using var stream = new MemoryStream();
            rope.WriteTo(stream);
            Assert.Equal(plain.ToArray(), stream.ToArray());
        }
        // Out of range: 2 + 3 = 5 runs past 4 bytes, and an append at 3 would start inside them.
        Assert.Throws<ArgumentOutOfRangeException>(() => new ByteRope(new byte[4]).Replace(2, 3, new byte[1]));
        Assert.Throws<ArgumentOutOfRangeException>(() => new ByteRope(new byte[4]).Append(3, new byte[1]));
    }

    static byte[] Bytes(Random rnd, int n)
    {
        var b = new byte[n];
        rnd.NextBytes(b);
        return b;
    }
}

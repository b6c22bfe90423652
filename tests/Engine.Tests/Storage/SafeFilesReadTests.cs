/*
 * Checks that SafeFiles.ReadLimited returns a stream's full bytes when the length equals or is
 * under the limit, and null at one byte more. Each case runs on a seekable stream and on one whose
 * Length throws, so the result cannot depend on asking for the size.
 */
using Roomlock.Engine.Storage;

namespace Roomlock.Tests.Engine.Storage;

public class SafeFilesReadTests
{
    /// <summary>A stream that hides its length, like a /proc file or a pipe.</summary>
    private sealed class Unseekable(byte[] data) : MemoryStream(data)
    {
        public override bool CanSeek => false;
        public override long Length => throw new NotSupportedException();
    }

    [Theory]
    [InlineData(0, 10, true)]
    [InlineData(10, 10, true)]
    [InlineData(11, 10, false)]
    [InlineData(300_000, 300_000, true)]
    [InlineData(300_001, 300_000, false)]
    public void A_stream_is_read_whole_up_to_the_limit_and_refused_past_it(int length, int limit, bool read)
    {
        // The pattern changes from byte to byte, so dropped or shuffled data fails the comparison.
        var data = Enumerable.Range(0, length).Select(i => (byte)(i * 7)).ToArray();
        foreach (var s in new Stream[] { new MemoryStream(data), new Unseekable(data) })
        {
            var got = SafeFiles.ReadLimited(s, limit);
            if (read) Assert.Equal(data, got);
            else Assert.Null(got);
        }
    }
}

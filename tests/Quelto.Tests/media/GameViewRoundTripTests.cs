/*
 * Sends frames from the encoder to the decoder and compares the decoded pixels with the synthetic
 * picture. The first test does so for several mixes of fast, async and gzip modes, checking the
 * chunk headers on the way and shuffling the chunks before they are fed. The second checks that
 * the decoder keeps its texture between frames of equal size.
 */
using Quelto.Engine;
using Quelto.Media;
using Quelto.TestKit;

namespace Quelto.Tests.Media;

public class GameViewRoundTripTests
{
    [Theory]
    // encoder fast/async, decoder fast/async, gzip
    [InlineData(false, false, false, false, false)]
    [InlineData(false, false, false, false, true)]
    [InlineData(true, false, true, false, false)]
    [InlineData(true, false, true, false, true)]
    [InlineData(true, true, true, true, false)]
    [InlineData(true, true, true, true, true)]
    [InlineData(false, false, true, true, true)]
    [InlineData(true, true, false, false, false)]
    public void A_frame_comes_back_upright_unmirrored_and_within_jpeg_error(bool encFast, bool encAsync, bool decFast, bool decAsync, bool gzip)
    {
        var rig = new CodecRig();
        rig.Encoder.FastMode = encFast;
        rig.Encoder.AsyncMode = encAsync;
        rig.Encoder.GZipMode = gzip;
        rig.Encoder.Quality = 85;
        rig.Encoder.chunkSize = 1024;   // many chunks, so the shuffle matters
        rig.Decoder.FastMode = decFast;
        rig.Decoder.AsyncMode = decAsync;
        rig.Encoder.Resolution = new(640, 640);
        // One frame must pass after the settings so that the encoder has taken them up before it
        // encodes.
        rig.Rt.RunFrames(1);

        var chunks = rig.EncodeOne();
        Assert.True(chunks.Length > 3);
        var headers = chunks.Select(CodecRig.Header).ToArray();
        Assert.All(headers, h => Assert.Equal((1001, 0, gzip), (h.Label, h.MessageId, h.GZip)));
        // Every chunk but the last is full, so chunk i starts at i * 1024, even when the last one
        // carries no payload.
        Assert.Equal(Enumerable.Range(0, chunks.Length).Select(i => i * 1024), headers.Select(h => h.Offset));
        Assert.Equal(1, rig.Encoder.dataID);

        // chunks of one message may arrive in any order
        var shuffled = chunks.OrderBy(_ => Random.Shared.Next()).ToArray();
        // The order differs from run to run, so the result must not depend on it.
        rig.Feed(shuffled);

        var frame = Assert.Single(rig.Frames);
        Assert.Same(rig.Decoder.ReceivedTexture, frame);
        Assert.Equal((640, 360), (frame.Width, frame.Height));   // 640 x 640 matched to the 16:9 screen
        SyntheticFrame.AssertMatches(frame.GetRawTextureData(), 640, 360);
        LogAssert.NoUnexpectedErrors(rig.Rt);
    }

    [Fact]
    public void Frames_of_one_size_refill_the_same_texture()
    {
        var rig = new CodecRig();
        rig.Encoder.FastMode = rig.Decoder.FastMode = true;
        // Both frames must go to the same object, so whoever holds the first texture sees its
        // content change with the second frame.
        rig.Feed(rig.EncodeOne());
        rig.Feed(rig.EncodeOne());
        Assert.Equal(2, rig.Frames.Count);
        Assert.Same(rig.Frames[0], rig.Frames[1]);
    }
}

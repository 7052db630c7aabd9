/*
 * Drives the encoder frame by frame on a simulated runtime and inspects the chunks it sends and
 * the captures it asks for. Most tests set the encoder's fields, run a frame so that it takes them
 * up, then encode one image and read the size from the JPEG. The others follow the busy flag
 * EncodingTexture, which is set while an image is under way and must clear after success and
 * failure alike, because requests made meanwhile are skipped. Message ids, the request rate and
 * restarting after a disable are covered too.
 */
using Quelto.Engine;
using Quelto.Media;
using Quelto.TestKit;

namespace Quelto.Tests.Media;

public class GameViewEncoderTests
{
    [Fact]
    public void Full_screen_at_a_quarter_of_1920_by_1080_is_480_by_270()
    {
        var rig = new CodecRig(1920, 1080);
        rig.Encoder.CaptureMode = GameViewCaptureMode.FullScreen;
        rig.Encoder.Resize = GameViewResize.Quarter;
        rig.Rt.RunFrames(1);
        Assert.Equal((480, 270), CodecRig.JpegSize(rig.EncodeOne()));
        // A null camera in the capture list means the screen itself was captured, not the view of
        // a camera.
        Assert.Null(rig.Graphics.Cameras.Last());
    }

    [Fact]
    public void Full_screen_without_resizing_sends_the_whole_screen()
    {
        var rig = new CodecRig(640, 360);
        rig.Encoder.CaptureMode = GameViewCaptureMode.FullScreen;
        rig.Encoder.Resize = GameViewResize.Full;
        rig.Rt.RunFrames(1);
        Assert.Equal((640, 360), CodecRig.JpegSize(rig.EncodeOne()));
    }

    /// <summary>
    /// The aspect is matched by shortening one side: a 1920 x 1080 screen turns 512 x 512 into 512
    /// x (512 * 1080 / 1920) = 512 x 288, and an upright screen shortens the width instead. A
    /// square screen changes neither side, so 300 x 200 stays as it is.
    /// </summary>
    [Theory]
    [InlineData(1920, 1080, 512, 512, 512, 288)]
    [InlineData(1080, 1920, 512, 512, 288, 512)]
    [InlineData(1000, 1000, 300, 200, 300, 200)]
    [InlineData(1000, 1000, 300.5f, 201.5f, 300, 202)]   // halves round to even, in the field itself
    public void A_render_camera_follows_the_screen_aspect(int sw, int sh, float rw, float rh, int w, int h)
    {
        var rig = new CodecRig(sw, sh);
        rig.Encoder.Resolution = new(rw, rh);
        rig.Rt.RunFrames(1);
        // The rounded value is written back to Resolution during the frame, so a caller reads 300
        // and 202 after setting 300.5 and 201.5.
        Assert.Equal(new System.Numerics.Vector2(MathF.Round(rw), MathF.Round(rh)), rig.Encoder.Resolution);
        Assert.Equal((w, h), CodecRig.JpegSize(rig.EncodeOne()));
        Assert.Same(rig.Encoder.RenderCam, rig.Graphics.Cameras.Last());
        Assert.Same(rig.Encoder.rt, rig.Encoder.RenderCam!.TargetTexture);
    }

    [Fact]
    public void The_render_camera_target_is_detached_in_other_modes()
    {
        var rig = new CodecRig();
        // Encoding once first attaches the target, so the null check below proves that the mode
        // change took it away.
        rig.EncodeOne();
        Assert.NotNull(rig.Encoder.RenderCam!.TargetTexture);
        rig.Encoder.CaptureMode = GameViewCaptureMode.FullScreen;
        rig.Rt.RunFrames(1);
        Assert.Null(rig.Encoder.RenderCam.TargetTexture);
    }

    [Fact]
    public void Desktop_reads_back_as_full_screen_after_one_frame()
    {
        var rig = new CodecRig(1920, 1080);
        rig.Encoder.CaptureMode = GameViewCaptureMode.Desktop;
        rig.Rt.RunFrames(1);
        Assert.Equal(GameViewCaptureMode.FullScreen, rig.Encoder.CaptureMode);
        // The property and the field behind it must agree after the switch. Resize is left alone
        // here, and the 480 x 270 result is a quarter of the screen.
        Assert.Equal(GameViewCaptureMode.FullScreen, rig.Encoder._CaptureMode);
        Assert.Equal((480, 270), CodecRig.JpegSize(rig.EncodeOne()));
    }

    [Fact]
    public void Main_camera_mode_copies_the_camera_and_sets_the_busy_flag()
    {
        var rig = new CodecRig(1280, 720);
        // The camera is put on the encoder's own object, and MainCam is left for the encoder to
        // fill in.
        var main = rig.Encoder.GameObject.AddComponent<Camera>();
        rig.Encoder.CaptureMode = GameViewCaptureMode.MainCam;
        rig.Encoder.Resize = GameViewResize.Half;
        rig.Rt.RunFrames(1);
        Assert.Same(main, rig.Encoder.MainCam);

        rig.Encoder.RequestTextureUpdate();
        rig.Rt.RunFrames(1);   // the hook captured; the encode waits a frame
        Assert.True(rig.Encoder.EncodingTexture);
        rig.Encoder.RequestTextureUpdate();   // skipped while busy
        Assert.False(rig.Encoder.NeedUpdateTexture);
        Assert.True(rig.RunUntil(() => !rig.Encoder.EncodingTexture));
        Assert.Equal((640, 360), CodecRig.JpegSize(rig.Chunks.ToArray()));
        Assert.Same(main, rig.Graphics.Cameras.Single());
        // Five more frames give the skipped request time to show up as a second capture, if it had
        // been kept after all.
        rig.Rt.RunFrames(5);
        Assert.Equal(1, rig.Graphics.Captures);
    }

    [Fact]
    public void Requests_while_busy_are_skipped()
    {
        var rig = new CodecRig();
        // All three requests come before any frame runs, through both entry points. They must lead
        // to one capture and one message, with id 0.
        rig.Encoder.RequestTextureUpdate();
        rig.Encoder.RequestTextureUpdate();
        rig.Encoder.Action_UpdateTexture();
        Assert.True(rig.RunUntil(() => rig.Chunks.Count > 0 && !rig.Encoder.EncodingTexture));
        rig.Rt.RunFrames(5);
        Assert.Equal(1, rig.Graphics.Captures);
        Assert.All(rig.Chunks, c => Assert.Equal(0, CodecRig.Header(c).MessageId));
    }

    [Fact]
    public void At_20_requests_a_second_at_most_20_frames_go_out_in_a_second()
    {
        var rig = new CodecRig();
        rig.Encoder.FastMode = true;
        rig.Encoder.StreamFPS = 20;
        // One simulated second at 60 frames a second. A message spans several chunks, so distinct
        // ids are counted, not chunks. The lower bound of 12 leaves room for requests that fall
        // while an image is still being encoded.
        rig.Rt.RunFor(1.0, 1f / 60f);
        int messages = rig.Chunks.Select(c => CodecRig.Header(c).MessageId).Distinct().Count();
        Assert.InRange(messages, 12, 20);
    }

    [Fact]
    public void With_no_rate_nothing_is_requested_but_the_M_key_still_takes_a_frame()
    {
        var rig = new CodecRig();
        // StreamFPS is not set, and 60 frames must pass without a chunk before the key is tried.
        rig.Rt.RunFrames(60);
        Assert.Empty(rig.Chunks);
        rig.Rt.Script().Tap(Key.M);
        Assert.True(rig.RunUntil(() => rig.Chunks.Count > 0 && !rig.Encoder.EncodingTexture));
    }

    [Fact]
    public void After_id_1024_the_next_message_has_id_0()
    {
        var rig = new CodecRig();
        // Setting the field directly avoids sending 1024 messages first. The message goes out with
        // the current id, and the counter moves on afterwards.
        rig.Encoder.dataID = 1024;
        Assert.All(rig.EncodeOne(), c => Assert.Equal(1024, CodecRig.Header(c).MessageId));
        Assert.Equal(0, rig.Encoder.dataID);
        Assert.All(rig.EncodeOne(), c => Assert.Equal(0, CodecRig.Header(c).MessageId));
    }

    /// <summary>
    /// Both sizes round to 0 and must be raised to 1, and both qualities lie outside what the JPEG
    /// compressor takes. The square screen keeps the aspect step from changing the size.
    /// </summary>
    [Theory]
    [InlineData(-5, 0.0f)]
    [InlineData(500, 0.2f)]
    public void Quality_and_resolution_are_kept_in_range(int quality, float size)
    {
        var rig = new CodecRig(100, 100);
        rig.Encoder.FastMode = true;
        rig.Encoder.Quality = quality;
        rig.Encoder.Resolution = new(size, size);
        rig.Rt.RunFrames(1);
        Assert.Equal((1, 1), CodecRig.JpegSize(rig.EncodeOne()));
    }

    [Fact]
    public void A_peer_without_view_capture_logs_once_and_sends_nothing()
    {
        var rig = new CodecRig(withGraphics: false);
        // Each round waits for the busy flag to clear, so three requests really are processed, and
        // still only one log entry is allowed.
        for (int i = 0; i < 3; i++)
        {
            rig.Encoder.RequestTextureUpdate();
            Assert.True(rig.RunUntil(() => !rig.Encoder.EncodingTexture));
        }
        Assert.Empty(rig.Chunks);
        Assert.Equal(1, rig.Rt.Log.Count("no view capture"));
    }

    [Fact]
    public void Without_a_render_camera_or_a_capture_no_frame_comes_and_the_busy_flag_clears()
    {
        var rig = new CodecRig();
        // Two ways to get no image, a missing camera and a failing capture. Each must clear the
        // busy flag, or the working encode at the end could not start.
        rig.Encoder.RenderCam = null;
        rig.Encoder.RequestTextureUpdate();
        Assert.True(rig.RunUntil(() => !rig.Encoder.EncodingTexture));

        var cam = new GameObject(rig.Rt, "Cam").AddComponent<Camera>();
        rig.Encoder.RenderCam = cam;
        rig.Graphics.Fails = true;
        rig.Encoder.RequestTextureUpdate();
        Assert.True(rig.RunUntil(() => !rig.Encoder.EncodingTexture));
        Assert.Empty(rig.Chunks);

        rig.Graphics.Fails = false;
        rig.EncodeOne();
    }

    [Fact]
    public void A_failing_chunk_receiver_does_not_freeze_sharing()
    {
        var rig = new CodecRig();
        bool fail = true;
        // The handler reads the local variable each time it is called, so setting it to false
        // later mends the receiver without unsubscribing it.
        rig.Encoder.OnDataByteReadyEvent += _ => { if (fail) throw new InvalidOperationException("receiver broke"); };
        rig.Encoder.RequestTextureUpdate();
        Assert.True(rig.RunUntil(() => rig.Rt.Log.Contains("receiver broke")));
        Assert.False(rig.Encoder.EncodingTexture);
        fail = false;
        rig.EncodeOne();
    }

    [Fact]
    public void Each_chunk_is_a_fresh_array_in_order()
    {
        var rig = new CodecRig();
        rig.Encoder.chunkSize = 1000;
        var chunks = rig.EncodeOne();
        // Chunks are compared by reference, so a buffer reused for two chunks would lower the
        // count. Receivers may keep the arrays, as the rig does in its list.
        Assert.Equal(chunks.Length, chunks.Distinct(ReferenceEqualityComparer.Instance).Count());
        var h = CodecRig.Header(chunks[0]);
        Assert.Equal(StreamChunk.ChunkCount(h.TotalLength, 1000), chunks.Length);
        Assert.Equal(rig.Encoder.dataLength, h.TotalLength);
    }

    [Fact]
    public void Enabling_again_restarts_the_sender_only_after_3_seconds()
    {
        var rig = new CodecRig();
        rig.Encoder.StreamFPS = 20;
        rig.Encoder.Enabled = false;
        // No simulated time passes between off and on, so the sender must stay stopped for the
        // whole second that follows.
        rig.Encoder.Enabled = true;   // under 3 s: stays idle
        rig.Rt.RunFor(1.0);
        Assert.Empty(rig.Chunks);
        Assert.True(rig.Encoder.stop);

        // 1.0 + 2.5 = 3.5 seconds have now gone by since the first switch, so the next off and on
        // is past the 3-second mark and must start the sender again.
        rig.Rt.RunFor(2.5);
        rig.Encoder.Enabled = false;
        rig.Encoder.Enabled = true;
        rig.Rt.RunFor(0.5);
        Assert.False(rig.Encoder.stop);
        Assert.NotEmpty(rig.Chunks);
    }

    [Fact]
    public void The_sender_requests_from_creation_on()
    {
        var rig = new CodecRig();
        rig.Encoder.StreamFPS = 20;
        rig.Rt.RunFor(0.5);
        Assert.NotEmpty(rig.Chunks);
        LogAssert.NoUnexpectedErrors(rig.Rt);
    }
}

/*
 * Checks how pooled frame buffers are counted and reused. RentFrame hands out a frame that holds
 * one lease, Retain adds one, Release gives one back, and the last release returns the buffer to
 * the free list for its byte length, width * height * 4. Most tests use a pool of their own and
 * read its Made, Reused and FreeCount. The last one runs a video source and watches the shared
 * pool instead.
 */
using ArView.Media.Camera;
using ArView.Media.Tests.Support;
using ArView.Media.Video;

namespace ArView.Media.Tests.Camera;

public sealed class FramePoolTests(TestClips clips) : IClassFixture<TestClips>
{
    private static readonly CameraIntrinsics Lens = CameraIntrinsics.FromVerticalFov(8, 6, 45);

    [Theory]
    [InlineData("handed over and released", 0)]
    [InlineData("leased twice more", 2)]
    public void A_buffer_goes_back_with_the_last_release_and_is_rented_again(string what, int extraLeases)
    {
        var pool = new FramePool(keepPerSize: 2);
        var frame = pool.RentFrame(8, 6, 0, Lens, 1);
        for (int i = 0; i < extraLeases; i++) frame.Retain();
        for (int i = 0; i < extraLeases; i++)
        {
            frame.Release();
            // The rent itself counts as a lease, so with two extra ones it takes three releases.
            // This loop gives back only the extra ones, and the 192-byte list must stay empty
            // until the release after it.
            Assert.True(pool.FreeCount(8 * 6 * 4) == 0, $"{what}: the buffer went back while {extraLeases - i} leases were held");
        }
        frame.Release();
        Assert.Equal(0, frame.Lease!.Holders);
        Assert.Equal(1, pool.FreeCount(8 * 6 * 4));

        var next = pool.RentFrame(8, 6, 0.1, Lens, 2);
        Assert.Same(frame.Rgba, next.Rgba);
        // The first rent made the buffer and the second reused it.
        Assert.Equal((1L, 1L), (pool.Made, pool.Reused));
    }

    [Fact]
    public void A_lease_taken_or_given_back_after_the_buffer_went_back_is_refused()
    {
        var pool = new FramePool();
        var frame = pool.RentFrame(8, 6, 0, Lens, 1);
        frame.Release();
        Assert.Throws<ObjectDisposedException>(() => frame.Retain());
        Assert.Throws<InvalidOperationException>(() => frame.Release());
        // A refused Release must leave the count at 0 rather than take it to -1.
        Assert.Equal(0, frame.Lease!.Holders);
        // Neither mistake put the buffer back a second time.
        Assert.Equal(1, pool.FreeCount(frame.Rgba.Length));
    }

    [Fact]
    public void Each_size_keeps_its_own_buffers_up_to_the_limit_and_an_unpooled_frame_ignores_leases()
    {
        var pool = new FramePool(keepPerSize: 2);
        // Three buffers of one size against a limit of two: the third to come back is not kept.
        // The 768-byte buffer counts against its own size only.
        var small = Enumerable.Range(0, 3).Select(i => pool.RentFrame(8, 6, i, Lens, i)).ToList();
        var large = pool.RentFrame(16, 12, 0, Lens, 0);
        foreach (var f in small) f.Release();
        large.Release();
        Assert.Equal((2, 1), (pool.FreeCount(8 * 6 * 4), pool.FreeCount(16 * 12 * 4)));
        Assert.Equal(16 * 12 * 4, pool.Rent(16 * 12 * 4).Length);
        Assert.Equal(4 * 4 * 4, pool.Rent(4 * 4 * 4).Length);
        // Three small, one large and the 64-byte one. The 768-byte rent just before was served
        // from the free list, so it adds nothing.
        Assert.Equal(5, pool.Made);

        // Built without a pool, so it has no lease: Retain returns the same frame, and Release may
        // be called any number of times.
        var plain = new CameraFrame(8, 6, new byte[8 * 6 * 4], 0, Lens);
        Assert.Same(plain, plain.Retain());
        plain.Release();
        plain.Release();
        Assert.Null(plain.Lease);
    }

    [Fact]
    public void Leases_taken_and_given_back_on_many_threads_return_the_buffer_exactly_once()
    {
        var pool = new FramePool(keepPerSize: 8);
        for (int round = 0; round < 50; round++)
        {
            var frame = pool.RentFrame(8, 6, 0, Lens, round);
            // The renter's own lease is held throughout, so the count cannot reach zero while the
            // threads run, however their pairs interleave.
            Parallel.For(0, 16, _ =>
            {
                frame.Retain();
                frame.Release();
            });
            Assert.Equal(0, pool.FreeCount(frame.Rgba.Length));
            frame.Release();
            Assert.Equal(1, pool.FreeCount(frame.Rgba.Length));
            // Takes the buffer out again, so the next round starts with an empty free list.
            Assert.Same(frame.Rgba, pool.Rent(frame.Rgba.Length));
        }
    }

    [Fact]
    public void A_video_source_reuses_the_buffers_of_frames_let_go_while_a_held_frame_keeps_its_pixels()
    {
        using var source = new VideoFileSource(clips.FiveFrames);
        source.Open(new VideoMode(64, 48, 10));
        source.Start();
        CameraFrame? held = null;
        byte[] heldPixels = [];
        // The shared pool's counter covers the whole process, so only its growth during this test
        // is compared.
        long reusedBefore = FramePool.Shared.Reused;
        var deadline = DateTime.UtcNow + TimeSpan.FromSeconds(20);
        var seen = new List<CameraFrame>();
        // Hold the first frame; take and let go of the next ones, whose buffers the source then reuses.
        while (seen.Count < 12)
        {
            Assert.True(DateTime.UtcNow < deadline, $"only {seen.Count} frames came");
            if (source.TakeFrame() is not { } frame)
            {
                Thread.Sleep(5);
                continue;
            }
            // The first frame is kept without a release, with a copy of its pixels to compare once
            // later frames have been through the pool.
            if (held is null) (held, heldPixels) = (frame, (byte[])frame.Rgba.Clone());
            else
            {
                // The pixels are copied before the release, since the source may overwrite the
                // buffer afterwards. Clearing the lease keeps the copy out of the pool's counting.
                seen.Add(frame with { Rgba = (byte[])frame.Rgba.Clone(), Lease = null });
                frame.Release();
            }
        }
        source.Stop();

        Assert.True(FramePool.Shared.Reused > reusedBefore, "no frame buffer was reused");
        Assert.Equal(heldPixels, held!.Rgba);
        // The clip's five frames differ: the held frame's pixels match the frames five on, never a later frame's.
        var sameFrame = seen.Where(f => (f.Number - held.Number) % 5 == 0).ToList();
        // Assert.All passes on an empty list, so this makes sure there is something to compare.
        // With the held frame numbered 3, frames 8 and 13 would qualify.
        Assert.NotEmpty(sameFrame);
        Assert.All(sameFrame, f => Assert.Equal(f.Rgba, held.Rgba));
        Assert.All(seen.Where(f => (f.Number - held.Number) % 5 != 0), f => Assert.NotEqual(f.Rgba, held.Rgba));
        held.Release();
    }
}

using System.Text;

namespace ArView.Engine;

/// <summary>
/// A request for a "file://" address, giving text, bytes, a decoded texture or an asset bundle. The text
/// after "file://" is the path exactly as given (no host part, no percent-decoding). Reading and decoding
/// run off the main thread; completion is seen on the main thread, where textures are made. A failed
/// request has an error text and empty data. A routine waits for one with <c>yield return request.Send()</c>.
/// </summary>
public sealed class Request : IWait, IDisposable
{
    public const string FileScheme = "file://";

    /// <summary>Files larger than this are refused rather than read into memory.</summary>
    public const long MaxFileBytes = 1L << 30;

    private Task<Outcome>? work;
    private Outcome? outcome;
    private Texture2D? texture;
    private bool textureMade;

    private sealed record Outcome(byte[] Bytes, string? Error, ImageCodec.Decoded? Picture, BundleData? Model = null);

    private Request(string url, RequestKind kind)
    {
        Url = url ?? "";
        Kind = kind;
    }

    public static Request Get(string url) => new(url, RequestKind.Data);

    public static Request GetTexture(string url) => new(url, RequestKind.Texture);

    public static Request GetBundle(string url) => new(url, RequestKind.Bundle);

    public string Url { get; }

    public RequestKind Kind { get; }

    public bool IsSent => work is not null;

    /// <summary>True once the result has been taken over on the main thread.</summary>
    public bool IsDone => outcome is not null;

    /// <summary>Null on success; otherwise what went wrong.</summary>
    public string? Error => outcome?.Error;

    public byte[] Bytes => outcome?.Bytes ?? [];

    /// <summary>The data as UTF-8 text; empty for a failed request.</summary>
    public string Text => outcome is { Error: null } o ? Encoding.UTF8.GetString(o.Bytes) : "";

    /// <summary>For texture requests: the decoded texture, made on first use on the main thread.</summary>
    public Texture2D? Texture
    {
        get
        {
            if (!textureMade && outcome?.Picture is { } p)
            {
                textureMade = true;
                texture = Texture2D.FromPixels(p.Width, p.Height, p.Rgba);
                texture.Name = Path.GetFileName(PathOf(Url) ?? "");
            }
            return texture;
        }
    }

    /// <summary>For bundle requests: the bundle read from the data.</summary>
    public AssetBundle? Bundle { get; private set; }

    public bool KeepWaiting
    {
        get
        {
            if (outcome is not null) return false;
            if (work is null || !work.IsCompleted) return true;
            Complete();
            return false;
        }
    }

    public Request Send()
    {
        if (work is not null) return this;
        var path = PathOf(Url);
        var kind = Kind;
        work = Task.Run(() => Fetch(path, Url, kind));
        Runtime.Requests.Track(this);
        return this;
    }

    /// <summary>Takes the finished result over; main thread only.</summary>
    internal void Complete()
    {
        if (outcome is not null || work is null || !work.IsCompleted) return;
        outcome = work.IsFaulted
            ? new Outcome([], work.Exception?.InnerException?.Message ?? "request failed", null)
            : work.Result;
        if (Kind == RequestKind.Bundle && outcome is { Error: null, Model: { } model })
            Bundle = AssetBundle.FromData(model, Url);
    }

    /// <summary>Waits on the calling thread until the request has finished (tools and tests).</summary>
    public Request Wait(TimeSpan? timeout = null)
    {
        Send();
        if (!work!.Wait(timeout ?? TimeSpan.FromSeconds(30))) throw new TimeoutException($"request for {Url} timed out");
        Complete();
        return this;
    }

    internal bool Finished => work is { IsCompleted: true };

    private static string? PathOf(string url) =>
        url.StartsWith(FileScheme, StringComparison.Ordinal) ? url[FileScheme.Length..] : null;

    /// <summary>
    /// The file's bytes, or null past <paramref name="limit"/>. A file whose length the file system reports
    /// is read at that length; one that reports none is read to its end in pieces, so that an endless one
    /// is refused at the limit instead of exhausting memory. Content paths are checked with
    /// <see cref="LocalFile.WhyNotAFile"/> first: this reads whatever it is given.
    /// </summary>
    public static byte[]? ReadFileAtMost(string path, long limit)
    {
        using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read, 1, FileOptions.SequentialScan);
        long length = stream.CanSeek ? stream.Length : 0;
        if (length > limit) return null;
        if (length > 0)
        {
            // Not cleared first: the read fills it.
            var whole = GC.AllocateUninitializedArray<byte>((int)length);
            int got = length >= ParallelReadBytes
                ? ReadInParallel(stream.SafeFileHandle, whole)
                : stream.ReadAtLeast(whole, whole.Length, throwOnEndOfStream: false);
            // A file that shrank meanwhile gives what it still held.
            return got == whole.Length ? whole : whole[..got];
        }
        // Pieces rather than one growing buffer, so the refused case holds the limit and no more.
        const int PieceBytes = EngineTunables.RequestPieceBytes;
        var pieces = new List<byte[]>();
        long total = 0;
        while (true)
        {
            var piece = new byte[PieceBytes];
            int filled = stream.ReadAtLeast(piece, PieceBytes, throwOnEndOfStream: false);
            total += filled;
            if (total > limit) return null;
            if (filled > 0) pieces.Add(filled == PieceBytes ? piece : piece[..filled]);
            if (filled < PieceBytes) break;
        }
        var bytes = new byte[total];
        long at = 0;
        foreach (var piece in pieces)
        {
            piece.CopyTo(bytes, at);
            at += piece.Length;
        }
        return bytes;
    }

    // Large files (a big model) are read in pieces on several threads: copying from the system's cache and
    // mapping the new buffer's pages then share the cores instead of queueing on one.
    private const int ParallelReadBytes = EngineTunables.RequestParallelReadBytes;
    private const int ParallelReadPiece = EngineTunables.RequestParallelReadPieceBytes;

    // Reads the file into `into` from its start; returns how many bytes from the start were read, less
    // than the buffer when the file ended early.
    private static int ReadInParallel(Microsoft.Win32.SafeHandles.SafeFileHandle handle, byte[] into)
    {
        int pieces = (into.Length + ParallelReadPiece - 1) / ParallelReadPiece;
        var filled = new int[pieces];
        Parallel.For(0, pieces, k =>
        {
            int start = k * ParallelReadPiece;
            int length = Math.Min(ParallelReadPiece, into.Length - start);
            int done = 0;
            while (done < length)
            {
                int read = RandomAccess.Read(handle, into.AsSpan(start + done, length - done), start + done);
                if (read == 0) break;
                done += read;
            }
            filled[k] = done;
        });
        int got = 0;
        for (int k = 0; k < pieces; k++)
        {
            got += filled[k];
            if (filled[k] < Math.Min(ParallelReadPiece, into.Length - k * ParallelReadPiece)) break;
        }
        return got;
    }

    private static Outcome Fetch(string? path, string url, RequestKind kind)
    {
        if (path is null) return new Outcome([], $"unsupported address: {url}", null);
        if (path.Length == 0) return new Outcome([], "no file named in the address", null);
        byte[] bytes;
        try
        {
            if (LocalFile.WhyNotAFile(path) is { } notAFile) return new Outcome([], notAFile, null);
            var read = ReadFileAtMost(path, MaxFileBytes);
            if (read is null) return new Outcome([], $"{path} is too large (over {MaxFileBytes} bytes)", null);
            bytes = read;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            return new Outcome([], $"{path}: {e.Message}", null);
        }
        if (kind == RequestKind.Bundle)
        {
            try
            {
                // Only the parse result is kept: the file's bytes go once it is read.
                return new Outcome([], null, null, AssetBundle.Parse(bytes, path));
            }
            catch (InvalidDataException e)
            {
                // Word for word what `arview inspect` says of the file.
                return new Outcome([], BundleSummary.Refusal(path, e), null);
            }
        }
        if (kind != RequestKind.Texture) return new Outcome(bytes, null, null);
        var picture = ImageCodec.Decode(bytes, out var error);
        return picture is null
            ? new Outcome(bytes, $"{path}: {error}", null)
            : new Outcome(bytes, null, picture);
    }

    public void Dispose()
    {
        Runtime.Requests.Forget(this);
    }
}

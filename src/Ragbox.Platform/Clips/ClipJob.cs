using System.Collections.Concurrent;
using Ragbox.Platform.Rendering;

namespace Ragbox.Platform.Clips;

public enum ClipState { Making, Done, Failed, Cancelled }

/// <summary>
/// Makes a clip of a source: one worker draws the frames, another encodes them, a few frames between them at most,
/// so memory stays small and nothing of it runs on the game thread. The file appears whole under its name or not at
/// all: it is written beside it under a hidden name first.
/// </summary>
public sealed class ClipJob
{
    /// <summary>Frames drawn ahead of the encoder at most.</summary>
    public const int QueuedFrames = 3;

    private readonly IClipSource source;
    private readonly IClipWriter writer;
    private readonly bool overwrite;
    private readonly CancellationTokenSource cancel = new();
    private readonly Func<int, int, IPixelRenderer> renderer;
    private volatile int written;
    private volatile ClipState state = ClipState.Making;
    private volatile bool failed;

    private ClipJob(IClipSource source, IClipWriter writer, string path, bool overwrite, Func<int, int, IPixelRenderer> renderer)
    {
        this.source = source;
        this.writer = writer;
        this.overwrite = overwrite;
        this.renderer = renderer;
        Path = path;
        Stride = Math.Max(1, (int)MathF.Ceiling(source.FramesPerSecond / writer.MaxFramesPerSecond - 1e-3f));
        FramesPerSecond = source.FramesPerSecond / Stride;
        FrameCount = (source.FrameCount + Stride - 1) / Stride;
    }

    /// <summary>
    /// Starts making a clip of <paramref name="source"/> into <paramref name="path"/>. Without
    /// <paramref name="overwrite"/> a file already there is kept and the clip takes the name with a number after it.
    /// </summary>
    /// <param name="renderer">Draws a frame at a size (tests); by default a <see cref="SoftwareRenderer"/> in the window's face.</param>
    public static ClipJob Start(IClipSource source, IClipWriter writer, string path, bool overwrite = false, Func<int, int, IPixelRenderer>? renderer = null)
    {
        var job = new ClipJob(source, writer, path, overwrite, renderer ?? ((w, h) => new SoftwareRenderer(w, h, SoftwareRenderer.FontFile)));
        lock (running)
        {
            if (!exitHooked) AppDomain.CurrentDomain.ProcessExit += (_, _) => StopAll(TimeSpan.FromSeconds(3));
            exitHooked = true;
            running.Add(job);
        }
        // Even opening the file and starting ffmpeg happen on the pool, away from the caller's frame.
        job.Completion = Task.Run(job.Run);
        job.Completion.ContinueWith(_ => { lock (running) running.Remove(job); }, TaskScheduler.Default);
        return job;
    }

    /// <summary>Where the clip goes (the name it finally took, once done).</summary>
    public string Path { get; private set; }
    public int FrameCount { get; }
    public float FramesPerSecond { get; }
    /// <summary>Every how many frames of the source one goes into the clip.</summary>
    public int Stride { get; }
    public ClipState State => state;
    /// <summary>Why it failed, the writer's or the system's reason.</summary>
    public Exception? Failure { get; private set; }
    public Task Completion { get; private set; } = Task.CompletedTask;

    /// <summary>From 0 to 1: the share of frames encoded.</summary>
    public float Progress => FrameCount == 0 ? 1f : Math.Min(1f, written / (float)FrameCount);

    public void Cancel() => cancel.Cancel();

    private static readonly List<ClipJob> running = new();
    private static bool exitHooked;

    /// <summary>
    /// Stops every clip still being made and waits a little for each to clear away its unfinished file: the game
    /// closing half-way through a clip leaves nothing behind.
    /// </summary>
    public static void StopAll(TimeSpan wait)
    {
        ClipJob[] jobs;
        lock (running) jobs = running.ToArray();
        foreach (var j in jobs) j.Cancel();
        if (jobs.Length > 0) Task.WaitAll(jobs.Select(j => j.Completion).ToArray(), wait);
    }

    private async Task Run()
    {
        string? part = null;
        var token = cancel.Token;
        var full = new BlockingCollection<byte[]>(QueuedFrames);
        var free = new ConcurrentQueue<byte[]>();
        int w = source.Width, h = source.Height;
        try
        {
            if (FrameCount == 0) throw new ClipWriteException("there is nothing to make a clip of");
            var dir = System.IO.Path.GetDirectoryName(System.IO.Path.GetFullPath(Path))!;
            part = System.IO.Path.Combine(dir, "." + System.IO.Path.GetFileName(Path) + "." + Environment.ProcessId + ".part");
            if (File.Exists(part)) File.Delete(part);
            writer.Open(part, w, h, FramesPerSecond);

            // Long-running: each worker gets a thread of its own rather than holding one of the pool's.
            var draw = Task.Factory.StartNew(() => Draw(full, free, token), token, TaskCreationOptions.LongRunning, TaskScheduler.Default);
            var encode = Task.Factory.StartNew(() => Encode(full, free, token), token, TaskCreationOptions.LongRunning, TaskScheduler.Default);
            try { await Task.WhenAll(draw, encode).WaitAsync(token).ConfigureAwait(false); }
            catch
            {
                // The encoder stops at once and must be out of the writer before it closes; a drawer held inside
                // its source is left to find the job stopped when it comes back.
                try { await encode.ConfigureAwait(false); } catch { }
                throw new[] { draw, encode }.Where(t => t.IsFaulted).SelectMany(t => t.Exception!.InnerExceptions)
                          .FirstOrDefault(e => e is not OperationCanceledException)
                      ?? new OperationCanceledException(token);
            }
            token.ThrowIfCancellationRequested();
            writer.Finish();
            Path = Place(part, Path, overwrite);
            part = null;
            state = ClipState.Done;
        }
        catch (OperationCanceledException) when (cancel.IsCancellationRequested && !failed)
        {
            state = ClipState.Cancelled;
        }
        catch (Exception e)
        {
            Failure = e;
            state = ClipState.Failed;
        }
        finally
        {
            writer.Dispose();
            if (part != null) try { File.Delete(part); } catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        }
    }

    // One worker's failure stops the other, which would otherwise wait on the queue for ever.
    private void Draw(BlockingCollection<byte[]> full, ConcurrentQueue<byte[]> free, CancellationToken token)
    {
        try { DrawAll(full, free, token); }
        catch (Exception e) when (e is not OperationCanceledException) { failed = true; cancel.Cancel(); throw; }
    }

    private void Encode(BlockingCollection<byte[]> full, ConcurrentQueue<byte[]> free, CancellationToken token)
    {
        try { EncodeAll(full, free, token); }
        catch (Exception e) when (e is not OperationCanceledException) { failed = true; cancel.Cancel(); throw; }
    }

    private void DrawAll(BlockingCollection<byte[]> full, ConcurrentQueue<byte[]> free, CancellationToken token)
    {
        var r = renderer(source.Width, source.Height);
        try
        {
            for (int i = 0; i < FrameCount; i++)
            {
                token.ThrowIfCancellationRequested();
                source.DrawFrame(i * Stride, r);
                var frame = free.TryDequeue(out var b) ? b : new byte[source.Width * source.Height * 4];
                r.Pixels.CopyTo(frame);
                full.Add(frame, token);
            }
            full.CompleteAdding();
        }
        finally { (r as IDisposable)?.Dispose(); }
    }

    private void EncodeAll(BlockingCollection<byte[]> full, ConcurrentQueue<byte[]> free, CancellationToken token)
    {
        foreach (var frame in full.GetConsumingEnumerable(token))
        {
            writer.Write(frame);
            free.Enqueue(frame);
            written++;
        }
    }

    // The finished file under its name: beside a file of that name unless told to replace it.
    private static string Place(string part, string path, bool overwrite)
    {
        if (overwrite)
        {
            File.Move(part, path, overwrite: true);
            return path;
        }
        string stem = System.IO.Path.Combine(System.IO.Path.GetDirectoryName(path) ?? "", System.IO.Path.GetFileNameWithoutExtension(path));
        string ext = System.IO.Path.GetExtension(path);
        for (int n = 1; ; n++)
        {
            string name = n == 1 ? path : $"{stem}-{n}{ext}";
            if (File.Exists(name)) continue;
            try
            {
                File.Move(part, name, overwrite: false);
                return name;
            }
            // Taken between the look and the move: the next number.
            catch (IOException) when (File.Exists(name) && n < 1000) { }
        }
    }
}

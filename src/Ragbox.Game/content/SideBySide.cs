using System.Runtime.ExceptionServices;

namespace Ragbox.Game.Content;

/// <summary>
/// Independent jobs shared between the calling thread and whichever pool threads are free. The caller works through
/// the jobs itself, so the work is done even when no other thread ever comes (one processor, a busy pool); at the end it
/// waits only for jobs another thread is doing at that moment, never for one that is merely queued.
/// </summary>
public static class SideBySide
{
    public static T[] Run<T>(params Func<T>[] jobs)
    {
        var r = new T[jobs.Length];
        For(jobs.Length, i => r[i] = jobs[i]());
        return r;
    }

    public static void For(int count, Action<int> job)
    {
        if (count <= 0) return;
        var share = new Share(count, job);
        // Helpers on the pool the caller runs on, only for jobs the caller cannot be doing: with one processor, none.
        int helpers = Math.Min(count, Environment.ProcessorCount) - 1;
        for (int h = 0; h < helpers; h++)
            Task.Factory.StartNew(share.Work, CancellationToken.None, TaskCreationOptions.None, TaskScheduler.Current);
        share.Work();
        share.Finished.Wait();
        share.Failure?.Throw();
    }

    /// <summary>
    /// For the framework's parallel loops: on the thread pool, but a waiting caller runs any part of the loop that no
    /// pool thread has taken yet instead of waiting for one to come (the pool's own scheduler only does so for parts
    /// queued by a pool thread).
    /// </summary>
    public static readonly ParallelOptions Options = new() { TaskScheduler = new Joinable() };

    private sealed class Joinable : TaskScheduler
    {
        protected override void QueueTask(Task task) =>
            ThreadPool.UnsafeQueueUserWorkItem(static s => s.self.TryExecuteTask(s.task), (self: this, task), preferLocal: false);

        // A part already run elsewhere is refused by TryExecuteTask, so running one the pool still holds is safe.
        protected override bool TryExecuteTaskInline(Task task, bool taskWasPreviouslyQueued) => TryExecuteTask(task);

        protected override IEnumerable<Task>? GetScheduledTasks() => null;
    }

    private sealed class Share(int count, Action<int> job)
    {
        private readonly int count = count;
        private int next = -1, left = count;
        public readonly ManualResetEventSlim Finished = new(false);
        public ExceptionDispatchInfo? Failure;

        public void Work()
        {
            for (int i = Interlocked.Increment(ref next); i < count; i = Interlocked.Increment(ref next))
            {
                try { job(i); }
                catch (Exception e) { Interlocked.CompareExchange(ref Failure, ExceptionDispatchInfo.Capture(e), null); }
                if (Interlocked.Decrement(ref left) == 0) Finished.Set();
            }
        }
    }
}

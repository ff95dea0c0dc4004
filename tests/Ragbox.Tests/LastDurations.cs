using System.Globalization;
using Xunit.Abstractions;

namespace Ragbox.Tests;

/// <summary>
/// What each test took in the runs before, kept beside the test assembly, so the longest can be started first. Passes
/// every message on; at the end of a run writes this run's times over the old ones (a filtered run keeps the rest).
/// </summary>
internal sealed class LastDurations : Xunit.LongLivedMarshalByRefObject, IMessageSink
{
    private static readonly string File = Path.Combine(AppContext.BaseDirectory, "last-run-seconds.tsv");
    private readonly IMessageSink next;
    private readonly Dictionary<string, double> seconds = new();

    public LastDurations(IMessageSink next)
    {
        this.next = next;
        try
        {
            foreach (var line in System.IO.File.ReadLines(File))
                if (line.Split('\t') is [var id, var s] && double.TryParse(s, CultureInfo.InvariantCulture, out var v)) seconds[id] = v;
        }
        catch (IOException) { }
        catch (UnauthorizedAccessException) { }
        Seconds = new Dictionary<string, double>(seconds);
    }

    /// <summary>The times read when the run began.</summary>
    public IReadOnlyDictionary<string, double> Seconds { get; }

    public bool OnMessage(IMessageSinkMessage message)
    {
        switch (message)
        {
            case ITestCaseFinished done:
                lock (seconds) seconds[done.TestCase.UniqueID] = (double)done.ExecutionTime;
                break;
            case ITestAssemblyFinished:
                Save();
                break;
        }
        return next.OnMessage(message);
    }

    private void Save()
    {
        try
        {
            string part = File + ".part-" + Environment.ProcessId;
            lock (seconds)
                System.IO.File.WriteAllLines(part, seconds.Select(kv => $"{kv.Key}\t{kv.Value.ToString("R", CultureInfo.InvariantCulture)}"));
            System.IO.File.Move(part, File, overwrite: true);
        }
        catch (IOException) { }
        catch (UnauthorizedAccessException) { }
    }
}

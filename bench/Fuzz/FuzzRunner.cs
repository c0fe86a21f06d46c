using System.Diagnostics;

namespace ArView.Fuzz;

/// <summary>What one target's run gave.</summary>
public sealed record FuzzResult(string Target, int Inputs, int Refused, int Crashes, int Hangs, long PeakWorkingSetBytes, TimeSpan Elapsed);

/// <summary>
/// Feeds one target its inputs on a named worker thread, one at a time, each within a time limit. An input
/// that outlives the limit is a hang: it is saved, its worker is abandoned (a background thread) and a fresh
/// worker takes the next input. Crashes and hangs are saved under the findings folder with what happened.
/// The resident memory is sampled every 20 ms while the target runs.
/// </summary>
public sealed class FuzzRunner(FuzzTarget target, int inputs, TimeSpan timeout, string findings, int seed)
{
    /// <summary>After this many hangs a target stops: each abandoned worker may keep a core busy.</summary>
    public const int MaxHangs = 8;

    /// <summary>Failing inputs saved per target; the rest are only counted.</summary>
    public const int MaxSaved = 50;

    private Worker? worker;
    private int saved;

    public FuzzResult Run(Action<int>? progress = null)
    {
        var mutator = new Mutator(new Random(seed), target.Seeds(), target.IsText);
        int refused = 0, crashes = 0, hangs = 0, done = 0;
        long peak = 0;
        using var sampler = new Timer(_ => InterlockedMax(ref peak, Environment.WorkingSet), null, 0, 20);
        var clock = Stopwatch.StartNew();
        target.Start();
        try
        {
            // Every seed first, unchanged: a seed that fails is a fault in itself, or in the harness.
            var queue = new Queue<byte[]>(target.Seeds());
            for (; done < inputs; done++)
            {
                byte[] input = queue.Count > 0 ? queue.Dequeue() : mutator.Next();
                worker ??= new Worker(target);
                Outcome outcome = worker.Feed(input, target.Timeout ?? timeout);
                switch (outcome.Kind)
                {
                    case OutcomeKind.Refused: refused++; break;
                    case OutcomeKind.Crash:
                        crashes++;
                        Save("crash", input, outcome.Error!.ToString());
                        break;
                    case OutcomeKind.Hang:
                        hangs++;
                        Save("hang", input, $"no result within {(target.Timeout ?? timeout).TotalMilliseconds} ms");
                        worker = null;
                        break;
                }
                if (hangs >= MaxHangs)
                {
                    done++;
                    break;
                }
                if (done % 500 == 0) progress?.Invoke(done);
            }
        }
        finally
        {
            worker?.Finish();
            target.Stop();
        }
        InterlockedMax(ref peak, Environment.WorkingSet);
        return new FuzzResult(target.Name, done, refused, crashes, hangs, Interlocked.Read(ref peak), clock.Elapsed);
    }

    private void Save(string kind, byte[] input, string what)
    {
        if (saved >= MaxSaved) return;
        saved++;
        string folder = Path.Combine(findings, target.Name);
        Directory.CreateDirectory(folder);
        string name = $"{kind}-{seed}-{saved:D3}";
        File.WriteAllBytes(Path.Combine(folder, name + ".bin"), input);
        File.WriteAllText(Path.Combine(folder, name + ".txt"), what + Environment.NewLine);
    }

    private static void InterlockedMax(ref long field, long value)
    {
        long seen;
        while (value > (seen = Interlocked.Read(ref field)) && Interlocked.CompareExchange(ref field, value, seen) != seen) { }
    }

    private enum OutcomeKind { Handled, Refused, Crash, Hang }

    private readonly record struct Outcome(OutcomeKind Kind, Exception? Error = null);

    /// <summary>A thread that runs one input whenever it is given one.</summary>
    private sealed class Worker
    {
        private readonly FuzzTarget target;
        private readonly SemaphoreSlim ready = new(0);
        private readonly SemaphoreSlim finished = new(0);
        private byte[]? input;
        private Outcome outcome;
        private bool stopping;

        public Worker(FuzzTarget target)
        {
            this.target = target;
            new Thread(Loop, 16 * 1024 * 1024) { IsBackground = true, Name = $"fuzz {target.Name}" }.Start();
        }

        public Outcome Feed(byte[] next, TimeSpan timeout)
        {
            input = next;
            ready.Release();
            return finished.Wait(timeout) ? outcome : new Outcome(OutcomeKind.Hang);
        }

        public void Finish()
        {
            stopping = true;
            ready.Release();
        }

        private void Loop()
        {
            target.StartWorker();
            try
            {
                while (true)
                {
                    ready.Wait();
                    if (stopping) return;
                    try
                    {
                        outcome = new Outcome(target.Run(input!) ? OutcomeKind.Handled : OutcomeKind.Refused);
                    }
                    catch (Exception e) when (target.IsRefusal(e))
                    {
                        outcome = new Outcome(OutcomeKind.Refused);
                    }
                    catch (Exception e)
                    {
                        outcome = new Outcome(OutcomeKind.Crash, e);
                    }
                    finished.Release();
                }
            }
            finally
            {
                target.StopWorker();
            }
        }
    }
}

using System.Diagnostics;
using System.Runtime.InteropServices;
using System.Text;

namespace ArView.Cloud.Tests.Support;

public static partial class Arcloud
{
    /// <summary>"arcloud serve" whose standard output and standard error are both kept, to be read once it has ended.</summary>
    public sealed class LoggedService : IAsyncDisposable
    {
        private readonly Process _process;
        private readonly StringBuilder _output = new();

        internal LoggedService(Process process)
        {
            _process = process;
            process.OutputDataReceived += (_, e) => Keep(e.Data);
            process.ErrorDataReceived += (_, e) => Keep(e.Data);
        }

        public Uri Url { get; private set; } = null!;

        public int Pid => _process.Id;

        /// <summary>Freezes the process (SIGSTOP) as a hung machine would; <see cref="Resume"/> lets it go on.</summary>
        public void Freeze() => Signal(19);

        public void Resume() => Signal(18);

        private void Signal(int signal)
        {
            if (kill(_process.Id, signal) != 0)
                throw new InvalidOperationException($"signal {signal} to {_process.Id} failed");
        }

        private void Keep(string? line)
        {
            if (line is null) return;
            lock (_output) _output.AppendLine(line);
        }

        internal async Task WaitListeningAsync()
        {
            _process.BeginOutputReadLine();
            _process.BeginErrorReadLine();
            var deadline = DateTime.UtcNow + TimeSpan.FromSeconds(60);
            while (DateTime.UtcNow < deadline && !_process.HasExited)
            {
                string text;
                lock (_output) text = _output.ToString();
                if (text.Split('\n').Select(l => ListeningLine().Match(l.TrimEnd('\r'))).FirstOrDefault(m => m.Success) is { } m)
                {
                    Url = new Uri(m.Groups[1].Value);
                    return;
                }
                await Task.Delay(50);
            }
            throw new InvalidOperationException($"arcloud serve did not start: {Output}");
        }

        /// <summary>Everything written so far, both streams, line by line as it came.</summary>
        public string Output
        {
            get { lock (_output) return _output.ToString(); }
        }

        /// <summary>Asks the service to stop as an operator would (SIGTERM) and waits until it and its streams have ended.</summary>
        public async Task<int> StopAsync()
        {
            if (!_process.HasExited && kill(_process.Id, 15) != 0)
                _process.Kill();
            using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(30));
            await _process.WaitForExitAsync(timeout.Token);
            _process.WaitForExit();
            return _process.ExitCode;
        }

        public async ValueTask DisposeAsync()
        {
            if (!_process.HasExited)
            {
                _process.Kill(entireProcessTree: true);
                await _process.WaitForExitAsync();
            }
            _process.Dispose();
        }

        [DllImport("libc", SetLastError = true)]
        private static extern int kill(int pid, int signal);
    }

    /// <summary>Starts "arcloud serve" keeping all it writes; returns once it says where it listens.</summary>
    public static async Task<LoggedService> ServeLoggedAsync(IEnumerable<string> args, IReadOnlyDictionary<string, string>? environment = null)
    {
        var service = new LoggedService(Start(["serve", .. args], environment));
        try
        {
            await service.WaitListeningAsync();
        }
        catch
        {
            await service.DisposeAsync();
            throw;
        }
        return service;
    }
}

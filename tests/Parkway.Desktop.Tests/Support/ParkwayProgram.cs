using System.Diagnostics;
using System.Text;

namespace Parkway.Desktop.Tests.Support;

public sealed record RunResult(int ExitCode, string StdOut, string StdErr)
{
    public string[] ErrorLines => StdErr.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
}

/// <summary>
/// Starts the built desktop program as a separate process. It is the Parkway.dll in the desktop
/// project's own output folder of the same configuration as these tests (the test project references
/// it, so it is built first); running it from there keeps its own dependency and runtime files.
/// </summary>
public static class ParkwayProgram
{
    private static readonly Lazy<string> Dll = new(Find);

    public static string DllPath => Dll.Value;

    public static RunResult Run(TimeSpan timeout, string workingDir, params string[] args) => Run(timeout, workingDir, null, args);

    /// <summary>Runs with environment changes: a null value removes the variable.</summary>
    public static RunResult Run(TimeSpan timeout, string workingDir, IReadOnlyDictionary<string, string?>? environment, params string[] args)
    {
        using var running = Start(workingDir, environment, args);
        return running.Wait(timeout);
    }

    /// <summary>Starts the program and leaves it running; environment changes as for <see cref="Run(TimeSpan, string, IReadOnlyDictionary{string, string?}?, string[])"/>.</summary>
    public static RunningProgram Start(string workingDir, IReadOnlyDictionary<string, string?>? environment, params string[] args)
    {
        var psi = new ProcessStartInfo(DotnetHost())
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            RedirectStandardInput = true,
            UseShellExecute = false,
            WorkingDirectory = workingDir,
        };
        psi.ArgumentList.Add(DllPath);
        foreach (var a in args) psi.ArgumentList.Add(a);
        // A run that is not given a data folder must not touch the real player's one.
        psi.Environment["XDG_DATA_HOME"] = Path.Combine(workingDir, "xdg-data");
        foreach (var (name, value) in NullAudio.Environment) psi.Environment[name] = value;
        foreach (var (name, value) in environment ?? new Dictionary<string, string?>())
        {
            if (value is null) psi.Environment.Remove(name);
            else psi.Environment[name] = value;
        }
        return new RunningProgram(Process.Start(psi)!, string.Join(' ', args));
    }

    private static string DotnetHost()
    {
        var host = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH");
        if (!string.IsNullOrEmpty(host) && File.Exists(host)) return host;
        var self = Environment.ProcessPath;
        if (self is not null && Path.GetFileNameWithoutExtension(self) == "dotnet") return self;
        return "dotnet";
    }

    private static string Find()
    {
        // These tests run from <repo>/tests/Parkway.Desktop.Tests/bin/<Configuration>/<framework>/.
        var here = new DirectoryInfo(AppContext.BaseDirectory.TrimEnd(Path.DirectorySeparatorChar));
        string framework = here.Name;
        string configuration = here.Parent?.Name ?? "Debug";

        var repo = here;
        while (repo is not null && !File.Exists(Path.Combine(repo.FullName, "src", "Parkway.Desktop", "Parkway.Desktop.csproj")))
            repo = repo.Parent;

        var candidates = new List<string>();
        if (repo is not null)
        {
            candidates.Add(Path.Combine(repo.FullName, "src", "Parkway.Desktop", "bin", configuration, framework, "Parkway.dll"));
            candidates.Add(Path.Combine(repo.FullName, "artifacts", "bin", "Parkway.Desktop", configuration.ToLowerInvariant(), "Parkway.dll"));
        }
        foreach (var c in candidates)
            if (File.Exists(c) && File.Exists(Path.ChangeExtension(c, ".runtimeconfig.json"))) return c;
        throw new FileNotFoundException("The built desktop program was not found; looked at: " + string.Join(", ", candidates));
    }
}

/// <summary>A started program: its output is collected while it runs, and its ready line noted as it comes.</summary>
public sealed class RunningProgram : IDisposable
{
    /// <summary>Long enough for a start on a busy machine; a game past its loading screen says so in about 3 s.</summary>
    public static readonly TimeSpan ReadyTimeout = TimeSpan.FromSeconds(60);

    private readonly Process _process;
    private readonly string _args;
    private readonly StringBuilder _out = new();
    private readonly TaskCompletionSource _ready = new(TaskCreationOptions.RunContinuationsAsynchronously);
    private readonly Task<string> _stdout;
    private readonly Task<string> _stderr;

    internal RunningProgram(Process process, string args)
    {
        _process = process;
        _args = args;
        process.StandardInput.Close();
        _stdout = ReadLines(process.StandardOutput);
        _stderr = process.StandardError.ReadToEndAsync();
    }

    public int Id => _process.Id;
    public bool HasExited => _process.HasExited;

    private async Task<string> ReadLines(StreamReader output)
    {
        while (await output.ReadLineAsync() is { } line)
        {
            lock (_out) _out.Append(line).Append('\n');
            if (line == ReadySignal.Line) _ready.TrySetResult();
        }
        lock (_out) return _out.ToString();
    }

    private string OutSoFar()
    {
        lock (_out) return _out.ToString();
    }

    /// <summary>
    /// Waits for the program's ready line: its window shows a frame that takes input (the game past
    /// its loading screen, the lab at once). Fails saying what the program said if it ends first or is slower than the timeout.
    /// </summary>
    public void WaitUntilReady(TimeSpan? timeout = null)
    {
        var limit = timeout ?? ReadyTimeout;
        int which = Task.WaitAny([_ready.Task, _stdout], limit);
        if (_ready.Task.IsCompleted) return;
        if (which == 1)
        {
            _process.WaitForExit();
            Assert.Fail($"Parkway {_args} ended with exit code {_process.ExitCode} before it was ready. Output: {OutSoFar()} Errors: {_stderr.Result}");
        }
        Assert.Fail($"Parkway {_args} was not ready within {limit.TotalSeconds} s. Output so far: {OutSoFar()}");
    }

    /// <summary>Ends the run as a terminal's Ctrl+C or a service manager's stop would (SIGTERM), and waits for it.</summary>
    public RunResult Stop(TimeSpan timeout)
    {
        Signal(15);
        return Wait(timeout);
    }

    /// <summary>Sends a POSIX signal (15 SIGTERM, 2 SIGINT) to the program.</summary>
    public void Signal(int signal)
    {
        if (kill(_process.Id, signal) != 0) throw new InvalidOperationException($"kill({_process.Id}, {signal}) failed");
    }

    public RunResult Wait(TimeSpan timeout)
    {
        if (!_process.WaitForExit(timeout))
        {
            _process.Kill(entireProcessTree: true);
            _process.WaitForExit();
            throw new TimeoutException($"Parkway {_args} did not finish within {timeout.TotalSeconds} s. Output: {_stdout.Result} {_stderr.Result}");
        }
        _process.WaitForExit();
        return new RunResult(_process.ExitCode, _stdout.Result, _stderr.Result);
    }

    public void Dispose()
    {
        if (!_process.HasExited)
        {
            _process.Kill(entireProcessTree: true);
            _process.WaitForExit();
        }
        _process.Dispose();
    }

    [System.Runtime.InteropServices.DllImport("libc.so.6", SetLastError = true)]
    private static extern int kill(int pid, int signal);
}

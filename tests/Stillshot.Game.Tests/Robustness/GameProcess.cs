using System.Diagnostics;
using System.Text;

namespace Stillshot.Game.Tests.Robustness;

/// <summary>The built executable run as a player would run it, its output collected.</summary>
sealed class GameProcess : IDisposable
{
    readonly Process process;
    readonly StringBuilder stdout = new(), stderr = new();

    public GameProcess(IEnumerable<string> args, IDictionary<string, string?>? environment = null)
    {
        // The test project references the app, so it is built into this folder.
        string dll = Path.Combine(AppContext.BaseDirectory, "Stillshot.dll");
        Assert.True(File.Exists(dll), $"the executable is not beside the tests: {dll}");
        var psi = new ProcessStartInfo("dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        psi.ArgumentList.Add(dll);
        foreach (string a in args) psi.ArgumentList.Add(a);
        if (environment != null)
            foreach (var (key, value) in environment)
            {
                if (value == null) psi.Environment.Remove(key);
                else psi.Environment[key] = value;
            }
        process = Process.Start(psi)!;
        process.OutputDataReceived += (_, e) => { if (e.Data != null) lock (stdout) stdout.AppendLine(e.Data); };
        process.ErrorDataReceived += (_, e) => { if (e.Data != null) lock (stderr) stderr.AppendLine(e.Data); };
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
    }

    public int Id => process.Id;
    public bool HasExited => process.HasExited;
    public string Stdout { get { lock (stdout) return stdout.ToString(); } }
    public string Stderr { get { lock (stderr) return stderr.ToString(); } }

    /// <summary>Waits for the exit (at most <paramref name="seconds"/>, then kills it and fails) and returns the exit code.</summary>
    public int WaitForExit(int seconds = 60)
    {
        if (!process.WaitForExit(seconds * 1000))
        {
            Kill();
            Assert.Fail($"the game did not end within {seconds} s; output:\n{Stdout}\n{Stderr}");
        }
        process.WaitForExit();   // the output readers finish
        return process.ExitCode;
    }

    /// <summary>Sends a signal by name (TERM, HUP, INT), as a session manager or a terminal would.</summary>
    public void Signal(string name)
    {
        using Process kill = Process.Start(new ProcessStartInfo("kill", $"-{name} {process.Id}") { UseShellExecute = false })!;
        kill.WaitForExit();
        Assert.Equal(0, kill.ExitCode);
    }

    public void Kill()
    {
        try { process.Kill(entireProcessTree: true); } catch (InvalidOperationException) { }
        process.WaitForExit();
    }

    public void Dispose()
    {
        if (!process.HasExited) Kill();
        process.Dispose();
    }

    /// <summary>Waits until <paramref name="condition"/> holds (polling), at most <paramref name="seconds"/>; true if it did.</summary>
    public static bool WaitUntil(Func<bool> condition, int seconds)
    {
        var clock = Stopwatch.StartNew();
        while (clock.Elapsed.TotalSeconds < seconds)
        {
            if (condition()) return true;
            Thread.Sleep(20);
        }
        return condition();
    }
}

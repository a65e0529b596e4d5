using System.Diagnostics;
using System.Reflection;

namespace Stillshot.Platform;

/// <summary>Opens a replay in a window of its own: this executable again, with --replay, beside the running game.</summary>
public static class ReplayWindow
{
    /// <summary>Starts the viewer; false, with a log line, when it cannot be started.</summary>
    public static bool Open(string replayPath)
    {
        string? exe = Environment.ProcessPath;
        if (exe == null)
        {
            Log.Warn("replay: cannot tell which executable to start for the replay window");
            return false;
        }
        var psi = new ProcessStartInfo(exe) { UseShellExecute = false };
        // Under `dotnet Stillshot.dll` the process is the host; the game is the entry assembly beside it.
        if (Path.GetFileNameWithoutExtension(exe).Equals("dotnet", StringComparison.OrdinalIgnoreCase))
        {
            string? dll = Assembly.GetEntryAssembly()?.Location;
            if (string.IsNullOrEmpty(dll)) return false;
            psi.ArgumentList.Add(dll);
        }
        psi.ArgumentList.Add("--replay");
        psi.ArgumentList.Add(replayPath);
        // A replay plays in a temporary folder of its own; this keeps the player's out of its command line altogether.
        psi.ArgumentList.Add("--data-dir");
        psi.ArgumentList.Add(Path.Combine(Path.GetTempPath(), "stillshot-viewer"));
        try
        {
            using Process? p = Process.Start(psi);
            if (p == null) return false;
            Log.Info($"replay: watching {replayPath} in a window of its own");
            return true;
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException or IOException)
        {
            Log.Warn($"replay: cannot open the replay window: {e.Message}");
            return false;
        }
    }
}

using System.Diagnostics;

namespace Stillshot.Platform;

/// <summary>
/// Marks on the way from process start to the first presented frame, logged at Info with the milliseconds since
/// the process started. With STILLSHOT_STARTUP_TRACE=1 in the environment they are printed on stderr as well.
/// Marks after the frame loop's first frame are ignored, so a reload never logs them again. A game whose first
/// frames cover the scene (while its level is laid) says when the scene shows, and the first frame presented after
/// that is marked too.
/// </summary>
public static class StartupClock
{
    static readonly bool trace = Environment.GetEnvironmentVariable("STILLSHOT_STARTUP_TRACE") == "1";
    static readonly DateTime processStart = ReadProcessStart();
    static bool firstPresented, done;
    static bool sceneShowing, sceneMarked;

    /// <summary>Milliseconds since the process started (since this class was first used, if the start is unknown).</summary>
    public static double Elapsed => (DateTime.UtcNow - processStart).TotalMilliseconds;

    public static void Mark(string what)
    {
        if (done) return;
        string line = $"startup: {what} at {Elapsed:0} ms";
        Log.Info(line);
        if (trace) Console.Error.WriteLine(line);
    }

    /// <summary>The first frame is on the screen: the frame loop's first, or a cover the host presented before it.</summary>
    public static void FirstFrame()
    {
        if (firstPresented || done) return;
        firstPresented = true;
        Mark("first frame presented");
    }

    /// <summary>The last mark: the frame loop's first frame is on the screen.</summary>
    public static void FirstDrawnFrame()
    {
        if (done) return;
        if (firstPresented) Mark("first drawn frame presented");
        else FirstFrame();
        done = true;
    }

    /// <summary>The frame being made shows the scene (no longer a cover over it); marked once it is presented, once per process.</summary>
    public static void SceneShown() => sceneShowing = true;

    /// <summary>Called by the host after each presented frame.</summary>
    internal static void Presented()
    {
        if (!sceneShowing || sceneMarked) return;
        sceneMarked = true;
        string line = $"startup: first scene frame presented at {Elapsed:0} ms";
        Log.Info(line);
        if (trace) Console.Error.WriteLine(line);
    }

    static DateTime ReadProcessStart()
    {
        try
        {
            using Process self = Process.GetCurrentProcess();
            return self.StartTime.ToUniversalTime();
        }
        catch (Exception e) when (e is InvalidOperationException or NotSupportedException or System.ComponentModel.Win32Exception)
        {
            return DateTime.UtcNow;
        }
    }
}

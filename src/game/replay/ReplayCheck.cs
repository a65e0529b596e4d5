/*
 * Plays replays one at a time, each in its own ReplaySession and temporary data folder, and writes
 * one verdict line for each. The session feeds the recorded frames to a headless engine, and its
 * End compares the state reached with the recorded marks. Sessions must not overlap, because the
 * state compared comes partly from static game statistics and disposing a session resets the
 * static game options.
 */
using System.Diagnostics;
using System.Globalization;
using Stillshot.Platform;

namespace Stillshot.Game;

/// <summary>
/// Plays every replay of a folder headless and says which end differently from their recording: a regression check
/// for any change to the game (record runs, change the code, play them again).
/// </summary>
public static class ReplayCheck
{
    /// <summary>One line per replay; returns how many diverged or could not be played.</summary>
    public static int RunFolder(string folder, TextWriter output)
    {
        // A path to a single file is played whatever its extension. Ordinal sorting keeps the
        // report in the same order under any culture.
        string[] files = Directory.Exists(folder)
            ? Directory.GetFiles(folder, "*" + ReplayFile.Extension).Order(StringComparer.Ordinal).ToArray()
            : File.Exists(folder) ? [folder] : [];
        if (files.Length == 0)
        {
            output.WriteLine($"no replays in {folder}");
            return 0;
        }
        // A pass that completes raises exactly one of these, so together they add up to
        // files.Length in the summary.
        int bad = 0, same = 0;
        foreach (string path in files)
        {
            string name = Path.GetFileName(path);
            ReplayFile replay;
            try { replay = ReplayFile.Read(path, Application.version); }
            catch (ReplayFormatException e)
            {
                output.WriteLine($"{name}: cannot be played: {e.Message}");
                bad++;
                continue;
            }
            string temp = Directory.CreateTempSubdirectory("stillshot-check-").FullName;
            var clock = Stopwatch.StartNew();
            string? divergence;
            string state;
            int exceptions;
            using (var session = new ReplaySession(replay, temp, headless: true))
            {
                session.PlayHeadless();
                // End runs the engine's quit step, which the final mark was recorded after, so
                // State is read after it, and before the using block disposes the engine.
                divergence = session.End();
                state = session.State;
                exceptions = session.Engine.ExceptionCount;
            }
            double seconds = clock.Elapsed.TotalSeconds;
            // Deleted only once the session is disposed, as the engine ran in this folder. A
            // folder that cannot be removed is left behind without changing the verdict.
            try { Directory.Delete(temp, recursive: true); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
            double played = replay.SecondsAt(replay.FrameCount);
            long bytes = new FileInfo(path).Length;
            string speed = string.Create(CultureInfo.InvariantCulture,
                $"{replay.FrameCount} frames, {played:0.0} s of play, {bytes / 1024.0:0.0} KB, played again in {seconds:0.0} s");
            string ended = replay.Finished ? "" : " (the run did not finish)";
            if (divergence != null)
            {
                output.WriteLine($"{name}: DIVERGED {divergence}{ended}");
                bad++;
            }
            else
            {
                output.WriteLine($"{name}: same end: {state}{ended}; {speed}{(exceptions > 0 ? $", {exceptions} exception(s)" : "")}");
                same++;
            }
        }
        output.WriteLine($"{files.Length} replay(s): {same} ended the same, {bad} diverged or could not be played");
        return bad;
    }
}

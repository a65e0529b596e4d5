/*
 * Covers the analytics services, their settings and output files, and the haptics counters. Events
 * logged through AppEventsSdk and ProgressionSdk end up in the current engine's Analytics, which
 * keeps recent ones in memory and writes JSON lines when it has a data folder. Initialisation
 * completes during a later Step, so tests step the host before they log. Instance belongs to the
 * current engine, so a host has to be created before it is used.
 */
using System.Text.Json;
using Stillshot.Platform;

namespace Stillshot.Platform.Tests.Services;

/// <summary>
/// A folder of its own for one test, removed with its contents on Dispose. An IOException during
/// removal, such as a file still in use, is swallowed so that cleanup does not fail the test.
/// </summary>
public sealed class TempDir : IDisposable
{
    public string Path { get; } = System.IO.Path.Combine(System.IO.Path.GetTempPath(), "stillshot-test-" + Guid.NewGuid().ToString("N"));
    public TempDir() { Directory.CreateDirectory(Path); }
    /// <summary>
    /// Inside this class the Path property hides the framework type of that name, hence the full
    /// System.IO.Path.
    /// </summary>
    public string File(string name) => System.IO.Path.Combine(Path, name);
    public void Dispose() { try { Directory.Delete(Path, true); } catch (IOException) { } }
}

public class AnalyticsTests
{
    /// <summary>
    /// Distinct, easily searched markers. The file and the environment use different secrets, so a
    /// test can tell which of the two was taken.
    /// </summary>
    const string AppId = "APPID-7d3f0c";
    const string GameKey = "GAMEKEY-91ab22";
    const string FileSecret = "SECRET-FROM-FILE-55e1";
    const string EnvSecret = "SECRET-FROM-ENV-0c4b9";

    [Fact]
    public void EventsAreJsonLinesAndNoIdentifierReachesFilesOrLog()
    {
        using var dir = new TempDir();
        File.WriteAllText(dir.File("analytics.json"), $$"""{"appEventsId": "{{AppId}}", "gameKey": "{{GameKey}}", "secretKey": "{{FileSecret}}"}""");
        // The variable belongs to the whole process, so the old value is kept and put back in the
        // finally block even when an assertion fails.
        string? savedEnv = Environment.GetEnvironmentVariable("STILLSHOT_SECRET_KEY");
        Environment.SetEnvironmentVariable("STILLSHOT_SECRET_KEY", EnvSecret);
        // Drops lines left by earlier tests, so the search at the end sees the log of this run.
        Log.ClearRecent();
        try
        {
            using var host = Helper.EmptyScene(dataDir: dir.Path);
            var app = AppEventsSdk.Instance;
            var progression = ProgressionSdk.Instance;
            int completions = 0;
            // Activates the app from within the completion callback, as a game would. This is why
            // activate_app is the first line in the file, ahead of the events logged after the
            // step.
            app.Initialize(() => { completions++; if (app.IsInitialized) app.ActivateApp(); }, null);
            Assert.False(app.IsInitialized);   // completes at the end of the frame
            host.Step();
            Assert.True(app.IsInitialized);
            Assert.Equal(1, completions);
            app.LogAppEvent("game_start", 1f);
            progression.Initialize();
            progression.AddProgressionEvent(ProgressionStatus.Start, "1.0.0", "00000");
            app.LogAppEvent("game_end", 1f);
            progression.AddProgressionEvent(ProgressionStatus.Complete, "1.0.0", "00001");

            string[] appLines = File.ReadAllLines(dir.File(AnalyticsSink.AppEventsFileName));
            Assert.Equal(3, appLines.Length);
            Assert.Equal("activate_app", Field(appLines[0], "event"));
            Assert.Equal("game_start", Field(appLines[1], "event"));
            Assert.Equal(1.0, JsonDocument.Parse(appLines[1]).RootElement.GetProperty("value").GetDouble());
            Assert.Equal("game_end", Field(appLines[2], "event"));

            string[] progLines = File.ReadAllLines(dir.File(AnalyticsSink.ProgressionFileName));
            Assert.Equal(2, progLines.Length);
            using (var doc = JsonDocument.Parse(progLines[1]))
            {
                Assert.Equal("Complete", doc.RootElement.GetProperty("status").GetString());
                Assert.Equal(new[] { "1.0.0", "00001" }, doc.RootElement.GetProperty("names").EnumerateArray().Select(e => e.GetString()).ToArray());
                Assert.True(DateTimeOffset.TryParse(doc.RootElement.GetProperty("time").GetString(), out _));
            }
            // Both services feed one list: three app events, counting the activation, and two
            // progression events.
            Assert.Equal(5, host.Engine.Analytics.Recent.Count);

            // Gathers both output files and the recent log into one text, so a marker that leaked
            // into any of them is found.
            string everything = string.Join("\n", appLines.Concat(progLines).Concat(Log.Recent()));
            foreach (string secret in new[] { AppId, GameKey, FileSecret, EnvSecret })
                Assert.DoesNotContain(secret, everything);
        }
        finally
        {
            Environment.SetEnvironmentVariable("STILLSHOT_SECRET_KEY", savedEnv);
        }
    }

    /// <summary>
    /// Reads one property of a JSON line as a string. GetProperty throws if the name is absent,
    /// which fails the test at that point.
    /// </summary>
    static string? Field(string line, string name) => JsonDocument.Parse(line).RootElement.GetProperty(name).GetString();

    [Fact]
    public void SettingsComeFromTheFileAndTheEnvironmentOverrides()
    {
        using var dir = new TempDir();
        // The file leaves out gameKey on purpose: a missing setting must load as null, while the
        // secret it does hold gives way to the environment's.
        File.WriteAllText(dir.File("analytics.json"), $$"""{"appEventsId": "{{AppId}}", "secretKey": "{{FileSecret}}"}""");
        string? saved = Environment.GetEnvironmentVariable("STILLSHOT_SECRET_KEY");
        Environment.SetEnvironmentVariable("STILLSHOT_SECRET_KEY", EnvSecret);
        try
        {
            var s = AnalyticsSettings.Load(dir.Path);
            Assert.Equal(AppId, s.AppEventsId);
            Assert.Null(s.GameKey);
            Assert.Equal(EnvSecret, s.SecretKey);
        }
        finally { Environment.SetEnvironmentVariable("STILLSHOT_SECRET_KEY", saved); }
    }

    [Fact]
    public void ACorruptSettingsFileIsIgnoredWithoutQuotingIt()
    {
        using var dir = new TempDir();
        // The identifier comes before the syntax error, so a warning that quoted the input would
        // reveal it. The log may name the file but must not repeat its content.
        File.WriteAllText(dir.File("analytics.json"), $$"""{"appEventsId": "{{AppId}}", oops""");
        Log.ClearRecent();
        var s = AnalyticsSettings.Load(dir.Path);
        Assert.Null(s.AppEventsId);
        Assert.Contains(Log.Recent(), l => l.Contains("analytics.json is not valid JSON"));
        Assert.DoesNotContain(Log.Recent(), l => l.Contains(AppId) || l.Contains("oops"));
    }

    [Fact]
    public void WithoutADataFolderNothingIsWrittenButEventsAreKept()
    {
        using var host = Helper.EmptyScene();
        var app = AppEventsSdk.Instance;
        app.Initialize();
        host.Step();
        app.LogAppEvent("reward_ads", 2.5f);
        Assert.Null(host.Engine.Analytics.DataDir);
        AnalyticsEvent e = Assert.Single(host.Engine.Analytics.Recent);
        // The cast makes the expected value nullable like e.Value, so that both tuples have the
        // same type.
        Assert.Equal(("reward_ads", (float?)2.5f), (e.Event, e.Value));
    }

    [Fact]
    public void EventsBeforeInitialisationAreDroppedWithOneWarning()
    {
        using var host = Helper.EmptyScene();
        Log.ClearRecent();
        AppEventsSdk.Instance.LogAppEvent("game_start", 1);
        AppEventsSdk.Instance.LogAppEvent("game_start", 1);
        ProgressionSdk.Instance.AddProgressionEvent(ProgressionStatus.Start, "1", "00000");
        Assert.Empty(host.Engine.Analytics.Recent);
        // Three events are dropped but two warnings appear: the app service warns once for its two
        // events, and the progression service once for its own.
        Assert.Equal(2, Log.Recent().Count(l => l.Contains("before the service was initialised")));
    }

    [Fact]
    public void FailedInitialisationStillCallsBackAndHideShowReachesTheGame()
    {
        using var host = Helper.EmptyScene();
        var app = AppEventsSdk.Instance;
        var shown = new List<bool>();
        // Nullable so that a callback that did not run can be told from one that saw false;
        // Assert.False fails on null.
        bool? initialisedAtCallback = null;
        app.SimulateInitFailure = true;
        app.Initialize(() => initialisedAtCallback = app.IsInitialized, shown.Add);
        host.Step();
        Assert.False(initialisedAtCallback);
        // Pausing passes false to the second callback and resuming passes true. It is reported
        // even though initialisation has just failed.
        host.Engine.SetApplicationPaused(true);    // the window lost focus
        host.Engine.SetApplicationPaused(false);
        Assert.Equal(new[] { false, true }, shown);
        // Initialising again (the resume path) succeeds.
        app.Initialize(() => app.ActivateApp());
        // The test does not reset SimulateInitFailure, so the simulated failure applies to one
        // attempt only. The single activation comes from this second callback.
        host.Step();
        Assert.True(app.IsInitialized);
        Assert.Equal(1, app.Activations);
    }

    [Fact]
    public void EachEngineHasItsOwnServices()
    {
        using (var first = new HeadlessHost())
        {
            AppEventsSdk.Instance.Initialize();
            first.Step();
            Assert.True(AppEventsSdk.Instance.IsInitialized);
        }
        // The first engine has been disposed with its service initialised; the same static
        // Instance must now lead to a fresh service of the second engine.
        using var second = new HeadlessHost();
        Assert.False(AppEventsSdk.Instance.IsInitialized);
    }
}

public class HapticsTests
{
    [Fact]
    public void ImpactsAreCountedAndTimed()
    {
        using var host = Helper.EmptyScene();
        HapticFeedback.Initialise();
        HapticFeedback.LightImpact();
        // Thirty frames of 1/60 s put the impacts 0.5 s apart, which the range below checks with
        // 0.01 s to spare on either side.
        host.Step(30);
        HapticFeedback.LightImpact();
        Assert.True(HapticFeedback.Initialised);
        Assert.Equal(2, HapticFeedback.LightImpacts);
        Assert.Equal(2, HapticFeedback.ImpactTimes.Count);
        Assert.InRange(HapticFeedback.ImpactTimes[1] - HapticFeedback.ImpactTimes[0], 0.49, 0.51);
    }
}

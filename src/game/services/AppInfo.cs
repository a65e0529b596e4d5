using Stillshot.Platform;

namespace Stillshot.Game;

/// <summary>
/// The services' identifiers as the scene carries them. Nothing reads them: the stand-in services take theirs from
/// settings. They are empty unless set, and never written to a log line.
/// </summary>
public class AppInfo : Behaviour
{
    public string NameGame = "";
    public string AppID = "";
    public string BundleID = "";
    public string AppEventID = "";
    public string GameKey = "";
    public string SecretKey = "";
}

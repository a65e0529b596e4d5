using Raylib_cs;

namespace Stillshot.Platform;

/// <summary>
/// Gamepad rumble through Raylib. The desktop build of the native library that ships with Raylib-cs 7.0.2 sits on
/// GLFW, which has no rumble: the call is there but only logs that the platform lacks it. So the request is made
/// (a library built on SDL would rumble), its warning kept out of the console, and the log says once what happens.
/// </summary>
internal sealed class RaylibRumble : IRumble
{
    bool told;

    public void Rumble(float strength, float seconds)
    {
        if (!Raylib.IsGamepadAvailable(0)) return;
        if (!told)
        {
            told = true;
            Log.Info("haptics: impacts go to the gamepad as rumble; the bundled Raylib (GLFW) has no rumble, so none is felt");
        }
        Raylib.SetTraceLogLevel(TraceLogLevel.Error);
        Raylib.SetGamepadVibration(0, strength, strength, seconds);
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
    }
}

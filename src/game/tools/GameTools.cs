using Stillshot.Platform;

namespace Stillshot.Game;

/// <summary>Authoring and test tools reached through the executable's <c>--tool NAME ARGS…</c>; never part of normal play.</summary>
public static class GameTools
{
    static readonly Dictionary<string, (string usage, Func<string[], int> run)> tools = new(StringComparer.OrdinalIgnoreCase);

    /// <summary>Adds a tool; called from <see cref="RegisterBuiltIns"/>, which lists every tool there is.</summary>
    public static void Register(string name, string usage, Func<string[], int> run) => tools[name] = (usage, run);

    public static int Run(string name, string[] args)
    {
        RegisterBuiltIns();
        if (!tools.TryGetValue(name, out var tool))
        {
            Console.Error.WriteLine($"unknown tool '{Log.Escape(name)}'. Tools:");
            foreach (var kv in tools.OrderBy(k => k.Key)) Console.Error.WriteLine($"  {kv.Key} {kv.Value.usage}");
            return 2;
        }
        try { return tool.run(args); }
        catch (Exception e)
        {
            Log.Error($"tool {name} failed: {e.Message}");
            Console.Error.WriteLine($"tool {name} failed: {e.Message}");
            return 1;
        }
    }

    static bool builtInsRegistered;

    static void RegisterBuiltIns()
    {
        if (builtInsRegistered) return;
        builtInsRegistered = true;
        // Every tool the executable offers, in one place: level tools first, then the authoring components' own.
        LevelTools.Register();
        Tools.AuthoringTools.Register();
    }

    /// <summary>Name and usage of every tool, for <c>--help</c>.</summary>
    public static IEnumerable<(string name, string usage)> List()
    {
        RegisterBuiltIns();
        foreach (var kv in tools.OrderBy(k => k.Key)) yield return (kv.Key, kv.Value.usage);
    }
}

using System.Reflection;
using BenchmarkDotNet.Running;

namespace Stillshot.Bench;

/// <summary>A group of plain figure runs. Each prints lines through <see cref="Figures.Print"/>.</summary>
public interface IFigureSet
{
    /// <summary>Runs the measurements. Sets that need a window check <see cref="Figures.HasDisplay"/> and skip otherwise.</summary>
    void Run();
}

public static class Figures
{
    public static bool HasDisplay => !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"));

    /// <summary>Prints one figure in the form scripts parse: <c>figure NAME VALUE UNIT</c>.</summary>
    public static void Print(string name, double value, string unit) =>
        Console.WriteLine(FormattableString.Invariant($"figure {name} {value:0.###} {unit}"));

    public static void Note(string text) => Console.WriteLine("note " + text);

    /// <summary>"NAME spread LOW–HIGH over HOW": what a figure's rounds ranged over.</summary>
    public static string Spread(string name, List<double> values, string how)
    {
        if (values.Count == 0) return name + ": no rounds";
        return FormattableString.Invariant($"{name} spread {values.Min():0.###}–{values.Max():0.###} over {how}");
    }

    public static double Median(List<double> values)
    {
        if (values.Count == 0) return 0;
        var sorted = values.ToArray();
        Array.Sort(sorted);
        return sorted[sorted.Length / 2];
    }
}

public static class Program
{
    public static int Main(string[] args)
    {
        if (args.Contains("--figures"))
        {
            string? only = args.SkipWhile(a => a != "--only").Skip(1).FirstOrDefault();
            var sets = Assembly.GetExecutingAssembly().GetTypes()
                .Where(t => typeof(IFigureSet).IsAssignableFrom(t) && !t.IsInterface && !t.IsAbstract)
                .OrderBy(t => t.Name, StringComparer.Ordinal);
            foreach (Type t in sets)
            {
                if (only != null && !t.Name.Contains(only, StringComparison.OrdinalIgnoreCase)) continue;
                try { ((IFigureSet)Activator.CreateInstance(t)!).Run(); }
                catch (Exception e) { Console.Error.WriteLine($"{t.Name} failed: {e}"); }
            }
            return 0;
        }
        BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
        return 0;
    }
}

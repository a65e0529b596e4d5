using System.Diagnostics.CodeAnalysis;

namespace Stillshot.Platform;

/// <summary>
/// The process's sound recipes. The game registers its effects once, before a device opens (a device loads every
/// recipe registered by then, and one registered later when it is first played). Registration is safe from any
/// thread; reading never locks.
/// </summary>
public static class SoundBank
{
    static readonly object gate = new();
    static volatile SoundRecipe[] recipes = [];

    /// <summary>How many recipes are registered.</summary>
    public static int Count => recipes.Length;

    /// <summary>Adds a recipe and returns its id. A name is registered once: a second recipe of that name is a mistake.</summary>
    public static SoundId Register(SoundRecipe recipe)
    {
        ArgumentNullException.ThrowIfNull(recipe);
        lock (gate)
        {
            SoundRecipe[] old = recipes;
            foreach (SoundRecipe r in old)
                if (r.Name == recipe.Name) throw new ArgumentException($"a sound named \"{recipe.Name}\" is already registered", nameof(recipe));
            var grown = new SoundRecipe[old.Length + 1];
            old.CopyTo(grown, 0);
            grown[old.Length] = recipe;
            recipes = grown;
            return new SoundId(old.Length);
        }
    }

    public static bool TryGet(SoundId id, [NotNullWhen(true)] out SoundRecipe? recipe)
    {
        SoundRecipe[] all = recipes;
        if ((uint)id.Index < (uint)all.Length)
        {
            recipe = all[id.Index];
            return true;
        }
        recipe = null;
        return false;
    }

    /// <summary>The recipes registered so far, in order of their ids.</summary>
    public static IReadOnlyList<SoundRecipe> All => recipes;
}

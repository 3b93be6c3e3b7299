using System.Diagnostics.CodeAnalysis;
using System.Reflection;
using System.Runtime.Loader;
using Wavekeeper.Platform;

namespace Wavekeeper.Game;

/// <summary>
/// A second copy of the game's own assembly, loaded in a context of its own. The game keeps its registry and battle
/// counters in statics; a copy has its own set, so a replay or a forecast runs a whole scene of its own beside the
/// player's (on another thread, for the forecast) and touches nothing of the player's. The engine and the runtime are
/// shared, so a copy's scene is an ordinary <see cref="Scene"/> the host can draw. Calls into a copy pass only engine
/// and runtime types.
/// </summary>
public sealed class IsolatedGame : AssemblyLoadContext
{
    private static readonly Assembly Own = typeof(GameSetup).Assembly;
    private readonly Assembly copy;

    public IsolatedGame(string name) : base("Wavekeeper " + name, isCollectible: false)
    {
        copy = LoadCopy();
    }

    [UnconditionalSuppressMessage("Trimming", "IL2026", Justification = "The copy is the very assembly the game runs, trimmed the same way.")]
    private Assembly LoadCopy() => LoadFromAssemblyPath(Own.Location);

    protected override Assembly? Load(AssemblyName assemblyName)
        // Only the game itself is copied; the engine and everything else come from the player's context.
        => assemblyName.Name == Own.GetName().Name ? copy : null;

    [UnconditionalSuppressMessage("Trimming", "IL2026", Justification = "The copy is the same trimmed assembly as the game's; its entry points are kept by DynamicDependency.")]
    [UnconditionalSuppressMessage("Trimming", "IL2075", Justification = "IsolatedEntry's public methods are kept by DynamicDependency.")]
    [DynamicDependency(DynamicallyAccessedMemberTypes.PublicMethods, typeof(IsolatedEntry))]
    public T Entry<T>(string method) where T : Delegate
    {
        var type = copy.GetType(typeof(IsolatedEntry).FullName!, throwOnError: true)!;
        var info = type.GetMethod(method, BindingFlags.Public | BindingFlags.Static) ?? throw new MissingMethodException(type.FullName, method);
        return info.CreateDelegate<T>();
    }

    /// <summary>Where the game's assembly lies (a copy needs the file).</summary>
    public static bool Available => !string.IsNullOrEmpty(Own.Location);
}

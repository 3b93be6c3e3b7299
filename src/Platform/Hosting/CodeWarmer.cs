using System.Diagnostics;
using System.Diagnostics.CodeAnalysis;
using System.Reflection;
using System.Runtime.CompilerServices;

namespace Wavekeeper.Platform;

/// <summary>
/// Compiles code ahead, on a background thread of low priority, while a quiet screen shows: the first call of a
/// method otherwise compiles it on the frame that makes it (a battle's start, its end and the first save cost
/// tens of milliseconds so). Nothing is called: methods are only prepared (<see cref="RuntimeHelpers.PrepareMethod(RuntimeMethodHandle)"/>),
/// after the given work runs first (work that touches no shared state, such as serialising a throwaway record,
/// which also warms the framework code it reaches). Generic methods and methods of generic types are left to their
/// first call, and so, as measured on .NET 10, are virtual ones (overrides, interface methods, iterator bodies): the
/// runtime's prepare accepts them but leaves them uncompiled.
/// </summary>
public static class CodeWarmer
{
    /// <summary>What one warm-up did, for the log: methods handed to the runtime, those it refused, the time.</summary>
    public sealed record Result(int Methods, int Failed, TimeSpan Elapsed, string? WorkError);

    /// <summary>Starts the warm-up; <paramref name="done"/> is called on the warm-up's thread when it ends.</summary>
    public static Thread Start(IReadOnlyList<Assembly> assemblies, Action? workFirst, Action<Result>? done = null)
    {
        var thread = new Thread(() => done?.Invoke(Run(assemblies, workFirst)))
        {
            IsBackground = true,
            Name = "Code warmer",
            Priority = ThreadPriority.Lowest,
        };
        thread.Start();
        return thread;
    }

    /// <summary>Runs the warm-up on the calling thread.</summary>
    public static Result Run(IReadOnlyList<Assembly> assemblies, Action? workFirst)
    {
        var clock = Stopwatch.StartNew();
        string? workError = null;
        try
        {
            workFirst?.Invoke();
        }
        catch (Exception e)
        {
            // The warm-up only saves time later; whatever goes wrong in it must never reach the game.
            workError = e.GetType().Name + ": " + e.Message;
        }
        int methods = 0, failed = 0;
        foreach (var assembly in assemblies)
        {
            foreach (var method in MethodsOf(assembly))
            {
                try
                {
                    RuntimeHelpers.PrepareMethod(method.MethodHandle);
                    methods++;
                }
                catch (Exception)
                {
                    failed++;
                }
            }
        }
        return new Result(methods, failed, clock.Elapsed, workError);
    }

    /// <summary>The methods and constructors with a body of IL, of the types that are not generic.</summary>
    [UnconditionalSuppressMessage("Trimming", "IL2026", Justification = "Only what the trimmer kept is compiled; nothing is called.")]
    [UnconditionalSuppressMessage("Trimming", "IL2070", Justification = "Only what the trimmer kept is compiled; nothing is called.")]
    [UnconditionalSuppressMessage("Trimming", "IL2075", Justification = "Only what the trimmer kept is compiled; nothing is called.")]
    [UnconditionalSuppressMessage("Trimming", "IL2065", Justification = "Only what the trimmer kept is compiled; nothing is called.")]
    public static List<MethodBase> MethodsOf(Assembly assembly)
    {
        const BindingFlags all = BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Instance | BindingFlags.Static | BindingFlags.DeclaredOnly;
        Type?[] types;
        try
        {
            types = assembly.GetTypes();
        }
        catch (ReflectionTypeLoadException e)
        {
            types = e.Types;
        }
        var found = new List<MethodBase>();
        foreach (var type in types)
        {
            if (type == null || type.IsInterface || type.ContainsGenericParameters) continue;
            foreach (var method in type.GetMethods(all))
                if (HasBody(method) && !method.ContainsGenericParameters) found.Add(method);
            // Instance constructors only: a type's initialiser runs once, when the game first needs it.
            foreach (var constructor in type.GetConstructors(all & ~BindingFlags.Static))
                if (HasBody(constructor)) found.Add(constructor);
        }
        return found;
    }

    private static bool HasBody(MethodBase method) =>
        !method.IsAbstract
        && (method.Attributes & MethodAttributes.PinvokeImpl) == 0
        && (method.MethodImplementationFlags & MethodImplAttributes.CodeTypeMask) == MethodImplAttributes.IL
        && (method.MethodImplementationFlags & MethodImplAttributes.InternalCall) == 0;
}

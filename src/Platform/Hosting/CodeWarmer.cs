using System.Diagnostics;
using System.Diagnostics.CodeAnalysis;
using System.Reflection;
using System.Reflection.Emit;
using System.Runtime.CompilerServices;

namespace Wavekeeper.Platform;

/// <summary>
/// Compiles code ahead, on a background thread of low priority, while a quiet screen shows: the first call of a
/// method otherwise compiles it on the frame that makes it (a battle's start, its end and the first save cost
/// tens of milliseconds so). Nothing is called: methods are only prepared (<see cref="RuntimeHelpers.PrepareMethod(RuntimeMethodHandle)"/>),
/// after the given work runs first (work that touches no shared state, such as serialising a throwaway record,
/// which also warms the framework code it reaches). Prepared are the methods, constructors and type initialisers
/// (compiled, not run) of the given assemblies' types that are not generic, and the closed generic methods
/// their code calls or creates (<c>HashSet&lt;int&gt;</c>, <c>OrderBy</c> over a game type...), followed a few
/// calls deep into the framework, which precompiled code cannot hold for another assembly's instantiations.
/// A virtual method (an override, an interface method, an iterator's or a state machine's <c>MoveNext</c>) is only
/// compiled by the runtime's prepare once its entry point exists, so that is asked for first.
/// </summary>
public static class CodeWarmer
{
    /// <summary>How many calls deep the closed generic methods are followed from the assemblies' own code.</summary>
    private const int GenericDepth = 4;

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
        var own = new List<MethodBase>();
        foreach (var assembly in assemblies) own.AddRange(MethodsOf(assembly));
        var (methods, failed) = Prepare(own);
        return new Result(methods, failed, clock.Elapsed, workError);
    }

    /// <summary>
    /// Prepares the methods, then the closed generic code they reach; counts the methods prepared and those of
    /// <paramref name="methods"/> the runtime refused.
    /// </summary>
    public static (int Prepared, int Failed) Prepare(IReadOnlyList<MethodBase> methods)
    {
        int prepared = 0, failed = 0;
        foreach (var method in methods)
        {
            if (Prepare(method)) prepared++;
            else failed++;
        }
        // Generic code reached from the game is prepared on a best-effort basis: a framework method that cannot
        // be prepared (a constraint the scan cannot see, a body the trimmer removed) is no fault of the game's.
        foreach (var method in GenericsCalledBy(methods, GenericDepth))
            if (Prepare(method)) prepared++;
        return (prepared, failed);
    }

    private static bool Prepare(MethodBase method)
    {
        try
        {
            if (method.IsVirtual) method.MethodHandle.GetFunctionPointer();
            RuntimeHelpers.PrepareMethod(method.MethodHandle);
            return true;
        }
        catch (Exception)
        {
            return false;
        }
    }

    /// <summary>The methods, constructors and type initialisers with a body of IL, of the types that are not generic.</summary>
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
            // Type initialisers too: preparing one compiles it without running it, which stays the game's to do.
            foreach (var constructor in type.GetConstructors(all))
                if (HasBody(constructor)) found.Add(constructor);
        }
        return found;
    }

    /// <summary>
    /// The closed generic methods and constructors that <paramref name="roots"/> call, create or take the address
    /// of, and those that these call in turn, down to <paramref name="depth"/> calls.
    /// </summary>
    public static List<MethodBase> GenericsCalledBy(IEnumerable<MethodBase> roots, int depth)
    {
        var seen = new HashSet<MethodBase>();
        var found = new List<MethodBase>();
        var level = roots.ToList();
        for (int d = 0; d < depth && level.Count > 0; d++)
        {
            var next = new List<MethodBase>();
            void Add(MethodBase callee)
            {
                if (!IsClosedGeneric(callee) || !HasBody(callee) || !seen.Add(callee)) return;
                found.Add(callee);
                next.Add(callee);
                // The instantiation's type initialiser (a shared empty array...) is compiled apart from its methods.
                if (callee.DeclaringType is { IsConstructedGenericType: true } type && InitialiserOf(type) is { } initialiser && seen.Add(initialiser))
                    found.Add(initialiser);
            }
            foreach (var method in level)
                foreach (var callee in Callees(method))
                {
                    Add(callee);
                    // A generic type the code creates is then called through its overrides and interfaces, which
                    // no call names: its virtual methods are taken (a sorter behind OrderBy, an enumerator...).
                    if (callee is ConstructorInfo && callee.DeclaringType is { IsConstructedGenericType: true } created)
                        foreach (var member in MethodsOfConstructed(created)) Add(member);
                }
            level = next;
        }
        return found;
    }

    [UnconditionalSuppressMessage("Trimming", "IL2070", Justification = "Only what the trimmer kept is compiled; nothing is called.")]
    private static ConstructorInfo? InitialiserOf(Type type)
    {
        try { return type.TypeInitializer; }
        catch (Exception) { return null; }
    }

    /// <summary>The virtual methods declared by a constructed generic type and by its generic base types.</summary>
    [UnconditionalSuppressMessage("Trimming", "IL2070", Justification = "Only what the trimmer kept is compiled; nothing is called.")]
    [UnconditionalSuppressMessage("Trimming", "IL2075", Justification = "Only what the trimmer kept is compiled; nothing is called.")]
    private static IEnumerable<MethodBase> MethodsOfConstructed(Type type)
    {
        const BindingFlags all = BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Instance | BindingFlags.Static | BindingFlags.DeclaredOnly;
        for (Type? t = type; t is { IsConstructedGenericType: true }; t = t.BaseType)
            foreach (var method in t.GetMethods(all))
                if (method.IsVirtual && !method.IsGenericMethodDefinition) yield return method;
    }

    private static bool IsClosedGeneric(MethodBase method) =>
        (method.IsGenericMethod || method.DeclaringType is { IsConstructedGenericType: true })
        && !method.ContainsGenericParameters && method.DeclaringType?.ContainsGenericParameters != true;

    /// <summary>The methods a body's call, callvirt, newobj, ldftn and ldvirtftn name, resolved in its generic context.</summary>
    [UnconditionalSuppressMessage("Trimming", "IL2026", Justification = "Only what the trimmer kept is resolved; nothing is called.")]
    private static IEnumerable<MethodBase> Callees(MethodBase method)
    {
        byte[]? il;
        try { il = method.GetMethodBody()?.GetILAsByteArray(); }
        catch (Exception) { yield break; }
        if (il == null) yield break;
        var typeArgs = method.DeclaringType is { IsGenericType: true } t ? t.GetGenericArguments() : null;
        var methodArgs = method.IsGenericMethod ? method.GetGenericArguments() : null;
        foreach (int token in MethodTokens(il))
        {
            MethodBase? callee;
            try { callee = method.Module.ResolveMethod(token, typeArgs, methodArgs); }
            catch (Exception) { continue; }
            if (callee != null) yield return callee;
        }
    }

    /// <summary>The method tokens of a body's IL (the operands of the instructions that name a method).</summary>
    public static List<int> MethodTokens(byte[] il)
    {
        var tokens = new List<int>();
        int at = 0;
        while (at < il.Length)
        {
            short code = il[at++];
            if (code == 0xFE && at < il.Length) code = unchecked((short)(0xFE00 | il[at++]));
            if (!OpCodeTable.TryGetValue(code, out var op)) break; // not IL this reader knows: stop rather than misread
            if (op.OperandType == OperandType.InlineMethod && at + 4 <= il.Length) tokens.Add(BitConverter.ToInt32(il, at));
            at += op.OperandType switch
            {
                OperandType.InlineNone => 0,
                OperandType.ShortInlineBrTarget or OperandType.ShortInlineI or OperandType.ShortInlineVar => 1,
                OperandType.InlineVar => 2,
                OperandType.InlineI8 or OperandType.InlineR => 8,
                OperandType.InlineSwitch when at + 4 <= il.Length => 4 + 4 * BitConverter.ToInt32(il, at),
                _ => 4,
            };
        }
        return tokens;
    }

    private static readonly Dictionary<short, OpCode> OpCodeTable = typeof(OpCodes).GetFields(BindingFlags.Public | BindingFlags.Static)
        .Select(f => f.GetValue(null)).OfType<OpCode>().ToDictionary(o => o.Value);

    private static bool HasBody(MethodBase method) =>
        !method.IsAbstract
        && (method.Attributes & MethodAttributes.PinvokeImpl) == 0
        && (method.MethodImplementationFlags & MethodImplAttributes.CodeTypeMask) == MethodImplAttributes.IL
        && (method.MethodImplementationFlags & MethodImplAttributes.InternalCall) == 0;
}

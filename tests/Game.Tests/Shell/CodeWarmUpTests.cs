/*
 * Checks that CodeWarmer compiles methods ahead of their first call without visible side effects.
 * The first test warms the game's assemblies on another thread and compares the record, files, log
 * and random position before and after. The second prepares WarmedFixture, then counts what the
 * runtime still compiles when the fixture runs; WarmedFixtureMark tells whether its type
 * initialiser ran too early. The third makes the accompanying work throw and expects a report
 * instead of an exception.
 */
using System.Collections;
using System.Reflection;
using System.Runtime;
using Wavekeeper.Game;
using Wavekeeper.Platform;
using Xunit;

namespace Wavekeeper.Tests.Shell;

public class CodeWarmUpTests
{
    [Fact]
    public async Task TheWarmUpOnAnotherThreadLeavesTheRecordTheFilesAndTheLogAsTheyWere()
    {
        using var s = new ShellScene();
        s.Host.Tap("NewGameButton");
        UI.useSave.SaveNow();
        // Changed after the save, so memory and disk differ: a warm-up that loaded or saved the
        // game would alter one of the two.
        s.Data.ScorePoint = 1234.5;
        string folder = s.Host.Services.DataFolder.Path;
        string record = s.Data.ToJson();
        var files = Snapshot(folder);
        int logLines = s.Host.Log.Lines.Count;
        // Drawing even one random number would move this position and change later play.
        var random = ((IRandomState)s.Host.Services.Random).Position;

        var result = await Task.Run(() => CodeWarmer.Run([typeof(GameSetup).Assembly, typeof(Scene).Assembly], GameSetup.WarmUp));

        Assert.Null(result.WorkError);
        Assert.Equal(0, result.Failed);
        Assert.True(result.Methods > 1000, $"{result.Methods} methods prepared");
        Assert.Equal(record, s.Data.ToJson());
        Assert.Equal(files, Snapshot(folder));
        Assert.Equal(logLines, s.Host.Log.Lines.Count);
        Assert.Equal(random, ((IRandomState)s.Host.Services.Random).Position);
    }

    [Fact]
    public void IteratorsInterfaceCallsAndGenericsArePreparedAndTypeInitialisersAreNotRun()
    {
        // The second condition takes in the nested types: the shape, the point and the class that
        // holds the iterator's body.
        var methods = CodeWarmer.MethodsOf(typeof(WarmedFixture).Assembly)
            .Where(m => m.DeclaringType == typeof(WarmedFixture) || m.DeclaringType?.DeclaringType == typeof(WarmedFixture)).ToList();
        // The static constructor is in the list, so the mark still being false after Prepare shows
        // it was not run.
        Assert.Contains(methods, m => m is ConstructorInfo && m.IsStatic);

        var (prepared, failed) = CodeWarmer.Prepare(methods);

        Assert.Equal(0, failed);
        Assert.True(prepared > methods.Count, "the generic code the fixture calls is prepared too");
        Assert.False(WarmedFixtureMark.Initialised);
        // The first calls now compile nothing: the iterator's body, the interface method and the generic list's.
        long before = JitInfo.GetCompiledMethodCount(currentThread: true);
        int sum = WarmedFixture.Run();
        // The counter covers the current thread only, so compilation on other threads does not
        // disturb the zero.
        Assert.Equal(0, JitInfo.GetCompiledMethodCount(currentThread: true) - before);
        // Three corners, X of the point, the iterator's 1 and 2, and Seven: 14 in all.
        Assert.Equal(3 + 1 + (1 + 2) + 7, sum);
        Assert.True(WarmedFixtureMark.Initialised);
    }

    [Fact]
    public void AFailingWorkIsReportedAndTheMethodsAreStillPrepared()
    {
        var result = CodeWarmer.Run([typeof(Scene).Assembly], () => throw new InvalidOperationException("no disk"));
        Assert.Equal("InvalidOperationException: no disk", result.WorkError);
        Assert.True(result.Methods > 0);
    }

    /// <summary>
    /// Enumeration order is not guaranteed, hence the sort; tuples compare by value, so two
    /// snapshots are equal when path, length and write time all match.
    /// </summary>
    private static List<(string Path, long Length, DateTime Written)> Snapshot(string folder) =>
        Directory.EnumerateFiles(folder, "*", SearchOption.AllDirectories).Order(StringComparer.Ordinal)
            .Select(p => (p, new FileInfo(p).Length, File.GetLastWriteTimeUtc(p))).ToList();
}

/// <summary>Set by <see cref="WarmedFixture"/>'s type initialiser (kept apart: reading a field of that type would run it).</summary>
internal static class WarmedFixtureMark
{
    public static bool Initialised;
}

/// <summary>An iterator, an interface method, a generic list of a struct of its own and a type initialiser with a mark.</summary>
internal static class WarmedFixture
{
    /// <summary>
    /// Initialising the type calls Mark, which leaves a trace outside the type that can be read
    /// without triggering it.
    /// </summary>
    private static readonly int Seven = Mark();

    private static int Mark()
    {
        WarmedFixtureMark.Initialised = true;
        return 7;
    }

    private interface IShape { int Corners(); }
    private sealed class Triangle : IShape { public int Corners() => 3; }
    /// <summary>
    /// A struct as type argument gives List its own machine code, whereas reference types share
    /// theirs, so this list really tests generic preparation.
    /// </summary>
    private readonly record struct Point(int X, int Y);

    private static IEnumerable Counted()
    {
        yield return 1;
        yield return 2;
    }

    public static int Run()
    {
        IShape shape = new Triangle();
        var points = new List<Point> { new(1, 0) };
        int sum = shape.Corners() + points[0].X;
        foreach (int n in Counted()) sum += n;
        return sum + Seven;
    }
}

using System.Text.Json;
using Wavekeeper.Game;
using Wavekeeper.Platform;

namespace Wavekeeper.Desktop;

/// <summary>
/// <c>--check-save FILE</c>: puts the record in FILE (compact JSON, as the save writes it) through the game's real
/// save writer and reader, in a scratch folder and without a window, and compares what comes back with the file.
/// A published build runs it to prove that trimming kept every save field: a field the build lost would be
/// missing from what is read back, while the file, made from the full record, still names it.
/// </summary>
public static class SaveRoundTripCheck
{
    public const string Option = "--check-save";

    /// <returns>0 when every member came back with its value, 1 when one did not, 3 when FILE cannot be used.</returns>
    public static int Run(string fixturePath, TextWriter output)
    {
        // A regular file of a sane size only: a FIFO named here would wait for ever.
        var read = Wavekeeper.Platform.BoundedFile.Read(fixturePath, Wavekeeper.Platform.BoundedFile.DocumentLimit);
        if (!read.Ok)
        {
            output.WriteLine($"{fixturePath} cannot be read: {read.Problem}");
            return 3;
        }
        string expected = read.Text.Trim();

        var folder = Path.Combine(Path.GetTempPath(), "wavekeeper-check-" + Guid.NewGuid().ToString("N"));
        try
        {
            using (var writer = OpenGame(folder))
            {
                var save = UI.useSave;
                if (!save.gameData.TryOverwriteFromJson(expected, out var error))
                {
                    output.WriteLine($"{fixturePath}: {error}");
                    return 3;
                }
                save.SaveNow();
                foreach (var line in writer.Log.Errors) output.WriteLine("  " + line);
            }
            string actual;
            using (var reader = OpenGame(folder))
            {
                // A fresh scene holds a fresh record: only what the save file carries can come back.
                if (!UI.useSave.LoadGame())
                {
                    output.WriteLine("The save written a moment ago could not be loaded:");
                    foreach (var line in reader.Log.Errors) output.WriteLine("  " + line);
                    return 1;
                }
                actual = UI.useSave.gameData.ToJson();
            }
            var differences = Differences(expected, actual);
            foreach (var d in differences) output.WriteLine(d);
            output.WriteLine(differences.Count == 0 ? "Save round trip: every member came back." : $"Save round trip failed: {differences.Count} member(s).");
            return differences.Count == 0 ? 0 : 1;
        }
        finally
        {
            try { Directory.Delete(folder, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        }
    }

    private static HeadlessHost OpenGame(string folder)
    {
        var host = new HeadlessHost(s => GameSetup.BuildScene(s, new GameOptions()), new TestServices(folder));
        host.Step();
        return host;
    }

    /// <summary>Members of <paramref name="expected"/> that <paramref name="actual"/> lacks or holds differently, and members only it has.</summary>
    public static List<string> Differences(string expected, string actual)
    {
        using var want = JsonDocument.Parse(expected);
        using var got = JsonDocument.Parse(actual);
        var gotMembers = got.RootElement.EnumerateObject().ToDictionary(p => p.Name, p => p.Value.GetRawText());
        var result = new List<string>();
        foreach (var member in want.RootElement.EnumerateObject())
        {
            if (!gotMembers.Remove(member.Name, out var value)) result.Add($"missing: {member.Name}");
            else if (value != member.Value.GetRawText()) result.Add($"changed: {member.Name} {member.Value.GetRawText()} -> {value}");
        }
        foreach (var name in gotMembers.Keys) result.Add($"unexpected: {name}");
        return result;
    }
}

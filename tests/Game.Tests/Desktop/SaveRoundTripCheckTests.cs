using Wavekeeper.Desktop;
using Wavekeeper.Game;
using Wavekeeper.Tests.State;
using Xunit;

namespace Wavekeeper.Tests.Desktop;

/// <summary>The check a published build runs to prove its save keeps every field.</summary>
public sealed class SaveRoundTripCheckTests : IDisposable
{
    private static readonly string Fixture = RepoPaths.Of("tools", "ci", "save-every-field.json");
    private readonly string dir = Path.Combine(Path.GetTempPath(), "wk-check-" + Guid.NewGuid().ToString("N"));

    public SaveRoundTripCheckTests() => Directory.CreateDirectory(dir);

    public void Dispose() => Directory.Delete(dir, true);

    [Fact]
    public void Fixture_is_the_full_record_so_it_names_every_field_away_from_its_default()
    {
        // Made in this untrimmed build from the record that sets every field; regenerate it when a field is added.
        Assert.Equal(GameDataTests.Filled().ToJson(), File.ReadAllText(Fixture).Trim());
    }

    [Fact]
    public void Every_member_survives_the_real_save_writer_and_reader()
    {
        var output = new StringWriter();
        Assert.True(SaveRoundTripCheck.Run(Fixture, output) == 0, output.ToString());
        Assert.Contains("every member came back", output.ToString());
    }

    [Fact]
    public void A_member_the_record_does_not_keep_fails_the_check_by_name()
    {
        // What a build that lost a field looks like: the file names it, the record cannot hold it.
        string json = File.ReadAllText(Fixture).Trim();
        string path = Path.Combine(dir, "lost.json");
        File.WriteAllText(path, json[..^1] + ",\"LostField\":7}");
        var output = new StringWriter();
        Assert.Equal(1, SaveRoundTripCheck.Run(path, output));
        Assert.Contains("missing: LostField", output.ToString());
    }

    [Fact]
    public void Differences_name_changed_and_unexpected_members()
    {
        Assert.Equal(new[] { "changed: A 1 -> 2", "missing: B", "unexpected: C" },
            SaveRoundTripCheck.Differences("{\"A\":1,\"B\":true}", "{\"A\":2,\"C\":\"x\"}"));
    }

    [Theory]
    [InlineData("absent.json", null)]
    [InlineData("bad.json", "{\"NowWave\":\"many\"}")]
    public void A_file_that_cannot_be_used_is_reported_not_passed(string name, string? content)
    {
        string path = Path.Combine(dir, name);
        if (content != null) File.WriteAllText(path, content);
        var output = new StringWriter();
        Assert.Equal(3, SaveRoundTripCheck.Run(path, output));
        Assert.Contains(name, output.ToString());
    }
}

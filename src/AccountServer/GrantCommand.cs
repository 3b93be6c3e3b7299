using System.Globalization;

namespace Wavekeeper.AccountServer;

/// <summary><c>grant NAME N [settings]</c>: adds N ad-free uses to an account, in the store the server uses.</summary>
internal static class GrantCommand
{
    public const int Ok = 0;
    public const int Refused = 1;
    public const int Usage = 2;

    /// <param name="contentRoot">Where appsettings.json is looked for: the server's folder unless a test says otherwise.</param>
    public static async Task<int> RunAsync(string[] args, TextWriter output, TextWriter errors,
        string? contentRoot = null)
    {
        if (args.Length < 2 || !int.TryParse(args[1], NumberStyles.None, CultureInfo.InvariantCulture, out var uses)
            || uses < 1)
        {
            await errors.WriteLineAsync("usage: grant NAME N [--ConnectionStrings:Accounts=...] [--Account:SqlitePath=...]" +
                "  (N: a whole number from 1)");
            return Usage;
        }
        var name = args[0];
        // The same sources, in the same order, as the server's: its setting files, then the environment, then the
        // command line.
        contentRoot ??= AppContext.BaseDirectory;
        var environment = Environment.GetEnvironmentVariable("DOTNET_ENVIRONMENT")
            ?? Environment.GetEnvironmentVariable("ASPNETCORE_ENVIRONMENT") ?? "Production";
        var configuration = new ConfigurationBuilder()
            .AddJsonFile(Path.Combine(contentRoot, "appsettings.json"), optional: true, reloadOnChange: false)
            .AddJsonFile(Path.Combine(contentRoot, $"appsettings.{environment}.json"), optional: true, reloadOnChange: false)
            .AddEnvironmentVariables()
            .AddCommandLine(args[2..])
            .Build();
        await using var store = AccountStore.Open(AccountSettings.Read(configuration));
        await store.MigrateAsync();
        var result = await store.GrantAsync(name, uses);
        switch (result.Outcome)
        {
            case GrantOutcome.Granted:
                await output.WriteLineAsync($"{name}: {uses} granted, {result.Uses} left ({store.Description})");
                return Ok;
            case GrantOutcome.WouldOverflow:
                await errors.WriteLineAsync($"{name} has {result.Uses} uses; {uses} more would pass {int.MaxValue}");
                return Refused;
            default:
                await errors.WriteLineAsync($"no account named {name} in {store.Description} (it is made at its first login)");
                return Refused;
        }
    }
}

namespace Wavekeeper.Desktop;

public static class Program
{
    public static int Main(string[] args)
    {
        // A check for builds, not a player's option: it opens no window and stands apart from the host options.
        if (args is [SaveRoundTripCheck.Option, var fixture])
        {
            WindowsConsole.Prepare(attachToParent: true);
            return SaveRoundTripCheck.Run(fixture, Console.Out);
        }

        var options = HostOptions.Parse(args, out var error);
        if (options == null) return Refuse(2, $"Wavekeeper: {error}", HostOptions.Usage);
        if (options.Help)
        {
            WindowsConsole.Prepare(attachToParent: true);
            Console.WriteLine(HostOptions.Usage);
            return 0;
        }

        if (HostPathCheck.Check(options, Services.DesktopDataFolder.DefaultPath) is { } pathError)
            return Refuse(2, $"Wavekeeper: {pathError}");

        List<ScriptStep>? steps = null;
        if (options.Script != null)
        {
            try { steps = ScriptParser.Parse(File.ReadAllText(options.Script)); }
            catch (ScriptException e) { return Refuse(3, $"{options.Script}: {e.Message}"); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                return Refuse(2, $"Wavekeeper: --script {options.Script} cannot be read: {e.Message}");
            }
        }

        // The game itself stays apart from the console it was started from (closing that would end the game).
        WindowsConsole.Prepare(attachToParent: false);
        try
        {
            using var host = new DesktopHost(options, steps);
            return host.Run();
        }
        catch (Exception e)
        {
            // Whatever escapes the host's own guards ends the run with its reason, not with an abort.
            Console.Error.WriteLine($"Wavekeeper: stopped by an unexpected error: {e}");
            return 1;
        }
    }

    /// <summary>A run that ends before its window: the reason goes to the console it was started from.</summary>
    private static int Refuse(int exitCode, params string[] lines)
    {
        WindowsConsole.Prepare(attachToParent: true);
        foreach (var line in lines) Console.Error.WriteLine(line);
        return exitCode;
    }
}

namespace Wavekeeper.Desktop;

public static class Program
{
    public static int Main(string[] args)
    {
        // A check for builds, not a player's option: it opens no window and stands apart from the host options.
        if (args is [SaveRoundTripCheck.Option, var fixture]) return SaveRoundTripCheck.Run(fixture, Console.Out);

        var options = HostOptions.Parse(args, out var error);
        if (options == null)
        {
            Console.Error.WriteLine($"Wavekeeper: {error}");
            Console.Error.WriteLine(HostOptions.Usage);
            return 2;
        }
        if (options.Help)
        {
            Console.WriteLine(HostOptions.Usage);
            return 0;
        }

        if (HostPathCheck.Check(options, Services.DesktopDataFolder.DefaultPath) is { } pathError)
        {
            Console.Error.WriteLine($"Wavekeeper: {pathError}");
            return 2;
        }

        List<ScriptStep>? steps = null;
        if (options.Script != null)
        {
            try { steps = ScriptParser.Parse(File.ReadAllText(options.Script)); }
            catch (ScriptException e) { Console.Error.WriteLine($"{options.Script}: {e.Message}"); return 3; }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Console.Error.WriteLine($"Wavekeeper: --script {options.Script} cannot be read: {e.Message}");
                return 2;
            }
        }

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
}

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

        List<ScriptStep>? steps = null;
        if (options.Script != null)
        {
            try { steps = ScriptParser.Parse(File.ReadAllText(options.Script)); }
            catch (ScriptException e) { Console.Error.WriteLine($"{options.Script}: {e.Message}"); return 3; }
            catch (IOException e) { Console.Error.WriteLine($"Script {options.Script} cannot be read: {e.Message}"); return 3; }
            catch (UnauthorizedAccessException e) { Console.Error.WriteLine($"Script {options.Script} cannot be read: {e.Message}"); return 3; }
        }

        using var host = new DesktopHost(options, steps);
        return host.Run();
    }
}

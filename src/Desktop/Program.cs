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

        // One game per data folder: a second copy would overwrite the first one's saves. Asked before the path
        // check when the folder exists, so that a second copy does not even write the check's probe file there.
        string dataFolder = Path.GetFullPath(options.DataDir ?? Services.DesktopDataFolder.DefaultPath);
        DataFolderLock? folderLock = null;
        string? lockProblem = null;
        bool inUse = false;
        if (Directory.Exists(dataFolder)) folderLock = DataFolderLock.TryTake(dataFolder, out lockProblem, out inUse);
        if (!inUse && HostPathCheck.Check(options, Services.DesktopDataFolder.DefaultPath) is { } pathError)
        {
            folderLock?.Dispose();
            return Refuse(2, $"Wavekeeper: {pathError}");
        }
        if (folderLock == null && !inUse) folderLock = DataFolderLock.TryTake(dataFolder, out lockProblem, out inUse);
        using var heldLock = folderLock;
        if (folderLock == null)
        {
            if (!inUse)
            {
                return Refuse(2, $"Wavekeeper: --data-dir {dataFolder}: the folder's lock file cannot be made ({lockProblem})");
            }
            WindowsConsole.Prepare(attachToParent: true);
            Console.Error.WriteLine($"Wavekeeper: the data folder {dataFolder} is in use by another copy of the game ({lockProblem}); this one writes nothing and closes.");
            return ShowFolderInUse(options, dataFolder);
        }

        List<ScriptStep>? steps = null;
        if (options.Script != null)
        {
            try { steps = ScriptParser.Parse(ReadScript(options.Script)); }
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

    /// <summary>A script file, read only when it is a regular file of a sane size (a FIFO would wait for ever).</summary>
    private static string ReadScript(string path)
    {
        var read = Wavekeeper.Platform.BoundedFile.Read(path, Wavekeeper.Platform.BoundedFile.DocumentLimit);
        return read.Ok ? read.Text : throw new IOException(read.Problem);
    }

    /// <summary>The window of a second copy: the message, nothing written (no log file, no settings, no saves).</summary>
    private static int ShowFolderInUse(HostOptions options, string dataFolder)
    {
        const int FolderInUse = 5;
        try
        {
            var notice = options with { Script = null, LogFrameTimes = null, LogCompiles = null };
            using var host = new DesktopHost(notice, null, (scene, _) => Wavekeeper.Game.NoticeScene.Build(scene, "无法启动", Wavekeeper.Game.NoticeScene.FolderInUse(dataFolder)), writesFiles: false);
            int code = host.Run();
            return code != 0 ? code : FolderInUse;
        }
        catch (Exception e)
        {
            Console.Error.WriteLine($"Wavekeeper: the message window could not be shown: {e.Message}");
            return FolderInUse;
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

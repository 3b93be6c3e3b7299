/*
 * Turns the command line into one immutable record that the rest of the host reads. Parse starts
 * from the defaults and walks the arguments from left to right, replacing the record with a
 * changed copy at each option, so the last of a repeated option wins. The first mistake ends the
 * walk with null and a message. Only the form of the values is judged here: HostPathCheck later
 * tries the paths on the disk, and HostSettings.StartSize weighs the size against the remembered
 * one.
 */
using System.Globalization;

namespace Wavekeeper.Desktop;

/// <summary>The host's command-line options.</summary>
public sealed record HostOptions
{
    /// <summary>
    /// Null makes HostPathCheck.Check fall back to the default folder it is given.
    /// </summary>
    public string? DataDir { get; init; }
    /// <summary>
    /// HostSettings.StartSize takes this size only when SizeGiven is set, so the defaults here do
    /// not override a remembered size.
    /// </summary>
    public int Width { get; init; } = 540;
    public int Height { get; init; } = 960;
    /// <summary>The command line named a size, which then wins over the remembered one.</summary>
    public bool SizeGiven { get; init; }
    public string? Screenshot { get; init; }
    /// <summary>Frames to draw before writing <see cref="Screenshot"/> and exiting (or just exiting).</summary>
    public int? Frames { get; init; }
    public string? Script { get; init; }
    public bool Dev { get; init; }
    public string? LogFrameTimes { get; init; }
    /// <summary>Where to write what the runtime compiled and loaded, frame by frame (a developer's option).</summary>
    public string? LogCompiles { get; init; }
    /// <summary>4× multisampling: smoother edges, about twice the cost of a frame on a software renderer.</summary>
    public bool Msaa { get; init; }
    public bool Help { get; init; }
    /// <summary>How the sponsor clips behave (--ads).</summary>
    public Services.AdMode Ads { get; init; } = Services.AdMode.Ready;
    /// <summary>Base address of the account server (--account-server); none: every account request fails.</summary>
    public string? AccountServer { get; init; }

    /// <summary>Scripted and screenshot runs advance exactly one tick per drawn frame, so they replay identically.</summary>
    public bool Deterministic => Script != null || Frames != null;

    /// <summary>
    /// The defaults quoted in this text are plain words: 540x960 repeats Width and Height, and 60
    /// repeats the number at the end of Parse, so change them together.
    /// </summary>
    public const string Usage = """
        Usage: Wavekeeper [options]
          --data-dir DIR            keep saves, logs and screenshots in DIR
          --size WxH                window size in pixels (default: as last closed, else 540x960)
          --screenshot FILE         with --frames: write a PNG of the window after the frames, then exit
          --frames N                draw N frames, then exit (default 60 with --screenshot)
          --script FILE             replay the steps of FILE, then exit
          --dev                     developer panel
          --log-frame-times FILE    write the time of every drawn frame to FILE (CSV)
          --log-compiles FILE       write every method the runtime compiled and type it loaded, with its frame, to FILE (CSV)
          --msaa                    smooth edges with 4x multisampling (costs speed; also "Msaa" in host-settings.json)
          --ads MODE                sponsor clips: ready (default), slow, fail-load, fail-play
          --account-server URL      base address of the account server (remembered), e.g. http://127.0.0.1:5080
          --help                    this text
        """;

    /// <summary>Reads the arguments; on a mistake returns null and the reason.</summary>
    public static HostOptions? Parse(IReadOnlyList<string> args, out string? error)
    {
        error = null;
        var o = new HostOptions();
        for (int i = 0; i < args.Count; i++)
        {
            string a = args[i];
            // Takes the next argument and moves i onto it, so the loop's own step then passes over
            // it. An argument starting with "--" is left alone: "--data-dir --dev" reports a
            // missing path instead of using a folder called "--dev". A single dash does count as a
            // value, so "--frames -5" gets as far as the number check.
            string? Value()
            {
                if (i + 1 < args.Count && !args[i + 1].StartsWith("--", StringComparison.Ordinal)) return args[++i];
                return null;
            }
            switch (a)
            {
                case "--help" or "-h":
                    // The walk goes on after this, so "--help --bogus" still ends in an error.
                    o = o with { Help = true };
                    break;
                case "--dev":
                    o = o with { Dev = true };
                    break;
                case "--msaa":
                    o = o with { Msaa = true };
                    break;
                case "--data-dir" or "--screenshot" or "--script" or "--log-frame-times" or "--log-compiles":
                {
                    var v = Value();
                    if (string.IsNullOrWhiteSpace(v)) { error = $"{a} needs a path"; return null; }
                    // The last arm stands for --log-frame-times; a path option added to the case
                    // label without an arm of its own would land there.
                    o = a switch
                    {
                        "--data-dir" => o with { DataDir = v },
                        "--screenshot" => o with { Screenshot = v },
                        "--script" => o with { Script = v },
                        "--log-compiles" => o with { LogCompiles = v },
                        _ => o with { LogFrameTimes = v },
                    };
                    break;
                }
                case "--size":
                {
                    var v = Value();
                    var parts = v?.Split('x', 'X');
                    // The length test must come first: it catches a missing value (parts is null)
                    // and "540x960x2" (three parts) before parts is indexed.
                    if (parts is not { Length: 2 } || !TryPositive(parts[0], out int w) || !TryPositive(parts[1], out int h) || w > 16384 || h > 16384)
                    {
                        error = $"--size needs WxH, for example 540x960 (got '{v}')";
                        return null;
                    }
                    o = o with { Width = w, Height = h, SizeGiven = true };
                    break;
                }
                case "--frames":
                {
                    var v = Value();
                    if (v == null || !TryPositive(v, out int n)) { error = $"--frames needs a positive number (got '{v}')"; return null; }
                    o = o with { Frames = n };
                    break;
                }
                case "--ads":
                {
                    var v = Value();
                    // Null stands for both an unknown word and a missing value; the match is
                    // case-sensitive.
                    Services.AdMode? ads = v switch
                    {
                        "ready" => Services.AdMode.Ready,
                        "slow" => Services.AdMode.Slow,
                        "fail-load" => Services.AdMode.FailLoad,
                        "fail-play" => Services.AdMode.FailPlay,
                        _ => null,
                    };
                    if (ads == null) { error = $"--ads needs ready, slow, fail-load or fail-play (got '{v}')"; return null; }
                    o = o with { Ads = ads.Value };
                    break;
                }
                case "--account-server":
                {
                    var v = Value();
                    // HostSettings.Problem applies the same test to a stored address, so one
                    // accepted here also passes there.
                    if (v == null || !HostSettings.IsServerAddress(v))
                    {
                        error = $"--account-server needs an http or https address (got '{v}')";
                        return null;
                    }
                    o = o with { AccountServer = v };
                    break;
                }
                default:
                    error = $"unknown option '{a}'";
                    return null;
            }
        }
        // Done after the loop because --frames may follow --screenshot. Filling Frames also makes
        // Deterministic true, which does not look at Screenshot.
        if (o.Screenshot != null && o.Frames == null) o = o with { Frames = 60 };
        return o;
    }

    /// <summary>
    /// NumberStyles.None allows digits only, so "+5", "-5" and " 5" fail; "99999999999" overflows
    /// an int and fails too, and "0" parses but is not above zero.
    /// </summary>
    private static bool TryPositive(string s, out int value)
        => int.TryParse(s, NumberStyles.None, CultureInfo.InvariantCulture, out value) && value > 0;
}

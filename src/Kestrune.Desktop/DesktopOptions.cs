/*
 * Folds the argument list into an immutable settings record that DesktopHost and AutoplayHeadless
 * read while they set up and run. Parse walks the arguments once and replaces its record with an
 * updated copy for each option it recognises. The small checking functions below it either return
 * a usable value or throw FormatException, which Parse turns into its error text. Options that are
 * not given keep the defaults on the properties, where null means not asked for.
 */
using System.Globalization;

namespace Kestrune.Desktop;

/// <summary>The command line of the desktop game. Unknown or malformed options are refused, never guessed at.</summary>
public sealed record DesktopOptions
{
    /// <summary>The scene the board demo registers under.</summary>
    public const string BoardDemoScene = "BoardDemo";

    public string? ScreenshotPath { get; init; }
    /// <summary>
    /// Counted only while ScreenshotPath is set: DesktopHost adds one per loop pass and captures
    /// when the count reaches this number, so 5 captures at the end of the fifth pass.
    /// </summary>
    public int Frames { get; init; } = 5;
    public string? DataDir { get; init; }
    /// <summary>
    /// Besides choosing the first scene, any non-null value makes the windowed run skip its game
    /// server connection.
    /// </summary>
    public string? Scene { get; init; }
    public bool ShowHelp { get; init; }
    public string? ServerUrl { get; init; }
    public bool Autoplay { get; init; }
    public string? ScreenshotsDir { get; init; }
    public bool Headless { get; init; }
    public bool ExitAtMenu { get; init; }
    /// <summary>
    /// The same default stands in AutoplayDriver.matchSpeed and in the usage text;
    /// AutoplayHeadless.Configure copies this one over the driver's.
    /// </summary>
    public float AutoplaySpeed { get; init; } = 4f;
    public bool BareWindow { get; init; }
    public bool ScreenshotWindow { get; init; }
    public string? ScreenshotRedrawnPath { get; init; }
    public bool WakeCheck { get; init; }

    /// <summary>
    /// The defaults and ranges quoted here are typed by hand, so a change to Frames, AutoplaySpeed,
    /// ParseFrames or ParseSpeed has to be repeated in this text.
    /// </summary>
    public const string Usage =
        "Usage: Kestrune.Desktop [options]\n" +
        "  --screenshot FILE   draw the frames, save the canvas as PNG to FILE and exit (with --server: on the way to its login)\n" +
        "  --screenshot-window with --screenshot: save the window's own pixels, at its size, instead of the canvas\n" +
        "  --screenshot-redrawn FILE with --screenshot-window: also save the same frame drawn whole again, to compare\n" +
        "  --frames N          frames to draw before the screenshot (default 5)\n" +
        "  --data-dir DIR      keep settings, logs and saved data in DIR\n" +
        "  --scene NAME        open the named scene instead of the start-up scene (RenderCheck: the renderer's test card)\n" +
        "  --demo-board        the same as --scene " + BoardDemoScene + "\n" +
        "  --server URL        play on this server (also KESTRUNE_SERVER); without one the game runs its own\n" +
        "  --autoplay          play by itself: guest, Two Players / Classic / 500, a whole game, back to the menu\n" +
        "  --screenshots DIR   with --autoplay: save a screenshot of each screen into DIR\n" +
        "  --autoplay-speed X  with --autoplay: game speed during the match (1 to 8, default 4)\n" +
        "  --exit-at-menu      with --autoplay: stop once the menu is reached\n" +
        "  --headless          no window: the real clock, no drawing (for --autoplay and the start-up bench)\n" +
        "  --bare-window       only a window cleared at the game's frame rate (the client bench's yardstick)\n" +
        "  --wake-check        only a window waiting for its events, woken by a post from another thread (a self-test)\n" +
        "  --help              show this text";

    /// <summary>Parses <paramref name="args"/>; on failure <paramref name="error"/> says what was wrong.</summary>
    public static DesktopOptions? Parse(IReadOnlyList<string> args, out string? error)
    {
        var options = new DesktopOptions();
        error = null;
        for (var i = 0; i < args.Count; i++)
        {
            var arg = args[i];
            string Value()
            {
                // A following option is not swallowed as a value: "--data-dir --headless" reports
                // that --data-dir needs one. A single dash passes, so "--frames -1" gets as far as
                // ParseFrames and is refused there.
                if (i + 1 >= args.Count || args[i + 1].StartsWith("--", StringComparison.Ordinal))
                    throw new FormatException($"The option {arg} needs a value.");
                // Moves the loop's own index, so the value is not read again as an option: with
                // "--frames 10 --headless", i goes from 0 to 1 here and the loop continues at 2.
                return args[++i];
            }

            try
            {
                // Only the matching arm runs, so Value() consumes an argument just for options
                // that take one. A repeated option overwrites the earlier one: "--frames 5
                // --frames 9" leaves 9.
                options = arg switch
                {
                    "--screenshot" => options with { ScreenshotPath = ScreenshotFile(Value()) },
                    "--screenshot-window" => options with { ScreenshotWindow = true },
                    "--screenshot-redrawn" => options with { ScreenshotRedrawnPath = ScreenshotFile(Value()) },
                    "--frames" => options with { Frames = ParseFrames(Value()) },
                    "--data-dir" => options with { DataDir = Value() },
                    "--scene" => options with { Scene = Value() },
                    "--demo-board" => options with { Scene = BoardDemoScene },
                    "--server" => options with { ServerUrl = ServerAddress(Value()) },
                    "--autoplay" => options with { Autoplay = true },
                    "--screenshots" => options with { ScreenshotsDir = Value() },
                    "--autoplay-speed" => options with { AutoplaySpeed = ParseSpeed(Value()) },
                    "--exit-at-menu" => options with { ExitAtMenu = true },
                    "--headless" => options with { Headless = true },
                    "--bare-window" => options with { BareWindow = true },
                    "--wake-check" => options with { WakeCheck = true },
                    "--help" or "-h" => options with { ShowHelp = true },
                    _ => throw new FormatException($"Unknown option: {arg}"),
                };
            }
            catch (FormatException e)
            {
                // The first bad argument ends parsing and drops what was gathered before it, even
                // after --help.
                error = e.Message;
                return null;
            }
        }
        return options;
    }

    // Checked before the window opens, so a mistyped path costs no frames and loses nothing.
    private static string ScreenshotFile(string path) =>
        Directory.Exists(path) ? throw new FormatException($"--screenshot wants a file, and {path} is a folder.") : path;

    /// <summary>
    /// The parsed address serves only as a test; the text is kept as typed.
    /// </summary>
    private static string ServerAddress(string text) =>
        GameServerConnection.ParseAddress(text) is not null ? text : throw new FormatException($"--server wants an http or https address, not \"{text}\".");

    /// <summary>
    /// The invariant culture makes "2.5" valid and "2,5" invalid on every machine; signs, spaces
    /// and exponents are refused too.
    /// </summary>
    private static float ParseSpeed(string text) =>
        float.TryParse(text, NumberStyles.AllowDecimalPoint, CultureInfo.InvariantCulture, out var x) && x is >= 1f and <= 8f
            ? x
            : throw new FormatException($"--autoplay-speed wants a number from 1 to 8, not \"{text}\".");

    /// <summary>
    /// Digits only, so "+5" and "1,000" fail. A number too large for an int makes TryParse return
    /// false and ends in the same message as 0.
    /// </summary>
    private static int ParseFrames(string text) =>
        int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out var n) && n is >= 1 and <= 100_000
            ? n
            : throw new FormatException($"--frames wants a whole number from 1 to 100000, not \"{text}\".");
}

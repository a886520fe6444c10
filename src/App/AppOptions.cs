/*
 * Turns the program's arguments into one immutable record of settings that Program reads at
 * start-up. Parse begins with a record of defaults and swaps it for a changed copy at each option,
 * so a repeated option keeps its last value. Bad input ends in an ArgumentException whose message
 * Program prints with Usage before it returns 2. The scene, language and tap texts are kept as
 * typed, and Program checks them later.
 */
using System.Globalization;

namespace Overcity.App;

/// <summary>The program's command line.</summary>
public sealed record AppOptions
{
    public bool Headless { get; init; }
    /// <summary>
    /// Null sets no limit, so the run lasts until the engine is asked to quit; 0 is accepted and
    /// gives a headless run no frames.
    /// </summary>
    public int? Frames { get; init; }
    public int Seed { get; init; }
    public string? DataDir { get; init; }
    public string? Screenshot { get; init; }
    public bool FixedTime { get; init; }
    public string? Scene { get; init; }
    public bool Debug { get; init; }
    public bool LocalServices { get; init; }
    public bool StateHash { get; init; }
    public bool Help { get; init; }
    public string? Language { get; init; }
    public string? Tap { get; init; }

    /// <summary>
    /// Parse does not read this text, so a new option needs an entry here besides its property and
    /// its switch arm.
    /// </summary>
    public const string Usage = """
        Usage: Overcity [options]
          --headless         run without a window or sound
          --frames N         stop after N frames
          --seed N           seed of the random source (default 0)
          --data-dir DIR     keep saves in DIR instead of the user data folder
          --screenshot FILE  save the last frame as a PNG
          --fixed-time       every frame advances exactly one 60 Hz step (reproducible runs)
          --scene NAME       open this scene instead of the default one
          --debug            enable the developer tools
          --local-services   answer the network-time and promotion requests from stand-ins on this machine
          --state-hash       print a hash of the simulated state after the last frame
          --language NAME    play in this language (en, ru) and keep it as the choice
          --tap KEY[@N],...  press KEY (a key name, e.g. V) at frame N (default 0), as a keyboard player would; several comma-separated
          --help             show this text
        """;

    public static AppOptions Parse(IReadOnlyList<string> args)
    {
        var o = new AppOptions();
        for (int i = 0; i < args.Count; i++)
        {
            string a = args[i];
            // Moves the loop's own index on to the value, so the value is not read again as an
            // option. It is taken as it stands, which lets "--seed -5" give -5.
            string Value()
            {
                if (i + 1 >= args.Count)
                {
                    throw new ArgumentException($"{a} needs a value");
                }
                return args[++i];
            }
            int Number()
            {
                string v = Value();
                return int.TryParse(v, NumberStyles.Integer, CultureInfo.InvariantCulture, out int n)
                    ? n
                    : throw new ArgumentException($"{a} needs a whole number, not '{v}'");
            }
            // Number has already moved i when the --frames message is built, so args[i] is the
            // refused value while a still names the option.
            o = a switch
            {
                "--headless" => o with { Headless = true },
                "--frames" => o with { Frames = Number() is int n and >= 0 ? n : throw new ArgumentException($"{a} needs a whole number of 0 or more, not '{args[i]}'") },
                "--seed" => o with { Seed = Number() },
                "--data-dir" => o with { DataDir = Value() },
                "--screenshot" => o with { Screenshot = Value() },
                "--fixed-time" => o with { FixedTime = true },
                "--scene" => o with { Scene = Value() },
                "--debug" => o with { Debug = true },
                "--local-services" => o with { LocalServices = true },
                "--state-hash" => o with { StateHash = true },
                "--language" => o with { Language = Value() },
                "--tap" => o with { Tap = Value() },
                "--help" or "-h" => o with { Help = true },
                _ => throw new ArgumentException($"Unknown option '{a}'"),
            };
        }
        return o;
    }
}

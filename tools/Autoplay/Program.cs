using Lanehold.Autoplay;

try
{
    return Cli.Run(args);
}
catch (Exception e) when (e is FormatException or OverflowException)
{
    // A value that is no number (--to, --seed, ...): say so instead of a stack trace.
    Console.Error.WriteLine($"Autoplay: {e.Message}");
    Console.Error.WriteLine(Cli.Usage);
    return 2;
}

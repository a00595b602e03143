using Lanehold.Autoplay;

return Cli.Run(args);

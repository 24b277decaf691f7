using System.Globalization;
using PortalHop.LoadTest;

// The room server under load: `dotnet run -c Release --project bench/PortalHop.LoadTest -- --players 2000 --rooms 500`.
// Add --fuzz to run hostile clients in the honest players' rooms.

if (args.Length == 2 && args[0] == "--echo-server")
    return EchoServer.Run(int.Parse(args[1], CultureInfo.InvariantCulture));
if (args.Length == 3 && args[0] == "--floor")
    return Floor.RunChild(int.Parse(args[1], CultureInfo.InvariantCulture), int.Parse(args[2], CultureInfo.InvariantCulture));

var options = LoadOptions.Parse(args);
if (options.Help)
{
    Console.WriteLine(LoadOptions.Usage);
    return 0;
}
if (options.Error != null)
{
    Console.Error.WriteLine(options.Error);
    Console.Error.WriteLine(LoadOptions.Usage);
    return 2;
}

if (options.Directory)
{
    Console.Write(DirectoryBench.Run(100_000, Console.WriteLine));
    return 0;
}
if (options.Nodes > 0)
{
    var cluster = ClusterRun.Run(options, Console.WriteLine);
    Console.WriteLine();
    Console.Write(cluster.Table());
    return cluster.Lost == 0 ? 0 : 1;
}

var report = LoadRun.Run(options, Console.WriteLine);
Console.WriteLine();
Console.Write(report.Table());
return report.ServerRestarts == 0 && report.HonestLost == 0 ? 0 : 1;

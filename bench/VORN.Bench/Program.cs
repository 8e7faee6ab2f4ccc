/*
 * Runs the one benchmark named by the first argument, with a fresh report, unless the arguments
 * start the net bench's server instead.
 */
using System.Reflection;
using VORN.Bench;

// The net bench's server, started by the bench in a process of its own.
if (args is [NetServerProcess.Command, .. var serverArgs]) return NetServerProcess.Serve(serverArgs);

// Each type needs a public parameterless constructor, and two names that differ only in case make
// ToDictionary throw.
var benchmarks = Assembly.GetExecutingAssembly().GetTypes()
    .Where(t => typeof(IBenchmark).IsAssignableFrom(t) && t is { IsAbstract: false, IsInterface: false })
    .Select(t => (IBenchmark)Activator.CreateInstance(t)!)
    .ToDictionary(b => b.Name, StringComparer.OrdinalIgnoreCase);

if (args.Length == 0 || !benchmarks.TryGetValue(args[0], out var chosen))
{
    Console.Error.WriteLine($"usage: VORN.Bench NAME   (NAME one of: {string.Join(", ", benchmarks.Keys.Order())})");
    return args.Length == 0 ? 0 : 2;
}

chosen.Run(new BenchReport(chosen.Name));
return 0;

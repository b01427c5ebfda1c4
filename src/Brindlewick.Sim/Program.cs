/*
 * Runs the balance simulator from the command line and returns 0 on success or help and 2 on bad
 * arguments. The arguments are parsed and the output paths checked first, then one settings object
 * feeds either a batch of seeds, summed up by SimSpread, or a single game, reported by SimReport.
 * Results go to standard output, while errors, usage and timings go to the error stream.
 */
using System.Diagnostics;
using Brindlewick.Game;
using Brindlewick.Sim;
using Brindlewick.Simulation;

SimArgs opts;
try
{
    opts = SimArgs.Parse(args);
}
catch (ArgumentException e)
{
    // An empty message means help was asked for: only the usage is printed and the code is 0.
    if (e.Message.Length > 0) Console.Error.WriteLine(e.Message);
    Console.Error.WriteLine(SimArgs.Usage);
    return e.Message.Length > 0 ? 2 : 0;
}

// Checked now, not after an hour-long run.
if (opts.CheckOutputs(Environment.CurrentDirectory) is { } badOutput)
{
    Console.Error.WriteLine(badOutput);
    return 2;
}

var settings = new SimSettings
{
    Hours = opts.Hours,
    Seed = opts.Seed,
    Step = opts.Step,
    WatchAds = opts.WatchAds,
    AwayHours = opts.AwayHours,
    SampleSeconds = SimReport.SampleSeconds(opts.Hours),
};
if (opts.Seeds > 1)
{
    SimBatchResult batch;
    try
    {
        // Checked on this thread first: an ArgumentException thrown inside a parallel game would
        // arrive wrapped in an AggregateException, which the catch below does not take.
        settings.Validate();
        batch = SimBatch.Run(settings, opts.Seeds, opts.OneByOne);
    }
    catch (ArgumentException e)
    {
        Console.Error.WriteLine(e.Message);
        return 2;
    }
    SimSpread.Write(settings, batch.Games, Console.Out);
    var how = opts.OneByOne ? "one after another" : $"on {Environment.ProcessorCount} cores";
    Console.Error.WriteLine(string.Create(System.Globalization.CultureInfo.InvariantCulture,
        $"{opts.Seeds} games {how}: {batch.Wall.TotalSeconds:0.00} s wall, {batch.Cpu.TotalSeconds:0.00} s CPU"));
    return 0;
}

SimRunner runner;
try
{
    runner = new SimRunner(settings);
}
catch (ArgumentException e)
{
    Console.Error.WriteLine(e.Message);
    return 2;
}

var report = new SimReport(settings, Console.Out);
report.Header();
// Set before Run, or the table would get no rows.
runner.OnSample = report.Row;
var wall = Stopwatch.StartNew();
var result = runner.Run();
wall.Stop();
report.Footer(result);
// Wall time goes to the error stream so that the same seed prints the same output.
Console.Error.WriteLine($"{result.Frames} frames, {settings.Hours * 3600 / wall.Elapsed.TotalSeconds:0} simulated s per wall s ({wall.Elapsed.TotalSeconds:0.00} s)");
if (opts.CsvPath is { } csv) SimReport.WriteCsv(result, csv);
if (opts.PlotPath is { } plot) SimPlot.Write(result, plot);
if (opts.Json) Console.WriteLine(SimReport.Json(result));
return 0;

namespace Orvane.Core.Tests;

/// <summary>
/// Tests of what the whole process shares (the window, the sound card, the console, signals, environment variables,
/// the log file): they run alone, after the tests that run side by side.
/// </summary>
[CollectionDefinition("Process", DisableParallelization = true)]
public sealed class ProcessCollection
{
}

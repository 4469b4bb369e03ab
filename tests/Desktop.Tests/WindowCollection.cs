namespace GloopWorks.Desktop.Tests;

// Window tests start real game processes on virtual screens; one at a time keeps their timings honest.
[CollectionDefinition("window", DisableParallelization = true)]
public sealed class WindowCollection { }

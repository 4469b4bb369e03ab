using Xunit.Abstractions;

namespace GloopWorks.Desktop.Tests;

/// <summary>
/// What every window test class has: a scratch folder that goes when the class is done, the test's output, and
/// tools of the machine that it needs. Its tests are <c>[SkippableFact]</c> or <c>[SkippableTheory]</c> and begin
/// with <see cref="RequireTools"/>: where a tool is missing they are reported as skipped, saying what to install,
/// except where CI is set: there they fail. Each class also carries <c>[Collection("window")]</c>.
/// </summary>
public abstract class WindowTest(ITestOutputHelper output, TempDir dir) : IDisposable
{
    protected ITestOutputHelper Output { get; } = output;

    /// <summary>The class's scratch folder.</summary>
    protected TempDir Dir { get; } = dir;

    /// <summary>Goes on where xvfb-run and these tools are on PATH; otherwise skips the test, or fails it where CI is set.</summary>
    protected static void RequireTools(params string[] tools) => DesktopProcess.RequireWindowTools(tools);

    public void Dispose()
    {
        Dir.Dispose();
        GC.SuppressFinalize(this);
    }
}

/*
 * Checks that CrashReporter writes one file per distinct error once its handler is enabled, by
 * reporting errors directly and by letting a component throw during the shell's frames, then
 * reading the folder back.
 */
using Engine;
using Tests.Support;
using Xunit;

namespace Tests.Engine;

public class CrashReporterTests : IDisposable
{
    readonly ShellFixture m_Shell = new();

    public void Dispose() => m_Shell.Dispose();

    [Fact]
    public void Reports_are_written_once_the_handler_is_on_and_a_repeated_report_is_not_written_again()
    {
        var folder = Path.Combine(m_Shell.Root, "reports");
        CrashReporter.ReportsFolder = folder;
        // Before the handler is enabled a report must leave no trace, not even the folder.
        CrashReporter.ReportHandled("Early", "before the handler", "");
        Assert.False(Directory.Exists(folder));

        CrashReporter.EnableExceptionHandler();
        CrashReporter.ReportHandled("AssetException", "Can't find asset", "Assets/res/x.png");
        // Name, message and detail all equal the previous call, so no second file may appear.
        CrashReporter.ReportHandled("AssetException", "Can't find asset", "Assets/res/x.png");
        var o = new SceneObject("o");
        o.AddComponent<Thrower>();
        m_Shell.Frames(3); // the same error every frame

        var reports = Directory.GetFiles(folder).Select(File.ReadAllText).ToArray();
        // One file for the AssetException and one for the three identical Update failures.
        Assert.Equal(2, reports.Length);
        Assert.Contains(reports, r => r.Contains("name: AssetException") && r.Contains("message: Can't find asset") && r.Contains("Assets/res/x.png"));
        Assert.Contains(reports, r => r.Contains("name: InvalidOperationException") && r.Contains("every frame") && r.Contains(nameof(Thrower.Update)));
    }

    public class Thrower : Behaviour
    {
        public override void Update() => throw new InvalidOperationException("every frame");
    }
}

using Microsoft.VisualStudio.TestPlatform.ObjectModel;
using Microsoft.VisualStudio.TestPlatform.ObjectModel.Client;

namespace Mirelune.SkipReasons;

/// <summary>
/// Prints why each skipped test was skipped, one line beside the console's own "Skipped" line:
/// the console logger gives the reason only at detailed verbosity, which also lists every passed
/// test. Turned on for every test project by tests/tests.runsettings.
/// </summary>
[FriendlyName(FriendlyName)]
[ExtensionUri("logger://Mirelune/SkipReasons")]
public sealed class SkipReasonLogger : ITestLogger
{
    public const string FriendlyName = "skip-reasons";

    public void Initialize(TestLoggerEvents events, string testRunDirectory) =>
        events.TestResult += (_, e) =>
        {
            if (e.Result.Outcome == TestOutcome.Skipped)
            {
                var reason = string.IsNullOrWhiteSpace(e.Result.ErrorMessage) ? "(no reason given)" : e.Result.ErrorMessage.Trim();
                Console.WriteLine($"  Skip reason, {e.Result.TestCase.DisplayName}: {reason}");
            }
        };
}

/*
 * Checks two limits on log growth: repeated messages within an interval, and the size of the log
 * file. The first test moves a fake clock by hand, and the second writes to a temporary directory
 * of its own.
 */
using Skirmish.Platform;

namespace Skirmish.Platform.Tests;

public class LogLimitsTests
{
    [Fact]
    public void Limited_WritesOneLineOfAKindPerInterval_AndSaysHowManyWereLeftOut()
    {
        double now = 0;
        using var log = new Log { WriteToConsole = false, RepeatInterval = 10, Clock = () => now };
        // One of the 400 is written and 399 are counted. The first argument is the kind, so Y gets
        // its own line.
        for (int i = 0; i < 400; i++) log.Limited("no handler X", LogLevel.Warning, "Remote call 'X' has no handler.");
        log.Limited("no handler Y", LogLevel.Warning, "Remote call 'Y' has no handler.");
        Assert.Equal(2, log.Recent.Count);

        now = 10.5;
        log.Limited("no handler X", LogLevel.Warning, "Remote call 'X' has no handler.");
        Assert.Equal(3, log.Recent.Count);
        Assert.Contains("399 more", log.Recent[^1].message);
    }

    [Fact]
    public void TheLogFile_StartsAfreshPastItsCap_KeepingTheLastOneBeside()
    {
        var dir = Path.Combine(Path.GetTempPath(), "skirmish-log-" + Guid.NewGuid().ToString("N"));
        try
        {
            var path = Path.Combine(dir, "skirmish.log");
            // The inner block closes the log before the file is measured and read.
            using (var log = new Log { WriteToConsole = false, MaxFileBytes = 10_000 })
            {
                log.OpenFile(path);
                for (int i = 0; i < 2000; i++) log.Info("line " + i + new string('.', 40));
            }
            Assert.InRange(new FileInfo(path).Length, 1, 10_200);
            // The file is replaced only after reaching the cap, so it may run over by about a
            // line.
            Assert.InRange(new FileInfo(path + ".1").Length, 10_000, 10_200);
            Assert.Contains("line 1999", File.ReadAllText(path));
        }
        finally
        {
            Directory.Delete(dir, true);
        }
    }
}

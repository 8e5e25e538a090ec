/*
 * Checks the text that the logging writes and how it is spread over files. One test compares the
 * file with the lines handed to an extra sink, then appends from a second factory; the other
 * writes far past the size limit and looks at which files remain. Both dispose the factory or
 * provider before reading, so the files are complete and released.
 */
using System.Text.RegularExpressions;
using Microsoft.Extensions.Logging;
using Yokogao.Platform.Logging;
using Yokogao.Platform.Tests.Storage;

namespace Yokogao.Platform.Tests.Logging;

public sealed class PlatformLoggingTests
{
    [Fact]
    public void The_file_and_the_extra_sink_get_the_same_formatted_lines()
    {
        using var dir = new TempDirectory();
        var path = dir.Combine("logs", "yokogao.log");
        var copied = new List<string>();

        using (var factory = PlatformLogging.Create(path, console: false, copied.Add))
        {
            var logger = factory.CreateLogger("Capture");
            logger.LogDebug("below the minimum level");
            logger.LogInformation("photo saved as {File}", "写真.jpg");
            logger.LogError(new InvalidOperationException("boom"), "save failed");
        }

        var text = File.ReadAllText(path);
        // The sink gets its entries without a closing line break, while the file ends each one
        // with it.
        Assert.Equal(string.Join(Environment.NewLine, copied) + Environment.NewLine, text);
        // The debug entry is dropped, and the error counts as one entry although its exception
        // text runs over further lines.
        Assert.Equal(2, copied.Count);
        Assert.Matches(@"^\d{4}-\d\d-\d\d \d\d:\d\d:\d\d\.\d{3} INFO Capture: photo saved as 写真\.jpg$", copied[0]);
        Assert.Matches(new Regex(@"^\S+ \S+ ERROR Capture: save failed\r?\nSystem\.InvalidOperationException: boom",
            RegexOptions.Singleline), copied[1]);

        // A later run appends to the same file (and disposing above released it).
        using (var factory = PlatformLogging.Create(path, console: false))
        {
            factory.CreateLogger("Shell").LogWarning("second run");
        }
        Assert.StartsWith(text, File.ReadAllText(path));
        Assert.EndsWith(" WARN Shell: second run" + Environment.NewLine, File.ReadAllText(path));
    }

    [Fact]
    public void The_log_goes_on_in_a_new_file_past_its_size_and_keeps_only_the_newest_files()
    {
        using var dir = new TempDirectory();
        var path = dir.Combine("yokogao.log");
        // Each of these characters takes 3 bytes in UTF-8, so a line is over 900 bytes and 400 of
        // them exceed 350 KB, enough to fill some twenty files of 16 KB.
        var line = new string('あ', 300);
        using (var provider = new FileLoggerProvider(path, fileSizeLimit: 16 * 1024))
        {
            var logger = provider.CreateLogger("Capture");
            for (var i = 0; i < 400; i++)
                logger.LogInformation("{Line} {Number}", line, i);
        }

        // The checks below need the files from oldest to newest, and take the ordinal order of
        // their names for that.
        var files = Directory.GetFiles(dir.Path, "yokogao*.log").OrderBy(f => f, StringComparer.Ordinal).ToArray();
        Assert.Equal(FileLoggerProvider.FilesKept, files.Length);
        // Each file about the size set (a file may take the line that crosses it: 1 KB here).
        Assert.All(files, f => Assert.True(new FileInfo(f).Length <= 17 * 1024, $"{f}: {new FileInfo(f).Length} bytes"));
        // The newest lines are kept, whole, in the newest file; the oldest went with the files dropped.
        var all = files.SelectMany(File.ReadAllLines).ToArray();
        Assert.EndsWith(line + " 399", all.Last(l => l.Length > 0));
        Assert.DoesNotContain(all, l => l.EndsWith(line + " 0", StringComparison.Ordinal));
    }
}

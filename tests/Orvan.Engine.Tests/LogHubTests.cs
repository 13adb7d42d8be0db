/*
 * Exercises LogHub through its static members. Each logged entry goes to stdout, and to a log file
 * while one is open, during the logging call itself; Received handlers get it only when
 * DeliverPending runs. The tests therefore log first, close the file where one is used, then
 * compare StdoutLines, the file's lines and the result of Deliver, which lists entries as message,
 * stack and kind. The helpers here parse output lines back into tag and message, check per-thread
 * order, and produce exceptions that carry a real stack.
 */
using System.Text.RegularExpressions;

namespace Orvan.Engine.Tests;

public sealed partial class LogHubTests : PlatformTestState
{
    /// <summary>
    /// 8 threads of 600 entries make 4800, and all of them must still be queued when Deliver runs,
    /// so LogHub.MaxQueued cannot go below that without failing the threading test.
    /// </summary>
    private const int Threads = 8;
    private const int PerThread = 600;

    /// <summary>
    /// Matches a whole file line: a UTC timestamp with milliseconds, then the tag as group 1 and
    /// the message as group 2. Indented stack lines do not match.
    /// </summary>
    [GeneratedRegex(@"^\d{4}-\d\d-\d\d \d\d:\d\d:\d\d\.\d{3}Z \[(\w+)\] (.*)$")]
    private static partial Regex FileLine();

    // ---- Many threads ----

    [Fact]
    public void Entries_from_many_threads_appear_once_each_whole_and_in_per_thread_order_everywhere()
    {
        string file = Path.Combine(TempDir, "logs", "game.log");
        Assert.True(LogHub.OpenFile(file));

        // Holds every worker until all 8 are running, so their calls overlap. Without it the first
        // threads could finish before the last ones start.
        using var start = new Barrier(Threads);
        var workers = Enumerable.Range(0, Threads).Select(t => new Thread(() =>
        {
            start.SignalAndWait();
            for (int i = 0; i < PerThread; i++)
            {
                // Every seventh message carries line breaks that must not split its line.
                string m = i % 7 == 0 ? $"t{t}:{i}:a\nb\r\nc" : $"t{t}:{i}";
                // The kind follows from the index, so AssertCompleteAndOrdered can work out the
                // expected tag from the message alone.
                switch (i % 3)
                {
                    case 0: LogHub.Info(m); break;
                    case 1: LogHub.Warning(m); break;
                    default: LogHub.Error(m); break;
                }
            }
        })).ToList();
        workers.ForEach(w => w.Start());
        // All workers must be done before the file is closed, or their late entries would reach
        // stdout but not the file.
        workers.ForEach(w => w.Join());
        LogHub.CloseFile();

        var stdout = StdoutLines().Select(l => ParseTagged(l)).ToList();
        var fileLines = File.ReadAllLines(file).Select(l =>
        {
            var match = FileLine().Match(l);
            Assert.True(match.Success, $"torn or malformed file line: {l}");
            return (Tag: match.Groups[1].Value, Message: match.Groups[2].Value);
        }).ToList();
        var delivered = Deliver();

        AssertCompleteAndOrdered(stdout);
        AssertCompleteAndOrdered(fileLines);
        // One global order: what handlers get is what stdout and the file show.
        Assert.Equal(stdout, fileLines);
        // Handlers get raw line breaks while stdout and the file show them as a backslash and an
        // n, so the same escaping is applied here. "\r\n" has to be replaced first; replacing "\n"
        // first would leave a stray carriage return behind.
        Assert.Equal(stdout.Select(e => e.Message), delivered.Select(d => d.Message.Replace("\r\n", "\\n").Replace("\n", "\\n")));
        Assert.Equal(stdout.Select(e => e.Tag), delivered.Select(d => d.Kind switch
        {
            LogKind.Log => "Info",
            LogKind.Warning => "Warning",
            LogKind.Error => "Error",
            _ => "?",
        }));
        // Handlers get the message as logged, line breaks intact.
        Assert.Contains(delivered, d => d.Message == "t3:7:a\nb\r\nc");
    }

    /// <summary>
    /// Splits "[Info] t0:1" into ("Info", "t0:1"). A line that does not start with a tag, such as
    /// the second half of a broken message, fails the test.
    /// </summary>
    private static (string Tag, string Message) ParseTagged(string line)
    {
        var match = Regex.Match(line, @"^\[(\w+)\] (.*)$");
        Assert.True(match.Success, $"torn stdout line: {line}");
        return (match.Groups[1].Value, match.Groups[2].Value);
    }

    /// <summary>
    /// Proves that nothing was lost, repeated, torn or reordered within a thread. How the threads
    /// interleave is left open.
    /// </summary>
    private static void AssertCompleteAndOrdered(List<(string Tag, string Message)> lines)
    {
        Assert.Equal(Threads * PerThread, lines.Count);
        // Holds, for each thread, the index its next line must carry.
        var next = new int[Threads];
        foreach (var (tag, message) in lines)
        {
            // The optional group matches a literal backslash and n, not a real line break, so it
            // is present just for the messages with index 0, 7, 14 and so on.
            var match = Regex.Match(message, @"^t(\d+):(\d+)(:a\\nb\\nc)?$");
            Assert.True(match.Success, $"unexpected message: {message}");
            int t = int.Parse(match.Groups[1].Value), i = int.Parse(match.Groups[2].Value);
            // If thread 2 last showed index 4, its next line must be 5; a 4 is a duplicate and a 6
            // means a lost or overtaken entry.
            Assert.Equal(next[t], i);
            Assert.Equal(i % 7 == 0, match.Groups[3].Success);
            Assert.Equal((i % 3) switch { 0 => "Info", 1 => "Warning", _ => "Error" }, tag);
            next[t]++;
        }
        Assert.All(next, n => Assert.Equal(PerThread, n));
    }

    // ---- Line format ----

    [Theory]
    [InlineData(LogKind.Log, "[Info] hello")]
    [InlineData(LogKind.Warning, "[Warning] hello")]
    [InlineData(LogKind.Error, "[Error] hello")]
    public void Each_call_writes_one_tagged_line_at_once(LogKind kind, string expected)
    {
        switch (kind)
        {
            case LogKind.Log: LogHub.Info("hello"); break;
            case LogKind.Warning: LogHub.Warning("hello"); break;
            default: LogHub.Error("hello"); break;
        }

        // Written before any delivery: a crash in the frame loop must not swallow it.
        Assert.Equal([expected], StdoutLines());
        Assert.Equal([("hello", "", kind)], Deliver());
    }

    [Fact]
    public void Exception_goes_to_stdout_as_type_and_message_and_its_stack_to_the_file_and_handlers()
    {
        string file = Path.Combine(TempDir, "x.log");
        LogHub.OpenFile(file);
        // The exception has to be really thrown, because one that is only constructed has no stack
        // trace to write.
        var thrown = Throw(() => throw new InvalidOperationException("boom", new FormatException("inner bad")));

        LogHub.Exception(thrown);
        LogHub.Exception("lua: attempt to index nil", "stack traceback:\n\tmain.lua:3: in main chunk");
        LogHub.CloseFile();

        Assert.Equal(["[Exception] InvalidOperationException: boom", "[Exception] lua: attempt to index nil"], StdoutLines());

        var lines = File.ReadAllLines(file);
        Assert.Matches(FileLine(), lines[0]);
        Assert.EndsWith("[Exception] InvalidOperationException: boom", lines[0]);
        // The first stack's length depends on the runtime, so its end is found by looking for the
        // second entry's header line.
        int second = Array.FindIndex(lines, l => l.EndsWith("[Exception] lua: attempt to index nil", StringComparison.Ordinal));
        var firstStack = lines[1..second];
        Assert.NotEmpty(firstStack);
        Assert.All(firstStack, l => Assert.StartsWith("    ", l));
        Assert.Contains(firstStack, l => l.Contains(nameof(Throw), StringComparison.Ordinal));
        Assert.Contains(firstStack, l => l.Contains("FormatException: inner bad", StringComparison.Ordinal));
        // Each stack line gets four spaces in front and keeps its own leading tab.
        Assert.Equal(["    stack traceback:", "    \tmain.lua:3: in main chunk"], lines[(second + 1)..]);

        var delivered = Deliver();
        Assert.Equal(LogKind.Exception, delivered[0].Kind);
        Assert.Contains(nameof(Throw), delivered[0].Stack, StringComparison.Ordinal);
        // Handlers receive the stack as it was passed in, without the file's indentation.
        Assert.Equal(("lua: attempt to index nil", "stack traceback:\n\tmain.lua:3: in main chunk", LogKind.Exception), delivered[1]);
    }

    /// <summary>
    /// Runs the action and returns what it threw. The last throw stands outside the try, so an
    /// action that throws nothing fails the test instead of having that exception returned as its
    /// result.
    /// </summary>
    private static Exception Throw(Action a)
    {
        try
        {
            a();
        }
        catch (Exception e)
        {
            return e;
        }
        throw new InvalidOperationException("nothing thrown");
    }

    [Fact]
    public void Echo_off_silences_stdout_only()
    {
        string file = Path.Combine(TempDir, "quiet.log");
        LogHub.OpenFile(file);
        LogHub.EchoToConsole = false;

        LogHub.Warning("quiet");
        LogHub.CloseFile();

        Assert.Empty(StdoutText);
        Assert.EndsWith("[Warning] quiet", Assert.Single(File.ReadAllLines(file)));
        Assert.Equal([("quiet", "", LogKind.Warning)], Deliver());
    }

    // ---- Log file ----

    [Fact]
    public void OpenFile_creates_folders_appends_and_reports_its_path()
    {
        string file = Path.Combine(TempDir, "a", "b", "c.log");
        Assert.Null(LogHub.LogFilePath);

        Assert.True(LogHub.OpenFile(file));
        LogHub.Info("first run");
        LogHub.CloseFile();
        Assert.Null(LogHub.LogFilePath);
        // Logged between CloseFile and the second OpenFile, so the file must end up with two
        // lines, not three.
        LogHub.Info("not in the file");
        Assert.True(LogHub.OpenFile(file));
        Assert.Equal(Path.GetFullPath(file), LogHub.LogFilePath);
        LogHub.Info("second run");
        LogHub.CloseFile();

        var lines = File.ReadAllLines(file);
        Assert.Equal(2, lines.Length);
        Assert.EndsWith("[Info] first run", lines[0]);
        Assert.EndsWith("[Info] second run", lines[1]);
    }

    [Fact]
    public void A_failing_file_write_never_throws_and_stops_file_logging_with_a_note()
    {
        // Writes to /dev/full fail with "no space left on device", as a full disk would.
        if (!File.Exists("/dev/full"))
            return;
        // Opening succeeds; only the write that follows fails.
        Assert.True(LogHub.OpenFile("/dev/full"));

        LogHub.Info("one");
        LogHub.Info("two");

        Assert.Null(LogHub.LogFilePath);
        var lines = StdoutLines();
        Assert.Equal("[Info] one", lines[0]);
        // The note comes after the entry whose write failed, and "two" brings no second note
        // because file logging has already stopped.
        Assert.StartsWith("[Error] LogHub: writing log file '/dev/full' failed", lines[1]);
        Assert.Equal("[Info] two", lines[2]);
        // The note itself is not delivered to handlers.
        Assert.Equal(["one", "two"], Deliver().Select(d => d.Message));
    }

    [Fact]
    public void OpenFile_on_an_unusable_path_returns_false_with_a_warning()
    {
        string blocker = Path.Combine(TempDir, "not-a-folder");
        // A plain file where a folder is needed makes the path impossible to create.
        File.WriteAllText(blocker, "");

        Assert.False(LogHub.OpenFile(Path.Combine(blocker, "game.log")));

        Assert.Null(LogHub.LogFilePath);
        Assert.StartsWith("[Warning] LogHub: cannot open log file", Assert.Single(StdoutLines()));
    }

    // ---- Delivery ----

    [Fact]
    public void A_throwing_handler_does_not_stop_other_handlers_or_later_entries_and_is_not_requeued()
    {
        var good = new List<string>();
        int thrown = 0;
        // Registered first, so it throws before the good handler has had its turn for each entry.
        LogHub.Received += (_, _, _) => { thrown++; throw new InvalidOperationException("handler bug"); };
        LogHub.Received += (m, _, _) => good.Add(m);
        LogHub.Info("a");
        LogHub.Info("b");
        LogHub.Info("c");

        LogHub.DeliverPending();

        Assert.Equal(["a", "b", "c"], good);
        Assert.Equal(3, thrown);
        Assert.Equal(3, StdoutLines().Count(l => l == "[Exception] LogHub: a log handler threw InvalidOperationException: handler bug"));

        // The failure reports were written, not queued: nothing is left to deliver.
        LogHub.DeliverPending();
        Assert.Equal(["a", "b", "c"], good);
        Assert.Equal(3, thrown);
    }

    [Fact]
    public void Entries_logged_by_a_handler_wait_for_the_next_delivery()
    {
        var got = new List<string>();
        LogHub.Received += (m, _, _) =>
        {
            got.Add(m);
            // A handler that logs about every entry would loop forever if delivered in the same pass.
            LogHub.Info("echo of " + m);
        };
        LogHub.Info("x");

        LogHub.DeliverPending();
        // The echo was queued during this pass and stays there until the next one, which in turn
        // queues "echo of echo of x".
        Assert.Equal(["x"], got);
        LogHub.DeliverPending();
        Assert.Equal(["x", "echo of x"], got);
    }

    [Fact]
    public void Entries_logged_while_nobody_listens_are_not_kept_for_later_handlers()
    {
        LogHub.Info("early");
        // With no handler attached, this pass discards "early" instead of holding it back.
        LogHub.DeliverPending();

        LogHub.Info("late");
        Assert.Equal(["late"], Deliver().Select(d => d.Message));
    }

    [Fact]
    public void A_full_queue_drops_the_oldest_entries_counts_them_and_says_so_first()
    {
        LogHub.EchoToConsole = false;
        const int extra = 25;
        for (int i = 0; i < LogHub.MaxQueued + extra; i++)
            LogHub.Info(i.ToString(System.Globalization.CultureInfo.InvariantCulture));

        var got = Deliver();

        Assert.Equal(extra, LogHub.DroppedCount);
        // The extra entry is the warning about the drops, placed ahead of the surviving entries.
        Assert.Equal(LogHub.MaxQueued + 1, got.Count);
        Assert.Equal(LogKind.Warning, got[0].Kind);
        Assert.Contains($"{extra} log entries were dropped", got[0].Message, StringComparison.Ordinal);
        // Entries 0 to 24 were dropped, so the survivors start at 25 and keep their order.
        Assert.Equal(Enumerable.Range(extra, LogHub.MaxQueued).Select(i => i.ToString(System.Globalization.CultureInfo.InvariantCulture)),
            got.Skip(1).Select(g => g.Message));
        Assert.Empty(Deliver());
    }
}

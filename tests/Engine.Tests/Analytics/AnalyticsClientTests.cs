/*
 * Checks that AnalyticsClient turns logged events into JSON lines in analytics.jsonl and reports
 * trouble through the callback it is given. The client takes its time from a function, so the
 * tests can fix it. Writing happens on a separate writer, which is why a test flushes before
 * reading the file, and why Flush and Dispose have time limits that can run out.
 */
using System.Text.Json;
using Skyhauler.Engine.Analytics;
using Skyhauler.Engine.Tests.Device;

namespace Skyhauler.Engine.Tests.Analytics;

public class AnalyticsClientTests
{
    [Fact]
    public void TheFileOnDisk_HoldsEachEventsOwnFields_WhateverItsParameterIsCalled()
    {
        using var t = new TempFolder();
        // The constant clock makes the expected time exact: 12.3456 is written rounded to three
        // decimals, 12.346.
        var client = new AnalyticsClient(t.Data, () => 12.3456, t.Say);
        // The parameters "event", "time" and "at" share their names with fields that each line has
        // of its own. Without the param_ prefix the parameter and the line's own field would claim
        // the same key.
        client.LogEvent("Buy", "event", "truck 3");
        client.LogEvent("Lap", "time", 95);
        client.LogEvent("Share", "at", "home");
        client.LogEvent("Game Start_Splash", "Count", 4);
        client.LogEvent("Quit");
        Assert.True(client.Flush());
        client.Dispose();

        var lines = File.ReadAllLines(Path.Combine(t.Data, "analytics.jsonl")).Select(l => JsonDocument.Parse(l).RootElement).ToArray();
        Assert.Equal(new[] { "Buy", "Lap", "Share", "Game Start_Splash", "Quit" }, lines.Select(l => l.GetProperty("event").GetString()));
        Assert.All(lines, l =>
        {
            Assert.Equal(12.346, l.GetProperty("time").GetDouble());
            Assert.True(DateTimeOffset.TryParse(l.GetProperty("at").GetString(), out _));
        });
        Assert.Equal("truck 3", lines[0].GetProperty("param_event").GetString());
        Assert.Equal(95, lines[1].GetProperty("param_time").GetInt64());
        Assert.Equal("home", lines[2].GetProperty("param_at").GetString());
        Assert.Equal(4, lines[3].GetProperty("Count").GetInt64()); // any other name is written as it is
        // An event without a parameter has just event, time and at, with no empty parameter field.
        Assert.Equal(3, lines[4].EnumerateObject().Count());
        Assert.Empty(t.Log);
    }

    /// <summary>The file's lines stay what the general serializer wrote for the same fields, escaping and numbers included.</summary>
    [Theory]
    [InlineData("Buy", "event", null, "truck \"3\" <b> & 'é' \u00e9\ud83d\ude00 \\ \n", 12.3456)]
    [InlineData("Lap", "time", 9007199254740993L, null, 0.1 + 0.2)]
    [InlineData("Game Start_Splash", "Count", -4L, null, 0.0)]
    [InlineData("Quit", null, null, null, 1e-7)]
    [InlineData("Share", "at", null, "", 86400.0005)]
    [InlineData("Odd", "Name", null, null, 3.0)]
    public void ALine_IsWhatTheSerializerWritesForTheSameFields(string name, string? parameter, long? number, string? text, double time)
    {
        // The cases cover what hand-written JSON easily gets wrong: quotes, non-ASCII letters, a
        // surrogate pair and a newline; 9007199254740993, which a double cannot hold exactly; 0.1
        // + 0.2, which must round to 0.3; and a parameter with neither number nor text, written as
        // null.
        var e = new AnalyticsEvent(name, parameter, number, text, time);
        const string At = "2027-01-02T04:16:20.1234567+00:00";
        // The texts are compared whole, so field order matters too. A dictionary that is only
        // added to enumerates in insertion order, which gives event, time, the parameter, then at.
        var fields = new Dictionary<string, object?> { ["event"] = name, ["time"] = Math.Round(time, 3) };
        if (parameter != null) fields[AnalyticsClient.ParameterKey(parameter)] = number.HasValue ? number.Value : text;
        fields["at"] = At;
        Assert.Equal(JsonSerializer.Serialize(fields), AnalyticsClient.Line(e, At));
    }

    [Fact]
    public void AFlushAndACloseThatRunOutOfTime_SaySo()
    {
        using var t = new TempFolder();
        // The file's place is taken by a folder, so the writer fails and reports it; holding that report holds the writer.
        Directory.CreateDirectory(Path.Combine(t.Data, "analytics.jsonl"));
        using var hold = new ManualResetEventSlim();
        var said = new List<string>();
        var client = new AnalyticsClient(t.Data, () => 1.0, line =>
        {
            // The list is shared by the test's thread and the writer's, hence the lock. The wait
            // below stays outside it: if the writer slept while holding the lock, adding the
            // timeout messages would block for good.
            lock (said) said.Add(line);
            if (line.StartsWith("analytics: cannot write", StringComparison.Ordinal)) hold.Wait();
        }) { CloseTimeoutMs = 100 };
        for (int i = 0; i < 3; i++) client.LogEvent("Play_Area1", "n", i);

        Assert.False(client.Flush(100));
        client.Dispose();
        // The writer is released after both Flush and Dispose have given up; released earlier, it
        // could finish in time and neither timeout would be reported.
        hold.Set();
        lock (said)
        {
            Assert.Contains(said, l => l.StartsWith("analytics: flush timed out after 100 ms with", StringComparison.Ordinal));
            Assert.Contains(said, l => l.StartsWith("analytics: closing timed out after 100 ms with", StringComparison.Ordinal));
        }
        Assert.Equal(3, client.Events.Count); // the events themselves are kept
    }
}

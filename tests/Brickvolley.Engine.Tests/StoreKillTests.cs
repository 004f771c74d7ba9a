/*
 * Kills a separate writer process at random moments and checks the profile it leaves behind.
 * KillRounds keeps one folder for six rounds: it starts the child, waits for its first line, lets
 * it write for a while, kills it, then opens the store in this process and compares the saved
 * keys. Each round's counter is the least value the next round accepts. The child and the test
 * must take turns holding the profile.
 */
using System.Diagnostics;
using System.Reflection;
using Brickvolley.Engine;

namespace Brickvolley.Engine.Tests;

/// <summary>A process killed in the middle of its writes must leave a profile that loads, with nothing lost.</summary>
public class StoreKillTests
{
    private static string ChildDll()
    {
        // The path comes from assembly metadata under this key; Single throws if the key is
        // missing or given twice.
        var dll = typeof(StoreKillTests).Assembly.GetCustomAttributes<AssemblyMetadataAttribute>()
            .Single(a => a.Key == "StoreChildDll").Value!;
        Assert.True(File.Exists(dll), $"the writer process is not built at {dll}");
        return dll;
    }

    private static Process StartChild(string folder, bool batch)
    {
        var info = new ProcessStartInfo("dotnet")
        {
            RedirectStandardOutput = true,
            UseShellExecute = false,
        };
        info.ArgumentList.Add(ChildDll());
        info.ArgumentList.Add(folder);
        info.ArgumentList.Add("100000000");
        if (batch) info.ArgumentList.Add("batch");
        return Process.Start(info)!;
    }

    [Fact]
    public void KillDuringWritesNeverLosesOrDamagesTheProfile() => KillRounds(batch: false, seed: 20240611);

    /// <summary>Keys written as one batch are found all new or all old, never a mixture.</summary>
    [Fact]
    public void KillDuringBatchedWritesNeverLeavesAMixture() => KillRounds(batch: true, seed: 20261224);

    private static void KillRounds(bool batch, int seed)
    {
        using var dir = new StoreFolder();
        var chance = new Random(seed);
        var previous = 0;
        for (var round = 0; round < 6; round++)
        {
            using var child = StartChild(dir.path, batch);
            try
            {
                string? line;
                // A writer that hangs before its first line is killed, so the read ends either way.
                using (new Timer(_ => { try { child.Kill(); } catch (InvalidOperationException) { } }, null, 20_000, Timeout.Infinite))
                    line = child.StandardOutput.ReadLine();
                // The child reports the counter it starts from, which must be what the previous
                // round read. A child killed by the timer gives null and fails here.
                Assert.Equal($"start {previous}", line);

                // While it runs, the profile is its alone.
                Assert.False(FileStore.TryOpen(dir.path, out _, out _), $"round {round}: opened a profile another process holds");

                Thread.Sleep(chance.Next(20, 250));
            }
            finally
            {
                child.Kill();
                // Kill does not wait for the end, and the profile can be opened only after the
                // child has let go of it.
                child.WaitForExit();
            }

            // Disposed when the round ends, so the next child finds the profile free.
            using var s = dir.Open();
            var counter = s.GetInt("counter");
            var last = s.GetString("last");
            Assert.True(counter >= previous, $"round {round}: the counter went back from {previous} to {counter}");
            // Unbatched, the kill can fall between two writes: with counter 7, "last" may be 7 or
            // still 6.
            Assert.True(last == counter.ToString() || last == (counter - 1).ToString(),
                $"round {round}: \"last\" is {last} but the counter is {counter}");
            Assert.Equal(3000, s.GetString("star").Length);
            if (batch)
            {
                Assert.Equal(counter.ToString(), last);
                for (var k = 0; k < 13; k++)
                    Assert.True(s.GetInt("k" + k) == counter, $"round {round}: k{k} is {s.GetInt("k" + k)} but the counter is {counter}: a batch was half saved");
            }
            Assert.DoesNotContain(dir.logs, l => l.level != LogLevel.Info);
            Assert.DoesNotContain(dir.Files(), f => f.Contains("damaged") || f.Contains("kept"));
            previous = counter;
        }
        Assert.True(previous > 0, "the writer never got a single value saved");
    }
}

/*
 * Kills a child process while it is saving and checks that the SQLite file still holds one
 * complete state. Each round starts the child at a given step, waits for its first reported
 * commit, kills it after a short random delay, then reads the file back through a fresh store. The
 * stored state must equal the last reported step or the one after it, and the next round goes on
 * from there in the same file, so damage from any kill would carry over into later rounds.
 */
using System.Diagnostics;
using System.Globalization;
using Duskvale.Engine;
using Duskvale.SaveCrashChild;
using Microsoft.Data.Sqlite;

namespace Duskvale.Game.Tests;

/// <summary>A process that is killed in the middle of saving leaves the last record (or scene set) or the one before it, whole.</summary>
public class SaveCrashTests
{
    private const int Kills = 24;

    [Fact]
    public void A_save_killed_at_any_moment_leaves_one_committed_record_whole()
    {
        string folder = Path.Combine(Path.GetTempPath(), "duskvale-crash-" + Guid.NewGuid().ToString("N"));
        string file = Path.Combine(folder, SqlitePrefsStore.FileName);
        string child = Path.Combine(AppContext.BaseDirectory, "Duskvale.SaveCrashChild.dll");
        // The fixed seed repeats the delays, 0 to 24 ms; where a kill lands in a save still
        // depends on timing.
        var random = new Random(19);
        int next = 0, killedMidway = 0;
        try
        {
            for (int kill = 0; kill < Kills; kill++)
            {
                int last = RunAndKill(child, null, file, next, random.Next(0, 25));
                Assert.True(last >= next, "the child committed nothing before it was killed");

                // Runs before the store opens the file, so the store has had no chance to repair
                // or replace it.
                Assert.Equal("ok", IntegrityCheck(file));
                var log = new CapturingLogSink();
                PlayerSaveData stored;
                using (var store = new SqlitePrefsStore(file, new Logger(log)))
                    stored = new PlayerRecords(store, new Logger(log)).ReadData(CrashRecords.Suffix);
                Assert.Empty(log.Lines);
                // The last reported save is durable; the one in flight at the kill may have landed too.
                if (stored == CrashRecords.Make(last + 1)) { next = last + 2; killedMidway++; }
                else
                {
                    // With 14 as the last reported step, the file may hold 14 or 15. If it holds
                    // 15 the next round starts at 16, otherwise at 15, so a step already stored is
                    // not used again and cannot pass for a new save.
                    Assert.Equal(CrashRecords.Make(last), stored);
                    next = last + 1;
                }
            }
            Assert.Empty(Directory.GetFiles(folder, "*.damaged-*"));
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    [Fact]
    public void A_scene_save_killed_at_any_moment_leaves_four_lists_of_one_committed_set_whole()
    {
        string folder = Path.Combine(Path.GetTempPath(), "duskvale-scene-crash-" + Guid.NewGuid().ToString("N"));
        string file = Path.Combine(folder, SqlitePrefsStore.FileName);
        string child = Path.Combine(AppContext.BaseDirectory, "Duskvale.SaveCrashChild.dll");
        var random = new Random(23);
        int next = 0, killedMidway = 0;
        try
        {
            for (int kill = 0; kill < Kills; kill++)
            {
                int last = RunAndKill(child, "scene", file, next, random.Next(0, 25));
                Assert.True(last >= next, "the child committed nothing before it was killed");

                Assert.Equal("ok", IntegrityCheck(file));
                PlacedObjectsText.Texts stored;
                var log = new CapturingLogSink();
                using (var store = new SqlitePrefsStore(file, new Logger(log)))
                {
                    string n = CrashScene.Name;
                    // The four lists lie under separate keys, so a save that was not atomic could
                    // leave lists from two different sets here.
                    stored = new PlacedObjectsText.Texts(store.GetString(n + SceneSave.IdsKey), store.GetString(n + SceneSave.UidsKey),
                        store.GetString(n + SceneSave.PositionsKey), store.GetString(n + SceneSave.RotationsKey));
                }
                Assert.Empty(log.Lines);
                var entries = PlacedObjectsText.Read(stored, out string? problem);
                Assert.Null(problem); // the four lists agree in length and read whole
                // The last reported set is durable; the one in flight at the kill may have landed too.
                if (stored == PlacedObjectsText.Write(CrashScene.Make(last + 1))) { next = last + 2; killedMidway++; }
                else
                {
                    Assert.Equal(PlacedObjectsText.Write(CrashScene.Make(last)), stored);
                    Assert.Equal(CrashScene.Count(last), entries.Count);
                    next = last + 1;
                }
            }
            Assert.Empty(Directory.GetFiles(folder, "*.damaged-*"));
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    /// <summary>
    /// Starts the child (in <paramref name="mode"/>, when given) at step <paramref name="first"/>, lets
    /// it commit, kills it; the last step it reported.
    /// </summary>
    private static int RunAndKill(string child, string? mode, string file, int first, int delayMs)
    {
        var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        start.ArgumentList.Add(child);
        if (mode != null) start.ArgumentList.Add(mode);
        start.ArgumentList.Add(file);
        start.ArgumentList.Add(first.ToString(CultureInfo.InvariantCulture));
        using var process = Process.Start(start)!;
        // One below the first step, so a run that reported nothing returns a value the caller's
        // check rejects.
        int last = first - 1;
        var lines = new List<string>();
        var done = new ManualResetEventSlim();
        // ReadLine blocks, so the output is read on its own thread while this one polls and times
        // the kill. The list is shared by both, hence the lock around each access.
        var reader = new Thread(() =>
        {
            string? line;
            while ((line = process.StandardOutput.ReadLine()) != null)
                lock (lines) lines.Add(line);
            done.Set();
        }) { IsBackground = true };
        reader.Start();
        var firstCommit = Stopwatch.StartNew();
        while (Count(lines) == 0 && !process.HasExited && firstCommit.Elapsed < TimeSpan.FromSeconds(20)) Thread.Sleep(1);
        if (process.HasExited) Assert.Fail("the child stopped by itself: " + process.StandardError.ReadToEnd());
        if (Count(lines) == 0)
        {
            process.Kill();
            Assert.Fail("the child committed nothing within 20 s");
        }
        // The delay counts from the first commit seen, so the start-up time of the child does not
        // use it up.
        Thread.Sleep(delayMs);
        process.Kill(); // SIGKILL on Linux: no finaliser, no dispose, no flush
        process.WaitForExit();
        // Lines written just before the kill may still be in the pipe. Without this wait the last
        // step could come out too low, and a later stored record would look wrong.
        done.Wait(TimeSpan.FromSeconds(10));
        lock (lines)
            foreach (var line in lines)
                last = Math.Max(last, int.Parse(line, CultureInfo.InvariantCulture));
        return last;
    }

    private static int Count(List<string> lines)
    {
        lock (lines) return lines.Count;
    }

    private static string IntegrityCheck(string file)
    {
        // Pooling is off so that disposing the connection really closes the file, which the store
        // and the next child open afterwards.
        using var db = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = file, Pooling = false }.ToString());
        db.Open();
        using var cmd = db.CreateCommand();
        cmd.CommandText = "PRAGMA integrity_check";
        return (string)cmd.ExecuteScalar()!;
    }
}

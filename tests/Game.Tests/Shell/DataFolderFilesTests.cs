/*
 * Starts the real game on a temporary folder that was prepared with a pipe, a link, an oversized
 * file or a broken save, then checks the log, the values held in memory and the files on disk.
 * Many tests run the game twice: a first run leaves ordinary files behind, the test tampers with
 * them, and a second run has to cope. Start and the Data and Outside paths are shared by most
 * tests. Tests that need pipes, links or file modes return at once on systems other than Linux.
 */
using Skyhauler.Engine.Device;
using System.Diagnostics;
using System.Runtime.InteropServices;
using Skyhauler.Engine.Analytics;
using Skyhauler.Engine.Audio;
using Skyhauler.Engine.Core;
using Skyhauler.Engine.Input;
using Skyhauler.Game.Garage;
using Skyhauler.Game.Shell;
using Skyhauler.Game.PaintShop;

namespace Skyhauler.Game.Tests.Shell;

/// <summary>
/// What the game does with a data folder holding things other than its own files: a pipe or a device where it
/// reads at start, a link to a file elsewhere where it writes. The start never waits, nothing outside the folder
/// is touched, and the game goes on.
/// </summary>
[Collection("Statics")]
public sealed class DataFolderFilesTests : IDisposable
{
    readonly string _root = Directory.CreateTempSubdirectory("skyhauler-files-").FullName;
    string Data => Path.Combine(_root, "data");
    string Outside => Path.Combine(_root, "outside.txt");

    public DataFolderFilesTests() => Directory.CreateDirectory(Data);

    /// <summary>
    /// xUnit builds a new instance for each case, so each has its own root folder, removed here. A
    /// failed delete is ignored so that it cannot turn a passing test into a failing one.
    /// </summary>
    public void Dispose()
    {
        try { Directory.Delete(_root, true); } catch { }
    }

    /// <summary>Starts the game on the folder, failing (rather than hanging the run) when the start waits on a file.</summary>
    Runtime Start()
    {
        // Creation runs on a pool thread so that the wait can time out; the runtime is then handed
        // to the test's thread, which makes the later calls. A timeout only abandons the task, it
        // does not cancel it.
        var start = Task.Run(() => GameApp.Create(new GameOptions { DataDir = Data, EchoLog = false, FirstScene = SceneNames.Loading }));
        Assert.True(start.Wait(TimeSpan.FromSeconds(20)), "the start is waiting on a file of the data folder");
        start.Result.TakeOverOnThisThread();
        return start.Result;
    }

    /// <summary>
    /// Opening a pipe for reading normally blocks until something opens it for writing, which is
    /// the hang that Start's time limit catches.
    /// </summary>
    static void MakeFifo(string path) => Process.Start("mkfifo", path)!.WaitForExit();

    public static TheoryData<string, string> ReadAtStart => new()
    {
        { PlayerSettings.FileName, "pipe" },
        { PlayerSettings.FileName, "/dev/zero" },
        { PlayerSettings.FileName, "/dev/urandom" },
        { PlayerSettings.FileName, "too large" },
        { "save.db", "pipe" },
        { "save.db", "/dev/zero" },
        { "save.db", "/dev/urandom" },
    };

    [Theory]
    [MemberData(nameof(ReadAtStart))]
    public void A_pipe_or_a_device_read_at_start_is_one_line_and_the_game_starts_on_what_it_can(string name, string kind)
    {
        if (!OperatingSystem.IsLinux()) return;
        using (var first = Start())
        {
            // These two values tell the outcomes apart later: 70 coins must survive when only the
            // settings file is replaced, and the volume must be back at 1 rather than 0.5.
            first.Require<SaveStore>().WriteInt("Total_Coin", 70);
            first.Require<PlayerSettings>().SetMusicVolume(0.5f);
        }
        string path = Path.Combine(Data, name);
        File.Delete(path);
        // The database's side files go too, so the second run does not find leftovers of the
        // deleted save. For the settings file they do not exist, and File.Delete does nothing
        // then.
        foreach (var companion in new[] { "-wal", "-shm" }) File.Delete(path + companion);
        switch (kind)
        {
            case "pipe": MakeFifo(path); break;
            // The padding alone is 1 << 20 = 1048576 characters, so the surrounding JSON pushes
            // the file just over the limit. The text is still valid JSON, leaving size as the only
            // reason to refuse it.
            case "too large": File.WriteAllText(path, "{\"file\": \"Skyhauler settings\", \"pad\": \"" + new string(' ', 1 << 20) + "\"}"); break;
            default: File.CreateSymbolicLink(path, kind); break;
        }

        using var rt = Start();
        var store = rt.Require<SaveStore>();
        string prefix = name == "save.db" ? "save: " : "settings: ";
        string line = Assert.Single(rt.Log.Lines, l => l.StartsWith(prefix, StringComparison.Ordinal));
        // The same link to a device is reported differently: for the settings the message names
        // the device it leads to, for the save it names the link itself.
        Assert.Contains(kind switch { "pipe" => "a pipe", "too large" => "more than the 1048576 allowed", _ => name == "save.db" ? "symbolic link" : "a device" }, line);
        if (name == PlayerSettings.FileName)
        {
            // The defaults, the strange file out of the way, and the next change saved as a file again.
            Assert.Equal(1f, rt.Require<AudioSettings>().MusicVolume);
            Assert.Single(Directory.GetFiles(Data, PlayerSettings.FileName + ".bad-*"));
            Assert.Equal(70, store.ReadInt("Total_Coin"));
            rt.Require<PlayerSettings>().SetEffectsVolume(0.5f);
            // A null LinkTarget means the path is no longer a link, so the save went to a file in
            // the folder and not to the device.
            Assert.Null(new FileInfo(path).LinkTarget);
            Assert.Contains("\"effectsVolume\": 0.5", File.ReadAllText(path));
        }
        else if (kind == "pipe")
        {
            // No save: set aside as a damaged one would be, and a fresh one started.
            Assert.Single(Directory.GetFiles(Data, "save.db.corrupt-*"));
            Assert.True(store.IsPersisting);
        }
        else
        {
            // A link is never opened: the run keeps its changes in memory, as on a folder that cannot be written.
            Assert.False(store.IsPersisting);
            store.WriteInt("Total_Coin", 5);
            Assert.Equal(5, store.ReadInt("Total_Coin"));
        }
    }

    /// <summary>
    /// Each row gives the file name to replace by a link, whether the link's target exists, and the
    /// text expected in the log. An empty text skips the log check: for those two names the save is
    /// expected to succeed with the target left untouched.
    /// </summary>
    public static TheoryData<string, bool, string> Written => new()
    {
        { "skyhauler.log", true, "log: cannot write the log file" },
        { "skyhauler.log", false, "log: cannot write the log file" },
        { "analytics.jsonl", true, "analytics: cannot write" },
        { "skyhauler.lock", true, "cannot lock the data folder" },
        { "settings.json.tmp", true, "settings: cannot save" },
        { "save.db", true, "(save.db: it is a symbolic link" },
        { "save.db", false, "(save.db: it is a symbolic link" },
        { "save.db-wal", true, "(save.db-wal: it is a symbolic link" },
        { "save.db-shm", true, "(save.db-shm: it is a symbolic link" },
        { "save.db-journal", true, "(save.db-journal: it is a symbolic link" },
        { "tesxture0.png.tmp", true, "livery: cannot save" },
        { "tesxture0.png", true, "" },
        { "records.json.tmp", true, "records: cannot write" },
        { "records.json", true, "" },
    };

    /// <summary>Every file the game writes, as a link to a file elsewhere (or to where none is yet).</summary>
    [Theory]
    [MemberData(nameof(Written))]
    public void A_link_where_the_game_writes_is_never_written_through(string name, bool targetExists, string said)
    {
        if (!OperatingSystem.IsLinux()) return;
        using (var first = Start()) first.Require<SaveStore>().WriteInt("Total_Coin", 70);
        byte[] outside = "not the game's"u8.ToArray();
        if (targetExists) File.WriteAllBytes(Outside, outside);
        // The time stamp would reveal a rewrite that happened to put back the same bytes. Without
        // a target the default value is never compared.
        var stamp = targetExists ? File.GetLastWriteTimeUtc(Outside) : default;
        string path = Path.Combine(Data, name);
        void Link()
        {
            // Creating a link fails if the path is taken, so the old entry goes first. Deleting a
            // link removes the link and not its target.
            File.Delete(path);
            File.CreateSymbolicLink(path, Outside);
        }
        Link();

        using (var rt = Start())
        {
            // Temporary files left at start are cleared (the link, not what it points at): put it back for the saves.
            if (name.EndsWith(".tmp", StringComparison.Ordinal)) Link();
            var store = rt.Require<SaveStore>();
            // From here to the log line, the writes exercise the save, analytics, settings,
            // livery, records and log in turn, whichever name is linked, so one blocked file is
            // also shown not to stop the others.
            store.WriteInt("Total_Coin", 80);
            rt.Require<AnalyticsClient>().LogEvent("Play_Area1", "n", 1);
            rt.Require<AnalyticsClient>().Flush();
            rt.Require<PlayerSettings>().SetMusicVolume(0.5f);
            var truck = rt.Create("Truck");
            truck.Add<Skyhauler.Engine.Rendering.MeshRenderer>().Material.MainTexture = new Skyhauler.Engine.Rendering.Texture2D(8, 8, "body");
            bool liverySaved = truck.Add<SaveTexture>().SaveToDevice(0);
            bool recordSaved = Skyhauler.Game.Session.BestRunFile.Write(Data, new Skyhauler.Game.Session.RunRecord(30, 420f, 12f), rt.Log.Write);
            rt.Log.Write("a line for the log file");

            // The game goes on: what it could not write is said once, and what it holds is all there.
            Assert.Equal(80, store.ReadInt("Total_Coin"));
            // Only a link at the temporary name makes the livery save return false; a link at
            // tesxture0.png itself still gives true. The records file below follows the same
            // pattern.
            Assert.Equal(name != "tesxture0.png.tmp", liverySaved);
            Assert.Equal(name != "records.json.tmp", recordSaved);
            if (said != "")
                Assert.True(SpinWait.SpinUntil(() => rt.Log.Contains(said), 5000), $"no \"{said}\" in the log");
        }

        // Checked after the runtime is disposed, so anything written during shutdown is covered as
        // well.
        if (targetExists)
        {
            Assert.Equal(outside, File.ReadAllBytes(Outside));
            Assert.Equal(stamp, File.GetLastWriteTimeUtc(Outside));
        }
        else Assert.False(File.Exists(Outside), "the game made a file outside its folder");
    }

    [DllImport("libc")] static extern int umask(int mask);

    [Fact]
    [System.Runtime.Versioning.SupportedOSPlatform("linux")]
    public void New_files_and_folders_are_the_players_alone_whatever_the_umask()
    {
        if (!OperatingSystem.IsLinux()) return;
        string data = Path.Combine(_root, "fresh", "data");
        // A mask of 0 takes no permission bits away, so the modes found below are those the game
        // asked for. The mask belongs to the whole process, hence the restore in finally, which
        // runs after rt has been disposed.
        int before = umask(0);
        try
        {
            using var rt = GameApp.Create(new GameOptions { DataDir = data, EchoLog = false, FirstScene = SceneNames.Loading });
            rt.Require<SaveStore>().WriteInt("Total_Coin", 80);
            rt.Require<AnalyticsClient>().LogEvent("Play_Area1");
            rt.Require<AnalyticsClient>().Flush();
            rt.Require<PlayerSettings>().SetMusicVolume(0.5f);
            // Only the file mode matters here, so three bytes that are no real PNG are enough.
            PrivateFile.WriteAtomically(LiveryFiles.PathFor(data, 0), [1, 2, 3]);

            const UnixFileMode rw = UnixFileMode.UserRead | UnixFileMode.UserWrite;
            // The parent folder did not exist either, so the game had to create both, and both
            // must be open to the owner only.
            foreach (string folder in new[] { data, Path.GetDirectoryName(data)! })
                Assert.Equal(rw | UnixFileMode.UserExecute, File.GetUnixFileMode(folder));
            var files = new[] { "skyhauler.log", "skyhauler.lock", "analytics.jsonl", "settings.json", "save.db", "save.db-wal", "save.db-shm", "tesxture0.png" };
            // Pairing each mode with its file name makes a failure say which file is wrong. The
            // check runs while the game is open, when the database's side files are present.
            Assert.All(files, f => Assert.Equal((f, rw), (f, File.GetUnixFileMode(Path.Combine(data, f)))));
        }
        finally { umask(before); }
    }

    [Fact]
    public void A_settings_save_a_kill_left_unfinished_is_cleared_at_start_and_the_settings_kept()
    {
        using (var first = Start()) first.Require<PlayerSettings>().SetMusicVolume(0.5f);
        string temp = Path.Combine(Data, "settings.json.tmp");
        // The text stops in the middle of a string, as an interrupted write would. The finished
        // settings file beside it still holds 0.5, and that value must win.
        File.WriteAllText(temp, "{ \"file\": \"Skyhauler se");

        using var rt = Start();
        Assert.False(File.Exists(temp));
        Assert.Equal(0.5f, rt.Require<AudioSettings>().MusicVolume, 3);
        Assert.Single(rt.Log.Lines, l => l == "settings: removed settings.json.tmp, a save that an earlier run did not finish");
    }

    [Fact]
    public void A_hand_edited_file_giving_one_key_to_every_action_is_resolved_as_the_panel_would_leave_it()
    {
        var actions = GameActions.Defaults().Actions;
        // Every action gets W, an empty second key and the pad's South; Wings alone gets F12 as
        // its second key.
        string bindings = string.Join(", ", actions.Select(a => $"\"{a}\": {{ \"keys\": [\"W\", \"{(a == GameActions.Wings ? "F12" : "")}\"], \"pad\": \"South\" }}"));
        File.WriteAllText(Path.Combine(Data, PlayerSettings.FileName),
            $"{{ \"file\": \"Skyhauler settings\", \"version\": 1, \"bindings\": {{ {bindings} }} }}");

        using var rt = Start();
        var b = rt.Require<PlayerSettings>().Bindings;
        // The first road action and the first flight action keep W and the pad's South (they are never read together);
        // every other action loses them, and F12 stays the screenshot.
        var keeping = new[] { InputBindings.Gas, InputBindings.NoseUp };
        foreach (var action in actions)
        {
            bool keeps = keeping.Contains(action);
            Assert.Equal((action, keeps ? Key.W : Key.None, Key.None, keeps ? PadInput.Of(GamepadButton.South) : PadInput.None),
                (action, b[action].Primary, b[action].Secondary, b[action].Pad));
        }
        // All the losses share one log line. Wings loses three bindings: W and South to actions
        // that keep them, and F12 because it is the screenshot key.
        string line = Assert.Single(rt.Log.Lines, l => l.StartsWith("settings: ", StringComparison.Ordinal));
        Assert.Contains("Brake / reverse lost W and South", line);
        Assert.Contains("Wings lost W and F12 and South", line);
        Assert.DoesNotContain("Gas lost", line);
    }

    /// <summary>
    /// The first case passes the file itself as the folder, the second a folder beneath it; both
    /// messages must name the file.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("/below")]
    public void A_data_dir_that_is_a_file_is_one_line_on_stderr_and_exit_code_2(string below)
    {
        File.WriteAllText(Outside, "a file");
        var err = new StringWriter();
        var before = Console.Error;
        // Console.Error is shared by the whole process, so it is put back even if Main throws.
        Console.SetError(err);
        int code;
        try { code = Program.Main(["--data-dir", Outside + below]); }
        finally { Console.SetError(before); }
        Assert.Equal(2, code);
        // Dropping empty entries removes the piece after the final newline, so Single proves that
        // exactly one line was printed.
        Assert.StartsWith($"--data-dir needs a folder, and {Outside} is a file", Assert.Single(err.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries)));
        Assert.Equal("a file", File.ReadAllText(Outside));
    }
}

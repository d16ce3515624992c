using Xunit.Abstractions;

namespace Kelvanth.Tests.Save;

/// <summary>Saves that fail on the player's machine, and stored runs that cannot be used, as the screen shows them.</summary>
public class SaveFailureTests : GameTestBase
{
    private readonly HeadlessHost host = new(1f / 60f);
    private readonly ITestOutputHelper output;

    public SaveFailureTests(ITestOutputHelper output) => this.output = output;

    private static ContentSet SmallContent() => TestContent.Deck(new[] { new ScriptableSound { soundType = SoundKind.Waves } }, Array.Empty<ScriptableEvent>());

    private static string? Banner => NoticeOnScreen();

    /// <summary>Starts on the safe boat and lets the back-on-boat check run its save.</summary>
    private Root StartAndReachASavePoint()
    {
        var root = GameScene.Build(SmallContent());
        host.Step();
        run.allyUnitsAlive = 3;
        // A store that could not be read starts a new run with its story: tap through it.
        if (!database.databaseStruct.firstLogin) Assert.True(TapUntilUnlocked(host, 60 * 60));
        Assert.True(host.StepUntil(() => root.game.run.checkedEvents, 240));
        WaitForTheWriter();
        return root;
    }

    /// <summary>Once more through the back-on-boat check, which saves again.</summary>
    private void SaveAgain(Root root)
    {
        root.game.run.checkedEvents = false;
        Assert.True(host.StepUntil(() => root.game.run.checkedEvents, 10));
        WaitForTheWriter();
    }

    private void WaitForTheWriter()
    {
        Store.Current.Flush();
        host.Step();
    }

    [Theory]
    [InlineData(FaultyFolder.ReadOnly, "read-only")]
    [InlineData(FaultyFolder.FullDisk, "disk is full")]
    [InlineData(FaultyFolder.StoreIsAFolder, "is a folder")]
    public void A_save_that_fails_is_shown_in_the_window_retried_at_every_save_point_and_the_good_store_kept(string kind, string reason)
    {
        using var folder = new FaultyFolder(kind);
        if (folder.Unavailable != null)
        {
            output.WriteLine($"skipped: {folder.Unavailable}");
            return;
        }
        Store.Open(folder.Path);
        StoreRunWithIntroSeen();
        Store.Save();
        byte[] good = File.ReadAllBytes(folder.StoreFile);
        folder.Break();

        Store.Open(folder.Path);
        var root = StartAndReachASavePoint();

        string shown = Banner ?? "";
        Assert.Contains("Saving fails", shown);
        Assert.Contains(reason, shown);
        Assert.Contains(folder.Path, shown);
        if (kind != FaultyFolder.StoreIsAFolder) Assert.Equal(good, File.ReadAllBytes(folder.StoreFile));
        // The game plays on and keeps trying.
        host.Step(30);
        // A store that was a folder also saved, and failed, when its new run's story ended.
        long failed = Store.Current.FailedWrites;
        Assert.True(failed >= 1);
        SaveAgain(root);
        Assert.Equal(failed + 1, Store.Current.FailedWrites);
        Assert.Contains("Saving fails", Banner);
        Assert.DoesNotContain(Directory.GetFiles(folder.Path), f => f.EndsWith(".tmp", StringComparison.Ordinal));

        folder.Mend();
        database.databaseStruct.goldAmount = 64;
        SaveAgain(root);
        // Gone with the first save that works (a store that was a folder also told of the lost run at start).
        Assert.DoesNotContain("Saving fails", Banner ?? "");
        if (kind != FaultyFolder.StoreIsAFolder) Assert.Null(Banner);
        Assert.Equal(64, XMLGenerator.Deserialize<DatabaseStruct>(new KeyValueStore(folder.Path).GetString(Database.DatabaseKey))!.goldAmount);
    }

    [Fact]
    public void A_system_message_naming_a_path_is_shown_with_the_paths_in_their_case()
    {
        // A folder name longer than the file system allows: the write fails with the system's message, which names it.
        string folder = Path.Combine(storeDir, "Saved Games", "MixedCase-" + new string('x', 300));
        Store.Open(folder);
        StartAndReachASavePoint();
        string error = Store.Current.WriteError!;
        Assert.Contains("MixedCase-", error);

        Assert.Contains("Saving fails", Banner);
        var banner = SceneRun.Root.noticeBanner!;
        Assert.DoesNotContain("MixedCase", banner.text!.text);
        string where = banner.whereText!.text;
        Assert.StartsWith("Saves go to " + storeDir, where);
        Assert.Equal(where.Replace(" ", ""), Kelvanth.Tests.Interface.LayoutCheck.DrawnGlyphs(banner.whereText));
        Assert.Contains("MixedCase", where);
    }

    [Fact]
    public void Nothing_is_shown_while_saving_works()
    {
        StoreRunWithIntroSeen();
        Store.Save();
        Store.Open(storeDir);
        var root = StartAndReachASavePoint();
        for (int i = 0; i < 3; i++)
        {
            Assert.Null(Banner);
            SaveAgain(root);
        }
        Assert.Equal(0, Store.Current.FailedWrites);
        Assert.Equal(4, Store.Current.SucceededWrites);
    }

    [Theory]
    [InlineData("bad utf-8 in the ship's name")]
    [InlineData("garbage after the record")]
    public void One_damaged_entry_costs_that_entry_and_the_settings_survive(string damage)
    {
        var r = new DatabaseStruct { quality = 0, audioVolume = 0.3f, musicVolume = 0.6f, canvasScale = 1f, askedReview = true, goldAmount = 500, firstLogin = true, shipsName = "SHIPNAME" };
        r.ownedUnits.AddRange(new[] { UnitKind.Captain, UnitKind.Pistoleer, UnitKind.Brawler });
        r.unitsLevel.AddRange(new[] { 0, 0, 0 });
        r.unitsExp.AddRange(new[] { 0, 0, 0 });
        for (int i = 0; i < 4; i++) r.mapGrid.Add(new List<StageCell> { new(MapKind.Shop, 0, 0, "s"), new(MapKind.Shop, 0, 0, "s"), new(MapKind.Shop, 0, 0, "s") });
        Store.SetString(Database.DatabaseKey, XMLGenerator.SerializeObject(r, typeof(DatabaseStruct)));
        Store.SetString(Database.HealthKey, XMLGenerator.SerializeObject(new List<int> { 33, 16, 28 }, typeof(List<int>)));
        Store.SetString(Database.VersionKey, Database.saveVersion);
        Store.Save();
        string file = Path.Combine(storeDir, KeyValueStore.FileName);
        byte[] bytes = File.ReadAllBytes(file);
        if (damage.StartsWith("bad utf-8"))
        {
            // The file holds only ASCII (the writer escapes the rest): a raw 0xFF can only be damage.
            int at = System.Text.Encoding.ASCII.GetString(bytes).IndexOf("SHIPNAME", StringComparison.Ordinal);
            bytes[at + 2] = 0xFF;
        }
        else bytes = [.. bytes[..^1], .. ",\"x\":[}"u8];
        File.WriteAllBytes(file, bytes);

        Store.Open(storeDir);
        GameScene.Build(SmallContent());
        host.Step();

        var now = database.databaseStruct;
        Assert.Equal((0, 0.3f, 0.6f, 1f, true), (now.quality, now.audioVolume, now.musicVolume, now.canvasScale, now.askedReview));
        if (damage.StartsWith("bad utf-8"))
        {
            Assert.Equal(0, now.goldAmount);
            Assert.Contains("could not be read", Banner);
        }
        else
        {
            // Only an entry that was not the game's was lost: the run goes on, and the player is told of the damage.
            Assert.Equal(500, now.goldAmount);
            Assert.Contains("damaged", Banner);
        }
        Assert.Contains(Store.Current.DamagedBackupPath!, Banner);
        Assert.Equal(bytes, File.ReadAllBytes(Store.Current.DamagedBackupPath!));
    }
}

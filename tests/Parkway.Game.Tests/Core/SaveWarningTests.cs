using Parkway.Engine;
using Parkway.Game.Core;
using Parkway.Game.Parking;

namespace Parkway.Game.Tests.Core;

/// <summary>A data folder that cannot be written: the game plays on, says so once and shows a banner.</summary>
public sealed class SaveWarningTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("parkway-nosave-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    /// <summary>The runtime the desktop host makes, over a data folder the test picks.</summary>
    private static (Runtime rt, MemoryLog log) Run(string dataDir)
    {
        TestRuntimes.EndPrevious();
        var log = new MemoryLog();
        var rt = ParkwayGame.CreateRuntime(new GameOptions { DataDir = dataDir, Seed = 1 }, log);
        rt.Start();
        TestRuntimes.Track(rt);
        return (rt, log);
    }

    [Theory]
    [InlineData("")]         // the data folder is a regular file
    [InlineData("/parkway")] // the data folder lies under a regular file
    public void It_is_said_once_on_the_log_and_shown_on_screen_while_the_game_plays_on(string under)
    {
        var file = Path.Combine(_dir, "not-a-folder");
        File.WriteAllText(file, "x");
        var (rt, log) = Run(file + under);
        var banner = rt.Scene.FindObjectsOfType<SaveWarning>().Single();
        Assert.False(banner.banner.ActiveSelf);
        rt.Run(300, GameFixture.Dt);

        Assert.False(rt.Storage.CanSave);
        Assert.True(banner.banner.ActiveInHierarchy);
        Assert.Equal(SaveWarning.FolderLine(file + under), banner.folderText.Text);
        Assert.EndsWith(Path.GetFileName(file + under), banner.folderText.Text);
        var error = Assert.Single(log.Lines);
        Assert.Equal("error", error.Level);
        Assert.Contains(file, error.Message);

        // Playing on: coins, saves of parked cars and the quit all try to write, and stay quiet.
        for (int i = 0; i < 20; i++)
        {
            DataManager().AddCoin(5);
            JsonManager.Instance!.SaveData();
            rt.Run(30, GameFixture.Dt);
        }
        rt.Quit();
        Assert.Single(log.Lines);
        Assert.Equal("x", File.ReadAllText(file));
    }

    private static Parkway.Game.Economy.DataManager DataManager() => Parkway.Game.Economy.DataManager.Instance!;

    [Fact]
    public void The_banner_goes_once_writes_land_again()
    {
        var data = Path.Combine(_dir, "data");
        File.WriteAllText(data, "x"); // in the way of the folder
        var (rt, log) = Run(data);
        rt.Run(5, GameFixture.Dt);
        var banner = rt.Scene.FindObjectsOfType<SaveWarning>().Single();
        Assert.True(banner.banner.ActiveSelf);

        File.Delete(data);
        DataManager().Coin = 7;
        rt.Run(130, GameFixture.Dt); // the play starts and writes the save file too
        Assert.True(rt.Storage.CanSave);
        Assert.False(banner.banner.ActiveSelf);
        Assert.Equal(7, new PreferenceStore(Path.Combine(data, ParkwayGame.PreferencesFileName), new MemoryLog()).GetInt("Coin"));
        Assert.True(File.Exists(Path.Combine(data, "ListDataSaw.json")));
        Assert.Single(log.Lines);
    }
}

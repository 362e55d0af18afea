/*
 * Checks that maps 2, 3 and 4 each have a picture of 640 by 360, with Resources loaded from the
 * game data folder before LoadingPanel is asked for it.
 */
using Brakkon.Engine;

namespace Brakkon.Game.Tests.Environment;

[Collection("Statics")]
public sealed class MapPictureTests : IDisposable
{
    private readonly GameHost _host = new(new HostOptions { EchoLog = false });

    public void Dispose() => _host.Dispose();

    [Theory]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(4)]
    public void Every_map_ships_a_picture_the_loading_panel_can_show(int map)
    {
        Resources.LoadFromFolder(DataFolder.GameDataFolder);
        var sprite = LoadingPanel.MapPicture(map);
        Assert.NotNull(sprite);
        var tex = Assert.IsType<Texture2D>(sprite!.texture);
        Assert.Equal(640, tex.width);
        Assert.Equal(360, tex.height);
        // Map 1 has no picture, and asking for it must not log an error.
        Assert.Null(LoadingPanel.MapPicture(1));
        Assert.Equal(0, Log.ErrorCount);
    }
}

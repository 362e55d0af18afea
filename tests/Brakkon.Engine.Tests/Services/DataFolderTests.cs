/*
 * Checks how DataFolder picks its folders, using a temporary directory tree that is deleted
 * afterwards. FindGameData tries the data folder beside the executable, then climbs from the
 * current directory looking for a solution with data next to it, and otherwise returns the first
 * path.
 */
namespace Brakkon.Engine.Tests.Services;

public sealed class DataFolderTests : IDisposable
{
    private readonly TempFolder _dir = new();

    public void Dispose() => _dir.Dispose();

    /// <summary>
    /// An unset, empty or relative XDG value falls back to .local/share under the home folder; only
    /// an absolute one is used.
    /// </summary>
    [Theory]
    [InlineData("/xdg/data", "/home/p", "/xdg/data/brakkon")]
    [InlineData(null, "/home/p", "/home/p/.local/share/brakkon")]
    [InlineData("", "/home/p", "/home/p/.local/share/brakkon")]
    [InlineData("relative/data", "/home/p", "/home/p/.local/share/brakkon")]
    public void Linux_folder_follows_xdg_data_home(string? xdg, string home, string expected)
    {
        Assert.Equal(expected, DataFolder.ForLinux(xdg, home).Replace('\\', '/'));
    }

    [Fact]
    public void Data_beside_the_executable_wins()
    {
        Directory.CreateDirectory(_dir["app/data"]);
        MakeRepo("repo");
        // Both candidates exist here, so the result shows which comes first.
        Assert.Equal(_dir["app/data"], DataFolder.FindGameData(_dir["app"], _dir["repo/tests/bin/Debug"]));
    }

    [Fact]
    public void Otherwise_the_data_next_to_the_solution_above_the_current_directory_is_found()
    {
        MakeRepo("repo");
        // A data folder without the solution beside it is not the game's.
        Directory.CreateDirectory(_dir["repo/tests/data"]);
        Assert.Equal(_dir["repo/data"], DataFolder.FindGameData(_dir["app"], _dir["repo/tests/bin/Debug"]));
    }

    [Fact]
    public void With_no_data_anywhere_the_path_beside_the_executable_is_returned()
    {
        Directory.CreateDirectory(_dir["cwd"]);
        // The returned path was never created; callers get a path, not a promise that it exists.
        Assert.Equal(_dir["app/data"], DataFolder.FindGameData(_dir["app"], _dir["cwd"]));
    }

    /// <summary>
    /// The deep tests/bin/Debug folder gives the search several levels to climb.
    /// </summary>
    private void MakeRepo(string name)
    {
        Directory.CreateDirectory(_dir[$"{name}/data"]);
        Directory.CreateDirectory(_dir[$"{name}/tests/bin/Debug"]);
        File.WriteAllText(_dir[$"{name}/Brakkon.sln"], "");
    }
}

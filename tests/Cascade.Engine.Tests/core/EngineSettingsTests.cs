/*
 * Checks the order in which the default data folder is chosen, passing the variable and folders as
 * arguments so that the machine's real environment plays no part in the theory.
 */
namespace Cascade.Engine.Tests.core;

public class EngineSettingsTests
{
    /// <summary>
    /// A blank variable counts as unset, as the third row shows. The variable's path is used as
    /// given, while the user data folder gets a Cascade subfolder and the home a .cascade one.
    /// </summary>
    [Theory]
    [InlineData("/srv/players/7", "/home/p/.local/share", "/home/p", "/srv/players/7")]
    [InlineData(null, "/home/p/.local/share", "/home/p", "/home/p/.local/share/Cascade")]
    [InlineData("  ", "", "/home/p", "/home/p/.cascade")]    // no per-user data folder: the home, never /tmp
    [InlineData(null, null, "/home/p", "/home/p/.cascade")]
    public void The_data_folder_comes_from_the_variable_then_the_user_data_folder_then_the_home(
        string? variable, string? userData, string? home, string expected)
    {
        Assert.Equal(expected, EngineSettings.DefaultDataFolder(variable, userData, home));
    }

    [Fact]
    public void With_no_home_either_the_working_folder_holds_it()
    {
        Assert.Equal(Path.Combine(Environment.CurrentDirectory, ".cascade"), EngineSettings.DefaultDataFolder(null, null, null));
    }
}

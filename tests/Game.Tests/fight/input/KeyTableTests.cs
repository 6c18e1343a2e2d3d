/*
 * Builds the key table from the default input maps and holds it against the README and against the
 * expected shape of its rows. Both tests get the table from DefaultTable, so a changed default map
 * shows up here until the README is updated.
 */
using Brackenfall.Engine;
using Brackenfall.Game.Fight.Input;

namespace Brackenfall.Game.Tests.Fight.Input;

public class KeyTableTests
{
    private static string DefaultTable()
    {
        // A new folder name on each call means no saved maps are found there, so the mapper keeps
        // its defaults.
        var folder = Path.Combine(Path.GetTempPath(), "brackenfall-key-table", Guid.NewGuid().ToString("N"));
        var mapper = new InputMapper(new InputState(), FightControls.Create(), Path.Combine(folder, "maps.json"));
        return FightControls.KeyTable(mapper);
    }

    [Fact]
    public void The_readme_key_table_is_the_one_the_default_maps_give()
    {
        var table = DefaultTable();
        var readme = File.ReadAllText(Path.Combine(Repository.Root, "README.md")).ReplaceLineEndings("\n");
        Assert.True(readme.Contains(table, StringComparison.Ordinal), "README.md's key table differs from the default maps; it should read:\n" + table);
    }

    [Fact]
    public void The_table_names_every_mapped_action_once_with_both_key_blocks_and_the_pad()
    {
        // The first two lines are the table's heading and its separator.
        var rows = DefaultTable().Split('\n', StringSplitOptions.RemoveEmptyEntries).Skip(2).ToList();
        Assert.Equal(13, rows.Count); // the second Tap, Spec and Super actions have no default element
        Assert.Equal("| Walk | A (left), D (right) | Left Arrow (left), Right Arrow (right) | Left stick X, D-pad left (left), D-pad right (right) |", rows[0]);
        // Five bars enclose four columns: the action, the two key blocks and the pad.
        Assert.All(rows, r => Assert.Equal(5, r.Count(c => c == '|')));
    }
}

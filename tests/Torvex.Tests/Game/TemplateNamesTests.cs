using _Torvex;
using Torvex.Platform;

namespace Torvex.Tests.Game;

public class TemplateNamesTests
{
    [Theory]
    // registry names (in order, "|" between them), the record's name, the index expected or -1 for none
    [InlineData("Tower", "Tower", 0)]
    [InlineData("Tower", "  Tower ", 0)] // record trimmed
    [InlineData(" Tower\t", "Tower", 0)] // template trimmed too
    [InlineData("Tower", "tower", -1)] // case matters
    [InlineData("Tower", "Towers", -1)]
    [InlineData("Tower", "To wer", -1)] // only the ends are trimmed
    [InlineData("Wall|Tower |Tower", "Tower", 1)] // first in registry order
    [InlineData("Wall|Tower", "", -1)]
    [InlineData("|Tower", "", 0)] // an empty name is a name like any other
    public void FindFirst_TrimsBothSides_ComparesOrdinally_TakesTheFirst(string registry, string name, int expected)
    {
        var templates = registry.Split('|').Select(n => new Template(n, () => new GameObject())).ToArray();

        var found = TemplateNames.FindFirst(templates, name);

        Assert.Same(expected < 0 ? null : templates[expected], found);
    }

    [Fact]
    public void FindFirst_SkipsEmptySlots_AndToleratesNoRegistry()
    {
        var tower = new Template("Tower", () => new GameObject());

        Assert.Same(tower, TemplateNames.FindFirst([null, tower], "Tower"));
        Assert.Null(TemplateNames.FindFirst(null, "Tower"));
        Assert.Null(TemplateNames.FindFirst([tower], null));
    }
}

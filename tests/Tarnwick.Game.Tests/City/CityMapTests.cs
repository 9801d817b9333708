using Tarnwick.Content.City;

namespace Tarnwick.Game.Tests.City;

public class CityMapTests
{
    // A road between two dead ends, a spawn on it and a stop beside it.
    const string Small = "1a11\n+->+\n1111";

    [Fact]
    public void The_city_map_parses()
    {
        var text = CityContent.ReadMapText();
        Assert.NotNull(text);
        Assert.True(CityMap.TryParse(text!, out var map, out var errors), string.Join("; ", errors));
        // The size, the stop letters in order, one stop name and the number of spawns are fixed
        // here, so an edit to the city map has to be matched in this test.
        Assert.Equal(28, map!.Width);
        Assert.Equal(19, map.Height);
        Assert.Equal("abcdefgh", string.Concat(map.Stops.Select(s => s.Id)));
        Assert.Equal("Market Square", map.Stop('b')!.Name);
        Assert.Equal(2, map.Spawns.Count);
        Assert.Contains(map.Spawns, s => s.Heading == Dir.East);
    }

    [Fact]
    public void A_small_map_gives_cells_stops_and_spawns()
    {
        var map = CityMap.Parse(Small);
        Assert.Equal(CellKind.Road, map[0, 1].Kind);
        Assert.Equal(CellKind.Building, map[0, 0].Kind);
        Assert.Equal(1, map[0, 0].Height);
        Assert.Equal(Dir.East, map.StraightAxis(1, 1));
        // The cell at the west end has a road on one side only, so it has no straight axis.
        Assert.Null(map.StraightAxis(0, 1));

        var stop = Assert.Single(map.Stops);
        Assert.Equal((1, 1), (stop.RoadCol, stop.RoadRow));
        // The stop is on the north kerb, so it serves westbound traffic (driving on the right).
        Assert.Equal(Dir.North, stop.Side);
        Assert.Equal(Dir.West, stop.Travel);
        var spawn = Assert.Single(map.Spawns);
        Assert.Equal((2, 1, Dir.East), (spawn.Col, spawn.Row, spawn.Heading));
    }

    [Fact]
    public void The_stand_in_town_parses() => Assert.True(CityMap.TryParse(CityContent.StandIn, out _, out var e), string.Join("; ", e));

    /// <summary>
    /// Each row gives a reason, the text, the expected line and column, and part of the message.
    /// Both positions count from 1. A ragged row is reported one past its last cell, so a row of 3
    /// gives column 4, and a map with no spawn is reported at 1, 1.
    /// </summary>
    public static TheoryData<string, string, int, int, string> Broken => new()
    {
        { "unknown character, lines counted with comments", "# comment\n1a11\n+-&+\n1111", 3, 3, "unknown character '&'" },
        { "ragged row", "1a11\n+->+\n111", 3, 4, "row is 3 cells long but the first row is 4" },
        { "stop site off the road", "a111\n1111\n+->+", 1, 1, "stop site 'a' is off the road" },
        { "stop site beside a junction", "a111\n+->+\n1111", 1, 1, "not a junction" },
        { "stop site beside two roads", "+->-+\n|a11|\n|111|\n+---+", 2, 2, "beside 2 roads" },
        { "road that stops", "1a11\n+->-\n1111", 2, 4, "road '-' must continue east" },
        { "spawn across the road", "1a11\n+-^+\n1111", 2, 3, "points across the road" },
        { "site on a junction", "1a11\n+>-G\n1111", 2, 4, "'G' must be on a straight road" },
        { "no spawn point", "1a11\n+--+\n1111", 1, 1, "no spawn point" },
        { "name of a missing stop", "1a11\n+->+\n1111\nname q Nowhere", 4, 6, "no stop 'q'" },
        { "stop twice", "1a1a11\n+--->+\n111111", 1, 4, "stop site 'a' appears twice" },
    };

    [Theory]
    [MemberData(nameof(Broken))]
    public void Bad_maps_name_the_line_and_column(string why, string text, int line, int column, string message)
    {
        Assert.False(CityMap.TryParse(text, out var map, out var errors), why);
        Assert.Null(map);
        // Other errors may be listed too; one must match in line, column and message together.
        Assert.Contains(errors, e => e.Line == line && e.Column == column && e.Message.Contains(message));
        var ex = Assert.Throws<CityMapException>(() => CityMap.Parse(text, "test map"));
        Assert.Contains($"line {line}, column {column}", ex.Message);
        Assert.StartsWith("test map: ", ex.Message);
    }
}

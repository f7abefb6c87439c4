/*
 * Guards the arena data in two ways: the shipped catalogue must keep the layout rules that the
 * game's sides and bot recipes depend on, and the loader must refuse broken data with a telling
 * message. The first tests walk through every zone of ArenaCatalogue.Default. The later ones feed
 * small JSON texts to Parse, or a temporary file to LoadFile, and expect ArenaDataException when a
 * rule is broken.
 */
using System.Numerics;
using MageDuel.Protocol.Arenas;

namespace MageDuel.Protocol.Tests.Arenas;

public class ArenaCatalogueTests
{
    [Fact]
    public void Shipped_arenas_have_four_zones_with_grounded_spots_on_both_sides()
    {
        var cat = ArenaCatalogue.Default;
        Assert.True(cat.Zones.Count >= 4);
        foreach (var z in cat.Zones)
        {
            Assert.NotEmpty(z.left);
            Assert.NotEmpty(z.right);
            Assert.All(z.left, s => Assert.True(s.x < 0));
            Assert.All(z.right, s => Assert.True(s.x >= 0));
            // GroundUnder gives null when nothing lies beneath a spot, so this catches a hero
            // placed over a gap.
            Assert.All(z.left.Concat(z.right), s => Assert.NotNull(z.GroundUnder(s)));
            Assert.NotEmpty(z.reflect);
            Assert.NotEmpty(z.petLeft);
            Assert.NotEmpty(z.petRight);
            // Asking for the same instance also exposes a repeated zone name, because Find could
            // return only one of the two.
            Assert.Same(z, cat.Find(z.zone));
        }
        Assert.Null(cat.Find("no_such_zone"));
        Assert.Null(cat.Find(null));
    }

    [Fact]
    public void Shipped_arenas_are_mirror_images_so_a_recipe_serves_both_sides()
    {
        foreach (var z in ArenaCatalogue.Default.Zones)
        {
            // Sequences are compared in order, so spot i on the left must mirror spot i on the
            // right: (-2, 0) pairs with (2, 0). Reordering one side alone breaks this.
            Assert.Equal(z.left.Select(p => (-p.x, p.y)), z.right.Select(p => (p.x, p.y)));
            foreach (var box in z.ground.Concat(z.reflect))
            {
                // The mirror is looked for in the box's own list, so a ground box cannot be
                // matched by a reflect box. A level box at x 0 is its own mirror.
                var all = z.ground.Contains(box) ? z.ground : z.reflect;
                Assert.Contains(all, o => o.x == -box.x && o.y == box.y && o.w == box.w && o.h == box.h && o.angle == -box.angle);
            }
        }
    }

    [Fact]
    public void Spots_of_one_side_are_more_than_two_units_apart_so_a_bot_recipe_names_one_spot()
    {
        foreach (var z in ArenaCatalogue.Default.Zones)
            foreach (var side in new[] { z.left, z.right })
                for (int i = 0; i < side.Count; i++)
                    for (int j = i + 1; j < side.Count; j++)
                        Assert.True(Vector2.Distance(side[i].ToVector(), side[j].ToVector()) > 2f, $"{z.zone}: spots {i} and {j}");
    }

    /// <summary>
    /// A valid zone: taking x and y as the box centre, the ground reaches from x -4 to 4 with its
    /// top at y 0, right under both spots. It has no pet spots, so the loader accepts their absence
    /// although shipped zones must have them.
    /// </summary>
    private const string Good = """
        {"zones":[{"zone":"z","bounds":{"minX":-5,"minY":-5,"maxX":5,"maxY":5},
          "left":[{"x":-2,"y":0}],"right":[{"x":2,"y":0}],
          "ground":[{"x":0,"y":-0.5,"w":8,"h":1}],"reflect":[]}]}
        """;

    /// <summary>
    /// Messages are matched by a fragment, so rewording them in the loader can break these rows. In
    /// the "outside the bounds" row the ground is 30 wide, which keeps the spot at x -9 above
    /// ground and leaves the bounds (minX -5) as the rule it breaks.
    /// </summary>
    [Theory]
    [InlineData("not json", "not valid JSON")]
    [InlineData("""{"zones":[]}""", "no zones")]
    [InlineData("""{"zones":[{"zone":"z","bounds":{"minX":-5,"minY":-5,"maxX":5,"maxY":5},"left":[{"x":2,"y":0}],"right":[{"x":2,"y":0}],"ground":[{"x":0,"y":-0.5,"w":8,"h":1}]}]}""", "wrong side")]
    [InlineData("""{"zones":[{"zone":"z","bounds":{"minX":-5,"minY":-5,"maxX":5,"maxY":5},"left":[{"x":-2,"y":1}],"right":[{"x":2,"y":0}],"ground":[{"x":0,"y":-0.5,"w":8,"h":1}]}]}""", "no ground")]
    [InlineData("""{"zones":[{"zone":"z","bounds":{"minX":-5,"minY":-5,"maxX":5,"maxY":5},"left":[{"x":-9,"y":0}],"right":[{"x":2,"y":0}],"ground":[{"x":0,"y":-0.5,"w":30,"h":1}]}]}""", "outside the bounds")]
    [InlineData("""{"zones":[{"zone":"z","bounds":{"minX":-5,"minY":-5,"maxX":5,"maxY":5},"left":[],"right":[{"x":2,"y":0}],"ground":[]}]}""", "at least one hero spot")]
    public void Bad_data_fails_with_a_message_that_says_what_is_wrong(string json, string expected)
    {
        var e = Assert.Throws<ArenaDataException>(() => ArenaCatalogue.Parse(json));
        Assert.Contains(expected, e.Message);
    }

    [Fact]
    public void A_zone_named_twice_is_rejected_and_a_file_of_the_same_form_loads()
    {
        const string zone = """{"zone":"z","bounds":{"minX":-5,"minY":-5,"maxX":5,"maxY":5},"left":[{"x":-2,"y":0}],"right":[{"x":2,"y":0}],"ground":[{"x":0,"y":-0.5,"w":8,"h":1}]}""";
        var twice = "{\"zones\":[" + zone + "," + zone + "]}";
        Assert.Contains("twice", Assert.Throws<ArenaDataException>(() => ArenaCatalogue.Parse(twice)).Message);

        // The random name keeps parallel runs from sharing a file, and the finally block removes
        // it even if the assertion fails.
        var path = Path.Combine(Path.GetTempPath(), "arenas_" + Guid.NewGuid().ToString("N") + ".json");
        File.WriteAllText(path, Good);
        try { Assert.Equal("z", ArenaCatalogue.LoadFile(path).Zones.Single().zone); }
        finally { File.Delete(path); }
        // The file is gone by now, and a missing file must surface as ArenaDataException, not as a
        // raw file system exception.
        Assert.Throws<ArenaDataException>(() => ArenaCatalogue.LoadFile(path));
    }
}

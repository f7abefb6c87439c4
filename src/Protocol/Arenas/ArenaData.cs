/*
 * Holds the built-in arenas as one JSON text whose keys match, letter for letter, the property
 * names of ArenaZone, ArenaPoint, ArenaBox and ArenaBounds. A rename there has to be repeated
 * here, or the value no longer reaches its property. Nothing in this class parses or checks the
 * text, so a slip in it compiles and shows only when the text is read or the arena is used. The
 * numbers feed geometry elsewhere: ArenaZone.GroundUnder ties hero spots to ground boxes, and
 * BattleBodies derives spell distances and top speed from the boxes and bounds.
 */
namespace MageDuel.Protocol.Arenas;

/// <summary>
/// The arena data shipped with the game. It is JSON so that a server operator can replace it
/// with a file of the same form (<see cref="ArenaCatalogue.LoadFile"/>); keeping it in the
/// assembly means the client and the reference server can never read different copies.
/// </summary>
public static class ArenaData
{
    /// <summary>
    /// A hero spot needs an unturned ground box that covers its x and whose top lies within 0.05 of
    /// its y, or GroundUnder returns null. In arena_0 the floor's top is -4.4 + 1.6 / 2 = -3.6, the
    /// spots' y; in arena_3 the left block spans x -8.0 to -5.2, so a spot at -3 would miss it.
    /// Move box and spots together. Right-hand spots mirror the left with x negated, and
    /// BattleBodies.Hand relies on that sign to aim inward. Bounds height sets TopSpeed: 13.5 gives
    /// sqrt(100 + 132.4), about 15.2. As a const, the text is compiled into assemblies that use it,
    /// so rebuild those too.
    /// </summary>
    public const string Json = """
        {
          "zones": [
            {
              "zone": "arena_0",
              "title": "Moonlit Meadow",
              "bounds": {"minX": -10, "minY": -6.5, "maxX": 10, "maxY": 7},
              "left": [
                {"x": -7.4, "y": -3.6},
                {"x": -5.2, "y": -3.6},
                {"x": -2.9, "y": -3.6}
              ],
              "right": [
                {"x": 7.4, "y": -3.6},
                {"x": 5.2, "y": -3.6},
                {"x": 2.9, "y": -3.6}
              ],
              "petLeft": [
                {"x": -7.5, "y": 3.4},
                {"x": -5.3, "y": 3.1},
                {"x": -3.0, "y": 3.5}
              ],
              "petRight": [
                {"x": 7.5, "y": 3.4},
                {"x": 5.3, "y": 3.1},
                {"x": 3.0, "y": 3.5}
              ],
              "ground": [
                {"x": 0, "y": -4.4, "w": 18, "h": 1.6, "angle": 0},
                {"x": -7.2, "y": 0.35, "w": 2.4, "h": 0.5, "angle": 0},
                {"x": 7.2, "y": 0.35, "w": 2.4, "h": 0.5, "angle": 0}
              ],
              "reflect": [
                {"x": -9.5, "y": 0.25, "w": 1.0, "h": 13.5, "angle": 0},
                {"x": 9.5, "y": 0.25, "w": 1.0, "h": 13.5, "angle": 0},
                {"x": 0, "y": 6.9, "w": 20, "h": 0.8, "angle": 0},
                {"x": 0, "y": -2.6, "w": 0.8, "h": 2.0, "angle": 0}
              ]
            },
            {
              "zone": "arena_1",
              "title": "Ember Forge",
              "bounds": {"minX": -10, "minY": -6.5, "maxX": 10, "maxY": 7},
              "left": [
                {"x": -7.4, "y": -1.8},
                {"x": -5.2, "y": -1.8},
                {"x": -3.0, "y": -1.8}
              ],
              "right": [
                {"x": 7.4, "y": -1.8},
                {"x": 5.2, "y": -1.8},
                {"x": 3.0, "y": -1.8}
              ],
              "petLeft": [
                {"x": -7.6, "y": 5.0},
                {"x": -5.4, "y": 4.9},
                {"x": -3.4, "y": 5.1}
              ],
              "petRight": [
                {"x": 7.6, "y": 5.0},
                {"x": 5.4, "y": 4.9},
                {"x": 3.4, "y": 5.1}
              ],
              "ground": [
                {"x": 0, "y": -6.2, "w": 4.0, "h": 0.6, "angle": 0},
                {"x": -5.6, "y": -3.0, "w": 7.6, "h": 2.4, "angle": 0},
                {"x": 5.6, "y": -3.0, "w": 7.6, "h": 2.4, "angle": 0}
              ],
              "reflect": [
                {"x": -9.5, "y": 0.25, "w": 1.0, "h": 13.5, "angle": 0},
                {"x": 9.5, "y": 0.25, "w": 1.0, "h": 13.5, "angle": 0},
                {"x": 0, "y": 6.9, "w": 20, "h": 0.8, "angle": 0},
                {"x": 0, "y": 0.8, "w": 2.6, "h": 0.4, "angle": 0}
              ]
            },
            {
              "zone": "arena_2",
              "title": "Sunken Temple",
              "bounds": {"minX": -10, "minY": -6.5, "maxX": 10, "maxY": 7},
              "left": [
                {"x": -7.8, "y": -3.6},
                {"x": -5.6, "y": -3.6},
                {"x": -3.4, "y": -3.6}
              ],
              "right": [
                {"x": 7.8, "y": -3.6},
                {"x": 5.6, "y": -3.6},
                {"x": 3.4, "y": -3.6}
              ],
              "petLeft": [
                {"x": -7.9, "y": 3.3},
                {"x": -6.3, "y": 3.1},
                {"x": -5.0, "y": 3.4}
              ],
              "petRight": [
                {"x": 7.9, "y": 3.3},
                {"x": 6.3, "y": 3.1},
                {"x": 5.0, "y": 3.4}
              ],
              "ground": [
                {"x": 0, "y": -4.4, "w": 20, "h": 1.6, "angle": 0},
                {"x": 0, "y": -2.9, "w": 1.2, "h": 1.4, "angle": 0}
              ],
              "reflect": [
                {"x": -9.5, "y": 0.25, "w": 1.0, "h": 13.5, "angle": 0},
                {"x": 9.5, "y": 0.25, "w": 1.0, "h": 13.5, "angle": 0},
                {"x": 0, "y": 6.9, "w": 20, "h": 0.8, "angle": 0},
                {"x": -3.4, "y": 3.0, "w": 2.4, "h": 0.3, "angle": -25},
                {"x": 3.4, "y": 3.0, "w": 2.4, "h": 0.3, "angle": 25}
              ]
            },
            {
              "zone": "arena_3",
              "title": "Shadow Spire",
              "bounds": {"minX": -10, "minY": -6.5, "maxX": 10, "maxY": 7},
              "left": [
                {"x": -7.5, "y": -0.8},
                {"x": -5.4, "y": -0.8}
              ],
              "right": [
                {"x": 7.5, "y": -0.8},
                {"x": 5.4, "y": -0.8}
              ],
              "petLeft": [
                {"x": -3.0, "y": -1.9},
                {"x": -2.3, "y": -1.3},
                {"x": -1.5, "y": -1.7}
              ],
              "petRight": [
                {"x": 3.0, "y": -1.9},
                {"x": 2.3, "y": -1.3},
                {"x": 1.5, "y": -1.7}
              ],
              "ground": [
                {"x": 0, "y": -4.4, "w": 20, "h": 1.6, "angle": 0},
                {"x": -6.6, "y": -2.6, "w": 2.8, "h": 3.6, "angle": 0},
                {"x": 6.6, "y": -2.6, "w": 2.8, "h": 3.6, "angle": 0}
              ],
              "reflect": [
                {"x": -9.5, "y": 0.25, "w": 1.0, "h": 13.5, "angle": 0},
                {"x": 9.5, "y": 0.25, "w": 1.0, "h": 13.5, "angle": 0},
                {"x": 0, "y": 6.9, "w": 20, "h": 0.8, "angle": 0},
                {"x": 0, "y": -1.2, "w": 1.0, "h": 5.2, "angle": 0}
              ]
            }
          ]
        }
        """;
}

/*
 * Builds one fixed lookup table from scene name to SceneryTheme, holding sky colours, the sun or
 * moon, backdrop rows, particles, arena colours and decorations as plain data. Nothing is drawn or
 * computed per frame here. The whole table is built once, when the class is initialised, and each
 * entry runs its hex colours through C, its backdrop rows through L and its arena colours through
 * A. Those three helpers keep the entries short and fill in the values the scenes share, so a
 * change to a helper's defaults reaches the scenes that rely on them.
 */
using MageDuel.Client.Content.BattleArt;
using MageDuel.Engine.Rendering;

namespace MageDuel.Client.Content.Scenes;

/// <summary>The looks of the battle scenes, by scene name.</summary>
public static class SceneThemes
{
    /// <summary>
    /// Splits a 0xRRGGBB number into three channels by shifting, then letting each byte cast keep
    /// only the low eight bits. C(0x120F36) shifts to 0x12, 0x120F and 0x120F36, whose low bytes
    /// give red 18, green 15 and blue 54. Opacity is not read from the number: eight-digit ARGB
    /// input would lose its top byte, so pass it as the second argument. Because that argument
    /// defaults to 255, C(0) is opaque black and not transparent, which matters wherever a theme
    /// writes 0 for a colour that it leaves plain.
    /// </summary>
    private static Color C(int hex, byte a = 255) => new((byte)(hex >> 16), (byte)(hex >> 8), (byte)hex, a);
    /// <summary>
    /// Turns one compact row into a LayerSpec, applying alpha to the main colour only; the accent
    /// stays opaque. In Battle_0 the Fog row names alpha: 70, so its colour becomes (232, 140, 120,
    /// 70) while seed 1, spacing 1 and drift 0.3 stay at their defaults. Written by position, alpha
    /// comes tenth, after drift, as in the Clouds rows ending in 0.2f, 200. The six numbers from p
    /// to drift are all floats, so swapping two still compiles. These defaults override the
    /// record's own, since L passes every argument, so change them here for rows in this table.
    /// </summary>
    private static LayerSpec L(LayerKind k, int color, int accent, float p, float baseY, float h, float seed = 1, float spacing = 1, float drift = 0.3f, byte alpha = 255) =>
        new(k, C(color, alpha), C(accent), p, baseY, h, seed, spacing, drift);
    /// <summary>
    /// Fills an ArenaTheme from the three colours that differ between scenes. The first four
    /// colours are opaque black, the flag is false and the last colour is white for every theme in
    /// the table, so a scene needing another value there needs a further parameter or its own
    /// constructor call. All three inputs are plain ints, so the order stone, top, rune is not
    /// checked by the compiler. For Battle_0, 0x433F62 arrives as the fifth constructor argument,
    /// (67, 63, 98), followed by 0x6A9A78 and 0xA898FF.
    /// </summary>
    private static ArenaTheme A(int stone, int top, int rune) =>
        new(C(0), C(0), C(0), C(0), C(stone), C(top), C(rune), false, C(0xFFFFFF));

    /// <summary>
    /// Keys match exactly, including case, and the numbering has gaps: Battle_6, Battle_7 and
    /// Battle_11 have no entry, so indexing with them throws and TryGetValue returns false.
    /// Repeating a key in this initialiser would silently replace the earlier entry. Keep each
    /// layer list far to near: parallax never falls from one row to the next, as in Battle_0, which
    /// climbs from 0.06 to 0.5. A body size of 0, as in Battle_10 and Battle_12, means no sun or
    /// moon. The read-only interface protects the table, but the Layers and Decor arrays inside
    /// remain writable and shared by everyone who reads that theme.
    /// </summary>
    public static readonly IReadOnlyDictionary<string, SceneryTheme> All = new Dictionary<string, SceneryTheme>
    {
        ["Battle_0"] = new("Twilight Peaks", C(0x120F36), C(0x5A3478), C(0xE88C78), true, C(0xF4EEFF), new(6.5f, 4.6f), 0.8f,
            [
                L(LayerKind.Mountains, 0x4A3A78, 0xC8BEE8, 0.06f, -1.5f, 7.5f, 1.3f, 1.4f),
                L(LayerKind.Clouds, 0x7A4E8C, 0xA06E9E, 0.09f, 2.5f, 2.5f, 2.2f, 1.0f, 0.25f),
                L(LayerKind.Mountains, 0x33285E, 0x9E90C8, 0.16f, -2.5f, 5.5f, 4.1f, 1.0f),
                L(LayerKind.Fog, 0xE88C78, 0, 0.2f, -3.5f, 2.5f, alpha: 70),
                L(LayerKind.Forest, 0x1C1838, 0x3C3466, 0.32f, -3.4f, 2.4f, 2.7f, 1.0f),
                L(LayerKind.Forest, 0x110E24, 0x272044, 0.5f, -4.4f, 2.8f, 5.9f, 1.2f),
            ],
            ParticleKind.Fireflies, C(0xFFD27A), A(0x433F62, 0x6A9A78, 0xA898FF), C(0xFFB050),
            [new(DecorKind.Flock, new(-14, 4), new(14, 5), 22, 0.12f, C(0x1A1430), C(0), 0.28f)]),

        ["Battle_1"] = new("Ashen Caldera", C(0x1E0606), C(0x6E1A10), C(0xFF7A2A), false, C(0xFFB070), new(-5.5f, 1.5f), 1.6f,
            [
                L(LayerKind.Mountains, 0x4A1812, 0xFF6A28, 0.05f, -1.0f, 7.0f, 2.4f, 1.6f),
                L(LayerKind.Clouds, 0x3A1612, 0x6A2A18, 0.08f, 3.5f, 2.5f, 3.1f, 1.2f, 0.2f, 200),
                L(LayerKind.Mountains, 0x2E100C, 0xC84A1E, 0.14f, -2.5f, 5.0f, 5.3f, 1.0f),
                L(LayerKind.Lava, 0x8A1E08, 0xFF9A30, 0.25f, -4.2f, 0f),
                L(LayerKind.Spires, 0x1A0806, 0xFF7A30, 0.38f, -4.6f, 4.0f, 1.7f, 1.2f),
            ],
            ParticleKind.Embers, C(0xFF9A40), A(0x4A3430, 0x8A4A30, 0xFF8A3C), C(0xFF8A30),
            [new(DecorKind.Fall, new(-7.5f, 2.5f), new(-7.5f, 2.5f), 1, 0.14f, C(0xFF7A20), C(0xFFE0A0), 0.9f, -185)]),

        ["Battle_2"] = new("Frostfang Glacier", C(0x0A1840), C(0x2C6496), C(0xAEE0F0), true, C(0xE8F6FF), new(-6, 4.8f), 0.6f,
            [
                L(LayerKind.Glaciers, 0x8CB4DC, 0xEEF8FF, 0.06f, -1.5f, 7.0f, 3.3f, 1.5f),
                L(LayerKind.Glaciers, 0x5E8CBE, 0xDDEFFF, 0.15f, -2.6f, 5.0f, 6.1f, 0.9f),
                L(LayerKind.Fog, 0xDDF2FF, 0, 0.2f, -3.6f, 2.0f, alpha: 90),
                L(LayerKind.Hills, 0xCFE4F4, 0xFFFFFF, 0.32f, -4.6f, 1.6f, 2.2f, 1.4f),
                L(LayerKind.Forest, 0x2C4A64, 0x8EB4D0, 0.48f, -4.8f, 2.2f, 4.4f, 1.1f),
            ],
            ParticleKind.Snow, C(0xFFFFFF), A(0x5A6E86, 0xE6F0FA, 0x8CE6FF), C(0x9AD8FF),
            [], Aurora: true),

        ["Battle_3"] = new("Sunset Citadel", C(0x2A1E50), C(0xD06A5C), C(0xFFC878), false, C(0xFFE6A0), new(4.5f, 0.2f), 1.8f,
            [
                L(LayerKind.Hills, 0x9A5C70, 0xD08878, 0.05f, -1.0f, 2.5f, 1.1f, 2.0f),
                L(LayerKind.Clouds, 0xFFB49A, 0xFFD6B0, 0.08f, 2.0f, 3.0f, 1.9f, 1.1f, 0.25f, 190),
                L(LayerKind.Towers, 0x6A3C62, 0xFFCE78, 0.13f, -1.8f, 5.5f, 3.3f, 1.1f),
                L(LayerKind.Fog, 0xFFB878, 0, 0.18f, -2.8f, 2.0f, alpha: 60),
                L(LayerKind.Towers, 0x3E2440, 0xFFB050, 0.28f, -3.2f, 4.5f, 7.7f, 1.5f),
                L(LayerKind.Grove, 0x24162A, 0x4A3050, 0.45f, -4.6f, 2.4f, 2.9f, 1.1f),
            ],
            ParticleKind.Motes, C(0xFFD08A), A(0x5E4E5C, 0x7AA05A, 0xFFC878), C(0xFFB040),
            [new(DecorKind.Flock, new(13, 4.5f), new(-13, 3.5f), 26, 0.1f, C(0x3A2438), C(0), 0.3f)]),

        ["Battle_4"] = new("Elderwood", C(0x0A2424), C(0x1E5A4C), C(0x86C290), false, C(0xE8FFE0), new(-5, 4.2f), 0.7f,
            [
                L(LayerKind.Hills, 0x24584A, 0x3A7A60, 0.05f, -1.2f, 3.0f, 1.7f, 1.6f),
                L(LayerKind.Grove, 0x1C4A3E, 0x3E8A66, 0.13f, -2.0f, 4.0f, 2.3f, 1.3f),
                L(LayerKind.Fog, 0xA8E0B0, 0, 0.18f, -3.0f, 2.2f, alpha: 60),
                L(LayerKind.Forest, 0x12342C, 0x2E6A50, 0.28f, -3.4f, 3.4f, 4.3f, 1.2f),
                L(LayerKind.Forest, 0x081C18, 0x1A3E30, 0.46f, -4.6f, 4.2f, 6.1f, 1.6f),
            ],
            ParticleKind.Fireflies, C(0xC8FF8A), A(0x3C4A40, 0x5AA64E, 0x7CFFB0), C(0xFFC060),
            [new(DecorKind.Fall, new(6.5f, 3.5f), new(6.5f, 3.5f), 1, 0.13f, C(0x8CD8E8), C(0xF0FFFF), 1.0f, -175)]),

        ["Battle_5"] = new("Sunscorch Dunes", C(0x3C78C8), C(0xA8C8DC), C(0xFFDCA0), false, C(0xFFFBE6), new(5.5f, 4.6f), 0.9f,
            [
                L(LayerKind.Dunes, 0xE0B478, 0xF6D8A0, 0.04f, -1.0f, 2.0f, 1.3f, 2.0f),
                L(LayerKind.Pyramids, 0xC88C58, 0xE8B07A, 0.09f, -1.6f, 3.4f, 2.1f, 1.0f),
                L(LayerKind.Dunes, 0xD29A5C, 0xF0C080, 0.18f, -2.8f, 2.0f, 3.3f, 1.4f),
                L(LayerKind.Fog, 0xFFE0B0, 0, 0.22f, -3.8f, 1.5f, alpha: 70),
                L(LayerKind.Dunes, 0xB07A44, 0xD8A062, 0.36f, -4.4f, 1.6f, 5.1f, 1.1f),
            ],
            ParticleKind.Motes, C(0xFFE8B0), A(0x8A7050, 0xD8B070, 0xFFD27A), C(0xFFB040),
            [new(DecorKind.Flock, new(-12, 5), new(12, 4.5f), 30, 0.08f, C(0x5A4030), C(0), 0.3f)]),

        ["Battle_8"] = new("Voidspire", C(0x080412), C(0x2A0E44), C(0x5E2A7C), true, C(0xD8A8FF), new(-6, 4), 1.2f,
            [
                L(LayerKind.Spires, 0x3A1C5E, 0xC888FF, 0.06f, -2.0f, 7.0f, 1.9f, 1.6f),
                L(LayerKind.Clouds, 0x341A4C, 0x4A2866, 0.09f, 0.5f, 3.0f, 2.6f, 1.3f, 0.15f),
                L(LayerKind.Crystals, 0x40205E, 0xD080FF, 0.18f, -3.0f, 3.4f, 3.7f, 1.2f),
                L(LayerKind.Fog, 0x8A4AB0, 0, 0.22f, -4.0f, 2.2f, alpha: 70),
                L(LayerKind.Spires, 0x170A26, 0x9A5AE0, 0.4f, -4.6f, 4.0f, 5.3f, 1.1f),
            ],
            ParticleKind.Motes, C(0xC890FF), A(0x3A3050, 0x7A58A8, 0xD27CFF), C(0xC080FF),
            [
                new(DecorKind.Island, new(5.5f, 2.6f), new(5.5f, 3.3f), 4.5f, 0.15f, C(0x3E2C52), C(0x7A5AA8), 1.3f, -165),
                new(DecorKind.Island, new(-8.5f, 4.2f), new(-8.5f, 3.6f), 5.5f, 0.09f, C(0x34244A), C(0x6A4A98), 0.9f, -180),
            ]),

        ["Battle_9"] = new("Stormcoast", C(0x14284A), C(0x3C6A94), C(0xA6CCE0), false, C(0xF6FAFF), new(-4, 3.8f), 0.7f,
            [
                L(LayerKind.Clouds, 0x8AA8C4, 0xC0D6E8, 0.05f, 2.5f, 3.0f, 1.7f, 1.3f, 0.3f, 200),
                L(LayerKind.Sea, 0x2E6690, 0xCFE8FF, 0.08f, -2.0f, 0f),
                L(LayerKind.Mountains, 0x3C5468, 0x6A8498, 0.14f, -2.0f, 4.5f, 2.9f, 0.8f),
                L(LayerKind.Hills, 0x2E4A3E, 0x5A8A64, 0.3f, -3.8f, 1.8f, 4.4f, 1.2f),
                L(LayerKind.Grove, 0x1A3028, 0x345A46, 0.46f, -4.7f, 2.2f, 6.3f, 1.0f),
            ],
            ParticleKind.None, C(0xFFFFFF), A(0x566472, 0x6AA67A, 0x7CD6FF), C(0xFFC070),
            [
                new(DecorKind.Fall, new(3.8f, 1.8f), new(3.8f, 1.8f), 1, 0.14f, C(0xA6D6F0), C(0xFFFFFF), 0.7f, -172),
                new(DecorKind.Flock, new(-13, 4), new(13, 4.8f), 20, 0.1f, C(0xE8EEF6), C(0), 0.25f),
            ]),

        ["Battle_10"] = new("Thunder Highlands", C(0x12141E), C(0x30364C), C(0x707C94), false, C(0xC8D0E0), new(5, 4.5f), 0f,
            [
                L(LayerKind.Clouds, 0x3A4052, 0x505870, 0.04f, 3.0f, 2.5f, 1.5f, 1.5f, 0.5f),
                L(LayerKind.Mountains, 0x3A3E52, 0x9098B0, 0.08f, -1.5f, 6.0f, 3.7f, 1.2f),
                L(LayerKind.Hills, 0x2A3038, 0x3E4650, 0.2f, -2.8f, 2.5f, 2.1f, 1.3f),
                L(LayerKind.Fog, 0x8A94AA, 0, 0.24f, -3.8f, 2.0f, alpha: 60),
                L(LayerKind.Forest, 0x141A1E, 0x2A3238, 0.42f, -4.6f, 3.0f, 5.7f, 1.3f),
            ],
            ParticleKind.Rain, C(0xB8C8E8), A(0x4E525E, 0x5E8A5E, 0xA8C4FF), C(0xFFC070),
            [], Lightning: true),

        ["Battle_12"] = new("Crystal Hollow", C(0x04060E), C(0x0E1430), C(0x1E2A50), false, C(0), new(0, 0), 0f,
            [
                L(LayerKind.Crystals, 0x1E2E5E, 0x6ADCFF, 0.06f, -2.0f, 4.0f, 1.1f, 1.5f),
                L(LayerKind.Stalactites, 0x141A34, 0x7AE6FF, 0.1f, 5.8f, 3.0f, 2.3f, 1.1f),
                L(LayerKind.Crystals, 0x24204E, 0xFF8AE6, 0.2f, -3.4f, 3.2f, 3.9f, 1.3f),
                L(LayerKind.Stalactites, 0x0A0E1E, 0x8AF0FF, 0.3f, 7.0f, 2.6f, 5.1f, 1.4f),
                L(LayerKind.Fog, 0x2A4A8A, 0, 0.3f, -4.2f, 2.0f, alpha: 80),
            ],
            ParticleKind.Motes, C(0x8AE6FF), A(0x363E5C, 0x4E7090, 0x7AE6FF), C(0x7AD8FF),
            [new(DecorKind.Fall, new(-6, 5.5f), new(-6, 5.5f), 1, 0.12f, C(0x4A8AC8), C(0xC8F0FF), 0.6f, -182)]),

        ["Battle_13"] = new("Skyreach Citadel", C(0x1E3C8C), C(0x5E96D8), C(0xE2E6F6), false, C(0xFFF8E0), new(-5, 4.5f), 0.9f,
            [
                L(LayerKind.Towers, 0xA8B0D4, 0xFFE6A0, 0.06f, -1.0f, 6.0f, 2.3f, 1.2f),
                L(LayerKind.Clouds, 0xF4F6FF, 0xFFFFFF, 0.1f, -3.5f, 1.5f, 1.3f, 1.8f, 0.2f),
                L(LayerKind.Clouds, 0xDCE4F6, 0xF4F8FF, 0.2f, 1.5f, 3.0f, 3.7f, 1.0f, 0.35f, 200),
                L(LayerKind.Clouds, 0xFFFFFF, 0xFFFFFF, 0.35f, -5.5f, 1.2f, 5.3f, 2.2f, 0.4f),
            ],
            ParticleKind.Motes, C(0xFFF0C0), A(0x7A82A0, 0x8AC48A, 0xFFE08A), C(0xFFC860),
            [
                new(DecorKind.Island, new(-7.5f, 2.0f), new(-7.5f, 2.8f), 5f, 0.16f, C(0x7A7090), C(0x8AC88A), 1.4f, -160),
                new(DecorKind.Island, new(7.8f, 3.8f), new(7.8f, 3.2f), 6f, 0.1f, C(0x6A6488), C(0x7AB87A), 1.0f, -178),
                new(DecorKind.Flock, new(12, 5), new(-12, 4.2f), 24, 0.12f, C(0xFFFFFF), C(0), 0.26f),
            ]),
    };
}

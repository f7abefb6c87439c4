/*
 * Checks that RaylibPlatform.Code turns raylib's key numbers into the engine's key codes, and that
 * a key without a counterpart gets a number outside their range.
 */
using MageDuel.Engine.Input;
using MageDuel.Engine.Raylib;
using Raylib_cs;

namespace MageDuel.Desktop.Tests;

public class KeyMappingTests
{
    [Theory]
    [InlineData(KeyboardKey.Escape, Keys.Back)]
    [InlineData(KeyboardKey.Backspace, Keys.Backspace)]
    [InlineData(KeyboardKey.Enter, Keys.Enter)]
    [InlineData(KeyboardKey.Left, Keys.Left)]
    [InlineData(KeyboardKey.Delete, Keys.Delete)]
    [InlineData(KeyboardKey.Home, Keys.Home)]
    [InlineData(KeyboardKey.A, Keys.A)]
    [InlineData(KeyboardKey.Z, Keys.Z)]
    [InlineData(KeyboardKey.Seven, Keys.D7)]
    [InlineData(KeyboardKey.F12, Keys.F12)]
    public void Desktop_keys_map_onto_the_engine_key_codes(KeyboardKey key, int expected) =>
        Assert.Equal(expected, RaylibPlatform.Code((int)key));

    /// <summary>
    /// Pause stands for the unmapped keys here. The limit separates them only while the engine's
    /// own codes stay below 1000.
    /// </summary>
    [Fact]
    public void Unmapped_keys_never_collide_with_engine_codes() =>
        Assert.True(RaylibPlatform.Code((int)KeyboardKey.Pause) >= 1000);
}

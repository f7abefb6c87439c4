using System.Globalization;
using MageDuel.Client.Model;
using MageDuel.Client.Tests.Core;
using MageDuel.Client.Ui;
using MageDuel.Engine.UI;
using MageDuel.Protocol.Json;
using MageDuel.Protocol.Records;
using MageDuel.Server.Battles;
using MageDuel.Server.Catalogue;
using MageDuel.Server.Game;

namespace MageDuel.Client.Tests.Windows;

/// <summary>The pet and armor windows show the numbers that the server's battles and home view use, at every level.</summary>
[Collection(ClientStaticStateCollection.Name)]
public sealed class ItemStatsAgreementTests : IAsyncDisposable
{
    private readonly WindowFixture _f = WindowFixture.Start();

    public ValueTask DisposeAsync() => _f.DisposeAsync();

    private static int Number(Label? label) => int.Parse(label!.Text, CultureInfo.InvariantCulture);

    [Fact]
    public void Windows_show_what_the_battle_gives_at_the_first_second_and_last_level()
    {
        // The shipped catalogue, with the armor's damage taken out so that a fighter's damage is
        // the pet's alone and the pet window's damage can stand beside it.
        var shipped = RecordJson.Read<ConfigData>(File.ReadAllText(Path.Combine(AppContext.BaseDirectory, "Catalogue", GameCatalogue.DefaultFileName)));
        foreach (var a in shipped.armors!) a.damage = 0;
        foreach (var u in shipped.upgradeArmor!) u.Damage = 0;
        var catalogue = new GameCatalogue(shipped);
        PlayerStatic.config = catalogue.Config;
        var spell = catalogue.Spell(1)!;
        var armor = catalogue.Armor(1)!;
        Assert.Equal(spell.levelMax, armor.levelMax);

        var pet = PetSkinUI.Build(UiBuilder.CreateCanvas()).GetComponent<PetSkinUI>()!;
        var skin = SkinUI.Build(UiBuilder.CreateCanvas()).GetComponent<SkinUI>()!;
        foreach (int level in new[] { 0, 1, 2, spell.levelMax - 1 })
        {
            var player = WindowFixture.Player(p =>
            {
                p.curSpell = spell.id;
                p.curArmor = armor.id;
                p.spells = [new() { id = spell.id, level = level }];
                p.armors = [new() { id = armor.id, level = level }];
            });
            pet.Open(spell.id);
            skin.Open(armor.id);
            var fighter = FighterStats.ForPlayer(player, catalogue, new BattleOptions());
            PlayerView.Fill(player, catalogue);

            Assert.Equal(
                (fighter.PetHp, fighter.Damage, fighter.Hp),
                (Number(pet.skinHp), Number(pet.skinAttack), PlayerView.HeroBaseHealth + Number(skin.skinHp)));
            // The window cuts the armor share to a whole percent.
            int percent = int.Parse(skin.skinAttack!.Text.TrimEnd('%'), CultureInfo.InvariantCulture);
            Assert.InRange(fighter.Armor * 100 - percent, -0.001f, 0.999f);
            Assert.Equal((fighter.Damage, fighter.Hp), (player.Damage, player.Health));
        }
    }
}
